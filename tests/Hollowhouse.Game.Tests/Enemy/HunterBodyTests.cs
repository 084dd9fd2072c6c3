/*
 * Checks that the hunter's body plays the right animation states and sounds. The first test wires
 * HunterBodyController.Attack to a full hunter's attack event and times the final hit; the second
 * drives a bare figure, with an Animator, an AudioSource and the body but no hunter, through the
 * speed parameter and direct calls.
 */
using System.Numerics;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Game.Enemy;
using static Hollowhouse.Game.Enemy.DynamicEnemyController;

namespace Hollowhouse.Game.Tests.Enemy;

public class HunterBodyTests
{
    /// <summary>
    /// A snapshot of the voices sounding now, so it must be read while the clip still plays.
    /// </summary>
    static int Playing(HunterFixture level, string clip) =>
        AudioSystem.Of(level.World).Voices.Count(v => v.Clip.Name == clip);

    [Fact]
    public void The_start_attack_lunges_strikes_at_its_event_and_holds_the_kill_pose()
    {
        using var level = new HunterFixture();
        level.Waypoint(0, 10);
        var hunter = level.Hunter(Vector3.Zero, 0, h => h.startsPatrolling = false);
        var body = hunter.GetComponent<HunterBodyController>()!;
        var attack = new AttackFields.StartAttackTriggeredEvents();
        // Without this listener nothing in the test would tell the body to lunge when the hunter's
        // attack starts.
        attack.triggeredEvents.AddListener(body.Attack);
        hunter.attackFields.startAttackEvents = [attack];
        var journal = new EventJournal(level.World).Watch("final hit", hunter.attackFields.finalAttackEvents.triggeredEvents);
        level.Run(0.5);
        Assert.Equal("Idle", hunter.anim!.CurrentStateName);

        // Starts the kill by message, so no player has to be brought within reach.
        hunter.SendMessage("TriggerKillPlayer");
        double struck = level.Clock;
        level.Run(0.5);
        Assert.Equal("Attack", hunter.anim.CurrentStateName);
        level.Run(0.75);

        Assert.Single(journal.Entries);
        // The final hit is due 0.8 s after the kill starts, with up to two frames allowed for
        // stepping.
        Assert.InRange(journal.Entries[0].Clock - struck, 0.8, 0.8 + 2 * HunterFixture.Step);
        Assert.Equal("Kill", hunter.anim.CurrentStateName);
    }

    [Fact]
    public void The_body_walks_with_footsteps_growls_and_crouches_when_told()
    {
        using var level = new HunterFixture();
        var figure = new SceneObject("Figure");
        var animator = figure.AddComponent<Animator>();
        animator.Controller = AnimatorAssets.Get("hunter");
        var source = figure.AddComponent<AudioSource>();
        var body = figure.AddComponent<HunterBodyController>();
        body.anim = animator;
        body.audioS = source;
        body.sfxFootstep = SoundLibrary.Get("hunter_step");
        body.sfxGrowl = SoundLibrary.Get("growl");
        level.Frame();
        int steps = 0;
        // A voice counts as a new step only near the start of its clip; without the limit a
        // sounding step would be counted again in each frame.
        level.AfterFrame.Add(() => steps += AudioSystem.Of(level.World).Voices.Count(v => v.Clip.Name == "hunter_step" && v.Position < 0.02));

        // The same parameter picks the gait: 1.5 gives Walk here, and 3 gives Run at the end.
        animator.SetFloat(SpeedParameter, 1.5f);
        level.Run(1.1);
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.InRange(steps, 2, 3); // a step every half second

        body.Growl();
        Assert.Equal(1, Playing(level, "growl"));

        body.Crouch();
        level.Run(0.3);
        Assert.Equal("CrouchWalk", animator.CurrentStateName);
        body.StandUp();
        level.Run(0.6);
        Assert.Equal("Walk", animator.CurrentStateName); // through idle, still moving
        animator.SetFloat(SpeedParameter, 3f);
        level.Run(0.3);
        Assert.Equal("Run", animator.CurrentStateName);
        Assert.Empty(level.Errors);
    }
}

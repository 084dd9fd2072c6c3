/*
 * Checks how a hostage answers the player before and after she may be rescued, and how an animated
 * creature plays its sounds and labelled events. The hostage tests run in a level with three
 * objectives in a row, since her hint and her rescue both depend on which one is current. They let
 * the level run briefly, create her, interact with her and then read the hint line, the objective
 * index and a counter on her events. The creature test needs no level and uses a plain device
 * scene.
 */
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.NPC;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Tests.Level;
using static Hollowhouse.Game.NPC.HostageNPCTemplate;

namespace Hollowhouse.Game.Tests.Devices;

public class HostageTests
{
    /// <summary>
    /// One item is enough to complete an objective, so a single matching label moves the level on
    /// to the next.
    /// </summary>
    static HideAndSeekGameTemplate.ObjectiveFieldsGroup Objective(string description, string label) =>
        new() { description = description, itemLabel = label, requiredAmmount = 1 };

    /// <summary>
    /// The order gives the indices the tests rely on: key 0, hostage 1, exit 2.
    /// </summary>
    static LevelFixture Level() => new(difficulty: 0, configure: level => level.Rules.objectiveFieldsGroups =
        [Objective("Find the key", "Key"), Objective("Free the hostage", "Hostage"), Objective("Get out", "Exit")]);

    static HostageNPCTemplate Hostage(string label, out int[] saved)
    {
        var hostage = new SceneObject("Hostage") { Tag = Tags.Interactive }.AddComponent<HostageNPCTemplate>();
        hostage.objectiveItemValue = label;
        // A lambda cannot capture an out parameter, so the count lives in a one-element array that
        // the listener and the caller share.
        var count = saved = [0];
        hostage.savedEvents.AddListener(() => count[0]++);
        return hostage;
    }

    [Fact]
    public void A_captured_hostage_repeats_the_current_objective_on_the_hint_line_for_3_s()
    {
        using var level = Level();
        level.Run(0.5);
        var hostage = Hostage("Hostage", out var saved);
        hostage.SceneObject.SendMessage(MessageNames.Interact);
        Assert.Equal("Find the key", level.HintText.Content);
        Assert.Equal(NPCSTATE.CAPTURED, hostage.npcState);
        level.Run(2.9);
        Assert.Equal("Find the key", level.HintText.Content);
        // 2.9 s after the interaction the hint still stands and at 3.1 s it is gone, which
        // brackets the 3 s.
        level.Run(0.2);
        Assert.Equal("", level.HintText.Content);
        Assert.Equal(0, saved[0]);
    }

    [Theory]
    [InlineData(1, "Hostage", 2)]     // her objective is the current one: it advances
    [InlineData(0, "Hostage", 0)]     // hers comes later: nothing counts, but she is still freed
    [InlineData(1, "", 1)]            // no label: nothing is counted
    public void Freeing_the_hostage_counts_only_for_the_current_objective_and_always_runs_her_events(int objectiveAtRescue, string label, int objectiveAfter)
    {
        using var level = Level();
        level.Run(0.5);
        // Collecting the key completes objective 0 and makes the hostage's objective, index 1, the
        // current one.
        if (objectiveAtRescue == 1) level.Rules.GetObjectiveItem("Key");
        var hostage = Hostage(label, out var saved);
        // Has to come before Interact: a hostage still captured would repeat the objective and
        // stay where she is.
        hostage.AllowRescue();
        hostage.Interact();
        Assert.Equal(NPCSTATE.RESCUED, hostage.npcState);
        Assert.Equal(objectiveAfter, level.Rules.CurrentObjectiveIndex);
        Assert.Equal(1, saved[0]);
        hostage.Interact();     // freed: nothing more
        Assert.Equal(1, saved[0]);
        Assert.Equal(objectiveAfter, level.Rules.CurrentObjectiveIndex);
    }

    [Fact]
    public void Footstep_and_grab_sounds_play_in_rotation_and_labelled_events_run_the_first_match_only()
    {
        using var scene = new DeviceScene();
        var entity = new SceneObject("Creature").AddComponent<AnimatedEntityController>();
        entity.audioS = entity.SceneObject.AddComponent<AudioSource>();
        entity.footstepSFX = [SoundLibrary.Get("footstep"), SoundLibrary.Get("hunter_step"), SoundLibrary.Get("floor_creak")];
        entity.grabbySFX = [SoundLibrary.Get("creature_grab"), SoundLibrary.Get("growl")];
        // Five calls over three clips wrap round as 0, 1, 2, 0, 1. The grab sounds then begin at
        // their own first clip, so the two rotations keep separate positions.
        for (int i = 0; i < 5; i++) entity.PlayFootstepSFX();
        for (int i = 0; i < 3; i++) entity.PlayGrabSFX();
        Assert.Equal(["footstep", "hunter_step", "floor_creak", "footstep", "hunter_step", "creature_grab", "growl", "creature_grab"],
            scene.Sounds.Started.Where(s => s.Source == "Creature").Select(s => s.Clip));

        int first = 0, second = 0;
        entity.animLabeledEvents = [new() { label = "Roar" }, new() { label = "Roar" }];
        entity.animLabeledEvents[0].triggeredEvents.AddListener(() => first++);
        entity.animLabeledEvents[1].triggeredEvents.AddListener(() => second++);
        entity.TriggerLabeledEvent("Roar");
        // Labels are compared with letter case, so "roar" runs nothing, just like a label that
        // does not exist.
        entity.TriggerLabeledEvent("roar");
        entity.TriggerLabeledEvent("Nothing");
        Assert.Equal((1, 0), (first, second));

        var silent = new SceneObject("Silent").AddComponent<AnimatedEntityController>();
        silent.PlayFootstepSFX();     // no clips: nothing, and no fault
        Assert.False(scene.Errors, scene.Log);
    }
}

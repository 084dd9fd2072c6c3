/*
 * Measures how long after being switched on a staged attacker strikes, and checks that a walker
 * heads for its goal's present place. Attacker builds the strike component on an inactive object,
 * and the tests compare the clock time at which AttacksTriggered reaches a count with the waiting
 * time. These tests run on a HunterFixture, while the last one disposes of it and loads the
 * shipped trailer scene.
 */
using System.Numerics;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Game.Tests.Enemy;
using Hollowhouse.Game.Trailer;

namespace Hollowhouse.Game.Tests.Legacy;

/// <summary>The two staged components, on the hunters' test floor and in the shipped trailer scene.</summary>
public sealed class TrailerTests : IDisposable
{
    readonly HunterFixture level = new();

    public void Dispose() => level.Dispose();

    /// <summary>
    /// Parameters without states or transitions: nothing here uses the trigger up, so it can still
    /// be read as set after the strike.
    /// </summary>
    static AnimatorController Strikes() =>
        new AnimatorController("strike").AddFloat("Speed").AddTrigger(MorwenFinalKill.AttackParameter);

    MorwenFinalKill Attacker(float waitingTime, bool active = true)
    {
        var body = new SceneObject("Attacker");
        body.SetActive(false);   // its fields set before it is first switched on, as a scene file does
        body.AddComponent<Animator>().Controller = Strikes();
        body.AddComponent<Hollowhouse.Engine.Audio.AudioSource>();
        var attack = body.AddComponent<MorwenFinalKill>();
        attack.waitingTime = waitingTime;
        body.SetActive(active);
        return attack;
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0f)]   // no wait: the strike comes on the first enabling, before any first frame
    public void The_attack_comes_the_waiting_time_after_each_enabling(float waitingTime)
    {
        var attacker = Attacker(waitingTime);
        double firstAt = level.RunUntil(() => attacker.AttacksTriggered >= 1, waitingTime + 1, "the first strike");
        Assert.Equal(1, attacker.AttacksTriggered);
        Assert.True(attacker.GetComponent<Animator>()!.GetBool(MorwenFinalKill.AttackParameter), "the strike reached no animator");
        // Compared without a starting time, because the attacker is switched on before the fixture
        // has run a frame. The second strike comes later and is measured from enabledAt.
        Assert.InRange(firstAt, waitingTime - 0.02, waitingTime + 0.05);

        attacker.SceneObject.SetActive(false);
        level.Run(0.5);
        double enabledAt = level.Clock;
        attacker.SceneObject.SetActive(true);
        double secondAt = level.RunUntil(() => attacker.AttacksTriggered == 2, waitingTime + 1, "the second strike");
        Assert.InRange(secondAt - enabledAt, waitingTime - 0.02, waitingTime + 0.05);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void Switched_off_before_the_wait_ends_the_pending_attack_is_dropped()
    {
        var attacker = Attacker(2f);
        level.Run(1.5);
        attacker.SceneObject.SetActive(false);
        // A wait that ran on while the object was off would end 0.5 s into this run and raise the
        // count.
        level.Run(2);
        Assert.Equal(0, attacker.AttacksTriggered);
    }

    [Fact]
    public void A_walker_switched_on_again_walks_to_where_its_goal_is_now()
    {
        var goal = new SceneObject("Goal");
        goal.Transform.Position = new Vector3(5, 0, 0);
        var body = new SceneObject("Walker");
        body.Transform.Position = new Vector3(-5, 0, 0);
        var agent = body.AddComponent<NavAgent>();
        agent.Speed = 4;
        body.AddComponent<EnemyMoveToPositionController>().goalPos = goal;
        // Ten units at speed 4 take about 2.5 s, and the 8 units of the second walk about 2 s, so
        // 4 s leaves room for both.
        level.Run(4);
        Assert.True(Vector3.Distance(body.Transform.Position, goal.Transform.Position) < 0.6f, $"{body.Transform.Position}");

        // The goal moves just before the walker goes off, with no frame between, so the new place
        // has to be picked up when it is switched on again.
        goal.Transform.Position = new Vector3(5, 0, 8);
        body.SetActive(false);
        level.Frame();
        body.SetActive(true);
        level.Run(4);
        Assert.True(Vector3.Distance(body.Transform.Position, goal.Transform.Position) < 0.6f, $"{body.Transform.Position}");
    }

    [Fact]
    public void In_the_shipped_trailer_the_attacker_by_the_camera_strikes_two_seconds_in()
    {
        // The fixture is given up before the trailer's host is built. Dispose runs again when the
        // test ends, so the fixture has to bear a second call.
        level.Dispose();
        using var trailer = new LegacyLevelHost("Trailer");
        var attacker = trailer.Named("Attacker").GetComponent<MorwenFinalKill>()!;
        // Takes off the length of the latest frame, so the two seconds count from where that frame
        // began.
        double startedAt = trailer.Clock - trailer.World.Time.DeltaTime;
        double struckAt = trailer.RunUntil(() => attacker.AttacksTriggered == 1, 3, "the strike");
        Assert.InRange(struckAt - startedAt, 1.98, 2.05);
        // While the animator blends into the strike, the current state is still the earlier one,
        // so the next state's name is used when there is one.
        Assert.Equal("Strike", trailer.Named("Attacker").GetComponent<Animator>()!.NextStateName is { Length: > 0 } next ? next : trailer.Named("Attacker").GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal("", trailer.Errors());
    }
}

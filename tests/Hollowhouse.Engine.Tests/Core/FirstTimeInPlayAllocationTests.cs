using System.Numerics;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using static Hollowhouse.Engine.Tests.Physics.PhysicsScene;

namespace Hollowhouse.Engine.Tests.Core;

/// <summary>
/// Things that first happen some way into play (a level settling, the first one into a
/// volume, the first footstep of an animation, a burst of sounds) allocate nothing in
/// that frame: what they need was made when the level was.
/// </summary>
public class FirstTimeInPlayAllocationTests
{
    static long AllocatedBy(Action play)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        play();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_room_of_resting_props_falls_asleep_without_allocating()
    {
        using var host = new GameHost();
        Floor();
        // Apart from each other, so each is an island of its own and they all fall asleep in the same step.
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 200; i++)
            bodies.Add(Prop($"Crate {i}", new Vector3(-9f + i % 20 * 0.9f, 0.2f, -9f + i / 20 * 0.9f)).GetComponent<RigidBody>()!);
        host.RunFrames(10, Step);

        long bytes = AllocatedBy(() => host.RunFor(4f, Step));

        Assert.All(bodies, body => Assert.True(body.IsSleeping, $"{body.Name} is still awake"));
        Assert.Equal(0, bytes);
    }

    sealed class EntryCounter : Behaviour
    {
        public int Entered;
        protected internal override void OnTriggerEnter(Collider other) => Entered++;
    }

    [Fact]
    public void The_first_collider_into_each_volume_allocates_nothing()
    {
        using var host = new GameHost();
        var hall = Box("Hall", new Vector3(0, 1, 5), new Vector3(2, 2, 2), trigger: true).AddComponent<EntryCounter>();
        var cellar = Box("Cellar", new Vector3(0, 1, -5), new Vector3(2, 2, 2), trigger: true).AddComponent<EntryCounter>();
        var crate = Box("Crate", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
        host.RunFrames(5, Step);
        // Into the hall and out again: what the world makes once for any volume is made here.
        crate.Transform.Position = new Vector3(0, 1, 5);
        host.RunFrames(3, Step);
        crate.Transform.Position = new Vector3(0, 1, 0);
        host.RunFrames(3, Step);

        crate.Transform.Position = new Vector3(0, 1, -5);
        long bytes = AllocatedBy(() => host.RunFrames(3, Step));

        Assert.Equal((1, 1), (hall.Entered, cellar.Entered));
        Assert.Equal(0, bytes);
    }

    sealed class FootstepCounter : Behaviour
    {
        public int Steps;
        void Footstep() => Steps++;
    }

    [Fact]
    public void The_first_animation_event_of_a_level_allocates_nothing()
    {
        using var host = new GameHost();
        var walker = new SceneObject("Walker");
        var animator = walker.AddComponent<Animator>();
        var counter = walker.AddComponent<FootstepCounter>();
        var controller = new AnimatorController("Walk");
        controller.AddState("Walk", new AnimationClip("Walk", 1f, loop: true).Event(0.5f, "Footstep"));
        animator.Controller = controller;
        host.RunFrames(2, 0.1f);

        long bytes = AllocatedBy(() => host.RunFrames(5, 0.1f));

        Assert.Equal(1, counter.Steps);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_burst_of_overlapping_sounds_allocates_nothing()
    {
        using var host = new GameHost();
        var source = new SceneObject("Crowd").AddComponent<AudioSource>();
        var clip = new AudioClip("shout", new float[100], 100);
        AudioSystem.Of(host.World); // a level with sounds has its audio from the load on
        host.RunFrames(1, Step);

        long bytes = AllocatedBy(() =>
        {
            for (int i = 0; i < 20; i++) source.PlayOneShot(clip);
            host.RunFrames(1, Step);
        });

        Assert.Equal(20, AudioSystem.Of(host.World).Voices.Count);
        Assert.Equal(0, bytes);
    }
}

/*
 * Measures the managed memory allocated while an event of play happens for the first time, across
 * physics, animation, audio, messages, advertisements, logging and navigation. Most tests build a
 * small level in a host, run a few frames to settle it, and then run the event inside AllocatedBy.
 * Where the engine makes something once per world, a similar object goes through the event first,
 * so the measurement covers what is particular to the object under test. Objects that will change
 * in play are announced beforehand, with calls such as KeepReady, PrepareSize or Expect. Nearly
 * every test also asserts that the event took place, since zero bytes would otherwise prove
 * nothing.
 */
using System.Numerics;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Tests.Navigation;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Services;
using static Hollowhouse.Engine.Tests.Physics.PhysicsScene;

namespace Hollowhouse.Engine.Tests.Core;

/// <summary>
/// Things that first happen some way into play (a level settling, the first one into a
/// volume, the first footstep of an animation, a burst of sounds) allocate nothing in
/// that frame: what they need was made when the level was.
/// </summary>
public class FirstTimeInPlayAllocationTests
{
    /// <summary>
    /// Counts the current thread only, so work done on another thread does not show. The delegate
    /// and what it captures are made before the first reading and are not counted, but anything the
    /// action itself creates is. Keep assertions and string building outside the action.
    /// </summary>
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
        // Ten rows of twenty, 0.9 m apart. Crate 25 has remainder 5 and quotient 1, so it stands
        // at x = -4.5 and z = -8.1.
        for (int i = 0; i < 200; i++)
            bodies.Add(Prop($"Crate {i}", new Vector3(-9f + i % 20 * 0.9f, 0.2f, -9f + i / 20 * 0.9f)).GetComponent<RigidBody>()!);
        // The first contacts with the floor are made in these frames, outside the measurement.
        host.RunFrames(10, Step);

        long bytes = AllocatedBy(() => host.RunFor(4f, Step));

        // If one crate stayed awake, the step in which they fall asleep would not have been
        // measured in full.
        Assert.All(bodies, body => Assert.True(body.IsSleeping, $"{body.Name} is still awake"));
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Counts on the volume it is attached to, so each volume can be checked by itself.
    /// </summary>
    sealed class EntryCounter : Behaviour
    {
        public int Entered, Exited;
        protected internal override void OnTriggerEnter(Collider other) => Entered++;
        protected internal override void OnTriggerExit(Collider other) => Exited++;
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
        // The move needs frames after it, because the entry is noticed when the world steps and
        // not when the position is set.
        long bytes = AllocatedBy(() => host.RunFrames(3, Step));

        // The cellar's single entry falls inside the measured frames; the hall's came from the
        // warm-up.
        Assert.Equal((1, 1), (hall.Entered, cellar.Entered));
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_crowd_walking_into_every_volume_at_once_allocates_nothing()
    {
        using var host = new GameHost();
        var volumes = new List<EntryCounter>();
        // Rooms 2 m wide with centres 4 m apart, so they do not touch and a crate can be in one at
        // most.
        for (int i = 0; i < 10; i++)
            volumes.Add(Box($"Room {i}", new Vector3(i * 4, 1, 5), new Vector3(2, 2, 2), trigger: true).AddComponent<EntryCounter>());
        var crowd = new List<SceneObject>();
        // Lined up at z = -5, well away from the rooms at z = 5, so no room has been entered yet.
        for (int i = 0; i < 30; i++) crowd.Add(Box($"Crate {i}", new Vector3(i, 1, -5), new Vector3(0.3f, 0.3f, 0.3f)));
        host.RunFrames(5, Step);
        // One crate in and out first: what the world makes once for any volume is made here.
        crowd[0].Transform.Position = new Vector3(0, 1, 5);
        host.RunFrames(3, Step);
        crowd[0].Transform.Position = new Vector3(0, 1, -5);
        host.RunFrames(3, Step);

        // Three into each room in the same step: more events in one pass than ever before.
        long bytes = AllocatedBy(() =>
        {
            // Crate i goes to room i / 3, at -0.5, 0 or 0.5 m from its centre. Crate 5 goes to
            // room 1, centred at x = 4, and lands at 4.5. The crates are 0.3 m wide, so the three
            // do not overlap.
            for (int i = 0; i < crowd.Count; i++) crowd[i].Transform.Position = new Vector3(i / 3 * 4 + (i % 3 - 1) * 0.5f, 1, 5);
            host.RunFrames(3, Step);
        });

        // Room 0 is left out because the warm-up crate had already entered it once, which brings
        // its count to 4.
        Assert.All(volumes.Skip(1), volume => Assert.Equal(3, volume.Entered));
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void One_kept_ready_switched_off_inside_a_volume_allocates_nothing()
    {
        using var host = new GameHost();
        var hall = Box("Hall", new Vector3(0, 1, 5), new Vector3(2, 2, 2), trigger: true).AddComponent<EntryCounter>();
        // Inside the hall from the start, so its entry is counted in the frames before the
        // measurement.
        var hider = Box("Hider", new Vector3(0, 1, 5), new Vector3(0.5f, 0.5f, 0.5f));
        var other = Box("Other hider", new Vector3(0, 1, -5), new Vector3(0.5f, 0.5f, 0.5f));
        // Asked for while the colliders are still on, ahead of the moment they leave the world.
        hider.GetComponent<Collider>()!.KeepReady();
        other.GetComponent<Collider>()!.KeepReady();
        host.RunFrames(3, Step);
        // Another leaves first, away from the volume: what the world makes once for anything leaving is made here.
        other.SetActive(false);
        host.RunFrames(2, Step);

        // The first to leave the world from inside a volume: the volume hears of it at the next pass.
        long bytes = AllocatedBy(() =>
        {
            hider.SetActive(false);
            host.RunFrames(2, Step);
        });

        Assert.Equal(0, bytes);
        // The exit has to arrive even though the collider that left is switched off by then.
        Assert.Equal((1, 1), (hall.Entered, hall.Exited));
    }

    [Fact]
    public void A_door_swinging_all_night_allocates_nothing()
    {
        using var host = new GameHost();
        for (int i = 0; i < 6; i++) Box($"Wall {i}", new Vector3(i * 3, 1, 8), new Vector3(2, 2, 0.2f));
        var leaf = Box("Leaf", new Vector3(0, 1, 0), new Vector3(1, 2, 0.1f)).GetComponent<BoxCollider>()!;
        leaf.KeepReady();
        host.RunFrames(3, Step);
        // Two swings first, so what is made on the first leaving and the first joining is there
        // before the 200 are measured.
        Swing(leaf, host, times: 2);

        // Each swing leaves the world and joins it again.
        long bytes = AllocatedBy(() => Swing(leaf, host, times: 200));

        Assert.Equal(0, bytes);
        // The ray ends at z = 5, short of the walls at z = 8, so a hit can only be the leaf and
        // shows that it came back.
        Assert.True(GamePhysics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, 10f));
    }

    /// <summary>
    /// A frame follows each change, so the world goes through both the leaving and the joining.
    /// Without the frame in between, the two could cancel out before a step saw them. The leaf ends
    /// switched on.
    /// </summary>
    static void Swing(Collider leaf, GameHost host, int times)
    {
        for (int i = 0; i < times; i++)
        {
            leaf.Enabled = false;
            host.RunFrames(1, Step);
            leaf.Enabled = true;
            host.RunFrames(1, Step);
        }
    }

    /// <summary>
    /// The private method is reached by its name, through the event in the clip.
    /// </summary>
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
        // The event sits at 0.5 s. The two warm-up frames reach 0.2 s and the five measured ones
        // 0.7 s, so it fires once, inside the measurement.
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

        // The clip lasts 1 s and a single step has run, so none of the twenty voices has ended
        // yet.
        Assert.Equal(20, AudioSystem.Of(host.World).Voices.Count);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_door_leaf_switched_off_and_on_comes_back_turned_and_allocates_nothing()
    {
        using var host = new GameHost();
        var leaf = Box("Leaf", new Vector3(0, 1, 0), new Vector3(1, 2, 0.1f)).GetComponent<BoxCollider>()!;
        leaf.KeepReady();
        var other = Box("Other leaf", new Vector3(5, 1, 0), new Vector3(1, 2, 0.1f)).GetComponent<BoxCollider>()!;
        other.KeepReady();
        host.RunFrames(3, Step);
        // Another door swings first: what the world makes once for anything leaving is made here.
        other.Enabled = false;
        host.RunFrames(2, Step);
        other.Enabled = true;
        host.RunFrames(2, Step);

        // One swing: off while it turns a quarter round, on again where it stopped.
        long bytes = AllocatedBy(() =>
        {
            leaf.Enabled = false;
            host.RunFrames(2, Step);
            // Turned while it is out of the world, so the body that was kept still has the old
            // rotation and must take the new one on its return.
            leaf.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            leaf.Enabled = true;
            host.RunFrames(2, Step);
        });

        Assert.Equal(0, bytes);
        // Turned, it is thin along x and wide along z.
        Assert.False(GamePhysics.Raycast(new Vector3(0.4f, 1, -5), Vector3.UnitZ, 10f));
        // The face is now half the leaf's width away, at z = -0.5; unturned it would be at -0.05.
        // The ray at x = 0.4 misses for the same reason, as the leaf reaches only 0.05 m to either
        // side.
        Assert.True(GamePhysics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out var hit, 10f));
        Assert.Equal(-0.5f, hit.Point.Z, 0.01f);
    }

    [Fact]
    public void A_copy_kept_ready_while_switched_off_appears_where_it_is_placed_without_allocating()
    {
        using var host = new GameHost();
        // Placed far below the scene, so a copy that came back at the template's position would be
        // missed by the ray at the end.
        var template = Box("Key", new Vector3(0, -20, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        template.SetActive(false);
        var first = SceneObject.Instantiate(template);
        var copy = SceneObject.Instantiate(template);
        // Called on colliders that are switched off and have not yet been in the world, unlike the
        // doors, which were on when they were made ready.
        first.GetComponent<Collider>()!.KeepReady();
        copy.GetComponent<Collider>()!.KeepReady();
        host.RunFrames(3, Step);
        // Another copy appears first: what the world makes once for anything joining is made here.
        first.SetActive(true);
        host.RunFrames(2, Step);

        long bytes = AllocatedBy(() =>
        {
            // The position is set before the copy is switched on, so it joins the world at its new
            // place.
            copy.Transform.Position = new Vector3(3, 1, 0);
            copy.SetActive(true);
            host.RunFrames(2, Step);
        });

        Assert.Equal(0, bytes);
        // The key is a trigger, so the ray has to ask for triggers to find it.
        Assert.True(GamePhysics.Raycast(new Vector3(3, 1, -5), Vector3.UnitZ, out var hit, 10f, includeTriggers: true));
        Assert.Same(copy, hit.Collider.SceneObject);
    }

    /// <summary>
    /// Three keys join, making 5 or 9 volumes. That passes 4 and 8, the capacities at which a List
    /// filled one by one has to grow.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    public void Copies_kept_ready_appearing_together_and_found_by_a_query_at_once_allocate_nothing(int volumesBefore)
    {
        // So many volumes in the level that the copies joining cross the sizes the lists had.
        using var host = new GameHost();
        for (int i = 0; i < volumesBefore; i++) Box($"Room {i}", new Vector3(i * 4, 1, 10), new Vector3(2, 2, 2), trigger: true);
        var template = Box("Key", new Vector3(0, -20, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        template.SetActive(false);
        var keys = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var key = SceneObject.Instantiate(template);
            key.GetComponent<Collider>()!.KeepReady();
            keys.Add(key);
        }
        host.RunFrames(3, Step);
        // The query writes into this array, which is made before the measurement.
        var found = new Collider[4];

        long bytes = AllocatedBy(() =>
        {
            for (int i = 0; i < keys.Count; i++)
            {
                keys[i].Transform.Position = new Vector3(i * 2, 1, 0);
                keys[i].SetActive(true);
            }
            // A sensor looking round in the same frame, before the step.
            GamePhysics.OverlapSphere(new Vector3(2, 1, 0), 0.5f, found, includeTriggers: true);
            host.RunFrames(2, Step);
        });

        Assert.Equal(0, bytes);
        // The keys stand at x = 0, 2 and 4 and the sphere reaches 0.5 m around x = 2, so the
        // middle one alone is found, before any step has run.
        Assert.Same(keys[1], found[0].SceneObject);
    }

    [Fact]
    public void A_destroyed_collider_lets_go_of_the_body_it_kept()
    {
        using var host = new GameHost();
        var leaf = Box("Leaf", new Vector3(0, 1, 0), new Vector3(1, 2, 0.1f)).GetComponent<BoxCollider>()!;
        leaf.KeepReady();
        host.RunFrames(1, Step);
        var physics = PhysicsWorld.For(host.World);
        // Counted while the leaf is in the world, so its own body is included.
        int bodies = physics.Jitter.RigidBodies.Count;
        leaf.Enabled = false;
        host.RunFrames(1, Step);

        // Destroyed while switched off, when the body is held by KeepReady alone. If destruction
        // cleaned up only colliders that are switched on, that body would stay behind.
        leaf.SceneObject.Destroy();
        host.RunFrames(1, Step);

        Assert.Equal(bodies - 1, physics.Jitter.RigidBodies.Count);
    }

    [Fact]
    public void Crouching_and_standing_up_allocate_nothing_once_the_crouch_is_prepared()
    {
        using var host = new GameHost();
        Floor();
        var mover = Mover(Vector3.Zero);
        host.RunFrames(3, Step);
        // The same height and centre that Resize will set for the crouch; a centre at half the
        // height keeps the feet at the object's position.
        mover.PrepareSize(1f, new Vector3(0, 0.5f, 0));

        long crouching = AllocatedBy(() => { Resize(mover, 1f); host.RunFrames(2, Step); });
        // Read before standing up again, as the bounds follow the current size.
        float crouchedTop = mover.Bounds.Max.Y;
        long standing = AllocatedBy(() => { Resize(mover, 1.8f); host.RunFrames(2, Step); });

        Assert.Equal((0, 0), (crouching, standing));
        Assert.Equal(1f, crouchedTop, 0.05f);
        Assert.Equal(1.8f, mover.Bounds.Max.Y, 0.05f);
    }

    /// <summary>
    /// The second case changes the standing size to 1.84 before the crouch is prepared, with no
    /// frame in between, so preparation meets a size the world has not stepped with yet.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // its own size changed in the same frame, as a capsule that follows another does at its first
    public void A_capsule_crouches_without_allocating_once_its_crouch_is_prepared(bool resizedFirst)
    {
        using var host = new GameHost();
        Floor();
        var body = new SceneObject("Body");
        body.Transform.Position = new Vector3(0, 0, 3);
        var capsule = body.AddComponent<CapsuleCollider>();
        (capsule.Height, capsule.Center) = (1.8f, new Vector3(0, 0.9f, 0));
        host.RunFrames(3, Step);
        if (resizedFirst) (capsule.Height, capsule.Center) = (1.84f, new Vector3(0, 0.92f, 0));
        capsule.PrepareSize(1.04f, new Vector3(0, 0.52f, 0));
        host.RunFrames(2, Step);
        // Either 1.8 or 1.84 depending on the case, so standing up returns to the size the capsule
        // really had.
        float standingHeight = capsule.Height;

        long crouching = AllocatedBy(() => { (capsule.Height, capsule.Center) = (1.04f, new Vector3(0, 0.52f, 0)); host.RunFrames(2, Step); });
        float crouchedTop = capsule.Bounds.Max.Y;
        long standing = AllocatedBy(() => { (capsule.Height, capsule.Center) = (standingHeight, new Vector3(0, standingHeight / 2, 0)); host.RunFrames(2, Step); });

        Assert.Equal((0, 0), (crouching, standing));
        Assert.Equal(1.04f, crouchedTop, 0.05f);
        Assert.Equal(standingHeight, capsule.Bounds.Max.Y, 0.05f);
    }

    /// <summary>
    /// Height and centre change together: 1.8 puts the centre at 0.9, so the bottom stays at the
    /// mover's position. No frame may run between the two, or the mover would be stepped with its
    /// feet off the ground.
    /// </summary>
    static void Resize(CharacterMover mover, float height)
    {
        mover.Height = height;
        mover.Center = new Vector3(0, height / 2, 0);
    }

    /// <summary>
    /// Both methods are private and called by name, one without an argument and one with a float,
    /// as the two forms may be prepared separately.
    /// </summary>
    sealed class Hinge : Behaviour
    {
        public int Opened;
        public float Pushed;
        void Open() => Opened++;
        void Push(float strength) => Pushed += strength;
    }

    /// <summary>
    /// Two ways for a message to be known before the measured send: the game names it in advance,
    /// or a component in an earlier level has already received it.
    /// </summary>
    [Theory]
    [InlineData("expected by the game")]
    [InlineData("sent in an earlier level")]
    public void The_first_send_of_a_message_in_a_level_allocates_nothing(string how)
    {
        using var host = new GameHost();
        if (how == "expected by the game")
        {
            host.World.Messages.Expect("Open");
            // The argument type is part of what is expected, since Push takes a float.
            host.World.Messages.Expect("Push", typeof(float));
        }
        else
        {
            Hinge earlier = null!;
            host.Scenes.LoadPrepared("Before", _ => earlier = new SceneObject("Door").AddComponent<Hinge>());
            earlier.SendMessage("Open");
            earlier.SendMessage("Push", 1f);
        }
        Hinge hinge = null!;
        host.Scenes.LoadPrepared("Level", _ => hinge = new SceneObject("Door").AddComponent<Hinge>());
        host.RunFrames(2, Step);

        long bytes = AllocatedBy(() =>
        {
            hinge.SendMessage("Open");
            hinge.SendMessage("Push", 2f);
        });

        // The counts belong to the new level's hinge, so the sends to the earlier one do not add
        // to them.
        Assert.Equal((1, 2f), (hinge.Opened, hinge.Pushed));
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Holds a sound in three forms: a name in a string field, a clip in a field, and a name passed
    /// as the argument of an authored call.
    /// </summary>
    sealed class Clicker : Behaviour
    {
        public string? ClickSound;
        public AudioClip? Hum;
        public AuthoredEvent Landed = new();
        public void PlaySound(string name) { }
    }

    /// <summary>
    /// Records which clips it is asked to prepare; playback is ignored, since nothing is played.
    /// </summary>
    sealed class ReadyingDevice : IAudioBackend
    {
        public readonly List<string> Prepared = new();
        public void Prepare(AudioClip clip) => Prepared.Add(clip.Name);
        public void Start(AudioVoice voice) { }
        public void Stop(AudioVoice voice) { }
        public void Update(AudioVoice voice) { }
    }

    [Fact]
    public void A_level_makes_the_library_sounds_its_components_name_and_readies_its_clips_as_it_loads()
    {
        using var host = new GameHost();
        var device = new ReadyingDevice();
        // Set before the level loads, so this device is the one asked to prepare the clips.
        AudioSystem.Of(host.World).Backend = device;
        // The library keeps its clips beyond one host, so another test may have made these
        // already. Forgetting them means the load has to make them again.
        SoundLibrary.Forget("lever");
        SoundLibrary.Forget("lock_fall");
        host.Scenes.LoadPrepared("Level", _ =>
        {
            var clicker = new SceneObject("Switch").AddComponent<Clicker>();
            clicker.ClickSound = "lever";
            clicker.Hum = new AudioClip("hum", new float[10], 100);
            // The call's action does nothing, so "lock_fall" can be found only by reading the
            // argument stored with the call.
            clicker.Landed.AddCall(new AuthoredCall(clicker.SceneObject, nameof(Clicker), nameof(Clicker.PlaySound), new AuthoredArgument(AuthoredArgumentKind.String, String: "lock_fall"), _ => { }));
        });

        long bytes = AllocatedBy(() =>
        {
            SoundLibrary.Get("lever");
            SoundLibrary.Get("lock_fall");
        });

        Assert.Equal(0, bytes);
        // Sorted, because the order of preparation does not matter. "hum" comes from the clip
        // field and the other two from the library.
        Assert.Equal(["hum", "lever", "lock_fall"], device.Prepared.Order());
    }

    /// <summary>
    /// The private method is called by name after a delay.
    /// </summary>
    sealed class Latch : Behaviour
    {
        public int Reset;
        void ResetLatch() => Reset++;
    }

    [Fact]
    public void The_first_delayed_call_of_a_method_the_game_expects_allocates_nothing()
    {
        using var host = new GameHost();
        // Named before the level loads, so the latch is created with the delayed call already
        // expected.
        host.World.Messages.ExpectDelayed("ResetLatch");
        Latch latch = null!;
        host.Scenes.LoadPrepared("Level", _ => latch = new SceneObject("Door").AddComponent<Latch>());
        host.RunFrames(2, Step);

        long bytes = AllocatedBy(() =>
        {
            latch.Schedule("ResetLatch", 0.1f);
            // Twice the delay, so the scheduling and the call itself both fall within the
            // measurement.
            host.RunFor(0.2f, Step);
        });

        Assert.Equal(1, latch.Reset);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Success and failure raise the same counter, so a test checks how many answers came and not
    /// which ones.
    /// </summary>
    sealed class AdListener : IAdsInitializationListener, IAdsLoadListener, IAdsShowListener
    {
        public int Answers;
        public void OnInitializationComplete() => Answers++;
        public void OnInitializationFailed(AdsInitializationError error, string message) => Answers++;
        public void OnZorvaAdsAdLoaded(string placementId) => Answers++;
        public void OnZorvaAdsFailedToLoad(string placementId, AdsLoadError error, string message) => Answers++;
        public void OnZorvaAdsShowFailure(string placementId, AdsShowError error, string message) => Answers++;
        public void OnZorvaAdsShowStart(string placementId) => Answers++;
        public void OnZorvaAdsShowClick(string placementId) => Answers++;
        public void OnZorvaAdsShowComplete(string placementId, AdsShowCompletionState state) => Answers++;
    }

    [Fact]
    public void An_advertisement_s_answers_allocate_nothing()
    {
        using var host = new GameHost();
        var ads = new LocalAdsService(host.World);
        var listener = new AdListener();
        ads.Initialize("1234", testMode: true, listener);
        host.RunFor(0.1f, Step);
        // One load answered first: what the service makes once is made here.
        ads.Load(LocalAdsService.InterstitialPlacement, listener);
        host.RunFor(0.5f, Step);
        // Arranged before the measurement, so that the banner's load is answered with a failure
        // inside it.
        ads.FailLoads(LocalAdsService.BannerPlacement, AdsLoadError.NoFill, "no fill");

        long bytes = AllocatedBy(() =>
        {
            ads.Load(LocalAdsService.RewardedPlacement, listener);
            ads.Load(LocalAdsService.BannerPlacement, listener);
            ads.Show(LocalAdsService.InterstitialPlacement, listener);
            host.RunFor(0.5f, Step);
        });

        // Initialisation and the first load gave two answers. The measured part adds the rewarded
        // load, the banner's failure and one answer from the show.
        Assert.Equal(5, listener.Answers);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Unlike the test above, no load is answered beforehand, so the service has to be ready for
    /// its first one after initialisation.
    /// </summary>
    [Fact]
    public void The_first_placement_a_service_loads_allocates_nothing()
    {
        using var host = new GameHost();
        var ads = new LocalAdsService(host.World);
        var listener = new AdListener();
        ads.Initialize("1234", testMode: true, listener);
        host.RunFor(0.1f, Step);

        long bytes = AllocatedBy(() =>
        {
            ads.Load(LocalAdsService.InterstitialPlacement, listener);
            ads.Load(LocalAdsService.RewardedPlacement, listener);
            host.RunFor(0.5f, Step);
        });

        // One answer for the initialisation and one for each of the two loads.
        Assert.Equal(3, listener.Answers);
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lines_logged_in_play_allocate_nothing(bool toFile)
    {
        // A fresh name per run keeps parallel runs apart. The delete at the end is harmless when
        // no file was written, as File.Delete accepts a missing file.
        string path = Path.Combine(Path.GetTempPath(), $"hollowhouse-lines-{Guid.NewGuid():N}.log");
        try
        {
            // Disposed at the end of this block, before the file is read back, so that the lines
            // are written out and the file is free.
            using (var log = new Log(filePath: toFile ? path : null))
            {
                log.Info("Audio: the game plays silently.");

                // An answer, a level's load, a hunter giving up: lines made before, written now.
                long bytes = AllocatedBy(() =>
                {
                    for (int i = 0; i < 200; i++) log.Info("Load Success: Rewarded_Android");
                });

                Assert.Equal(0, bytes);
                // The opening line and the 200 measured ones; the file must hold the same number.
                Assert.Equal(201, log.Entries.Count);
            }
            if (toFile) Assert.Equal(201, File.ReadAllLines(path).Length);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_hunter_s_first_long_way_round_allocates_nothing()
    {
        using var fixture = new NavFixture();
        fixture.Bake();
        // Switched off after the bake, so the walks below are planned without the door's obstacle.
        fixture.DoorObstacle.Enabled = false;
        var agent = fixture.Agent("Hunter", NavFixture.WestRoom);
        // A short walk first, as every hunter takes at the start.
        agent.SetDestination(NavFixture.WestRoom + new Vector3(1, 0, 0));
        fixture.Host.RunFrames(5, Step);

        long bytes = AllocatedBy(() =>
        {
            agent.SetDestination(NavFixture.OnMezzanine);
            fixture.Host.RunFrames(5, Step);
            // Sent off again after five frames, so a new path replaces one that is still being
            // walked.
            agent.SetDestination(NavFixture.InCloset);
            fixture.Host.RunFrames(5, Step);
        });

        // Four corners or more show that the last path really was a long way round and not a
        // straight walk like the first.
        Assert.True(agent.Path.CornerCount >= 4, $"{agent.Path.CornerCount} corners");
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Counts the calls made while it stays inside a volume, a different message from the entries
    /// and exits counted elsewhere.
    /// </summary>
    sealed class Lingerer : Behaviour
    {
        public int Stays;
        protected internal override void OnTriggerStay(Collider other) => Stays++;
    }

    [Fact]
    public void One_switched_off_at_the_load_lingering_in_a_volume_in_play_allocates_nothing()
    {
        using var host = new GameHost();
        SceneObject hunter = null!;
        // The hunter is built and switched off within the load, so its handler has to be prepared
        // although it is inactive at that time.
        host.Scenes.LoadPrepared("Level", _ =>
        {
            Box("Hall", new Vector3(0, 1, 5), new Vector3(2, 2, 2), trigger: true);
            Box("Cellar", new Vector3(0, 1, -5), new Vector3(2, 2, 2), trigger: true);
            // Stands in the cellar from the start, so a volume is already occupied during the
            // warm-up. It has no handler for staying, which leaves the hunter's as the first to be
            // called.
            var crate = Box("Crate", new Vector3(0, 1, -5), new Vector3(0.5f, 0.5f, 0.5f));
            crate.AddComponent<EntryCounter>();
            hunter = Box("Hunter", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
            hunter.AddComponent<Lingerer>();
            hunter.GetComponent<Collider>()!.KeepReady();
            hunter.SetActive(false);
        });
        host.RunFrames(5, Step);
        // Spawned in play, away from the volumes.
        hunter.SetActive(true);
        host.RunFrames(2, Step);

        long bytes = AllocatedBy(() =>
        {
            hunter.Transform.Position = new Vector3(0, 1, 5);
            // Several frames are needed, since the hunter must have entered before it can be said
            // to stay.
            host.RunFrames(3, Step);
        });

        Assert.True(hunter.GetComponent<Lingerer>()!.Stays > 0);
        Assert.Equal(0, bytes);
    }
}

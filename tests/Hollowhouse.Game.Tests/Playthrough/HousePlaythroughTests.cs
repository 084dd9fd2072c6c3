/*
 * Plays the shipped level from start to finish through an autopilot and checks the game's rules at
 * each stage of a won run, a hunter's approach and a lost run. The constructor gives each test a
 * seeded host; the test then calls StartHouse, which sets the difficulty and loads the level. From
 * there pilot actions move game time on, with assertions between them. The static helpers look
 * objects up in the current world, so they need a loaded level. Why and Errors turn the pilot's
 * journal and the log into failure messages.
 */
using System.Numerics;
using Hollowhouse.Desktop.Bots;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.Playthrough;

/// <summary>
/// The shipped House from its file, played through by the autopilot with the shipped
/// player, HUD, screens and scene list: once to the win screen, once into the death screen.
/// </summary>
public sealed class HousePlaythroughTests : IDisposable
{
    /// <summary>
    /// Height of the waypoints on both sides of the vent. The walk to the gate ends at y 0, so the
    /// way out includes a descent of 3.2.
    /// </summary>
    const float Upper = 3.2f;
    readonly GameHost host;
    readonly Autopilot pilot;

    public HousePlaythroughTests()
    {
        // StartHouse writes the difficulty into an asset held in a static store, so the store is
        // reset before the host is built and again on disposal. Without that, one test's
        // difficulty could reach the next.
        DataAssets.Reset();
        host = new GameHost(new GameHostOptions { Seed = 7 });
        // Helpers such as FrontDoor read GameWorld.Current, so this host's world has to be the
        // current one before anything is looked up.
        host.World.MakeCurrent();
        SceneFileSource.Install(host.World);
        pilot = new Autopilot(host);
    }

    public void Dispose()
    {
        host.Dispose();
        DataAssets.Reset();
    }

    void StartHouse(int difficulty)
    {
        // Written before the load, so the level's objects find the chosen difficulty when they
        // start. The half second afterwards gives their start-up code time to run.
        DataAssets.Get<PersistentValues_SO>("persistent_values")!.DIFFICULTY = difficulty;
        Assert.True(host.Scenes.LoadNow("House"), Errors());
        pilot.Wait(0.5f);
    }

    /// <summary>
    /// Takes warnings as well as errors, one message to a line, and gives an empty text when there
    /// are none.
    /// </summary>
    string Errors() => string.Join("\n", host.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));

    /// <summary>
    /// C# builds this message before the assertion is called, so it runs even when the check
    /// passes. Whatever is added here must therefore also work after the level has given way to the
    /// win, death or title scene.
    /// </summary>
    string Why() => $"objective {Autopilot.Rules.CurrentObjectiveIndex}, nights {Autopilot.Rules.DaysLeft}, caught {Autopilot.Rules.PlayerIsDead}, scene {pilot.Scene}, at {Autopilot.Feet}, hunters at {string.Join(", ", Autopilot.Components<DynamicEnemyController>().Select(h => $"{h.Transform.Position} {h.enemyState}"))}\n{pilot.Journal}\n{Errors()}";

    /// <summary>
    /// The objective index marks the progress: 1 after the third fuse, 2 after the screwdriver, 3
    /// after the key. The crawl back and the walk out depend on each earlier stage having
    /// succeeded, so every pilot step is asserted at once.
    /// </summary>
    [Fact]
    public void The_autopilot_finds_every_item_crawls_through_the_vent_and_leaves_by_the_gate_to_the_win_screen()
    {
        StartHouse(difficulty: 0);
        var rules = Autopilot.Rules;
        Assert.Equal("Find the three fuses", rules.currentObjectiveDescription);

        // Nearest fuse first, every time.
        for (int found = 0; found < 3; found++)
        {
            var fuse = NearestFuse();
            Assert.True(pilot.Fetch(fuse.SceneObject), Why());
            // The fuse must go inactive before the next pass, because NearestFuse skips inactive
            // ones and could otherwise return this one again.
            Assert.True(pilot.WaitUntil(() => !fuse.SceneObject.ActiveSelf, 0.5f), Why());
        }
        Assert.Equal(1, rules.CurrentObjectiveIndex);

        var screwdriver = Item("Screwdriver");
        Assert.True(pilot.Fetch(screwdriver), Why());
        Assert.Equal("Screwdriver", Hands.heldKeyValue);
        Assert.Equal(2, rules.CurrentObjectiveIndex);

        // The vent: the screwdriver opens it, then in on hands and knees.
        var vent = Autopilot.Components<VentController>().Single();
        Assert.True(pilot.WalkTo(new Vector3(5.3f, Upper, -1.7f)), Why());
        pilot.Use(vent.Transform.Position);
        Assert.True(pilot.WaitUntil(() => vent.IsUnlocked, 0.5f), Why());
        pilot.Wait(1.5f);
        pilot.PressDrop();
        Assert.Equal("", Hands.heldKeyValue);
        Crawl(from: new Vector3(6, Upper, -1.6f), to: new Vector3(6, Upper, 1.5f));

        var key = Item("Front Door Key");
        Assert.True(pilot.Fetch(key), Why());
        Assert.Equal(3, rules.CurrentObjectiveIndex);
        Assert.Equal(DoorController.DOORSTATE.CLOSED, FrontDoor.doorState);     // unlocked by the objective's event

        Crawl(from: new Vector3(6, Upper, 1.5f), to: new Vector3(6, Upper, -1.6f));
        // Down the stairs and out: the front door opens now, then the gate.
        Assert.True(pilot.WalkTo(new Vector3(0, 0, -16.2f), seconds: 90), Why());
        Assert.Equal(DoorController.DOORSTATE.OPEN, FrontDoor.doorState);
        var gate = host.World.FindByName("GardenGate")!;
        pilot.Use(gate.Transform.Position);
        Assert.True(pilot.WaitUntil(() => pilot.Scene == "Win", 1f), Why());

        // The win screen goes back to the title after 3 s.
        Assert.True(pilot.WaitUntil(() => pilot.Scene == "Title", 3.5f), Why());
        Assert.False(host.Log.Contains(LogLevel.Error, ""), Errors());
    }

    /// <summary>
    /// Adds six units of cost for each unit of height to the straight distance, so a fuse on the
    /// same floor wins over one through the ceiling. One 4 away on the level scores 4, while one
    /// 3.2 directly overhead scores 3.2 + 19.2 = 22.4. First throws when no active fuse is left.
    /// </summary>
    static RetrievedObjectController NearestFuse() =>
        Autopilot.Components<RetrievedObjectController>()
            .Where(f => f.SceneObject.ActiveInHierarchy && f.itemKeyValue == "Fuse")
            .OrderBy(f => Vector3.Distance(f.Transform.Position, Autopilot.Feet) + 6 * MathF.Abs(f.Transform.Position.Y - Autopilot.Feet.Y))
            .First();

    /// <summary>Notes when a hunter's footstep first reaches the listener loud enough to hear.</summary>
    sealed class FootstepEar : Engine.Audio.IAudioBackend
    {
        /// <summary>
        /// Game clock at the first hunter_step voice with a gain of at least 0.05. It stays null
        /// until then and is not overwritten by later steps.
        /// </summary>
        public double? FirstHeard;
        public void Start(Engine.Audio.AudioVoice voice) { }
        public void Stop(Engine.Audio.AudioVoice voice) { }
        public void Update(Engine.Audio.AudioVoice voice)
        {
            if (FirstHeard == null && voice.Clip.Name == "hunter_step" && voice.Gain >= 0.05f) FirstHeard = GameWorld.Current.Time.Clock;
        }
    }

    [Fact]
    public void The_hunter_is_heard_before_it_first_gives_chase()
    {
        var ear = new FootstepEar();
        // Installed before the level loads, so footsteps from its very first frames are counted.
        Engine.Audio.AudioSystem.Of(host.World).Backend = ear;
        StartHouse(difficulty: 1);
        // The exact type comparison leaves out subclasses, which the component query may also
        // return and which would make Single throw.
        var hunter = Autopilot.Components<DynamicEnemyController>().Single(enemy => enemy.GetType() == typeof(DynamicEnemyController));
        bool Chasing() => hunter.enemyState == DynamicEnemyController.ENEMYSTATE.CHASING;

        // Stand in the hall for a while, then go and meet it.
        pilot.WaitUntil(Chasing, 60f);
        // The wait above may time out, so its result is ignored. Up to 40 short walks follow, each
        // aimed at the hunter's position at that moment and broken off as soon as the chase
        // begins.
        for (int attempt = 0; attempt < 40 && !Chasing(); attempt++)
            pilot.WalkTo(hunter.Transform.Position, arriveWithin: 1f, seconds: 2f, abort: Chasing);
        Assert.True(Chasing(), Why());
        double chaseAt = host.World.Time.Clock;
        // A chase at clock 30 needs a step heard before 28. If none was heard, the pattern fails
        // on null and so does the test.
        Assert.True(ear.FirstHeard is { } heard && heard < chaseAt - 2, $"first heard at {ear.FirstHeard}, chased at {chaseAt}");
    }

    [Fact]
    public void Walking_into_the_hunter_three_times_costs_every_night_and_ends_on_the_death_screen()
    {
        StartHouse(difficulty: 1);
        var rules = Autopilot.Rules;
        var hunter = Autopilot.Components<DynamicEnemyController>().Single(enemy => enemy.GetType() == typeof(DynamicEnemyController));
        var nights = new List<int>();
        // He goes with the screwdriver in his hands: a catch drops it, and it must stay in the house.
        var screwdriver = Item("Screwdriver");
        pilot.Fetch(screwdriver);
        for (int catches = 0; catches < 3; catches++)
        {
            // Kept for the comparison after the respawn, since the count is expected to fall by
            // one for each catch.
            int before = rules.DaysLeft;
            // Walk at the hunter until it has him; it keeps moving, so keep re-aiming.
            for (int attempt = 0; attempt < 30 && !rules.PlayerIsDead; attempt++)
                pilot.WalkTo(hunter.Transform.Position, arriveWithin: 0.6f, seconds: 3f, abort: () => rules.PlayerIsDead);
            Assert.True(rules.PlayerIsDead, Why());
            pilot.Wait(1.5f);
            var dropped = screwdriver.Transform.Position;
            Assert.True(MathF.Abs(dropped.X) < 10 && MathF.Abs(dropped.Z) < 8 && dropped.Y > -0.5f, $"the screwdriver left the house: {dropped}");
            if (catches == 0) Assert.Equal("", Hands.heldKeyValue);
            // The third catch uses up the last night, so there is no respawn to wait for and the
            // checks move on to the death screen.
            if (catches < 2)
            {
                Assert.True(pilot.WaitUntil(() => !rules.PlayerIsDead, 12f), Why());
                nights.Add(rules.DaysLeft);
                Assert.Equal(before - 1, rules.DaysLeft);
                // Back at the start, the hunter at its restart point far off; it takes up the hunt after its wait.
                Assert.True(Vector3.Distance(Autopilot.Feet, host.World.FindByName("PlayerStart")!.Transform.Position) < 0.5f, Why());
                Assert.True(Vector3.Distance(hunter.Transform.Position, hunter.startingPos!.Transform.Position) < 0.1f, Why());
                // The next pass walks into the hunter again, so it must have left its KILLING
                // state first. The limit is its own waiting time plus a second.
                Assert.True(pilot.WaitUntil(() => hunter.enemyState != DynamicEnemyController.ENEMYSTATE.KILLING, hunter.time2WaitAfterRespawn + 1f), Why());
            }
        }
        // Together with the check on before, this shows that the run began with three nights.
        Assert.Equal([2, 1], nights);
        Assert.True(pilot.WaitUntil(() => pilot.Scene == "Death", 6f), Why());
        // Index 1 is the transition screen, which brings the level back.
        Assert.True(pilot.WaitUntil(() => pilot.Scene == "Transition", 3.5f), Why());
        Assert.True(pilot.WaitUntil(() => pilot.Scene == "House", 3.5f), Why());
        Assert.False(host.Log.Contains(LogLevel.Error, ""), Errors());
    }

    /// <summary>
    /// Crouch is a toggle pressed once at each end, so the player must be standing on entry and
    /// both points must leave room to stand. WalkStraight's own result is not used; the distance to
    /// the far point decides whether he got through.
    /// </summary>
    void Crawl(Vector3 from, Vector3 to)
    {
        Assert.True(pilot.WalkTo(from, arriveWithin: 0.25f), Why());
        pilot.PressCrouch();
        pilot.WalkStraight(to, seconds: 6f);
        Assert.True(Vector3.Distance(Autopilot.Feet, to) < 0.5f, $"stuck in the duct\n{Why()}");
        pilot.PressCrouch();
        pilot.Wait(0.3f);
    }

    static Hollowhouse.Game.Player.PlayerInteractionController Hands => Hollowhouse.Game.Player.PlayerInteractionController.Instance!;

    /// <summary>
    /// The door's controller sits on the first child of the named object, so reordering those
    /// children in the scene file would break this lookup.
    /// </summary>
    static DoorController FrontDoor => GameWorld.Current.FindByName("FrontDoor")!.Transform.Children[0].SceneObject.GetComponent<DoorController>()!;

    /// <summary>
    /// Throws unless exactly one key item carries this value, so a duplicate in the level shows up
    /// here.
    /// </summary>
    static SceneObject Item(string key) =>
        Autopilot.Components<KeyItemController>().Single(k => k.itemKeyValue == key).SceneObject;
}

/*
 * Tests the rules of the three older levels on scenes built by hand in a HunterFixture world. The
 * builders Maze and Dungeon, with the helpers Point and Screen, set up objects and fields first;
 * the first frame then lets the rules start and place things. Problems runs a component's
 * authoring checks without a frame, so several tests compare what the validator says with what
 * happens in play. Sounds, errors and active flags are the evidence read afterwards.
 */
using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Level.Legacy;
using Hollowhouse.Game.Props.Legacy;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Tests.Enemy;
using Hollowhouse.Game.Tests.Items;

namespace Hollowhouse.Game.Tests.Legacy;

/// <summary>The maze, intro and dungeon rules and the dungeon's keys and locks on small hand-made levels.</summary>
public sealed class LegacyLevelRulesTests : IDisposable
{
    readonly HunterFixture level = new();

    /// <summary>
    /// The instances are static and outlive a test, so they are cleared before any rules are built.
    /// Otherwise a controller from an earlier test's world could still be found.
    /// </summary>
    public LegacyLevelRulesTests()
    {
        TwistwoodWorldGameController.Instance = null;
        IntroLevelTemplate.Instance = null;
        DungeonLevelManager.Instance = null;
    }

    public void Dispose() => level.Dispose();

    /// <summary>
    /// Makes a spawn point on the floor, named after its tag. Without a label it gets no
    /// SpawnerLabel at all, which is the case the intro validator has to report.
    /// </summary>
    SceneObject Point(string tag, float x, float z, string? label = null)
    {
        var point = new SceneObject(tag) { Tag = tag };
        point.Transform.Position = new Vector3(x, 0, z);
        if (label != null) point.AddComponent<SpawnerLabel>().label = label;
        return point;
    }

    /// <summary>
    /// Screens start hidden, so one found active was shown by the rules.
    /// </summary>
    static SceneObject Screen(string name)
    {
        var screen = new SceneObject(name);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Gives each problem as "field: message", so that a test can match the field by the start of
    /// the text and the reason by its content. The component must implement IAuthoringChecks, or
    /// the cast throws.
    /// </summary>
    List<string> Problems(Component component)
    {
        var report = new AuthoringReport(level.World);
        ((IAuthoringChecks)component).CheckAuthoring(report);
        return report.Problems.Select(p => $"{p.Field}: {p.Message}").ToList();
    }

    // ---- the maze -----------------------------------------------------------------------

    TwistwoodWorldGameController Maze(int keys, int points, int screens = 3)
    {
        // Points stand 3 apart along x, all at z = 5. Keys start at the origin, so z tells a
        // placed key from one left alone.
        for (int i = 0; i < points; i++) Point(Tags.ObjectSpawner, 3 * i, 5);
        var rules = new SceneObject("Maze").AddComponent<TwistwoodWorldGameController>();
        rules.keys = Enumerable.Range(0, keys).Select(i => new SceneObject($"Key{i}")).ToArray();
        rules.gameScreens = Enumerable.Range(0, screens).Select(i => Screen($"Screen{i}")).ToArray();
        rules.mainEnemy = new SceneObject("Enemy");
        return rules;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Three_keys_on_five_points_never_share_one(int seed)
    {
        // The draw happens in the first frame, so seeding before it makes each case repeatable.
        level.World.Random.Reseed(seed);
        var rules = Maze(keys: 3, points: 5);
        level.Frame();
        var spots = rules.keys.Select(k => k.Transform.Position).ToList();
        Assert.Equal(3, spots.Distinct().Count());
        Assert.All(spots, s => Assert.Equal(5, s.Z));
        // A used point is taken off the list, which is what keeps two keys from sharing one: five
        // points less three keys leaves two.
        Assert.Equal(2, rules.groupObjectSpawners.Count);
    }

    [Fact]
    public void More_keys_than_points_places_what_it_can_leaves_the_rest_and_says_so_and_the_validator_refuses_it()
    {
        var rules = Maze(keys: 3, points: 2);
        Assert.Contains(Problems(rules), p => p.StartsWith("keys:") && p.Contains("3 keys and only 2 spawn points"));
        level.Frame();
        Assert.Equal(2, rules.keys.Take(2).Select(k => k.Transform.Position).Distinct().Count());
        // The third key found no point left and stays at the origin where it was made.
        Assert.Equal(Vector3.Zero, rules.keys[2].Transform.Position);
        Assert.Contains(level.Errors, e => e.Contains("more keys than spawn points") && e.Contains("Key2"));
    }

    [Fact]
    public void A_second_catch_changes_nothing_and_a_short_screen_list_is_reported_not_fatal()
    {
        // One screen gives only index 0, while the rules also want index 2 after a catch.
        var rules = Maze(keys: 0, points: 0, screens: 1);
        Assert.Contains(Problems(rules), p => p.StartsWith("gameScreens[2]"));
        level.Frame();
        rules.PlayerCaught();
        rules.PlayerCaught();
        Assert.True(rules.gameScreens[0].ActiveSelf);
        Assert.False(rules.mainEnemy!.ActiveSelf);
        level.Run(2.6);
        // Exactly one report shows that the second catch did not start the sequence again, and the
        // first screen is still put away although its successor is missing.
        Assert.Single(level.Errors, e => e.Contains("gameScreens has no screen 2"));
        Assert.False(rules.gameScreens[0].ActiveSelf);
        rules.PlayerEscaped();   // after the catch, no escape
        Assert.False(rules.IsScheduled("EndGame"));
    }

    // ---- the intro ----------------------------------------------------------------------

    [Fact]
    public void Items_go_to_points_of_their_label_unlabelled_points_and_unmatched_groups_are_reported()
    {
        var cellar = Point(Tags.ObjectSpawner, 1, 1, "Cellar");
        Point(Tags.ObjectSpawner, 2, 2, "Attic");
        var bare = Point(Tags.ObjectSpawner, 3, 3);
        var rules = new SceneObject("Intro").AddComponent<IntroLevelTemplate>();
        rules.gameScreens = [Screen("Caught"), Screen("Unused"), Screen("GameOver")];
        var lamp = new SceneObject("Lamp");
        var ghost = new SceneObject("Ghost");
        // No point lies at (9, 9, 9), so an item still there was not moved and one on a point was.
        lamp.Transform.Position = ghost.Transform.Position = new Vector3(9, 9, 9);
        rules.spawnItemFieldsGroups =
        [
            new IntroLevelTemplate.SpawnItemFieldsGroup { spawnItemObject = lamp, itemSpawnerLabel = "Cellar", objectIsSpawned = true },
            new IntroLevelTemplate.SpawnItemFieldsGroup { spawnItemObject = ghost, itemSpawnerLabel = "Garden", objectIsSpawned = true },
        ];
        var problems = Problems(rules);
        Assert.Contains(problems, p => p.Contains($"'{bare.Name}' has no SpawnerLabel"));
        Assert.Contains(problems, p => p.StartsWith("spawnItemFieldsGroups[1].itemSpawnerLabel") && p.Contains("Garden"));

        level.Frame();
        Assert.Equal(cellar.Transform.Position, lamp.Transform.Position);
        // The group's own list holds just the matching point; the Attic point and the bare one are
        // left out.
        Assert.Equal([cellar], rules.spawnItemFieldsGroups[0].objectSpawners);
        Assert.Equal(new Vector3(9, 9, 9), ghost.Transform.Position);
        Assert.Contains(level.Errors, e => e.Contains("no spawn point is labelled \"Garden\""));
    }

    [Fact]
    public void The_intro_catch_runs_once_and_its_reset_puts_the_player_and_the_creature_back()
    {
        var rules = new SceneObject("Intro").AddComponent<BrammsIntroLevelController>();
        rules.gameScreens = [Screen("Caught"), Screen("Unused"), Screen("GameOver")];
        var body = level.Player;
        var mover = body.AddComponent<CharacterMover>();
        rules.player = body;
        rules.playerComponents = [body];
        rules.playerRespawnPoint = Point("Respawn", -3, -3);
        rules.clutchet = new SceneObject("Creature");
        rules.clutchetRespawnPoint = Point("CreatureRespawn", 4, 4);
        // A turn of one radian differs from the default rotation, so the later check shows that
        // rotation is restored as well as position.
        rules.clutchetRespawnPoint.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        int resets = 0;
        rules.resetEvents.AddListener(() => resets++);
        level.Frame();

        rules.PlayerCaught();
        rules.PlayerCaught();
        Assert.False(body.ActiveSelf);
        // The caught screen lasts 2.5 s and the game-over screen 3 s; the extra 0.1 s carries the
        // run past the reset. A second sequence from the repeated catch would have counted a
        // second reset by then.
        level.Run(2.5 + 3 + 0.1);
        Assert.Equal(1, resets);
        Assert.True(body.ActiveSelf && mover.Enabled);
        Assert.Equal(new Vector3(-3, 0, -3), body.Transform.Position);
        Assert.Equal(new Vector3(4, 0, 4), rules.clutchet.Transform.Position);
        Assert.Equal(rules.clutchetRespawnPoint.Transform.Rotation, rules.clutchet.Transform.Rotation);
        Assert.True(rules.CanKillPlayer);
    }

    // ---- the dungeon --------------------------------------------------------------------

    DungeonLevelManager Dungeon(int points, out SoundRecorder sounds)
    {
        // The recorder is put in place before the manager exists, so nothing it plays can be
        // missed.
        sounds = SoundRecorder.On(level.World);
        for (int i = 0; i < points; i++) Point(Tags.KeySpawner, i, 0);
        var managerObject = new SceneObject("Dungeon");
        managerObject.AddComponent<AudioSource>();
        var manager = managerObject.AddComponent<DungeonLevelManager>();
        // The key is made inactive only after its parts are on. It serves as the pattern for a
        // spawned key and is not itself in play.
        SceneObject Template(string name, int index)
        {
            var key = new SceneObject(name);
            key.AddComponent<SphereCollider>().IsTrigger = true;
            key.AddComponent<KeyController>().m_KeyIndex = index;
            key.SetActive(false);
            return key;
        }
        manager.m_RedKey = Template("Red", 0);
        manager.m_BlueKey = Template("Blue", 1);
        manager.m_GreenKey = Template("Green", 2);
        manager.m_RKeyIcon = Screen("RedIcon");
        manager.m_BKeyIcon = Screen("BlueIcon");
        manager.m_GKeyIcon = Screen("GreenIcon");
        manager.m_GetKeySFX = SoundLibrary.Get("pickup");
        manager.m_DoorLockedSFX = SoundLibrary.Get("locked_door");
        manager.m_LockDownSFX = SoundLibrary.Get("lock_down");
        return manager;
    }

    [Theory]
    [InlineData(0, true, "RedIcon")]
    [InlineData(1, true, "BlueIcon")]
    [InlineData(2, true, "GreenIcon")]
    [InlineData(5, false, null)]
    [InlineData(-1, false, null)]
    public void GetKey_marks_its_colour_and_shows_its_icon_and_any_index_plays_the_pickup(int index, bool marks, string? icon)
    {
        var manager = Dungeon(6, out var sounds);
        level.Frame();
        // Called after one frame, before the keys have spawned, so the marking depends on the
        // index alone.
        manager.GetKey(index);
        Assert.Equal(marks ? 1 : 0, new[] { manager.HasRedKey, manager.HasBlueKey, manager.HasGreenKey }.Count(h => h));
        // For 5 and -1 the icon is null and matches no name, so all three icons must be hidden.
        foreach (var shown in new[] { manager.m_RKeyIcon!, manager.m_BKeyIcon!, manager.m_GKeyIcon! })
            Assert.Equal(shown.Name == icon, shown.ActiveSelf);
        Assert.Equal(1, sounds.Count("Dungeon", "pickup"));
    }

    [Fact]
    public void Fewer_than_six_key_points_place_no_key_say_why_and_fail_validation()
    {
        var manager = Dungeon(5, out _);
        Assert.Contains(Problems(manager), p => p.Contains("5 points are tagged \"KeySpawner\""));
        // Keys come about a second after the start, so 1.2 s is enough to show that none will.
        level.Run(1.2);
        Assert.All(manager.SpawnedKeys, Assert.Null);
        Assert.Contains(level.Errors, e => e.Contains("no key is placed"));
    }

    [Fact]
    public void A_final_lock_without_its_key_stays_with_it_comes_off_tells_its_gate_once_and_the_gate_opens_on_the_third_colour()
    {
        var manager = Dungeon(6, out var sounds);
        var gateObject = new SceneObject("Gate");
        var gate = gateObject.AddComponent<DungeonGateController>();
        int opened = 0;
        gate.m_AllLocksRemovedEvents.AddListener(() => opened++);
        var locks = Enumerable.Range(0, 3).Select(i =>
        {
            var padlock = new SceneObject($"Lock{i}") { Tag = Tags.Lock };
            var controller = padlock.AddComponent<FinalLockController>();
            controller.m_KeyIndex = i;
            controller.m_FinalDoor = gateObject;
            return padlock;
        }).ToArray();
        Assert.Empty(Problems(gate));
        level.Frame();

        locks[0].SendMessage(MessageNames.ValidateKey, "");
        // The lock asks the manager which keys are held, not the text in the message: an empty
        // text is refused here and accepted for the other locks once their keys are taken.
        Assert.True(locks[0].ActiveSelf);
        Assert.Equal(1, sounds.Count("Dungeon", "locked_door"));

        for (int i = 0; i < 3; i++) manager.GetKey(i);
        locks[0].SendMessage(MessageNames.ValidateKey, "anything");
        Assert.False(locks[0].ActiveSelf);
        Assert.Equal(2, gate.LocksLeft);
        gate.RemoveLock(0);           // the same colour again counts nothing
        // There is no colour 7, so this too must leave the count at two.
        gate.RemoveLock(7);
        Assert.Equal(2, gate.LocksLeft);
        locks[1].SendMessage(MessageNames.ValidateKey, "");
        locks[2].SendMessage(MessageNames.ValidateKey, "");
        Assert.Equal(0, gate.LocksLeft);
        // The event fires with the third colour and only then; the ignored calls above must not
        // bring it on early or twice.
        Assert.Equal(1, opened);
        Assert.Equal(3, sounds.Count("Dungeon", "lock_down"));
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void A_dungeon_key_turns_to_face_the_player_level_and_walking_into_it_takes_it()
    {
        var manager = Dungeon(6, out _);
        var key = new SceneObject("Key") { Layer = HunterFixture.TriggersLayer };
        key.Transform.Position = new Vector3(0, 1, 0);
        key.AddComponent<SphereCollider>().IsTrigger = true;
        key.AddComponent<KeyController>().m_KeyIndex = 1;
        var mover = level.Player.AddComponent<CharacterMover>();
        level.Player.Transform.Position = new Vector3(5, 0, 0);
        level.Frames(2);
        var forward = key.Transform.Forward;
        // The key is 1 above the player's position, yet must face exactly along x, so height is
        // left out. Aimed straight at (5, 0, 0) it would point to about (0.98, -0.20, 0), some 0.2
        // off and far outside the tolerance.
        Assert.True(Vector3.Distance(forward, Vector3.UnitX) < 1e-3f, $"{forward}");
        mover.Enabled = false;
        level.Player.Transform.Position = new Vector3(0, 0.2f, 0);
        mover.Enabled = true;
        // A few frames let the physics notice the overlap and the key take itself off; index 1
        // then shows up as the blue key.
        level.Frames(3);
        Assert.False(key.ActiveSelf);
        Assert.True(manager.HasBlueKey);
    }
}

/*
 * Checks where the level rules put loot enemies and items when a level starts, and which enemy
 * groups the difficulty switches on. Spawn points are plain scene objects: the tag marks them as
 * points, and the name decides which item group may use them. Each test builds points and movable
 * objects in the LevelFixture's configure callback, lets the level start, then compares positions,
 * parents and logged errors. Which point is taken depends on the fixture's seed, so tests with
 * several free points check rules that hold for any choice.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.System;
using static Hollowhouse.Game.Level.HideAndSeekGameTemplate;

namespace Hollowhouse.Game.Tests.Level;

public class PlacementTests
{
    /// <summary>
    /// Keeps hold of the objects made inside the configure callback, so that a test can examine
    /// them after the level has started.
    /// </summary>
    sealed class Groups
    {
        public readonly List<SceneObject> Ghosts = new(), Loot = new(), Hunters = new(), Extras = new();
    }

    /// <summary>
    /// Adds two ghosts, two extras and two loot enemies to the fixture's own hunter. The loot
    /// points stand in a row at x = 10, 11, 12 and z = -10, away from the origin, so a loot enemy
    /// that was moved can be told from one that was not.
    /// </summary>
    static LevelFixture LevelWithEnemyGroups(int difficulty, Groups groups, int lootSpawners = 3, string lootSpawnerName = "LootPoint") =>
        new(difficulty, configure: level =>
        {
            groups.Hunters.Add(level.Hunter);
            for (int i = 0; i < 2; i++) groups.Ghosts.Add(new SceneObject($"Ghost{i}"));
            for (int i = 0; i < 2; i++) groups.Extras.Add(new SceneObject($"Extra{i}"));
            for (int i = 0; i < 2; i++) groups.Loot.Add(new SceneObject($"Loot{i}"));
            for (int i = 0; i < lootSpawners; i++)
            {
                var spawner = new SceneObject(lootSpawnerName) { Tag = Tags.LootEnemySpawner };
                spawner.Transform.Position = new Vector3(10 + i, 0, -10);
            }
            level.Rules.ghostTraps = [.. groups.Ghosts];
            level.Rules.extraEnemies = [.. groups.Extras];
            level.Rules.lootEnemies = [.. groups.Loot];
        });

    /// <summary>
    /// Level 0 switches every group off, 1 brings in hunters and ghosts, and 2 adds extras and
    /// loot. Level 5 behaves like 2, though DifficultyLevel still reports 5.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false, false)]
    [InlineData(1, true, true, false, false)]
    [InlineData(2, true, true, true, true)]
    [InlineData(5, true, true, true, true)]
    public void Difficulty_switches_whole_enemy_groups(int difficulty, bool hunters, bool ghosts, bool extras, bool loot)
    {
        var groups = new Groups();
        using var level = LevelWithEnemyGroups(difficulty, groups);
        level.Start();
        Assert.Equal(difficulty, level.Rules.DifficultyLevel);
        Assert.All(groups.Hunters, enemy => Assert.Equal(hunters, enemy.ActiveSelf));
        Assert.All(groups.Ghosts, enemy => Assert.Equal(ghosts, enemy.ActiveSelf));
        Assert.All(groups.Extras, enemy => Assert.Equal(extras, enemy.ActiveSelf));
        Assert.All(groups.Loot, enemy => Assert.Equal(loot, enemy.ActiveSelf));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void At_the_hardest_difficulty_each_loot_enemy_takes_its_own_loot_point(int seed)
    {
        var groups = new Groups();
        using var level = new LevelFixture(2, seed, fixture =>
        {
            for (int i = 0; i < 3; i++) groups.Loot.Add(new SceneObject($"Loot{i}"));
            for (int i = 0; i < 5; i++)
            {
                // These points carry the loot enemies' tag but the item group's name. That lets
                // three loot enemies and two items share the same five points, which is what the
                // test is about.
                var spawner = new SceneObject("Shelf") { Tag = Tags.LootEnemySpawner };
                spawner.Transform.Position = new Vector3(i, 0, 7);
            }
            fixture.Rules.lootEnemies = [.. groups.Loot];
            fixture.Rules.spawnItemFieldsGroups =
            [
                new SpawnItemFieldsGroup
                {
                    itemSpawnerLabel = "Shelf",
                    itemsFields = [new ItemFields { spawnItemObject = new SceneObject("Book") }, new ItemFields { spawnItemObject = new SceneObject("Candle") }],
                },
            ];
        });
        level.Start();
        var lootPositions = groups.Loot.Select(enemy => enemy.Transform.Position).ToList();
        // Only the points have z = 7, so this shows that each loot enemy was moved to one; the
        // count of distinct positions then shows that none share.
        Assert.All(lootPositions, position => Assert.Equal(7f, position.Z));
        Assert.Equal(3, lootPositions.Distinct().Count());
        // The two points left over take the two searchable objects.
        var items = level.Rules.spawnItemFieldsGroups[0].itemsFields.Select(item => item.spawnItemObject!).ToList();
        Assert.All(items, item => Assert.Equal("Shelf", item.Transform.Parent?.SceneObject.Name));
        var all = lootPositions.Concat(items.Select(item => item.Transform.Position)).ToList();
        // Three enemies and two items on five different positions means that a point taken by an
        // enemy was not offered to an item.
        Assert.Equal(5, all.Distinct().Count());
        // A point leaves the group's list once it is used, so with all five taken the list ends up
        // empty.
        Assert.Empty(level.Rules.spawnItemFieldsGroups[0].objectSpawners);
    }

    [Fact]
    public void Without_loot_points_the_loot_enemies_stay_where_they_were_authored()
    {
        var groups = new Groups();
        using var level = LevelWithEnemyGroups(2, groups, lootSpawners: 0);
        var before = groups.Loot.Select(enemy => enemy.Transform.Position).ToList();
        level.Start();
        // The error comes once for the whole group, not once for each of the two loot enemies, and
        // they are still switched on.
        Assert.Equal(1, level.Host.Log.Count(LogLevel.Error, "Can't spawn Loot Enemies. There are no spawners T.T"));
        Assert.Equal(before, groups.Loot.Select(enemy => enemy.Transform.Position));
        Assert.All(groups.Loot, enemy => Assert.True(enemy.ActiveSelf));
    }

    [Fact]
    public void More_loot_enemies_than_points_places_what_fits_and_logs_once()
    {
        var groups = new Groups();
        using var level = LevelWithEnemyGroups(2, groups, lootSpawners: 1);
        level.Start();
        Assert.Equal(1, level.Host.Log.Count(LogLevel.Error, "Can't spawn Loot Enemies. There are no spawners T.T"));
        // Placement follows the order of the array: the first enemy gets the only point, and the
        // second stays at the origin, where it was created.
        Assert.Equal(new Vector3(10, 0, -10), groups.Loot[0].Transform.Position);
        Assert.Equal(Vector3.Zero, groups.Loot[1].Transform.Position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(1234)]
    public void Every_item_lands_on_a_point_of_its_own_name_and_no_point_is_used_twice(int seed)
    {
        var items = new Dictionary<SceneObject, string>();
        using var level = new LevelFixture(1, seed, fixture =>
        {
            var groups = new List<SpawnItemFieldsGroup>();
            // Each entry is a label, its number of points and its number of items. "Shelf" has
            // exactly as many points as items, so a point used twice would leave it one short,
            // while the other two have points to spare.
            foreach (var (label, points, count) in new[] { ("Drawer", 4, 3), ("Shelf", 3, 3), ("Attic", 2, 1) })
            {
                for (int i = 0; i < points; i++)
                {
                    var spawner = new SceneObject(label) { Tag = Tags.ObjectSpawner };
                    // The y value is the number of groups already added, so each label has its own
                    // row and no two of these points coincide. The rotation grows by 30 degrees
                    // per point, so taking over the position alone is not enough to pass.
                    spawner.Transform.Position = new Vector3(i, groups.Count, 0);
                    spawner.Transform.EulerAngles = new Vector3(0, 30 * i, 0);
                }
                var fields = new List<ItemFields>();
                for (int i = 0; i < count; i++)
                {
                    var item = new SceneObject($"{label}Item{i}");
                    items[item] = label;
                    fields.Add(new ItemFields { itemLabel = label, spawnItemObject = item });
                }
                groups.Add(new SpawnItemFieldsGroup { itemSpawnerLabel = label, itemsFields = [.. fields] });
            }
            new SceneObject("drawer") { Tag = Tags.ObjectSpawner }; // names match exactly, case and all
            fixture.Rules.spawnItemFieldsGroups = [.. groups];
        });
        level.Start();
        var used = new HashSet<SceneObject>();
        foreach (var (item, label) in items)
        {
            var point = item.Transform.Parent?.SceneObject;
            Assert.NotNull(point);
            Assert.Equal(label, point.Name);
            // Add returns false for a point that is already in the set, which means that two items
            // share it.
            Assert.True(used.Add(point), $"{point.Name} at {point.Transform.Position} took two items");
            Assert.True(Vector3.Distance(point.Transform.Position, item.Transform.Position) < 1e-5f);
            // For unit quaternions a dot product close to 1 means the same rotation, so the item
            // has to turn with its point.
            Assert.True(Quaternion.Dot(point.Transform.Rotation, item.Transform.Rotation) > 0.9999f);
        }
        Assert.False(level.Host.Log.Contains(LogLevel.Error, "Can't spawn"));
    }

    [Fact]
    public void Placement_is_repeatable_for_a_seed()
    {
        // Builds a whole new level for the seed and returns the key's position as text, which
        // stays usable after the level is disposed.
        string Placement(int seed)
        {
            using var level = new LevelFixture(1, seed, fixture =>
            {
                for (int i = 0; i < 6; i++) new SceneObject("Drawer") { Tag = Tags.ObjectSpawner }.Transform.Position = new Vector3(i, 0, 0);
                fixture.Rules.spawnItemFieldsGroups = [new SpawnItemFieldsGroup { itemSpawnerLabel = "Drawer", itemsFields = [new ItemFields { spawnItemObject = new SceneObject("Key") }] }];
            });
            level.Start();
            return level.Rules.spawnItemFieldsGroups[0].itemsFields[0].spawnItemObject!.Transform.Position.ToString();
        }
        Assert.Equal(Placement(3), Placement(3));
        // Eight seeds over six points can give at most 6 different places. A result of 1 would
        // mean that the seed has no influence, so it is not in the accepted list.
        Assert.Contains(Enumerable.Range(1, 8).Select(Placement).Distinct().Count(), new[] { 2, 3, 4, 5, 6 });
    }

    [Fact]
    public void A_group_with_more_items_than_points_places_what_fits_and_logs_each_extra_item()
    {
        var authored = new Vector3(9, 9, 9);
        using var level = new LevelFixture(1, configure: fixture =>
        {
            for (int i = 0; i < 3; i++) new SceneObject("Crate") { Tag = Tags.ObjectSpawner };
            // Four items and one entry without an object make five entries for three points. The
            // empty entry comes last, when the points are already used up.
            var fields = Enumerable.Range(0, 4).Select(i =>
            {
                var item = new SceneObject($"Item{i}");
                item.Transform.Position = authored;
                return new ItemFields { spawnItemObject = item };
            }).Append(new ItemFields()).ToArray();
            fixture.Rules.spawnItemFieldsGroups = [new SpawnItemFieldsGroup { itemSpawnerLabel = "Crate", itemsFields = fields }];
        });
        level.Start();
        // Take(4) leaves out the empty entry, which has no object to look at. A placed item is
        // known by its parent, since placement attaches it to its point.
        var placed = level.Rules.spawnItemFieldsGroups[0].itemsFields.Take(4).Count(item => item.spawnItemObject!.Transform.Parent != null);
        Assert.Equal(3, placed);
        // The fourth item and the empty entry each find the list empty.
        Assert.Equal(2, level.Host.Log.Count(LogLevel.Error, "Can't spawn Crate items. There are no spawners T.T"));
    }

    [Fact]
    public void Placement_happens_at_its_delays_after_the_first_frame()
    {
        var groups = new Groups();
        // Assigned inside the configure callback, so it has to be declared as nullable out here.
        SceneObject? book = null;
        using var level = new LevelFixture(2, configure: fixture =>
        {
            new SceneObject("Shelf") { Tag = Tags.ObjectSpawner }.Transform.Position = new Vector3(3, 0, 3);
            book = new SceneObject("Book");
            fixture.Rules.spawnItemFieldsGroups = [new SpawnItemFieldsGroup { itemSpawnerLabel = "Shelf", itemsFields = [new ItemFields { spawnItemObject = book }] }];
        });
        level.Host.Step(LevelFixture.Step);                  // first frame: start values, "SetGame" in 0.05 s
        double firstFrame = level.Clock;
        // Delays end on whole frames. With frames of 0.015625 s, three of them make 0.046875 s,
        // still short of 0.05 s, and the fourth makes 0.0625 s. The text is set there, and the
        // items follow one frame later because their extra 0.01 s also rounds up to a frame.
        level.RunUntil(firstFrame + 0.05 - LevelFixture.Step);
        Assert.Equal("", level.ObjectiveText.Content);
        level.RunUntil(firstFrame + 0.0625);                  // first frame at or after 0.05 s
        Assert.Equal("Find the key", level.ObjectiveText.Content);
        Assert.Null(book!.Transform.Parent);
        level.RunUntil(firstFrame + 0.0625 + 0.015625);       // 0.01 s later
        Assert.NotNull(book.Transform.Parent);
    }
}

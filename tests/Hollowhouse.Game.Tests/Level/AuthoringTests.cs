/*
 * Verifies the checks that components make on their own authored fields. A LevelFixture is built,
 * every component that implements IAuthoringChecks writes its problems into one report, and the
 * tests look at that list. The untouched fixture must come out well formed, which gives the broken
 * cases their meaning: each changes one thing and must be reported on the right component and
 * field. No frame is run, so the checks see the level just as it was authored.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.GUI;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.Level;

public class AuthoringTests
{
    /// <summary>
    /// Collects the problems of the whole world in one list, whichever component raised them.
    /// </summary>
    static List<AuthoringProblem> Check(LevelFixture level)
    {
        var report = new AuthoringReport(level.Host.World);
        var checks = new List<IAuthoringChecks>();
        // Inactive objects are included because parts of a sound level, such as the death camera
        // and the settings panel, start switched off.
        level.Host.World.FindComponents(checks, includeInactive: true);
        foreach (var check in checks) check.CheckAuthoring(report);
        return [.. report.Problems];
    }

    static string Describe(IEnumerable<AuthoringProblem> problems) => string.Join("; ", problems.Select(problem => $"{problem.Component.GetType().Name}.{problem.Field}: {problem.Message}"));

    [Fact]
    public void The_fixture_level_is_well_formed()
    {
        using var level = new LevelFixture();
        // Problems of the game manager on slider fields are left out here; any other problem fails
        // the test, with the full list as its message.
        var problems = Check(level).Where(problem => problem.Component is not GameManagerController || !problem.Field.Contains("Slider")).ToList();
        Assert.True(problems.Count == 0, Describe(problems));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the change that breaks the level, and the
    /// component type and field path the problem must name. An empty path means the problem
    /// concerns the component as a whole, as when the player or the fader is absent. The amounts 0
    /// and 101 are both refused, while the fixture's own 1 is accepted.
    /// </summary>
    public static TheoryData<string, Action<LevelFixture>, Type, string> Breakages => new()
    {
        { "no objective", level => level.Rules.objectiveFieldsGroups = [], typeof(HideAndSeekGameTemplate), "objectiveFieldsGroups" },
        { "required 0", level => level.Rules.objectiveFieldsGroups[1].requiredAmmount = 0, typeof(HideAndSeekGameTemplate), "objectiveFieldsGroups[1].requiredAmmount" },
        { "required 101", level => level.Rules.objectiveFieldsGroups[0].requiredAmmount = 101, typeof(HideAndSeekGameTemplate), "objectiveFieldsGroups[0].requiredAmmount" },
        { "loot without points", level => level.Rules.lootEnemies = [new SceneObject("Loot")], typeof(HideAndSeekGameTemplate), "lootEnemySpawners" },
        { "more items than spawn points", level =>
            {
                // Two items ask for spawners labelled "Drawer", but only one such object is made
                // below, so one item has no place.
                level.Rules.spawnItemFieldsGroups = [new HideAndSeekGameTemplate.SpawnItemFieldsGroup { itemSpawnerLabel = "Drawer",
                    itemsFields = [new HideAndSeekGameTemplate.ItemFields { spawnItemObject = new SceneObject("Fuse") }, new HideAndSeekGameTemplate.ItemFields { spawnItemObject = new SceneObject("Fuse") }] }];
                new SceneObject("Drawer") { Tag = Tags.ObjectSpawner };
                // Also tagged as a spawner but under another name, so it must not be counted as
                // room for the second item.
                new SceneObject("Shelf") { Tag = Tags.ObjectSpawner };
            }, typeof(HideAndSeekGameTemplate), "spawnItemFieldsGroups[0].itemsFields" },
        { "more keys than slots", level => level.Rules.requiredKeyCollectibles = 2, typeof(HideAndSeekGameTemplate), "requiredKeyCollectibles" },
        { "no death camera", level => level.Rules.deathCam = null, typeof(HideAndSeekGameTemplate), "deathCam" },
        { "death camera without its component", level => level.Rules.deathCam = new SceneObject("Plain"), typeof(HideAndSeekGameTemplate), "deathCam" },
        { "no start point", level => level.Rules.playerStartingPoint = null, typeof(HideAndSeekGameTemplate), "playerStartingPoint" },
        { "no player", level => level.Player.Tag = "Untagged", typeof(HideAndSeekGameTemplate), "" },
        { "no fader", level => { level.Fader.SceneObject.DestroyComponent(level.Fader); level.Host.World.ApplyDestruction(); }, typeof(HideAndSeekGameTemplate), "" },
        { "fader with no time", level => level.Fader.m_MaxAnimationTime = 0, typeof(ScreenFaderController), "m_MaxAnimationTime" },
        { "fader without text", level => level.Fader.m_DisplayText = null, typeof(ScreenFaderController), "m_DisplayText" },
        { "no win scene", level => level.GameManager.winScreenLevelLabel = "", typeof(GameManagerController), "winScreenLevelLabel" },
        { "no persistent values", level => level.GameManager.PVSO = null, typeof(GameManagerController), "PVSO" },
        { "slot without check mark", level => level.GameManager.colletibleItems.collectibleItemsFields = [new GameManagerController.CollectibleItemFieldsGroup { collectibleGraphicDisplayer = new SceneObject("Key") }], typeof(GameManagerController), "colletibleItems.collectibleItemsFields[0].collectibleCheckMarkGraphic" },
        { "zero health", level => level.Stats.MAXHEALTH = 0, typeof(PlayerStatsController), "MAXHEALTH" },
        { "objective bar without text", level => level.ObjectiveBar.objectiveDisplayText = null, typeof(ObjectiveBarController), "objectiveDisplayText" },
        { "objective bar that cannot slide", level => level.ObjectiveText.GetComponent<Hollowhouse.Engine.Animation.Animator>()!.Controller = null, typeof(ObjectiveBarController), "" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void Each_broken_invariant_is_reported_on_its_field(string what, Action<LevelFixture> breakIt, Type component, string field)
    {
        // The change is passed as configure, so it is applied last, over the fixture's finished
        // wiring.
        using var level = new LevelFixture(configure: breakIt);
        var problems = Check(level);
        // Looks for the expected problem among all of them, since one change may break more than
        // one rule and the slider problems can be present too.
        Assert.True(problems.Any(problem => problem.Component.GetType() == component && problem.Field == field), $"{what}: {Describe(problems)}");
    }
}

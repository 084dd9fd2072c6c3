/*
 * Places an intro level's items and runs its caught-and-retry loop. The first frame calls
 * LevelSetup, which matches spawn points to item groups by label and moves each group's object to
 * a random match. PlayerCaught then starts a timed chain through DisplayGameOverScreen to
 * ResetGame, which gives control back without reloading the scene. LevelSetup and ResetGame are
 * virtual, so a derived level can add its own placing and still run these steps through base.
 */
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Level.Legacy;

/// <summary>
/// The rules of an intro level: items on spawn points that carry their group's label, a
/// caught screen, a game-over screen, and a reset that gives the player another go.
/// </summary>
public class IntroLevelTemplate : Behaviour, IAuthoringChecks
{
    public const float Time2GameOverScreen = 2.5f;
    public const float Time2Reset = 3f;

    public static IntroLevelTemplate? Instance;
    /// <summary>
    /// False from the moment of a catch until ResetGame, which keeps one catch sequence from
    /// overlapping another.
    /// </summary>
    bool canKillPlayer = true;
    public SceneObject? mainEnemy;
    public SceneObject? player;
    public SceneObject[] playerComponents = [];
    public SceneObject[] gameScreens = [];
    SceneObject[] objectSpawners = [];
    public AuthoredEvent resetEvents = new();
    public string neutralGameWinTextDisplay = "";
    public string gameOverTextDisplay = "";
    public AudioClip? getItemSFX;
    public SpawnItemFieldsGroup[] spawnItemFieldsGroups = [];

    public sealed class SpawnItemFieldsGroup
    {
        public SceneObject? spawnItemObject;
        public string itemSpawnerLabel = "";
        public bool objectIsSpawned;
        /// <summary>
        /// Filled by LevelSetup, which adds to whatever the list already holds; points put in by
        /// hand stay candidates beside the labelled ones.
        /// </summary>
        public List<SceneObject> objectSpawners = new();
    }

    public bool CanKillPlayer => canKillPlayer;

    protected override void OnCreate() => SingletonRegistration.RegisterIfNone(ref Instance, this);

    protected override void OnFirstFrame() => LevelSetup();

    protected virtual void LevelSetup()
    {
        objectSpawners = World.FindAllWithTag(Tags.ObjectSpawner).ToArray();
        foreach (var group in spawnItemFieldsGroups)
        {
            // Points are matched, not used up: groups that share a label get the same candidates
            // and can draw the same point.
            foreach (var spawner in objectSpawners)
            {
                // A point without a label takes no group; the validator names it.
                if (spawner.GetComponent<SpawnerLabel>() is { } spawnerLabel && spawnerLabel.label == group.itemSpawnerLabel)
                    group.objectSpawners.Add(spawner);
            }
            // Comes after the matching, so a group that places nothing still has its list of
            // points filled.
            if (!group.objectIsSpawned || group.spawnItemObject == null) continue;
            if (group.objectSpawners.Count == 0)
            {
                World.Log.Error($"{this}: no spawn point is labelled \"{group.itemSpawnerLabel}\"; '{group.spawnItemObject.Name}' stays where it was placed.");
                continue;
            }
            // The upper bound is exclusive, so three points give an index of 0, 1 or 2; the empty
            // list was dealt with above.
            var point = group.objectSpawners[World.Random.Range(0, group.objectSpawners.Count)];
            group.spawnItemObject.Transform.Position = point.Transform.Position;
            group.spawnItemObject.Transform.Rotation = point.Transform.Rotation;
        }
    }

    public void PlayerCaught()
    {
        // A catch during a running sequence is ignored; otherwise a second set of timers would be
        // scheduled and the level reset twice.
        if (!canKillPlayer) return;
        canKillPlayer = false;
        LevelScreens.Set(this, gameScreens, LevelScreens.CaughtScreen, true);
        LevelScreens.SetActive(playerComponents, false);
        // The caught screen stays for 2.5 seconds and the game-over screen for 3 more, so the
        // reset comes about 5.5 seconds after the catch.
        Schedule(nameof(DisplayGameOverScreen), Time2GameOverScreen);
    }

    void DisplayGameOverScreen()
    {
        LevelScreens.Set(this, gameScreens, LevelScreens.CaughtScreen, false);
        LevelScreens.Set(this, gameScreens, LevelScreens.GameOverScreen, true);
        Schedule(nameof(ResetGame), Time2Reset);
    }

    public virtual void ResetGame()
    {
        LevelScreens.Set(this, gameScreens, LevelScreens.GameOverScreen, false);
        LevelScreens.SetActive(playerComponents, true);
        canKillPlayer = true;
        // Runs last, so the listeners find the screen hidden, the player components on and
        // catching allowed again.
        resetEvents.Invoke();
    }

    public virtual void CheckAuthoring(AuthoringReport report)
    {
        // Only the two screens this class shows are checked; the escaped screen is not needed
        // here.
        LevelScreens.CheckScreens(report, this, gameScreens, LevelScreens.CaughtScreen, LevelScreens.GameOverScreen);
        var points = report.World.FindAllWithTag(Tags.ObjectSpawner);
        foreach (var point in points)
            if (point.GetComponent<SpawnerLabel>() == null)
                report.Error(this, "", $"The spawn point '{point.Name}' has no SpawnerLabel: no item group can use it.");
        for (int i = 0; i < spawnItemFieldsGroups.Length; i++)
        {
            var group = spawnItemFieldsGroups[i];
            // A group that places nothing needs neither an object nor a matching label, so it is
            // not checked.
            if (!group.objectIsSpawned) continue;
            if (group.spawnItemObject == null)
                report.Error(this, $"spawnItemFieldsGroups[{i}].spawnItemObject", "The group places no object.");
            if (!points.Any(p => p.GetComponent<SpawnerLabel>()?.label == group.itemSpawnerLabel))
                report.Error(this, $"spawnItemFieldsGroups[{i}].itemSpawnerLabel", $"No spawn point is labelled \"{group.itemSpawnerLabel}\".");
        }
        // Play skips an empty entry without a word, so this is where it gets reported.
        for (int i = 0; i < playerComponents.Length; i++)
            if (playerComponents[i] == null) report.Error(this, $"playerComponents[{i}]", "An empty entry.");
    }
}

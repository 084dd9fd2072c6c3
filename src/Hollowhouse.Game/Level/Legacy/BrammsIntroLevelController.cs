/*
 * Adds two buttons and a creature to the template's intro level. The base class drives it: its
 * first frame runs LevelSetup, which puts each button on a random point of its own list before the
 * base places the items. After a catch, the base's timers end in ResetGame, which draws again for
 * the second button, moves player and creature to their points and hands over to the base.
 */
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Level.Legacy;

/// <summary>The intro with the creature: two buttons on random places, and player and creature back on their points at each reset.</summary>
public class BrammsIntroLevelController : IntroLevelTemplate
{
    public SceneObject? clutchet;
    public SceneObject? playerRespawnPoint;
    public SceneObject? clutchetRespawnPoint;
    public SceneObject? firstSpawnedPusheeButton;
    public SceneObject? secondSpawnedPusheeButton;
    public Transform[] firstPusheeButtonSpawners = [];
    public Transform[] secondPusheeButtonSpawners = [];

    protected override void LevelSetup()
    {
        PlaceOnRandomSpawner(firstSpawnedPusheeButton, firstPusheeButtonSpawners);
        PlaceOnRandomSpawner(secondSpawnedPusheeButton, secondPusheeButtonSpawners);
        base.LevelSetup();
    }

    public override void ResetGame()
    {
        PlaceOnRandomSpawner(secondSpawnedPusheeButton, secondPusheeButtonSpawners);
        if (player != null && playerRespawnPoint != null) LevelScreens.PlaceAt(player, playerRespawnPoint.Transform);
        // Done before base.ResetGame, which switches the player components back on and runs
        // resetEvents, so those events find player and creature already on their points.
        if (clutchet != null && clutchetRespawnPoint != null) LevelScreens.PlaceAt(clutchet, clutchetRespawnPoint.Transform);
        base.ResetGame();
    }

    void PlaceOnRandomSpawner(SceneObject? button, Transform[] spawners)
    {
        if (button == null || spawners.Length == 0) return;
        // The upper bound is exclusive: four spawners give an index from 0 to 3. An empty list has
        // returned above, so there is an entry to read.
        var point = spawners[World.Random.Range(0, spawners.Length)];
        button.Transform.Position = point.Position;
        button.Transform.Rotation = point.Rotation;
    }

    public override void CheckAuthoring(AuthoringReport report)
    {
        base.CheckAuthoring(report);
        if (firstSpawnedPusheeButton != null && firstPusheeButtonSpawners.Length == 0)
            report.Error(this, nameof(firstPusheeButtonSpawners), "The first button has no places to go.");
        if (secondSpawnedPusheeButton != null && secondPusheeButtonSpawners.Length == 0)
            report.Error(this, nameof(secondPusheeButtonSpawners), "The second button has no places to go.");
        if (player == null || playerRespawnPoint == null) report.Error(this, nameof(playerRespawnPoint), "The reset needs the player and his respawn point.");
        if (clutchet != null && clutchetRespawnPoint == null) report.Error(this, nameof(clutchetRespawnPoint), "The creature has no respawn point.");
    }
}

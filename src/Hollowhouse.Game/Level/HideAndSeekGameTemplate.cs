/*
 * Runs one level through delayed calls and incoming events. SetLevelStartValues gathers the tagged
 * objects and schedules SetGame, which sets up the enemy groups by difficulty and then schedules
 * SetSearchObjects. GotPlayer starts a death: SetScreenFader uses up a night, PlayerIsDown then
 * either resets the game or puts the level back for another try, and PlayerResurrected closes the
 * death. Pick-ups arrive through GetObjectiveItem and GetCollectibleKeyItem. These steps share the
 * spawner lists, daysLeft and playerIsDead, so their order matters.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Ads;
using Hollowhouse.Game.Enemy;

using Hollowhouse.Game.Enemy.Legacy;
using Hollowhouse.Game.GUI;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Level;

/// <summary>
/// The rule book of one hide-and-seek level: enemy groups by difficulty, random placement
/// of loot enemies and searchable objects, objectives, the death sequence with its nights,
/// respawn, and the pacing of interstitial ads. Driven by its first frame, delayed calls
/// and calls from other components; nothing runs per frame.
/// </summary>
public class HideAndSeekGameTemplate : Behaviour, IAuthoringChecks
{
    public const string NoLootSpawnersError = "Can't spawn Loot Enemies. There are no spawners T.T";

    public static HideAndSeekGameTemplate? Instance;

    public int m_NumberOfDays = 3;
    public int requiredKeyCollectibles = 0;
    /// <summary>
    /// Keys picked up so far, which is also the zero-based index passed on for the next one.
    /// </summary>
    int collectedKeyColletibles = 0;
    /// <summary>
    /// Nights left, starting at m_NumberOfDays and never below 0 once a death has been counted.
    /// SetScreenFader lowers it and PlayerIsDown acts on the result.
    /// </summary>
    int daysLeft;
    /// <summary>
    /// Set by GotPlayer and cleared by PlayerResurrected; while it is set, further kills are
    /// ignored.
    /// </summary>
    bool playerIsDead;
#pragma warning disable CS0169 // carried for level variants; the rules never read it
    int dialBoxUnlockCode;
#pragma warning restore CS0169
    SceneObject? mainCamera;
    SceneObject? player;
    public SceneObject? deathCam;
    DeathCamController? deathCamController;
    SceneObject? killerEnemy;
    public SceneObject?[] ghostTraps = [];
    public SceneObject?[] lootEnemies = [];
    public SceneObject?[] patrollingEnemies = [];
    public SceneObject?[] extraEnemies = [];
    public SceneObject? playerStartingPoint;
    /// <summary>
    /// Loot spawn points still free. SetLootEnemies removes each one it uses, and SetSearchObjects
    /// offers the remainder to items.
    /// </summary>
    public List<SceneObject> lootEnemySpawners = new();
    /// <summary>
    /// Scratch list for PlayerIsDown, kept as a field so that each respawn reuses it.
    /// </summary>
    readonly List<SceneObject> activeDoors = new();
    internal int difficultyLevel;
    public List<SceneObject> objectSpawners = new();
    public string currentObjectiveDescription = "";
    int currentObjectiveIndex = 0;
    public float time2StartSpawningAds = 60f;
    public float time2RepeatSpawingAds = 180f;
    public SpawnItemFieldsGroup[] spawnItemFieldsGroups = [];
    public ObjectiveFieldsGroup[] objectiveFieldsGroups = [];

    public sealed class SpawnItemFieldsGroup
    {
        public string itemSpawnerLabel = "";
        public ItemFields[] itemsFields = [];
        /// <summary>
        /// Points this group can still draw from. Points authored here count whatever their name
        /// is; AppendMatching adds the ones named like itemSpawnerLabel.
        /// </summary>
        public List<SceneObject> objectSpawners = new();
    }

    public sealed class ItemFields
    {
        public string itemLabel = "";
        public SceneObject? spawnItemObject;
    }

    public sealed class ObjectiveFieldsGroup
    {
        public string description = "";
        public string itemLabel = "";
        public int requiredAmmount = 1;
        public int currentAmmount;
        public AuthoredEvent accomplishedTriggeredEvents = new();
        /// <summary>
        /// Keeps the events from firing again when more items arrive for an objective that stays
        /// current, as the last one does.
        /// </summary>
        public bool objectiveAccomplished;
    }

    // Read by tests and tools; the rules own these values.
    public int DaysLeft => daysLeft;
    public bool PlayerIsDead => playerIsDead;
    public int CurrentObjectiveIndex => currentObjectiveIndex;
    public int DifficultyLevel => difficultyLevel;
    public SceneObject? KillerEnemy => killerEnemy;

    protected override void OnCreate() => SingletonRegistration.RegisterOrDestroySelf(ref Instance, this);

    protected override void OnFirstFrame() => SetLevelStartValues();

    public virtual void SetLevelStartValues()
    {
        daysLeft = m_NumberOfDays;
        player = SceneObject.FindWithTag(Tags.Player);
        mainCamera = SceneObject.FindWithTag(Tags.MainCamera);
        World.FindAllWithTag(Tags.LootEnemySpawner, lootEnemySpawners);
        World.FindAllWithTag(Tags.ObjectSpawner, objectSpawners);
        deathCamController = deathCam?.GetComponent<DeathCamController>();
        // By then every first frame has run, so the game manager has written the difficulty.
        Schedule(nameof(SetGame), 0.05f);
    }

    public virtual void SetGame()
    {
        // Difficulty 2 switches nothing off and places the loot enemies, 1 switches off loot and
        // extra enemies, and 0 switches off all four groups and starts the repeating ad. Any other
        // value leaves the groups as authored.
        switch (difficultyLevel)
        {
            case 2:
                SetLootEnemies();
                break;
            case 1:
                DisableLootEnemies();
                DisableExtraEnemies();
                break;
            case 0:
                DisablePatrollingEnemies();
                DisableExtraEnemies();
                DisableGhostEnemies();
                DisableLootEnemies();
                // With the default fields the first ad is due 60 seconds after this call and the
                // next ones follow 180 seconds apart.
                ScheduleRepeating(nameof(SpawnAd), time2StartSpawningAds, time2RepeatSpawingAds);
                break;
        }
        // Comes after the switch, so the points taken by loot enemies have already left the shared
        // lists when items are placed.
        Schedule(nameof(SetSearchObjects), 0.01f);
        if (objectiveFieldsGroups.Length == 0) return;
        currentObjectiveDescription = objectiveFieldsGroups[0].description;
        DisplayObjective(currentObjectiveDescription);
    }

    public void SetDifficultyLevel(int newDifficultyLevel) => difficultyLevel = newDifficultyLevel;

    public void SetLootEnemies()
    {
        if (lootEnemySpawners.Count == 0)
        {
            GameLog.Error(NoLootSpawnersError);
            return;
        }
        foreach (var lootEnemy in lootEnemies)
        {
            // More loot enemies than spawn points: the rest stay where they were authored.
            if (lootEnemySpawners.Count == 0)
            {
                GameLog.Error(NoLootSpawnersError);
                return;
            }
            // An empty slot is skipped before the draw, so it uses up no spawn point.
            if (lootEnemy == null) continue;
            // Points are drawn without being put back. With three enemies and two points, the
            // first two enemies get one each and the third pass finds the list empty.
            int index = World.Random.Range(0, lootEnemySpawners.Count);
            var spawner = lootEnemySpawners[index];
            lootEnemy.Transform.SetPositionAndRotation(spawner.Transform.Position, spawner.Transform.Rotation);
            spawner.GetComponent<LootEnemySpawnerController>()?.SetLootEnemy(lootEnemy);
            // The same point may also be listed for search objects; removing it there keeps an
            // item from being placed on top of the loot enemy.
            objectSpawners.Remove(spawner);
            lootEnemySpawners.RemoveAt(index);
        }
    }

    public void SetSearchObjects()
    {
        foreach (var group in spawnItemFieldsGroups)
        {
            AppendMatching(objectSpawners, group);
            // Loot points left over can hold items too. Only difficulty 2 uses any up, so at the
            // other levels the whole list is offered.
            if (lootEnemySpawners.Count > 0) AppendMatching(lootEnemySpawners, group);
            foreach (var item in group.itemsFields)
            {
                if (group.objectSpawners.Count == 0)
                {
                    GameLog.Error("Can't spawn " + group.itemSpawnerLabel + " items. There are no spawners T.T");
                    // Only this item is given up, so the error is logged once for each item that
                    // finds the group's list empty.
                    continue;
                }
                if (item.spawnItemObject == null) continue;
                int index = World.Random.Range(0, group.objectSpawners.Count);
                var spawner = group.objectSpawners[index];
                item.spawnItemObject.Transform.SetPositionAndRotation(spawner.Transform.Position, spawner.Transform.Rotation);
                // Keeping the world pose means that the position and rotation just copied from the
                // spawner survive the change of parent.
                item.spawnItemObject.Transform.SetParent(spawner.Transform, keepWorldPose: true);
                // Takes the drawn entry out of this group's list, so a later item of the group
                // cannot draw it again.
                group.objectSpawners.RemoveAt(index);
            }
        }
    }

    static void AppendMatching(List<SceneObject> spawners, SpawnItemFieldsGroup group)
    {
        // Names are compared exactly, including case: a spawner named "drawer" does not serve the
        // label "Drawer".
        foreach (var spawner in spawners)
            if (string.Equals(spawner.Name, group.itemSpawnerLabel, StringComparison.Ordinal)) group.objectSpawners.Add(spawner);
    }

    public void DisablePatrollingEnemies() => Deactivate(patrollingEnemies);
    public void DisableExtraEnemies() => Deactivate(extraEnemies);
    public void DisableGhostEnemies() => Deactivate(ghostTraps);
    public void DisableLootEnemies() => Deactivate(lootEnemies);

    static void Deactivate(SceneObject?[]? group)
    {
        if (group == null) return;
        foreach (var enemy in group) enemy?.SetActive(false);
    }

    /// <summary>
    /// Starts the death sequence. The first kill wins: its enemy is remembered for
    /// DoTriggerEnemyKill, and later calls return until PlayerResurrected. With the death camera
    /// the steps are spread over time2ReceiveFinalHit; without it the night is used up immediately.
    /// </summary>
    public void GotPlayer(bool enableDeathCam, SceneObject newKillerEnemy, SceneObject killerEnemyHead, float time2ReceiveFinalHit)
    {
        if (playerIsDead) return;
        killerEnemy = newKillerEnemy;
        playerIsDead = true;
        var struggle = GrimtartGUIController.Instance;
        if (SingletonRegistration.IsLive(struggle) && struggle.isGrabbedByGrimtart) struggle.ReleasePlayer();
        if (enableDeathCam)
        {
            // The pose is copied before ResetCameraRotation is sent, so the death camera starts
            // from the view the player had when caught.
            if (deathCam != null && mainCamera != null)
                deathCam.Transform.SetPositionAndRotation(mainCamera.Transform.Position, mainCamera.Transform.Rotation);
            SendToMainCamera(MessageNames.DropItem);
            SendToMainCamera(MessageNames.ResetCameraRotation);
            deathCam?.SetActive(true);
            if (deathCamController != null) deathCamController.enemyHead = killerEnemyHead;
            player?.SetActive(false);
            // With a final hit time of 3, the enemy gets its kill message after 1 second, the
            // fader starts after 3 and PlayerIsDown runs after 3.5. The fader has to come before
            // PlayerIsDown, because it lowers the night count that PlayerIsDown tests.
            Schedule(nameof(DoTriggerEnemyKill), 1f);
            Schedule(nameof(SetScreenFader), time2ReceiveFinalHit);
            Schedule(nameof(PlayerIsDown), time2ReceiveFinalHit + 0.5f);
            return;
        }
        SendToMainCamera(MessageNames.DropItem);
        SendToMainCamera(MessageNames.ResetCameraRotation);
        // Called directly, so the night is already counted when PlayerIsDown runs half a second
        // later.
        SetScreenFader();
        deathCam?.SetActive(true);
        player?.SetActive(false);
        Schedule(nameof(PlayerIsDown), 0.5f);
    }

    void SendToMainCamera(string message) => mainCamera?.SendMessage(message);

    public void DoTriggerEnemyKill() => killerEnemy?.SendMessage(MessageNames.TriggerKillPlayer);

    public void SetScreenFader()
    {
        // With 3 nights, successive deaths give 2, 1 and 0. The clamp holds the count at 0, the
        // value PlayerIsDown takes as the end of the game.
        daysLeft = Math.Max(daysLeft - 1, 0);
        if (SingletonRegistration.IsLive(ScreenFaderController.Instance)) ScreenFaderController.Instance.DisplayDay(daysLeft);
        // The death that leads into the last night also shows an ad, at any difficulty.
        if (daysLeft == 1) SpawnAd();
    }

    public void PlayerIsDown()
    {
        // A player killed by damage while a creature holds him must not come back held.
        var struggle = GrimtartGUIController.Instance;
        if (SingletonRegistration.IsLive(struggle) && struggle.isGrabbedByGrimtart) struggle.ReleasePlayer();
        // With no nights left, none of the respawn steps below run: the player stays switched off,
        // playerIsDead stays set, and the rest is up to ResetGame.
        if (daysLeft == 0)
        {
            if (SingletonRegistration.IsLive(GameManagerController.Instance)) GameManagerController.Instance.ResetGame();
            return;
        }
        SendToEach(patrollingEnemies, MessageNames.ResetEnemy);
        if (player != null)
        {
            // The player is moved while still switched off, so he becomes active already standing
            // at the starting point. Without a starting point he comes back where he fell.
            if (playerStartingPoint != null)
                player.Transform.SetPositionAndRotation(playerStartingPoint.Transform.Position, playerStartingPoint.Transform.Rotation);
            player.SetActive(true);
        }
        deathCam?.SetActive(false);
        // Emptied before each search, so doors remembered from an earlier respawn are not messaged
        // again by mistake.
        activeDoors.Clear();
        World.FindAllWithTag(Tags.Door, activeDoors);
        foreach (var door in activeDoors) door.SendMessage(MessageNames.ResetPos);
        if (SingletonRegistration.IsLive(BloodScreenController.Instance)) BloodScreenController.Instance.ResetTimers();
    }

    /// <summary>
    /// Second half of the respawn, separate from PlayerIsDown: enemies resume, the camera accepts
    /// input again and health is refilled. Only from here on can GotPlayer register a new kill.
    /// </summary>
    public void PlayerResurrected()
    {
        SendToEach(patrollingEnemies, MessageNames.ResumeEnemyBehaviour);
        SendToMainCamera(MessageNames.AllowInputReception);
        playerIsDead = false;
        if (SingletonRegistration.IsLive(PlayerStatsController.Instance)) PlayerStatsController.Instance.ResetHealthValue();
    }

    static void SendToEach(SceneObject?[] enemies, string message)
    {
        foreach (var enemy in enemies) enemy?.SendMessage(message);
    }

    /// <summary>
    /// Counts an item towards the current objective only; a label belonging to a later objective is
    /// ignored here and can be picked up by CountObjectiveItemInHand once that objective is
    /// current.
    /// </summary>
    public void GetObjectiveItem(string objectiveLabel)
    {
        // Also covers a level without objectives: index 0 is not below length 0, so the array is
        // not read.
        if (currentObjectiveIndex >= objectiveFieldsGroups.Length) return;
        var objective = objectiveFieldsGroups[currentObjectiveIndex];
        if (!string.Equals(objectiveLabel, objective.itemLabel, StringComparison.Ordinal)) return;
        objective.currentAmmount += 1;
        // With a required amount of 2, the first item makes the count 1 and returns here; the
        // second makes it 2 and goes on to complete the objective.
        if (objective.currentAmmount < objective.requiredAmmount || objective.objectiveAccomplished) return;
        // Marked before the events run, so an event that reports another matching item cannot
        // complete the objective a second time.
        objective.objectiveAccomplished = true;
        objective.accomplishedTriggeredEvents?.Invoke();
        // The last objective stays shown once it is done: there is nothing after it.
        if (currentObjectiveIndex + 1 >= objectiveFieldsGroups.Length) return;
        currentObjectiveIndex += 1;
        currentObjectiveDescription = objectiveFieldsGroups[currentObjectiveIndex].description;
        DisplayObjective(currentObjectiveDescription);
        // May call back into GetObjectiveItem and complete the new objective as well. Each such
        // round moves the index forward, so the chain ends at the last objective at the latest.
        CountObjectiveItemInHand();
    }

    /// <summary>
    /// An objective item picked up before its objective came up is still in the player's
    /// hands when it does: it counts now. Counted only at its pick-up, it never would.
    /// </summary>
    void CountObjectiveItemInHand()
    {
        var hands = PlayerInteractionController.Instance;
        if (!SingletonRegistration.IsLive(hands, this) || hands.heldObject == null) return;
        var item = hands.heldObject.GetComponent<Props.InteractiveItemController>();
        if (item != null && item.isObjectiveItem) GetObjectiveItem(item.itemKeyValue);
    }

    static void DisplayObjective(string description)
    {
        if (SingletonRegistration.IsLive(ObjectiveBarController.Instance)) ObjectiveBarController.Instance.DisplayDescription(description);
    }

    public void GetCollectibleKeyItem()
    {
        // A requirement of zero or less turns key collecting off for the level.
        if (requiredKeyCollectibles <= 0) return;
        // The count is passed before it is raised, so the first key enables index 0, the second
        // index 1.
        if (SingletonRegistration.IsLive(GameManagerController.Instance)) GameManagerController.Instance.EnableCollectibleKeyItem(collectedKeyColletibles);
        collectedKeyColletibles += 1;
    }

    public void SpawnAd()
    {
        if (SingletonRegistration.IsLive(AdsManager.Instance)) AdsManager.Instance.ShowNonRewardedAd();
        // Loading follows 5 seconds after showing, to have the next ads requested before they are
        // needed. LoadAds looks up the ads manager again, since it may have gone in the meantime.
        Schedule(nameof(LoadAds), 5f);
    }

    public void LoadAds()
    {
        if (!SingletonRegistration.IsLive(AdsManager.Instance)) return;
        AdsManager.Instance.LoadNonRewardedAd();
        AdsManager.Instance.LoadRewardedAd();
    }

    public virtual void CheckAuthoring(AuthoringReport report)
    {
        var world = report.World;
        if (objectiveFieldsGroups.Length == 0) report.Error(this, nameof(objectiveFieldsGroups), "The level has no objective.");
        for (int i = 0; i < objectiveFieldsGroups.Length; i++)
        {
            int required = objectiveFieldsGroups[i].requiredAmmount;
            if (required < 1 || required > 100)
                report.Error(this, $"{nameof(objectiveFieldsGroups)}[{i}].{nameof(ObjectiveFieldsGroup.requiredAmmount)}", $"requiredAmmount must be 1 to 100, found {required}.");
        }
        // Adds the tagged points that are not already listed, so none is counted twice. With A and
        // D listed and A, B and C tagged, the count is 2 + 2 = 4.
        int lootSpawnerCount = lootEnemySpawners.Count + world.FindAllWithTag(Tags.LootEnemySpawner).Count(spawner => !lootEnemySpawners.Contains(spawner));
        int lootEnemyCount = lootEnemies.Count(enemy => enemy != null);
        if (lootEnemyCount > lootSpawnerCount)
            report.Error(this, nameof(lootEnemySpawners), $"{lootEnemyCount} loot enemies but only {lootSpawnerCount} loot spawn points for the hardest difficulty.");
        CheckSpawnPoints(report);
        EnemyGroupChecks.Check(report, this);
        var gameManager = world.FindComponent<GameManagerController>(includeInactive: true);
        // Each key enables one HUD slot by index, so the level may not ask for more keys than
        // there are slots.
        if (gameManager != null && requiredKeyCollectibles > gameManager.colletibleItems.collectibleItemsFields.Length)
            report.Error(this, nameof(requiredKeyCollectibles), $"{requiredKeyCollectibles} collectible keys but the HUD has {gameManager.colletibleItems.collectibleItemsFields.Length} slots.");
        if (deathCam == null) report.Error(this, nameof(deathCam), "The death camera is not set.");
        else if (deathCam.GetComponent<DeathCamController>() == null) report.Error(this, nameof(deathCam), "The death camera has no DeathCamController.");
        if (playerStartingPoint == null) report.Error(this, nameof(playerStartingPoint), "The player's starting point is not set.");
        if (world.FindWithTag(Tags.Player) == null) report.Error(this, "", "No active object is tagged \"Player\".");
        if (world.FindWithTag(Tags.MainCamera) == null) report.Error(this, "", "No active object is tagged \"MainCamera\".");
        if (time2RepeatSpawingAds <= 0f) report.Error(this, nameof(time2RepeatSpawingAds), "time2RepeatSpawingAds must be above 0.");
        RequireInScene<GrimtartGUIController>(report, "the struggle overlay");
        RequireInScene<ObjectiveBarController>(report, "the objective bar");
        RequireInScene<GameManagerController>(report, "the game manager");
        RequireInScene<ScreenFaderController>(report, "the screen fader");
        RequireInScene<BloodScreenController>(report, "the blood overlay");
        RequireInScene<PlayerStatsController>(report, "the player stats");
    }

    /// <summary>A group with more items than spawn points of its name leaves the rest where they were authored.</summary>
    void CheckSpawnPoints(AuthoringReport report)
    {
        // A set, because the same spawner can be both listed and tagged, or stand in both kinds of
        // list, and must count as one point.
        var candidates = new HashSet<SceneObject>(objectSpawners.Where(spawner => spawner != null));
        candidates.UnionWith(report.World.FindAllWithTag(Tags.ObjectSpawner));
        candidates.UnionWith(lootEnemySpawners.Where(spawner => spawner != null));
        candidates.UnionWith(report.World.FindAllWithTag(Tags.LootEnemySpawner));
        for (int i = 0; i < spawnItemFieldsGroups.Length; i++)
        {
            var group = spawnItemFieldsGroups[i];
            int items = group.itemsFields.Count(item => item.spawnItemObject != null);
            // Named candidates count once, then the group's own authored points are added,
            // whatever their name, unless the candidates already hold them. Three matching
            // candidates and one extra authored point allow 4 items.
            int points = candidates.Count(spawner => string.Equals(spawner.Name, group.itemSpawnerLabel, StringComparison.Ordinal)) +
                         group.objectSpawners.Count(spawner => spawner != null && !candidates.Contains(spawner));
            if (items > points)
                report.Error(this, $"{nameof(spawnItemFieldsGroups)}[{i}].{nameof(SpawnItemFieldsGroup.itemsFields)}",
                    $"{items} items to place but only {points} spawn points are named \"{group.itemSpawnerLabel}\".");
        }
    }

    /// <summary>
    /// Inactive components count as present, so an overlay that starts switched off passes the
    /// check.
    /// </summary>
    void RequireInScene<T>(AuthoringReport report, string what) where T : class
    {
        if (report.World.FindComponent<T>(includeInactive: true) == null)
            report.Error(this, "", $"The level has no {typeof(T).Name} ({what}).");
    }
}

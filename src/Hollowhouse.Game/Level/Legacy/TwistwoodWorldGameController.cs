/*
 * Runs the maze from key placement to one of two endings. The first frame gives each key a spawn
 * point of its own and asks for the ads to be loaded. GetTrophy and ValidateTrophy add to and
 * spend one trophy count, and each gain sends the main enemy a power-up message. PlayerCaught and
 * PlayerEscaped share canKillPlayer, so whichever comes first shuts out the other; their timers
 * lead to reloading the maze or to the title scene.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Ads;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Level.Legacy;

/// <summary>
/// The rules of the maze: keys on random spawn points, one point each; trophies that rouse
/// the main enemy; a caught ending (caught screen, game-over screen, the maze again) and
/// an escaped ending (escaped screen, back to the title), each with an advertisement.
/// </summary>
public class TwistwoodWorldGameController : Behaviour, IAuthoringChecks
{
    public const float Time2GameOverScreen = 2.5f;
    public const float Time2ResetAfterGameOver = 3f;
    public const float Time2DisplayAdsAfterEscape = 3f;
    public const float Time2EndAfterEscape = 6f;
    public const int TitleSceneIndex = 0;

    public static TwistwoodWorldGameController? Instance;
    int trophyCounter;
    public SceneObject? mainEnemy;
    public SceneObject[] playerComponents = [];
    public SceneObject[] gameScreens = [];
    public SceneObject[] keys = [];
    SceneObject[] objectSpawners = [];
    /// <summary>
    /// The points still free. OnFirstFrame fills it and takes out each point as a key gets it,
    /// while objectSpawners keeps the full set.
    /// </summary>
    public List<SceneObject> groupObjectSpawners = new();
    bool canKillPlayer = true;
    public string neutralGameWinTextDisplay = "";
    public string gameOverTextDisplay = "";
    public string currentScene = "";
    public string nextScene = "";

    public int TrophyCounter => trophyCounter;
    public bool CanKillPlayer => canKillPlayer;

    protected override void OnCreate() => SingletonRegistration.RegisterOrDestroySelf(ref Instance, this);

    protected override void OnFirstFrame()
    {
        World.FindAllWithTag(Tags.ObjectSpawner, groupObjectSpawners);
        objectSpawners = groupObjectSpawners.ToArray();
        foreach (var key in keys)
        {
            // An empty entry takes no point, so it does not reduce what is left for the other
            // keys.
            if (key == null) continue;
            if (groupObjectSpawners.Count == 0)
            {
                // Two keys on one point would hide one of them; the rest stay where they were placed.
                World.Log.Error($"{this}: more keys than spawn points ({objectSpawners.Length}); '{key.Name}' stays where it was placed.");
                // No point comes free again, so the remaining keys would fail the same way;
                // stopping here logs the shortage once.
                break;
            }
            int index = World.Random.Range(0, groupObjectSpawners.Count);
            var point = groupObjectSpawners[index].Transform;
            key.Transform.Position = point.Position;
            key.Transform.Rotation = point.Rotation;
            // Removing the point is what keeps two keys apart. With 5 points and 3 keys the draws
            // are from 5, then 4, then 3, and 2 points stay free.
            groupObjectSpawners.RemoveAt(index);
        }
        LoadAds();
    }

    public void GetTrophy()
    {
        trophyCounter++;
        mainEnemy?.SendMessage(MessageNames.PowerUp);
    }

    public bool ValidateTrophy()
    {
        // Spends one trophy per successful call, so the count does not fall below zero: with 2
        // held, two calls return true and the third false.
        if (trophyCounter <= 0) return false;
        trophyCounter--;
        return true;
    }

    public void PlayerCaught()
    {
        // Also false after an escape, so a late catch changes nothing. Nothing in this class sets
        // it back, since both endings finish by loading a scene.
        if (!canKillPlayer) return;
        canKillPlayer = false;
        LevelScreens.Set(this, gameScreens, LevelScreens.CaughtScreen, true);
        mainEnemy?.SetActive(false);
        LevelScreens.SetActive(playerComponents, false);
        // Game over comes 2.5 seconds after the catch and the reload 3 seconds after that, about
        // 5.5 in all. These steps are found by method name.
        Schedule(nameof(DisplayGameOverScreen), Time2GameOverScreen);
    }

    void DisplayGameOverScreen()
    {
        LevelScreens.Set(this, gameScreens, LevelScreens.CaughtScreen, false);
        LevelScreens.Set(this, gameScreens, LevelScreens.GameOverScreen, true);
        Schedule(nameof(ResetGame), Time2ResetAfterGameOver);
        // The reload is already scheduled and does not wait for the ad's result.
        ShowAds(0);
    }

    public void PlayerEscaped()
    {
        if (!canKillPlayer) return;
        canKillPlayer = false;
        LevelScreens.Set(this, gameScreens, LevelScreens.EscapedScreen, true);
        mainEnemy?.SetActive(false);
        LevelScreens.SetActive(playerComponents, false);
        // Both delays count from the escape, so the ad comes first, at 3 seconds, and the title at
        // 6, although they are scheduled the other way round.
        Schedule(nameof(EndGame), Time2EndAfterEscape);
        Schedule(nameof(DisplayAds), Time2DisplayAdsAfterEscape);
    }

    public void ShowAds(int adIndex)
    {
        // Without a live ads manager the call does nothing, and the endings still run on their own
        // timers.
        if (!SingletonRegistration.IsLive(AdsManager.Instance)) return;
        // Index 1 picks the rewarded ad and any other value the non-rewarded one; both endings
        // here pass 0.
        if (adIndex == 1) AdsManager.Instance.ShowRewardedAd();
        else AdsManager.Instance.ShowNonRewardedAd();
    }

    void DisplayAds() => ShowAds(0);

    public void LoadAds()
    {
        if (!SingletonRegistration.IsLive(AdsManager.Instance)) return;
        AdsManager.Instance.LoadNonRewardedAd();
        AdsManager.Instance.LoadRewardedAd();
    }

    /// <summary>After the game-over screen: the maze again, from the start.</summary>
    public void ResetGame() => World.Scenes.LoadScene(World.Scenes.ActiveSceneName);

    /// <summary>After the escape: back to the title.</summary>
    public void EndGame() => World.Scenes.LoadScene(TitleSceneIndex);

    public void CheckAuthoring(AuthoringReport report)
    {
        LevelScreens.CheckScreens(report, this, gameScreens, LevelScreens.CaughtScreen, LevelScreens.EscapedScreen, LevelScreens.GameOverScreen);
        int points = report.World.FindAllWithTag(Tags.ObjectSpawner).Count;
        // Empty entries are left out, as in the placing loop. Three keys and one empty entry need
        // 3 points, not 4.
        int placed = keys.Count(k => k != null);
        if (placed > points)
            report.Error(this, nameof(keys), $"{placed} keys and only {points} spawn points tagged \"{Tags.ObjectSpawner}\": each key needs a point of its own.");
        if (mainEnemy == null) report.Error(this, nameof(mainEnemy), "The maze has no main enemy.");
    }
}

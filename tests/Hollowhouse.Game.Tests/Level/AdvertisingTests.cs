/*
 * Checks when the level asks for interstitials, rewarded loads and the banner, by running a
 * LevelFixture and reading the requests its recording ads service kept with their clock times.
 * Timed ads are tested at difficulty 0, and the ad tied to a death at difficulty 1, where no timed
 * ad can mix with it. Frame times are exact in binary, so the expected times can be compared with
 * little or no tolerance.
 */
namespace Hollowhouse.Game.Tests.Level;

public class AdvertisingTests
{
    const string Show = "Show Interstitial_Android";

    [Theory]
    [InlineData(0, new double[] { 60, 240, 420 })]
    [InlineData(1, new double[0])]
    [InlineData(2, new double[0])]
    public void Interstitials_come_every_three_minutes_after_the_first_minute_only_at_the_lowest_difficulty(int difficulty, double[] secondsAfterSetGame)
    {
        using var level = new LevelFixture(difficulty);
        level.Start();
        // Frames fall on multiples of 1/64 s: 1/64 + 0.05 = 0.065625, and the next frame after
        // that is 5/64 = 0.078125.
        double setGame = 0.078125;                       // the first frame at or after 0.05 s past the first frame
        // 480 s takes in the shows at 60, 240 and 420 and the load at 425, and stops before a
        // fourth show could come at 600.
        level.RunUntil(setGame + 480);
        var shows = level.Ads.TimesOf(Show).Select(clock => Math.Round(clock - setGame, 3)).ToArray();
        Assert.Equal(secondsAfterSetGame, shows);
        // Each interstitial loads the next ones 5 s later.
        var loads = level.Ads.TimesOf("Load Rewarded_Android").Skip(1).Select(clock => Math.Round(clock - setGame, 3)).ToArray();
        // The first rewarded load is skipped above because it follows no interstitial, so at
        // difficulties 1 and 2 nothing may remain.
        Assert.Equal(secondsAfterSetGame.Select(seconds => seconds + 5).ToArray(), loads);
    }

    [Fact]
    public void The_death_that_leaves_the_last_night_shows_an_interstitial_and_loads_the_next_five_seconds_later()
    {
        using var level = new LevelFixture(difficulty: 1);
        level.Start();
        level.Rules.GotPlayer(true, level.Hunter, level.HunterHead, 2f);
        // Two nights remain after this death, so no ad is due yet. The 7 s outlast the whole
        // sequence, during which a second catch would be ignored.
        level.Run(7);
        Assert.Empty(level.Ads.TimesOf(Show));

        double caught = level.Clock;
        level.Rules.GotPlayer(true, level.Hunter, level.HunterHead, 2f);
        level.Run(10);
        Assert.Equal([caught + 2], level.Ads.TimesOf(Show));
        Assert.Contains(level.Ads.TimesOf("Load Interstitial_Android"), clock => Math.Abs(clock - (caught + 7)) < 1e-6);
        Assert.Contains(level.Ads.TimesOf("Load Rewarded_Android"), clock => Math.Abs(clock - (caught + 7)) < 1e-6);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void Level_start_initialises_advertising_only_when_needed_and_hides_the_banner(bool initialized, int initializeRequests)
    {
        using var level = new LevelFixture();
        level.Ads.IsInitialized = initialized;
        level.Host.Step(LevelFixture.Step);
        // The ads manager's own first frame asks once; the game manager asks again only when needed.
        Assert.Equal(initializeRequests, level.Ads.Requests.Count(request => request.Request == "Initialize"));
        Assert.Equal("HideBanner", level.Ads.Requests.Last().Request);
    }

    [Fact]
    public void Without_an_ads_manager_the_level_runs_its_ads_steps_as_nothing()
    {
        using var level = new LevelFixture(difficulty: 0, withAdsManager: false);
        level.Start();
        // 70 s passes the mark at 60 s where difficulty 0 would show its first timed ad.
        level.Run(70);
        level.Rules.GotPlayer(true, level.Hunter, level.HunterHead, 1f);
        level.Run(6);
        Assert.Empty(level.Ads.Requests);
        Assert.Equal(0, level.Host.Log.ErrorCount);
    }
}

/*
 * Tests the title screen's choices: level, difficulty, web links, mute and start. The constructor
 * registers the scenes and loads Title, whose builder, BuildTitle, creates the widgets and stores
 * them in this class's fields. Tests then call the controller's methods as its buttons would and
 * read the widgets, the persistent values or the active scene. The values object belongs to the
 * test and outlives a scene change, while the widgets are rebuilt with each title.
 */
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Services;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.Ads;
using Hollowhouse.Game.GUI;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.Screens;

public sealed class TitleScreenTests : IDisposable
{
    const float Frame = 0.01f;
    readonly GameHost host = new();
    readonly PersistentValues_SO values = new();
    readonly LevelSelectDisplayValues_SO house = new() { LEVELNAME = "The House", THUMBNAIL = "house", SCENELABEL = "House", DESCRIPTIONLINES = new[] { "Find the keys.", "Hide.", "Leave." } };
    /// <summary>
    /// Has no thumbnail or description lines, so it covers the case of a level with those fields
    /// left at their defaults.
    /// </summary>
    readonly LevelSelectDisplayValues_SO cellar = new() { LEVELNAME = "The Cellar", SCENELABEL = "Cellar" };
    /// <summary>
    /// Leaves the other addresses at their defaults and gives one a scheme that is not http or
    /// https, so falling back and refusing can both be tested.
    /// </summary>
    readonly MakerWebPages_SO pages = new() { itchIoPage = "https://example.org/itch", featuredGamePage = "https://example.org/featured", kofiPage = "javascript:alert(1)" };
    /// <summary>
    /// Filled by BuildTitle while the scene loads, and replaced on every later load of Title, so
    /// the fields point at the newest widgets.
    /// </summary>
    TitlesGUIController titles = null!;
    Dropdown dropdown = null!;
    Text description = null!, title = null!, levelText = null!;

    public TitleScreenTests()
    {
        host.Scenes.SceneList.AddRange(new[] { "Title", "Restart", "House", "Cellar" });
        // Builders must be registered before the load below, which runs BuildTitle. The single
        // step then lets the new components start.
        host.Code.Add("Title", BuildTitle);
        host.Code.Add("Restart", _ => { });
        host.Code.Add("House", _ => { });
        host.Code.Add("Cellar", _ => { });
        Assert.True(host.Scenes.LoadNow("Title"));
        host.Step(Frame);
    }

    public void Dispose() => host.Dispose();

    void BuildTitle(GameWorld world)
    {
        new SceneObject(world, "AdsManager").AddComponent<AdsManager>();
        var canvas = new SceneObject(world, "Canvas");
        canvas.AddComponent<Canvas>();
        // Creates a named child of the canvas with one component of the asked type, so that all
        // widgets share one parent.
        T Widget<T>(string name) where T : UIElement, new()
        {
            var widget = new SceneObject(world, name);
            widget.Transform.SetParent(canvas.Transform);
            return widget.AddComponent<T>();
        }
        dropdown = Widget<Dropdown>("Difficulty");
        dropdown.Options.AddRange(new[] { "Calm", "Hunted", "Nightmare" });
        description = Widget<Text>("DifficultyDescription");
        title = Widget<Text>("LevelTitle");
        levelText = Widget<Text>("LevelDescription");
        titles = new SceneObject(world, "Titles").AddComponent<TitlesGUIController>();
        titles.difficultyDropdown = dropdown;
        titles.difficultyDescriptionText = description;
        // Matched by position with the dropdown's options: choice 2, Nightmare, shows
        // "Everything."
        titles.difficultyDescriptionStringValues = new[] { "No hunter.", "One hunter.", "Everything." };
        titles.levelTitleText = title;
        titles.levelDescriptionText = levelText;
        titles.levelThumbnailImage = Widget<Image>("Thumbnail");
        titles.PVSO = values;
        titles.webPages = pages;
        // Positions in this array are what SetLevelLoadoutScreen takes: 0 is the house and 1 the
        // cellar.
        titles.LevelSelectGroups = new[]
        {
            new TitlesGUIController.SelectedLevelFields { selectedLevelDisplayValues = house },
            new TitlesGUIController.SelectedLevelFields { selectedLevelDisplayValues = cellar },
        };
    }

    [Fact]
    public void A_level_shows_its_lines_one_per_line_and_one_without_lines_shows_none()
    {
        titles.SetLevelLoadoutScreen(0);
        Assert.Equal("The House", title.Content);
        Assert.Equal("Find the keys.\nHide.\nLeave.", levelText.Content);
        Assert.Equal("House", values.CURRENTLEVELLABEL);
        // Selected after the house, so an empty text also shows that the previous level's lines
        // were cleared.
        titles.SetLevelLoadoutScreen(1);
        Assert.Equal("", levelText.Content);
    }

    [Fact]
    public void Choosing_two_levels_then_start_loads_the_second_a_second_later_with_the_banner_hidden()
    {
        host.RunFor(0.5f, Frame);
        Assert.True(AdsManager.Instance!.BannerShown);
        titles.SetLevelLoadoutScreen(0);
        titles.SetLevelLoadoutScreen(1);
        // The level comes from the last selection, not from this argument: 0 is passed and Cellar
        // still loads. The change falls between 0.95 and 1.05 seconds after the call.
        titles.LoadLevelWithAd(0);
        Assert.False(AdsManager.Instance.BannerShown);
        host.RunFor(0.95f, Frame);
        Assert.Equal("Title", host.Scenes.ActiveSceneName);
        Assert.False(((LocalAdsService)GameAds.Service).IsShowing);
        host.RunFor(0.1f, Frame);
        Assert.Equal("Cellar", host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_difficulty_choice_is_written_and_shown_again_when_the_title_returns()
    {
        // Sets the choice without raising the dropdown's event, so the controller method on the
        // next line is what writes the value.
        dropdown.SetValueWithoutNotify(2);
        titles.ChangeDifficultyValue();
        Assert.Equal(2, values.DIFFICULTY);
        Assert.Equal("Everything.", description.Content);

        // Leaving and returning builds a new dropdown, so the 2 found below must have come from
        // the persistent values. The step lets the new controller start and show it.
        Assert.True(host.Scenes.LoadNow("House"));
        Assert.True(host.Scenes.LoadNow("Title"));
        host.Step(Frame);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Everything.", description.Content);
    }

    [Fact]
    public void Web_buttons_open_only_absolute_web_addresses()
    {
        // The host's opener records addresses in order without opening them, so the final
        // comparison also proves that the refused ones left no trace.
        var opener = (RecordingWebLinkOpener)GameLinks.Links.Opener;
        titles.OpenWebtoonPage();      // no address of its own: the game-hosting page
        titles.OpenFeaturedGamePage();
        titles.OpenKofiPage();         // not a web address: refused
        titles.OpenYoutubeChannel();   // empty: refused
        Assert.Equal(new[] { "https://example.org/itch", "https://example.org/featured" }, opener.Opened);
    }

    [Fact]
    public void The_mute_button_shows_a_volume_muted_elsewhere_and_the_next_press_turns_sound_on()
    {
        var imageObject = new SceneObject("Mute");
        var image = imageObject.AddComponent<Image>();
        var mute = imageObject.AddComponent<MainTitlesMuteButtonController>();
        mute.m_MuteButtonImage = image;
        // The volume is changed behind the button's back. The step lets it notice, so that the
        // next press turns sound on instead of muting again.
        GameAudio.GlobalVolume = 0f;
        host.Step(Frame);
        Assert.True(mute.IsAudioMuted);
        Assert.Equal(mute.m_MuteButtonOnColor, image.Color);
        mute.ToggleMute();
        Assert.Equal(1f, GameAudio.GlobalVolume);
        Assert.Equal(mute.m_MuteButtonOffColor, image.Color);
    }

    [Fact]
    public void Starting_with_no_level_chosen_stays_on_the_title()
    {
        // No level was selected, so the values hold no scene label. Two seconds is well past the
        // one-second delay of a normal start, so a late load would be caught.
        titles.LoadLevelSimple(0);
        host.RunFor(2f, Frame);
        Assert.Equal("Title", host.Scenes.ActiveSceneName);
    }
}

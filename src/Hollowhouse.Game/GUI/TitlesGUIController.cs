/*
 * Ties the level-select buttons to the persistent values in PVSO. SetLevelLoadoutScreen fills the
 * preview and stores the chosen scene label there, and ChangeDifficultyValue stores the
 * difficulty. The load methods hide the banner and wait a second before LoadNewLevel reads the
 * label back and loads that scene; with an empty label nothing loads. The page buttons go through
 * OpenPage, which shows a timed message when an address cannot be opened.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.Ads;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.GUI;

/// <summary>
/// The level-select screen: shows the chosen catalogue entry, writes level and difficulty
/// into the persistent values, starts the level a second after the button, and opens
/// the maker's pages (saying so on screen when a page cannot be opened), and quits the
/// game. The addresses come from the maker's web pages settings asset.
/// </summary>
public sealed class TitlesGUIController : Behaviour, IAuthoringChecks
{
    public SceneObject? startScreen;
    public SceneObject? levelSelectScreen;
    public Text? difficultyDescriptionText;
    public string[] difficultyDescriptionStringValues = Array.Empty<string>();
    public Dropdown? difficultyDropdown;
    public Text? levelTitleText;
    public Image? levelThumbnailImage;
    public Text? levelDescriptionText;
    public PersistentValues_SO? PVSO;
    public SelectedLevelFields[] LevelSelectGroups = Array.Empty<SelectedLevelFields>();
    public string featuredGameLink = "";
    /// <summary>Where the maker's addresses are kept.</summary>
    public MakerWebPages_SO? webPages;
    /// <summary>A line that says a page could not be opened; cleared after a few seconds. Optional.</summary>
    public Text? linkMessageText;
    public float linkMessageSeconds = 4f;

    public const string LinkFailedMessage = "The page could not be opened: no web browser answered.";

    public sealed class SelectedLevelFields
    {
        public LevelSelectDisplayValues_SO? selectedLevelDisplayValues;
    }

    protected override void OnCreate()
    {
        // An address authored on this component wins; the settings asset only fills an empty one.
        if (featuredGameLink.Length == 0 && webPages != null) featuredGameLink = webPages.featuredGamePage;
    }

    protected override void OnFirstFrame()
    {
        // Set without notifying, because the value has just come from PVSO and needs no writing
        // back. The description therefore has to be refreshed by the call below.
        if (difficultyDropdown != null && PVSO != null) difficultyDropdown.SetValueWithoutNotify(PVSO.DIFFICULTY);
        ShowDifficultyDescription();
        if (SingletonRegistration.IsLive(AdsManager.Instance, this)) AdsManager.Instance.SetBannerDisplay(true);
    }

    public void SetLevelLoadoutScreen(int selectedLevelIndex)
    {
        // The tests run from left to right, so the array is read only once the index is known to
        // be in range. A rejected index leaves the preview and the stored label as they were.
        if (selectedLevelIndex < 0 || selectedLevelIndex >= LevelSelectGroups.Length || LevelSelectGroups[selectedLevelIndex].selectedLevelDisplayValues is not { } entry)
        {
            GameLog.Error($"The level button's index {selectedLevelIndex} names no catalogue entry.");
            return;
        }
        if (levelTitleText != null) levelTitleText.Content = entry.LEVELNAME;
        if (levelThumbnailImage != null) levelThumbnailImage.Sprite = entry.THUMBNAIL;
        if (levelDescriptionText != null) levelDescriptionText.Content = entry.DESCRIPTIONLINES == null ? "" : string.Join("\n", entry.DESCRIPTIONLINES);
        if (PVSO != null) PVSO.CURRENTLEVELLABEL = entry.SCENELABEL;
    }

    public void ChangeDifficultyValue()
    {
        if (difficultyDropdown == null || PVSO == null) return;
        // The dropdown's index is itself the stored difficulty, so the order of its options
        // carries meaning.
        PVSO.DIFFICULTY = difficultyDropdown.Value;
        ShowDifficultyDescription();
    }

    void ShowDifficultyDescription()
    {
        if (difficultyDropdown == null || difficultyDescriptionText == null) return;
        int value = difficultyDropdown.Value;
        // A value without a matching description keeps the text that is already shown.
        if (value >= 0 && value < difficultyDescriptionStringValues.Length) difficultyDescriptionText.Content = difficultyDescriptionStringValues[value];
    }

    public void LoadLevelSimple(int newLevelIndex)
    {
        if (SingletonRegistration.IsLive(AdsManager.Instance, this)) AdsManager.Instance.SetBannerDisplay(false);
        // The scene is decided when the delayed call runs, not here: a label stored in PVSO during
        // this second is the one that gets loaded.
        Schedule(nameof(LoadNewLevel), 1f);
    }

    public void LoadLevelWithAd(int newLevelIndex) => LoadLevelSimple(newLevelIndex);

    public void LoadSelectedLevel(int newLevelIndex) => LoadLevelSimple(newLevelIndex);

    public void LoadNewLevel()
    {
        // A missing PVSO and a null label both end up as the empty label, which is refused below.
        string label = PVSO?.CURRENTLEVELLABEL ?? "";
        if (label.Length == 0)
        {
            GameLog.Warning("No level was chosen: the current level label is empty.");
            return;
        }
        GameScenes.LoadScene(label);
    }

    public void OpenPlaystorePage() => OpenPage(webPages?.playstorePage);
    public void OpenItchIoPage() => OpenPage(webPages?.itchIoPage);
    public void OpenYoutubeChannel() => OpenPage(webPages?.youtubeChannel);
    public void OpenInstagramPage() => OpenPage(webPages?.instagramPage);
    /// <summary>
    /// When the webtoon address is null or empty, the button opens the itchIoPage address instead.
    /// </summary>
    public void OpenWebtoonPage() => OpenPage(webPages is { webtoonPage.Length: > 0 } pages ? pages.webtoonPage : webPages?.itchIoPage);
    public void OpenKofiPage() => OpenPage(webPages?.kofiPage);
    public void OpenArtstationPage() => OpenPage(webPages?.artstationPage);
    public void OpenFeaturedGamePage() => OpenPage(featuredGameLink);

    void OpenPage(string? address)
    {
        // A missing address is handed on as an empty string. After a failure, the message is
        // skipped if no text was assigned for it.
        if (GameLinks.Open(address ?? "") || linkMessageText == null) return;
        linkMessageText.Content = LinkFailedMessage;
        // Drops the clear still pending from an earlier failure, so the new message gets its full
        // time. With 4 seconds, failures at 0 and 3 clear the line at 7 instead of 4.
        CancelScheduled(nameof(ClearLinkMessage));
        Schedule(nameof(ClearLinkMessage), linkMessageSeconds);
    }

    public void ClearLinkMessage()
    {
        if (linkMessageText != null) linkMessageText.Content = "";
    }

    /// <summary>The title's Quit button: the game closes after this frame.</summary>
    public void QuitGame() => GameQuit.Of(World).Request();

    public void CheckAuthoring(AuthoringReport report)
    {
        // Dropdown values index the descriptions, so each option needs one; surplus descriptions
        // are accepted.
        if (difficultyDropdown != null && difficultyDescriptionStringValues.Length < difficultyDropdown.Options.Count)
            report.Error(this, nameof(difficultyDescriptionStringValues), $"has {difficultyDescriptionStringValues.Length} descriptions for {difficultyDropdown.Options.Count} difficulty options.");
        for (int i = 0; i < LevelSelectGroups.Length; i++)
            if (LevelSelectGroups[i]?.selectedLevelDisplayValues == null)
                report.Error(this, nameof(LevelSelectGroups), $"entry {i} names no catalogue entry.");
        if (PVSO == null) report.Error(this, nameof(PVSO), "the title screen needs the persistent values.");
    }
}

using System.Globalization;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.Ads;
using Hollowhouse.Game.GUI;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.Props;

namespace Hollowhouse.Game.System;

/// <summary>
/// The in-level HUD and the level's exits: health and bullet counters, a hint line that
/// clears itself, the aimed item's description, the collectible slots, the in-level
/// settings panel (which pauses the game) and the win, death and quit scene loads.
/// It also says what happened: the count of an objective's items as one is taken, and
/// the nights left; the bullet counter shows only in a level with a gun.
/// </summary>
public class GameManagerController : Behaviour, IAuthoringChecks
{
    public const string PlayerCamSpeedKey = "PlayerCamSpeed";

    public static GameManagerController? Instance;

    public Text? m_DescriptionText;
    public Text? m_HintText;
    public Text? lifeText;
    public Text? bulletCounterText;
    bool m_IsDisplayingHint = false;
    public float m_Time2DispellHint = 3f;
    float m_HintTimer = 0f;
    bool isShowingDescription = false;
    public SceneObject? m_SettingsPanel;
    public SceneObject? m_SettingsButton;
    public Slider? m_RenderQualitySlider;
    public Slider? m_CameraSpeedSlider;
    public RenderSettings? m_RenderSettingsAsset;
    bool m_SettingsIsDisplayed = false;
    float m_PlayerCamSpeed = 30f;
    public PersistentValues_SO? PVSO;
    public string winScreenLevelLabel = "";
    public string deathScreenLevelLabel = "";
    public ColletibleItemsGroup colletibleItems = new();
    /// <summary>The bullet counter's icon and text; hidden in a level without a gun. Optional.</summary>
    public SceneObject? bulletCounterObject;
    /// <summary>The nights left, always on screen. Optional.</summary>
    public Text? nightsLeftText;

    int[] objectiveCountsSeen = [];
    int nightsShown = -1;
    long hintShownInFrame = -10;

    public sealed class ColletibleItemsGroup
    {
        public CollectibleItemFieldsGroup[] collectibleItemsFields = [];
    }

    public sealed class CollectibleItemFieldsGroup
    {
        public SceneObject? collectibleGraphicDisplayer;
        public SceneObject? collectibleCheckMarkGraphic;
    }

    protected override void OnCreate()
    {
        SingletonRegistration.RegisterOrDestroySelf(ref Instance, this);
        // The slider starts where the last scene left the render scale.
        m_RenderSettingsAsset ??= RenderSettings.Of(World);
        if (m_RenderQualitySlider != null) m_RenderQualitySlider.Value = m_RenderSettingsAsset.RenderScale;
    }

    protected override void OnFirstFrame() => SetLevelStart();

    protected override void OnFrame()
    {
        if (m_IsDisplayingHint) HintDispeller();
        if (SingletonRegistration.IsLive(HideAndSeekGameTemplate.Instance)) ShowLevelProgress(HideAndSeekGameTemplate.Instance);
    }

    /// <summary>A taken objective item shows its count ("Fuse 1/3"); the nights line follows the rules.</summary>
    void ShowLevelProgress(HideAndSeekGameTemplate rules)
    {
        var objectives = rules.objectiveFieldsGroups;
        if (objectiveCountsSeen.Length != objectives.Length)
        {
            objectiveCountsSeen = new int[objectives.Length];
            for (int i = 0; i < objectives.Length; i++) objectiveCountsSeen[i] = objectives[i].currentAmmount;
        }
        for (int i = 0; i < objectives.Length; i++)
        {
            var objective = objectives[i];
            if (objective.currentAmmount <= objectiveCountsSeen[i]) { objectiveCountsSeen[i] = objective.currentAmmount; continue; }
            objectiveCountsSeen[i] = objective.currentAmmount;
            // The last item of an objective often brings its own hint: that one says more.
            bool done = objective.currentAmmount >= objective.requiredAmmount;
            if (done && World.Time.FrameCount - hintShownInFrame <= 1) continue;
            DisplayHintText(CountText(objective.itemLabel, Math.Min(objective.currentAmmount, objective.requiredAmmount), objective.requiredAmmount));
        }
        if (nightsLeftText != null && rules.DaysLeft != nightsShown)
        {
            nightsShown = rules.DaysLeft;
            nightsLeftText.Content = ScreenFaderController.NightsText(nightsShown);
        }
    }

    // Each count is written once: taking the same objective's items again in a later night reuses its text.
    readonly Dictionary<(string Label, int Count, int Required), string> countTexts = new();

    string CountText(string label, int count, int required)
    {
        if (!countTexts.TryGetValue((label, count, required), out var text))
            countTexts[(label, count, required)] = text = string.Create(CultureInfo.InvariantCulture, $"{label} {count}/{required}");
        return text;
    }

    void SetLevelStart()
    {
        SetText(m_DescriptionText, "");
        SetText(m_HintText, "");
        var preferences = World.Preferences;
        if (preferences.HasKey(PlayerCamSpeedKey))
        {
            m_PlayerCamSpeed = preferences.GetFloat(PlayerCamSpeedKey);
            if (m_CameraSpeedSlider != null) m_CameraSpeedSlider.Value = m_PlayerCamSpeed;
        }
        if (PVSO != null && SingletonRegistration.IsLive(HideAndSeekGameTemplate.Instance))
            HideAndSeekGameTemplate.Instance.difficultyLevel = PVSO.DIFFICULTY;
        foreach (var slot in colletibleItems.collectibleItemsFields)
        {
            slot.collectibleGraphicDisplayer?.SetActive(false);
            slot.collectibleCheckMarkGraphic?.SetActive(false);
        }
        // "X 0" means nothing to a player without a gun: the counter comes with the gun or the first rounds.
        bulletCounterObject?.SetActive(false);
        PrepareAds();
    }

    void HintDispeller()
    {
        m_HintTimer += GameTime.DeltaTime;
        if (m_HintTimer < m_Time2DispellHint) return;
        m_IsDisplayingHint = false;
        m_HintTimer = 0f;
        SetText(m_HintText, "");
    }

    public void ChangeHealthValue(int newLifeValue) => SetText(lifeText, CounterText(newLifeValue));

    public void ChangeBulletCounterValue(int newBulletCount)
    {
        SetText(bulletCounterText, CounterText(newBulletCount));
        // Ammunition taken in a level without a gun still shows what was taken.
        if (newBulletCount > 0) bulletCounterObject?.SetActive(true);
    }

    /// <summary>The gun was taken: its rounds are worth counting from now on.</summary>
    public void ShowBulletCounter() => bulletCounterObject?.SetActive(true);

    static string CounterText(int value) => string.Format(CultureInfo.InvariantCulture, "X {0}", value);

    public void DisplayHintText(string Text2Display)
    {
        hintShownInFrame = World.Time.FrameCount;
        SetText(m_HintText, Text2Display);
        m_IsDisplayingHint = true;
        m_HintTimer = 0f;
    }

    public void DisplayDescriptionText(string Text2Display)
    {
        if (!isShowingDescription)
        {
            isShowingDescription = true;
            SetText(m_DescriptionText, Text2Display);
        }
        else if (m_DescriptionText != null && !string.Equals(m_DescriptionText.Content, Text2Display, StringComparison.Ordinal))
        {
            m_DescriptionText.Content = Text2Display;
        }
    }

    public void ClearDescription()
    {
        if (!isShowingDescription) return;
        isShowingDescription = false;
        SetText(m_DescriptionText, "");
    }

    public void EnableCollectibleKeyItem(int displayedCollectibleIndex)
    {
        var slots = colletibleItems.collectibleItemsFields;
        // More keys than slots is an authoring fault: the extra key lights nothing.
        if (displayedCollectibleIndex < 0 || displayedCollectibleIndex >= slots.Length) return;
        slots[displayedCollectibleIndex].collectibleGraphicDisplayer?.SetActive(true);
        slots[displayedCollectibleIndex].collectibleCheckMarkGraphic?.SetActive(true);
    }

    public void SettingsMenuButton()
    {
        if (!m_SettingsIsDisplayed)
        {
            m_SettingsPanel?.SetActive(true);
            m_SettingsIsDisplayed = true;
            GameTime.TimeScale = 0f;
            return;
        }
        m_SettingsPanel?.SetActive(false);
        m_SettingsIsDisplayed = false;
        ApplyCameraSpeedToLook();
        World.Preferences.SetFloat(PlayerCamSpeedKey, m_PlayerCamSpeed);
        GameTime.TimeScale = 1f;
    }

    public void EndFader()
    {
        if (SingletonRegistration.IsLive(HideAndSeekGameTemplate.Instance)) HideAndSeekGameTemplate.Instance.PlayerResurrected();
    }

    public void WinGame() => GameScenes.LoadScene(winScreenLevelLabel);

    public void ResetGame() => GameScenes.LoadScene(deathScreenLevelLabel);

    public void QuitToMenu()
    {
        GameTime.TimeScale = 1f;
        GameScenes.LoadScene(0);
    }

    public void GetCameraSpeedValue()
    {
        if (m_CameraSpeedSlider != null) m_PlayerCamSpeed = m_CameraSpeedSlider.Value;
    }

    public void GetRenderQualityValue()
    {
        if (m_RenderQualitySlider == null) return;
        m_RenderSettingsAsset ??= RenderSettings.Of(World);
        m_RenderSettingsAsset.RenderScale = m_RenderQualitySlider.Value;
    }

    // A level opened without the title scene has no ads manager: advertising is skipped.
    static void PrepareAds()
    {
        var ads = AdsManager.Instance;
        if (!SingletonRegistration.IsLive(ads)) return;
        if (!ads.AdvertisementWasInitialized()) ads.Initialize();
        ads.SetBannerDisplay(false);
    }

    void ApplyCameraSpeedToLook()
    {
        if (SingletonRegistration.IsLive(PlayerCameraLook.Instance)) PlayerCameraLook.Instance.m_TouchCameraSensitivity = m_PlayerCamSpeed;
    }

    static void SetText(Text? text, string content)
    {
        if (text != null) text.Content = content;
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (m_DescriptionText == null) report.Error(this, nameof(m_DescriptionText), "The description line is not set.");
        if (m_HintText == null) report.Error(this, nameof(m_HintText), "The hint line is not set.");
        if (lifeText == null) report.Error(this, nameof(lifeText), "The health counter is not set.");
        if (bulletCounterText == null) report.Error(this, nameof(bulletCounterText), "The bullet counter is not set.");
        if (m_SettingsPanel == null) report.Error(this, nameof(m_SettingsPanel), "The settings panel is not set.");
        if (m_RenderQualitySlider == null) report.Error(this, nameof(m_RenderQualitySlider), "The render scale slider is not set.");
        if (m_CameraSpeedSlider == null) report.Error(this, nameof(m_CameraSpeedSlider), "The camera speed slider is not set.");
        if (PVSO == null) report.Error(this, nameof(PVSO), "The persistent values asset is not set.");
        if (string.IsNullOrEmpty(winScreenLevelLabel)) report.Error(this, nameof(winScreenLevelLabel), "The win scene name is empty.");
        if (string.IsNullOrEmpty(deathScreenLevelLabel)) report.Error(this, nameof(deathScreenLevelLabel), "The death scene name is empty.");
        var slots = colletibleItems.collectibleItemsFields;
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i].collectibleGraphicDisplayer == null) report.Error(this, $"colletibleItems.collectibleItemsFields[{i}].collectibleGraphicDisplayer", "The collectible picture is not set.");
            if (slots[i].collectibleCheckMarkGraphic == null) report.Error(this, $"colletibleItems.collectibleItemsFields[{i}].collectibleCheckMarkGraphic", "The collectible check mark is not set.");
        }
    }
}

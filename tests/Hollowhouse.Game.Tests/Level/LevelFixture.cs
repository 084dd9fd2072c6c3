using System.Numerics;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.Enemy.Legacy;
using Hollowhouse.Game.GUI;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.Level;

/// <summary>
/// A small hide-and-seek level built in code: rules, game manager with its HUD, fader,
/// objective bar, health, blood overlay, death camera, struggle overlay, and stand-ins for
/// the player, hunters and doors. Steps of 1/64 s keep every sum of frame times exact.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    /// <summary>
    /// As a power of two it is exact in a float: 16 frames add up to exactly 0.25 s, so tests can
    /// name the very frame in which something must happen.
    /// </summary>
    public const float Step = 1f / 64f;
    public const string WinScene = "Win";
    public const string DeathScene = "Death";

    public readonly GameHost Host;
    public readonly MessageJournal Journal = new();
    public readonly PersistentValues_SO Persistent = new();
    public readonly HideAndSeekGameTemplate Rules;
    public readonly GameManagerController GameManager;
    public readonly ScreenFaderController Fader;
    public readonly ObjectiveBarController ObjectiveBar;
    public readonly PlayerStatsController Stats;
    public readonly BloodScreenController Blood;
    public readonly SceneObject Player;
    public readonly SceneObject Camera;
    public readonly SceneObject DeathCam;
    public readonly SceneObject StartPoint;
    public readonly SceneObject Hunter;
    public readonly SceneObject HunterHead;
    public readonly SceneObject Door;
    public readonly Text HintText, DescriptionText, LifeText, BulletText, NightsText, ObjectiveText;
    public readonly Image FaderImage, BloodImage;
    public readonly Slider RenderSlider, CameraSlider;
    public readonly RecordingAdsService Ads;

    /// <summary>
    /// Differs from plain white, so a test can tell whether the text got its own colour back.
    /// </summary>
    public static readonly Color NightsTextColor = new(0.9f, 0.85f, 0.7f, 1f);

    /// <summary>
    /// Difficulty goes into the persistent values and seed into the host. The configure action gets
    /// the fixture with all its fields assigned and may change any component; withAdsManager leaves
    /// out only the manager, not the service.
    /// </summary>
    public LevelFixture(int difficulty = 1, int seed = 1, Action<LevelFixture>? configure = null, bool withAdsManager = true, string? preferencesPath = null)
    {
        Host = new GameHost(new GameHostOptions { Seed = seed, PreferencesPath = preferencesPath });
        Ads = new RecordingAdsService(Host.World);
        // Installed before any object exists, so the ads manager and the game manager find the
        // recorder from their first frame.
        Host.World.SetService<Hollowhouse.Engine.Services.IAdsService>(Ads);
        Host.Scenes.SceneList.AddRange(["Title", "Restart", "Level", WinScene, DeathScene]);
        // These scenes get empty builders, so a win or a death can really load its scene and be
        // recognised by the active scene's name. "Level" gets none, because its content is built
        // by hand below.
        foreach (var name in new[] { "Title", "Restart", WinScene, DeathScene }) Host.Code.Add(name, _ => { });
        Persistent.DIFFICULTY = difficulty;

        // Objects refer to each other and their fields are filled after AddComponent, so
        // everything is wired within this one block, with configure at its end. A field needed at
        // start-up must be set before the block closes.
        using (Host.World.SuspendCreation())
        {
            var canvas = new SceneObject("HUD");
            canvas.AddComponent<Canvas>();
            HintText = AddText(canvas, "Hint");
            DescriptionText = AddText(canvas, "Description");
            LifeText = AddText(canvas, "Life");
            BulletText = AddText(canvas, "Bullets");
            ObjectiveText = AddText(canvas, "Objective");
            BloodImage = AddImage(canvas, "Blood");
            FaderImage = AddImage(canvas, "Fader");
            // Starts fully transparent, matching m_FadedColor below, so the level opens with a
            // clear screen.
            FaderImage.Color = Color.Clear;
            NightsText = AddText(canvas, "Nights");
            NightsText.Color = NightsTextColor;

            // Without the manager the recorder is still there, so a test can show that its request
            // list stays empty.
            if (withAdsManager) new SceneObject("Ads").AddComponent<Hollowhouse.Game.Ads.AdsManager>();

            var rulesObject = new SceneObject("Rules");
            Rules = rulesObject.AddComponent<HideAndSeekGameTemplate>();

            var managerObject = new SceneObject("GameManager");
            GameManager = managerObject.AddComponent<GameManagerController>();
            GameManager.m_HintText = HintText;
            GameManager.m_DescriptionText = DescriptionText;
            GameManager.lifeText = LifeText;
            GameManager.bulletCounterText = BulletText;
            GameManager.PVSO = Persistent;
            GameManager.winScreenLevelLabel = WinScene;
            GameManager.deathScreenLevelLabel = DeathScene;
            var panel = new SceneObject("SettingsPanel");
            // Closed at the start; the settings button that opens the menu also pauses the game,
            // which the pausing test relies on.
            panel.SetActive(false);
            GameManager.m_SettingsPanel = panel;
            RenderSlider = AddSlider(panel, "RenderScale", 0.5f, 1f);
            CameraSlider = AddSlider(panel, "CameraSpeed", 5f, 100f);
            // Set before the listeners are attached and without notifying, so the starting value
            // never reaches the game manager as a player's change. 30 lies within the slider's
            // range of 5 to 100.
            CameraSlider.SetValueWithoutNotify(30f);
            RenderSlider.OnValueChanged.AddListener(GameManager.GetRenderQualityValue);
            CameraSlider.OnValueChanged.AddListener(GameManager.GetCameraSpeedValue);
            GameManager.m_RenderQualitySlider = RenderSlider;
            GameManager.m_CameraSpeedSlider = CameraSlider;

            // Sits on the image's own object; the nights text is a separate HUD element that it
            // only refers to.
            Fader = FaderImage.SceneObject.AddComponent<ScreenFaderController>();
            Fader.m_Fader = FaderImage;
            Fader.m_DisplayText = NightsText;
            Fader.m_FadedColor = Color.Clear;
            Fader.m_FaderColor = Color.Black;
            // This and the display time below fix the length of the fader; FaderLength in the
            // death sequence tests has to change with them.
            Fader.m_MaxAnimationTime = 1f;
            Fader.m_MaxDisplayTime = 1f;

            // The objective bar slides by means of this animator, and its authoring check reports
            // a bar whose animator has no controller.
            ObjectiveText.SceneObject.AddComponent<Animator>().Controller = AnimatorAssets.Get("objective_bar");
            ObjectiveBar = ObjectiveText.SceneObject.AddComponent<ObjectiveBarController>();
            ObjectiveBar.objectiveDisplayText = ObjectiveText;

            Blood = BloodImage.SceneObject.AddComponent<BloodScreenController>();
            Blood.bloodScreenGraphic = BloodImage;

            // The rules find the player by this tag; with the tag removed, their authoring check
            // reports a problem.
            Player = new SceneObject("Player") { Tag = Tags.Player };
            // Well away from the start point at (-3, 0, 1), so a respawn shows up as a change of
            // position.
            Player.Transform.Position = new Vector3(5, 0, 5);
            Stats = Player.AddComponent<PlayerStatsController>();
            Camera = new SceneObject("Camera") { Tag = Tags.MainCamera };
            // The pose is taken relative to the player, which puts the eye at (5, 1.6, 5) in the
            // world.
            Camera.Transform.SetParent(Player.Transform, keepWorldPose: false);
            Camera.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
            Camera.AddComponent<StandInCamera>().Journal = Journal;

            DeathCam = new SceneObject("DeathCam");
            DeathCam.AddComponent<DeathCamController>();
            // Off until a catch; GotPlayer switches it on in place of the player.
            DeathCam.SetActive(false);
            Rules.deathCam = DeathCam;

            StartPoint = new SceneObject("Start");
            StartPoint.Transform.Position = new Vector3(-3, 0, 1);
            StartPoint.Transform.EulerAngles = new Vector3(0, 90, 0);
            Rules.playerStartingPoint = StartPoint;

            Hunter = new SceneObject("Hunter") { Tag = Tags.Enemy };
            // Three units from the player along Z. With the head 1.8 above it, the death camera
            // looks from (5, 1.6, 5) to (5, 1.8, 8).
            Hunter.Transform.Position = new Vector3(5, 0, 8);
            Hunter.AddComponent<StandInHunter>().Journal = Journal;
            HunterHead = new SceneObject("Head");
            HunterHead.Transform.SetParent(Hunter.Transform, keepWorldPose: false);
            HunterHead.Transform.LocalPosition = new Vector3(0, 1.8f, 0);
            Rules.patrollingEnemies = [Hunter];

            Door = new SceneObject("Door") { Tag = Tags.Door };
            Door.AddComponent<StandInDoor>().Journal = Journal;

            // The overlay shown while the player is held. Its camera and picture start hidden, and
            // a catch by a hunter must release the hold.
            var struggle = new SceneObject("Struggle");
            var struggleOverlay = struggle.AddComponent<GrimtartGUIController>();
            struggleOverlay.grimtartCamera = new SceneObject("HeldCamera");
            struggleOverlay.grimtartCamera.SetActive(false);
            struggleOverlay.grimtartGUI = new SceneObject("StruggleOverlay");
            struggleOverlay.grimtartGUI.SetActive(false);

            // Two objectives, each needing a single item. The authoring tests change them by
            // index, so their number and order matter there.
            Rules.objectiveFieldsGroups =
            [
                new HideAndSeekGameTemplate.ObjectiveFieldsGroup { description = "Find the key", itemLabel = "Key", requiredAmmount = 1 },
                new HideAndSeekGameTemplate.ObjectiveFieldsGroup { description = "Open the door", itemLabel = "Door", requiredAmmount = 1 },
            ];
            // Runs last so that a test's changes win over the defaults above, and still before the
            // first frame.
            configure?.Invoke(this);
        }
    }

    /// <summary>
    /// Makes a child of the canvas that takes its pose relative to it; AddImage works in the same
    /// way.
    /// </summary>
    static Text AddText(SceneObject canvas, string name)
    {
        var element = new SceneObject(name);
        element.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        return element.AddComponent<Text>();
    }

    /// <summary>
    /// The range is set here, before the caller gives a value, so that value can be checked against
    /// the right limits.
    /// </summary>
    static Slider AddSlider(SceneObject panel, string name, float min, float max)
    {
        var element = new SceneObject(name);
        element.Transform.SetParent(panel.Transform, keepWorldPose: false);
        var slider = element.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        return slider;
    }

    static Image AddImage(SceneObject canvas, string name)
    {
        var element = new SceneObject(name);
        element.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        return element.AddComponent<Image>();
    }

    /// <summary>
    /// Scaled time in seconds: it stops while the game is paused, and delayed calls of the level
    /// are measured against it.
    /// </summary>
    public double Clock => Host.World.Time.Clock;

    /// <summary>Runs whole frames until the scaled clock reaches the time.</summary>
    public void RunUntil(double clock)
    {
        while (Host.World.Time.Clock < clock - 1e-9) Host.Step(Step);
    }

    /// <summary>
    /// Stops at the first frame at or after the asked time: 0.5 s is exactly 32 frames, while 0.6 s
    /// takes 39 and ends at 0.609375. It doesn't return while the game is paused, as the clock then
    /// stays where it is.
    /// </summary>
    public void Run(double seconds) => RunUntil(Clock + seconds);

    /// <summary>Runs past the placement steps (0.06 s after the first frame).</summary>
    public void Start() => Run(0.25);

    /// <summary>
    /// The host owns the world and all that was built in it, so tests hold the fixture in a using
    /// declaration.
    /// </summary>
    public void Dispose() => Host.Dispose();
}

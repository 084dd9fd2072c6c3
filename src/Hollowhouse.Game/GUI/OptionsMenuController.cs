/*
 * Builds two panels once, options and controls, and shows one at a time. Open copies the current
 * settings into the widgets silently, then swaps the return panel for the options; after that, a
 * change to a widget runs its handler, which writes straight to the options, the preferences or
 * the global volume. On the controls page a click starts a capture in the rebinding service, and
 * OnFrame repaints the rows when that service's version moves. The widget fields are null until
 * Build has run, so the handlers and Refresh rely on it.
 */
using System.Globalization;
using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Input;
using Hollowhouse.Engine.Services;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.GUI;

/// <summary>
/// The options screen and its controls page, opened from the title or the pause panel in
/// place of that panel (<see cref="m_ReturnPanel"/>), which comes back on BACK. Every
/// widget writes its option at once; the options save themselves, the volume and mute last
/// for the run only. The widgets are built here, on the object's canvas.
/// </summary>
public sealed class OptionsMenuController : Behaviour
{
    public const float MinimumLookSensitivity = 5f, MaximumLookSensitivity = 100f, DefaultLookSensitivity = 30f;
    /// <summary>
    /// The position in this table is the dropdown's value, so the order must match the labels given
    /// in Build: "75 %" is item 1 and picks 0.75.
    /// </summary>
    static readonly float[] RenderScales = [0.5f, 0.75f, 1f, 1.5f, 2f];
    static readonly (int Width, int Height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440), (1024, 768), (800, 600)];
    /// <summary>
    /// Paired by position with Small, Normal, Large and Huge in Build; a size added here needs a
    /// label there.
    /// </summary>
    static readonly float[] CaptionSizes = [0.75f, 1f, 1.4f, 2f];
    static readonly Color LabelColor = new(0.85f, 0.8f, 0.72f);

    /// <summary>The panel the options replace while open.</summary>
    public SceneObject? m_ReturnPanel;

    SceneObject? optionsPanel, controlsPanel;
    Slider? sensitivity, fieldOfView, brightness, volume;
    Toggle? invertY, captions, mute;
    Dropdown? renderScale, display, windowSize, captionSize;
    Text? fieldOfViewLabel, changeLine;
    Image? calibrationSymbol;
    readonly List<(string Input, Button Keys, Button Gamepad)> controlRows = new();
    /// <summary>
    /// The last volume above zero seen when muting; it starts at 1, so unmuting has something to
    /// return to.
    /// </summary>
    float volumeBeforeMute = 1f;
    /// <summary>
    /// The rebinding version the rows were last painted from.
    /// </summary>
    int controlsVersion = -1;
    /// <summary>
    /// Tells an opening from a paused game from one where time runs, such as a title. Without it,
    /// OnFrame would close the options at once wherever time is not stopped.
    /// </summary>
    bool openedPaused;

    /// <summary>
    /// Build makes both panels in one go, so a built options panel means the controls panel exists
    /// too. Either one showing counts as open, because the controls page hides the options.
    /// </summary>
    public bool IsOpen => optionsPanel != null && (optionsPanel.ActiveSelf || controlsPanel!.ActiveSelf);

    PlayerOptions Options => PlayerOptions.Of(World);
    IInputRebinding? Rebinding => World.FindService<IInputRebinding>();

    protected override void OnFirstFrame() => Build();

    protected override void OnFrame()
    {
        // The pause closed under the options (the HUD's pause button): they go with it.
        if (openedPaused && IsOpen && World.Time.TimeScale > 0)
        {
            // Unlike Close, this leaves m_ReturnPanel hidden, since the pause it belongs to is
            // already over.
            openedPaused = false;
            // A capture left running would go on waiting for a key after its page has gone.
            Rebinding?.CancelCapture();
            optionsPanel!.SetActive(false);
            controlsPanel!.SetActive(false);
            return;
        }
        if (controlsPanel == null || !controlsPanel.ActiveSelf || Rebinding is not { } rebinding) return;
        // Comparing versions picks up a binding changed outside this class's own handlers without
        // rewriting the labels each frame.
        if (rebinding.Version != controlsVersion) RefreshControls(rebinding);
    }

    public void Open()
    {
        // Open may be called before the first frame; Build returns at once if the panels exist.
        Build();
        // Other controls can change the volume or sensitivity while this screen is closed, so the
        // widgets are read afresh at each opening.
        Refresh();
        m_ReturnPanel?.SetActive(false);
        controlsPanel!.SetActive(false);
        optionsPanel!.SetActive(true);
        openedPaused = World.Time.TimeScale == 0;
    }

    public void Close()
    {
        // Before Build there is nothing to close, and the return panel is left as it is.
        if (optionsPanel == null) return;
        Rebinding?.CancelCapture();
        optionsPanel.SetActive(false);
        controlsPanel!.SetActive(false);
        m_ReturnPanel?.SetActive(true);
    }

    public void OpenControls()
    {
        Build();
        optionsPanel!.SetActive(false);
        controlsPanel!.SetActive(true);
        if (Rebinding is { } rebinding) RefreshControls(rebinding);
    }

    /// <summary>
    /// One step back only: it returns to the options, while Close returns to m_ReturnPanel.
    /// </summary>
    public void CloseControls()
    {
        Rebinding?.CancelCapture();
        controlsPanel?.SetActive(false);
        optionsPanel?.SetActive(true);
    }

    // ---- the options ----------------------------------------------------------------------

    void SetSensitivity()
    {
        float value = sensitivity!.Value;
        // The saved value is what Refresh reads back; the camera is also told directly, when one
        // is live, so the change is felt at once.
        World.Preferences.SetFloat(GameManagerController.PlayerCamSpeedKey, value);
        if (SingletonRegistration.IsLive(PlayerCameraLook.Instance)) PlayerCameraLook.Instance.SetCameraSensitivity(value);
        // The pause panel's own slider would put its older value back when the panel closes.
        if (SingletonRegistration.IsLive(GameManagerController.Instance) && GameManagerController.Instance.m_CameraSpeedSlider is { } slider) slider.Value = value;
    }

    void SetFieldOfView()
    {
        Options.FieldOfView = fieldOfView!.Value;
        fieldOfViewLabel!.Content = FieldOfViewText(fieldOfView.Value);
    }

    void SetBrightness()
    {
        Options.Brightness = brightness!.Value;
        ShowCalibration();
    }

    void SetMute()
    {
        if (mute!.IsOn)
        {
            // Muting at 0.6 stores 0.6 and sets 0, and unmuting brings 0.6 back. If the volume is
            // already 0, the older stored value is kept rather than overwritten with silence.
            if (GameAudio.GlobalVolume > 0) volumeBeforeMute = GameAudio.GlobalVolume;
            GameAudio.GlobalVolume = 0f;
        }
        else GameAudio.GlobalVolume = volumeBeforeMute > 0 ? volumeBeforeMute : 1f;
        // Set without notifying, or the slider's handler SetVolume would run in turn and set the
        // mute box again.
        volume!.SetValueWithoutNotify(GameAudio.GlobalVolume);
        ShowVolumeElsewhere();
    }

    void SetVolume()
    {
        GameAudio.GlobalVolume = volume!.Value;
        // Dragging the slider to 0 ticks the mute box, and dragging it up clears it.
        // volumeBeforeMute is not touched here, so unticking after a drag to 0 restores the volume
        // stored at the last mute, or 1 if there was none.
        mute!.SetIsOnWithoutNotify(GameAudio.GlobalVolume == 0);
        ShowVolumeElsewhere();
    }

    // The title's sound button and the pause panel's mute box show the same volume.
    void ShowVolumeElsewhere()
    {
        World.FindComponent<MainTitlesMuteButtonController>()?.ShowVolume();
        if (SingletonRegistration.IsLive(SettingsUIController.Instance) && SettingsUIController.Instance.m_MuteToggle is { } toggle)
            toggle.SetIsOnWithoutNotify(GameAudio.GlobalVolume == 0);
    }

    /// <summary>The symbol is drawn through the same curve as the picture, a shade above black.</summary>
    void ShowCalibration()
    {
        float shade = PlayerOptions.Brighten(0.035f, Options.Brightness);
        calibrationSymbol!.Color = new Color(shade, shade, shade);
    }

    /// <summary>
    /// Fills the widgets without notifying, so opening the screen writes nothing. That matters for
    /// field of view, fullscreen and window size, which may be unset: they show a default or the
    /// present state and stay unset until the player changes them.
    /// </summary>
    void Refresh()
    {
        var options = Options;
        sensitivity!.SetValueWithoutNotify(World.Preferences.GetFloat(GameManagerController.PlayerCamSpeedKey, DefaultLookSensitivity));
        invertY!.SetIsOnWithoutNotify(options.InvertY);
        float degrees = options.FieldOfView ?? PlayerOptions.DefaultFieldOfView;
        fieldOfView!.SetValueWithoutNotify(degrees);
        fieldOfViewLabel!.Content = FieldOfViewText(degrees);
        brightness!.SetValueWithoutNotify(options.Brightness);
        ShowCalibration();
        renderScale!.SetValueWithoutNotify(Nearest(RenderScales, options.RenderScale));
        // The ?? binds before the ?: here, so the chosen mode, or failing that the shown one,
        // decides between item 1 and item 0.
        display!.SetValueWithoutNotify(options.Fullscreen ?? options.ShownFullscreen ? 1 : 0);
        var size = options.WindowSize ?? options.ShownWindowSize;
        int sizeIndex = Array.IndexOf(WindowSizes, size);
        // A size missing from the list is displayed as the first item, 1280 × 720; the window
        // itself is not changed by this.
        windowSize!.SetValueWithoutNotify(sizeIndex >= 0 ? sizeIndex : 0);
        captions!.SetIsOnWithoutNotify(options.Captions);
        captionSize!.SetValueWithoutNotify(Nearest(CaptionSizes, options.CaptionSize));
        volume!.SetValueWithoutNotify(GameAudio.GlobalVolume);
        mute!.SetIsOnWithoutNotify(GameAudio.GlobalVolume == 0);
    }

    static string FieldOfViewText(float degrees) => string.Create(CultureInfo.InvariantCulture, $"Field of view {degrees:0}°");

    /// <summary>
    /// Gives the index of the closest entry, for saved values that are not in the table: a render
    /// scale of 0.9 gives index 2 (1.0). On a tie the earlier entry wins, so 1.25 also gives 2. The
    /// table must not be empty.
    /// </summary>
    static int Nearest(float[] values, float value)
    {
        int best = 0;
        for (int i = 1; i < values.Length; i++) if (MathF.Abs(values[i] - value) < MathF.Abs(values[best] - value)) best = i;
        return best;
    }

    // ---- the controls page ----------------------------------------------------------------

    void RefreshControls(IInputRebinding rebinding)
    {
        controlsVersion = rebinding.Version;
        foreach (var (input, keys, gamepad) in controlRows)
        {
            // One capture accepts a key or a gamepad button, so both buttons in the row show the
            // prompt.
            bool capturing = rebinding.Capturing == input;
            keys.Label = capturing ? "press a key…" : rebinding.KeysOf(input);
            gamepad.Label = capturing ? "or a button…" : rebinding.GamepadOf(input);
        }
        changeLine!.Content = rebinding.Capturing != null
            ? $"Press a key or gamepad button for {rebinding.Capturing}; Esc cancels."
            : rebinding.LastChange;
    }

    void Capture(string input)
    {
        if (Rebinding is not { } rebinding) return;
        rebinding.BeginCapture(input);
        // Repainted at once, so the prompt appears without waiting for the next frame's version
        // check.
        RefreshControls(rebinding);
    }

    void RestoreDefaults()
    {
        if (Rebinding is not { } rebinding) return;
        rebinding.RestoreDefaults();
        RefreshControls(rebinding);
    }

    // ---- building -------------------------------------------------------------------------

    void Build()
    {
        // Running twice would add a second set of panels and double the entries in controlRows.
        if (optionsPanel != null) return;
        optionsPanel = Panel("OptionsPanel", "OPTIONS");
        // Offsets from the panel's centre, with y growing downwards: two columns, and rows 62
        // apart, so row 3 sits at -215 + 186 = -29.
        const float left = -300, right = 300, top = -215, row = 62;
        sensitivity = AddSlider(optionsPanel, "Look sensitivity", left, top, MinimumLookSensitivity, MaximumLookSensitivity, whole: true, SetSensitivity);
        // The handler reads the field when it runs, by which time this assignment is done; the
        // other handlers here rely on the same order.
        invertY = AddToggle(optionsPanel, "Invert look up / down", left, top + row, () => Options.InvertY = invertY!.IsOn);
        fieldOfView = AddSlider(optionsPanel, "Field of view", left, top + 2 * row, PlayerOptions.MinimumFieldOfView, PlayerOptions.MaximumFieldOfView, whole: true, SetFieldOfView);
        // AddSlider returns just the slider, so its caption is found through the parent, the row
        // that holds both. SetFieldOfView rewrites it with the degrees.
        fieldOfViewLabel = fieldOfView.Transform.Parent!.SceneObject.GetComponentInChildren<Text>();
        brightness = AddSlider(optionsPanel, "Brightness", left, top + 3 * row, PlayerOptions.MinimumBrightness, PlayerOptions.MaximumBrightness, whole: false, SetBrightness);
        var picture = Add<Image>(optionsPanel, "Calibration", new Vector2(left - 150, top + 4.5f * row), new Vector2(90, 90));
        picture.Color = new Color(0f, 0f, 0f);
        calibrationSymbol = Add<Image>(picture.SceneObject, "Symbol", Vector2.Zero, new Vector2(44, 44));
        calibrationSymbol.Transform.Rotate(Vector3.UnitZ, 45f);
        var hint = Add<Text>(optionsPanel, "CalibrationHint", new Vector2(left + 60, top + 4.5f * row), new Vector2(300, 60));
        hint.Content = "Adjust until the symbol\nis barely visible";
        hint.FontSize = 20;
        hint.Color = LabelColor;

        renderScale = AddDropdown(optionsPanel, "Render scale", right, top, ["50 %", "75 %", "100 %", "150 %", "200 %"],
            () => Options.RenderScale = RenderScales[renderScale!.Value]);
        display = AddDropdown(optionsPanel, "Display", right, top + row, ["Windowed", "Fullscreen"], () => Options.Fullscreen = display!.Value == 1);
        windowSize = AddDropdown(optionsPanel, "Window size", right, top + 2 * row,
            WindowSizes.Select(size => string.Create(CultureInfo.InvariantCulture, $"{size.Width} × {size.Height}")).ToList(),
            () => Options.WindowSize = WindowSizes[windowSize!.Value]);
        captions = AddToggle(optionsPanel, "Captions", right, top + 3 * row, () => Options.Captions = captions!.IsOn);
        captionSize = AddDropdown(optionsPanel, "Caption size", right, top + 4 * row, ["Small", "Normal", "Large", "Huge"],
            () => Options.CaptionSize = CaptionSizes[captionSize!.Value]);
        volume = AddSlider(optionsPanel, "Master volume", right, top + 5 * row, 0f, 1f, whole: false, SetVolume);
        mute = AddToggle(optionsPanel, "Mute", right, top + 6 * row, SetMute);

        AddButton(optionsPanel, "CONTROLS", new Vector2(-130, 255), OpenControls);
        AddButton(optionsPanel, "BACK", new Vector2(130, 255), Close).IsCancel = true;

        controlsPanel = Panel("ControlsPanel", "CONTROLS");
        var heading = Add<Text>(controlsPanel, "Heading", new Vector2(0, -222), new Vector2(860, 30));
        heading.Content = "Choose a key or button, then press the new one.";
        heading.FontSize = 20;
        heading.Color = LabelColor;
        // With no rebinding service the list is empty, the page gets no rows, and the line at the
        // bottom says where the controls are set.
        var inputs = Rebinding?.Inputs ?? [];
        for (int i = 0; i < inputs.Count; i++)
        {
            string input = inputs[i];
            // Eleven rows fit: the last is centred at 155 and ends at 170, just above the change
            // line, which starts at 175. A twelfth would overlap it.
            float y = -185 + i * 34;
            var name = Add<Text>(controlsPanel, input + "Name", new Vector2(-300, y), new Vector2(260, 30));
            name.Content = input;
            name.FontSize = 20;
            name.Alignment = TextAlignment.Left;
            name.Color = LabelColor;
            // The input is declared inside the loop, so each handler keeps its own. The label is
            // blank until RefreshControls fills it, which is why the object's name is passed
            // separately.
            var keys = AddButton(controlsPanel, "", new Vector2(20, y), () => Capture(input), new Vector2(340, 30), input + "Keys");
            var pad = AddButton(controlsPanel, "", new Vector2(310, y), () => Capture(input), new Vector2(220, 30), input + "Gamepad");
            keys.FontSize = pad.FontSize = 17;
            controlRows.Add((input, keys, pad));
        }
        changeLine = Add<Text>(controlsPanel, "Change", new Vector2(0, 190), new Vector2(860, 30));
        changeLine.FontSize = 18;
        changeLine.Color = new Color(1f, 0.78f, 0.45f);
        if (inputs.Count == 0) changeLine.Content = "The controls are set in the bindings file here.";
        AddButton(controlsPanel, "RESTORE DEFAULTS", new Vector2(-150, 250), RestoreDefaults, new Vector2(280, 50));
        AddButton(controlsPanel, "BACK", new Vector2(150, 250), CloseControls).IsCancel = true;
        // Both panels end up hidden, so building on the first frame shows nothing until Open is
        // called.
        optionsPanel.SetActive(false);
        controlsPanel.SetActive(false);
    }

    SceneObject Panel(string name, string title)
    {
        var panel = new SceneObject(World, name);
        panel.Transform.SetParent(Transform, keepWorldPose: false);
        panel.AddComponent<ModalPanel>();
        var backdrop = panel.AddComponent<Image>();
        // The backdrop reaches 298 above and below the centre, which bounds the y offsets used in
        // Build.
        backdrop.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 596));
        backdrop.Color = new Color(0.04f, 0.035f, 0.04f, 0.96f);
        var heading = Add<Text>(panel, "Title", new Vector2(0, -262), new Vector2(400, 50));
        heading.Content = title;
        heading.FontSize = 36;
        return panel;
    }

    T Add<T>(SceneObject parent, string name, Vector2 center, Vector2 size) where T : UIElement, new()
    {
        var child = new SceneObject(World, name);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var element = child.AddComponent<T>();
        // The centre is measured from the middle of the parent, so a widget inside a row is placed
        // relative to that row.
        element.SetFixed(new Vector2(0.5f, 0.5f), center, size);
        return element;
    }

    /// <summary>A row: a clear box holding its label on the left and the widget on the right.</summary>
    SceneObject Row(SceneObject panel, string name, string label, float x, float y)
    {
        var row = Add<Image>(panel, name, new Vector2(x, y), new Vector2(440, 48));
        row.Color = new Color(0f, 0f, 0f, 0f);
        // Toggles draw their own label and pass an empty one, which leaves the row's whole width
        // to the widget.
        if (label.Length == 0) return row.SceneObject;
        // The label spans -220 to -10 and the slider or dropdown 10 to 210, both within the row's
        // 440 width.
        var text = Add<Text>(row.SceneObject, "Label", new Vector2(-115, 0), new Vector2(210, 44));
        text.Content = label;
        text.FontSize = 21;
        text.Alignment = TextAlignment.Left;
        text.Color = LabelColor;
        return row.SceneObject;
    }

    Slider AddSlider(SceneObject panel, string label, float x, float y, float minimum, float maximum, bool whole, Action changed)
    {
        var slider = Add<Slider>(Row(panel, label, label, x, y), "Slider", new Vector2(110, 0), new Vector2(200, 34));
        slider.MinValue = minimum;
        slider.MaxValue = maximum;
        slider.WholeNumbers = whole;
        // Attached after the range is set, so a value adjusted by the new limits cannot reach a
        // handler whose field is still null.
        slider.OnValueChanged.AddListener(changed);
        return slider;
    }

    Toggle AddToggle(SceneObject panel, string label, float x, float y, Action changed)
    {
        var toggle = Add<Toggle>(Row(panel, label, "", x, y), "Toggle", Vector2.Zero, new Vector2(430, 34));
        toggle.Label = label;
        toggle.FontSize = 21;
        toggle.OnValueChanged.AddListener(changed);
        return toggle;
    }

    Dropdown AddDropdown(SceneObject panel, string label, float x, float y, List<string> options, Action changed)
    {
        var dropdown = Add<Dropdown>(Row(panel, label, label, x, y), "Dropdown", new Vector2(110, 0), new Vector2(200, 40));
        dropdown.Options = options;
        dropdown.FontSize = 20;
        dropdown.OnValueChanged.AddListener(changed);
        return dropdown;
    }

    Button AddButton(SceneObject panel, string label, Vector2 center, Action clicked, Vector2? size = null, string? name = null)
    {
        // The label doubles as the object's name unless a name is given.
        var button = Add<Button>(panel, name ?? label, center, size ?? new Vector2(220, 50));
        button.Label = label;
        button.FontSize = 24;
        button.OnClick.AddListener(clicked);
        return button;
    }
}

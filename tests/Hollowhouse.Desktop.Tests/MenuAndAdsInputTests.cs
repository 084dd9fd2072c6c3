/*
 * Drives the desktop input path by hand, without a window: tests fill an InputFrame, hand it to
 * the code under test and look at the world afterwards. The ad tests send frames through
 * InputApplier and step the host, because a card's countdown needs time to pass. The menu tests
 * call MenuKeys.Apply directly and mostly need no stepping. Each class reuses one frame object, so
 * it is cleared before it is filled again.
 */
using System.Numerics;
using System.Text;
using Hollowhouse.Desktop.Input;
using Hollowhouse.Desktop.Rendering;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Services;
using Hollowhouse.Engine.UI;

namespace Hollowhouse.Desktop.Tests;

/// <summary>
/// The test class is its own listener for the ad service. Each callback adds a line to answers, and
/// the tests read that list to learn what the service reported.
/// </summary>
public sealed class AdsInputTests : IDisposable, IAdsInitializationListener, IAdsLoadListener, IAdsShowListener
{
    const float Frame = 1f / 60f;
    readonly GameHost host = new();
    readonly InputApplier applier = new();
    readonly InputFrame frame = new();
    readonly List<string> answers = new();
    readonly LocalAdsService ads;

    /// <summary>
    /// Initialising comes before loading, and the world runs after each so the service has time to
    /// act. Clearing the answers leaves only what a test's own Show brings about.
    /// </summary>
    public AdsInputTests()
    {
        ads = (LocalAdsService)GameAds.Of(host.World);
        ads.Initialize("1234567", testMode: true, this);
        host.RunFor(0.1f, Frame);
        ads.Load(LocalAdsService.InterstitialPlacement, this);
        host.RunFor(0.5f, Frame);
        answers.Clear();
    }

    public void Dispose() => host.Dispose();

    /// <summary>One frame as the window runs it: the input frame applied, then the world stepped.</summary>
    void Run(Action<InputFrame>? fill = null)
    {
        // The axis and the Jump button are held in every frame, so a test can tell when a card
        // takes them away and when they come back. The caller's fill runs last and can add to
        // these values or replace them.
        frame.Clear();
        frame.DeltaTime = Frame;
        frame.CursorLocked = true;
        frame.Axes.Add(new AxisWrite("Horizontal", 1f));
        frame.Buttons.Add(new ButtonWrite("Jump", 0, true));
        fill?.Invoke(frame);
        applier.Apply(frame, host.World);
        host.Step(frame.DeltaTime);
    }

    /// <summary>
    /// Press and release fall in two successive frames at the same point, which makes a whole
    /// click.
    /// </summary>
    void Tap(Vector2 at)
    {
        Run(f => f.Pointers.Add(new PointerSample(DeviceInput.MousePointer, PointerPhase.Down, at, ToInterface: true)));
        Run(f => f.Pointers.Add(new PointerSample(DeviceInput.MousePointer, PointerPhase.Up, at, ToInterface: true)));
    }

    static Vector2 CloseButton => AdsLayout.CloseButton(1280, 720).Center;

    [Fact]
    public void A_showing_card_takes_all_input_counts_clicks_and_closes_by_its_button_only_once_it_may()
    {
        // Without a card the held input must get through; otherwise finding it gone later would
        // prove nothing.
        Run();
        var input = host.World.Input;
        Assert.True(input.GetButton("Jump"));
        Assert.Equal(1f, input.GetAxis("Horizontal"));

        ads.Show(LocalAdsService.InterstitialPlacement, this);
        Run();
        Assert.False(input.GetButton("Jump"));          // what was held is let go
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.False(input.CursorLocked);               // the close button must be reachable
        Assert.True(applier.Ads.Intercepting);          // and a press on the card grabs no cursor

        // A point on the card away from the close button, so this tap counts as a click on the ad.
        Tap(new Vector2(640, 400));
        Assert.Contains("click " + LocalAdsService.InterstitialPlacement, answers);
        Tap(CloseButton);                               // not yet: the countdown runs
        // The menu key is held back by the countdown just as the button is. The single click entry
        // below also shows that the early tap on the button was not taken for a click on the ad.
        Run(f => f.Menu = MenuCommand.Submit);
        Assert.True(ads.IsShowing);
        Assert.Single(answers, a => a.StartsWith("click"));

        // Several frames have already run since Show, so the bare countdown length is enough to
        // get past its end.
        host.RunFor(ads.InterstitialSeconds, Frame);
        Tap(CloseButton);
        Assert.False(ads.IsShowing);
        Assert.Contains("complete " + LocalAdsService.InterstitialPlacement, answers);
        Assert.Single(answers, a => a.StartsWith("click"));

        Run();                                          // the game has its input back
        Assert.False(applier.Ads.Intercepting);
        Assert.True(input.GetButton("Jump"));
        Assert.Equal(1f, input.GetAxis("Horizontal"));
    }

    [Theory]
    [InlineData(MenuCommand.Submit)]
    [InlineData(MenuCommand.Cancel)]
    public void Enter_Esc_A_and_B_close_a_card_that_may_be_closed(MenuCommand key)
    {
        ads.Show(LocalAdsService.InterstitialPlacement, this);
        // No frame has run since Show here, so a tenth of a second is added to be surely past the
        // countdown.
        host.RunFor(ads.InterstitialSeconds + 0.1f, Frame);
        // Esc arrives as Cancel together with the settings key, so that case sets both.
        Run(f => { f.Menu = key; f.SettingsPressed = key == MenuCommand.Cancel; });
        Assert.False(ads.IsShowing);
    }

    [Fact]
    public void A_press_that_starts_on_the_card_and_ends_on_the_close_button_is_neither_click()
    {
        ads.Show(LocalAdsService.InterstitialPlacement, this);
        host.RunFor(ads.InterstitialSeconds + 0.1f, Frame);
        // By now the card may be closed, so only the differing start and end points can keep this
        // press from closing it.
        Run(f => f.Pointers.Add(new PointerSample(DeviceInput.MousePointer, PointerPhase.Down, new Vector2(640, 400), ToInterface: true)));
        Run(f => f.Pointers.Add(new PointerSample(DeviceInput.MousePointer, PointerPhase.Up, CloseButton, ToInterface: true)));
        Assert.True(ads.IsShowing);
        Assert.DoesNotContain(answers, a => a.StartsWith("click"));
    }

    /// <summary>
    /// The size is 320×50 at 1280×720, scaled by the smaller of width/1280 and height/720. At
    /// 2400×1080 that is 1.5, giving 480×75, and the bottom right corner puts it at 2400−480=1920
    /// and 1080−75=1005. Upright at 1080×2400 the width decides: 0.84375 gives 270×42.1875, centred
    /// at (1080−270)/2=405.
    /// </summary>
    [Theory]
    [InlineData(BannerPosition.BottomCenter, 1280, 720, 480, 670, 320, 50)]
    [InlineData(BannerPosition.TopLeft, 2400, 1080, 0, 0, 480, 75)]
    [InlineData(BannerPosition.BottomRight, 2400, 1080, 1920, 1005, 480, 75)]
    [InlineData(BannerPosition.Center, 1280, 720, 480, 335, 320, 50)]
    [InlineData(BannerPosition.BottomCenter, 1080, 2400, 405, 2357.8125f, 270, 42.1875f)] // a phone held upright: fitted to its width
    public void The_banner_sits_where_the_service_puts_it_at_a_phone_banner_size(BannerPosition position, int width, int height, float x, float y, float w, float h) =>
        Assert.Equal(new UIRect(x, y, w, h), AdsLayout.Banner(position, width, height));

    /// <summary>
    /// The first word of each entry names the event, and the tests match on it, as with
    /// StartsWith("click"). Changing a word here means changing the assertions too.
    /// </summary>
    void IAdsInitializationListener.OnInitializationComplete() => answers.Add("initialised");
    void IAdsInitializationListener.OnInitializationFailed(AdsInitializationError error, string message) => answers.Add("init failed");
    void IAdsLoadListener.OnZorvaAdsAdLoaded(string placementId) => answers.Add("loaded " + placementId);
    void IAdsLoadListener.OnZorvaAdsFailedToLoad(string placementId, AdsLoadError error, string message) => answers.Add("load failed " + placementId);
    void IAdsShowListener.OnZorvaAdsShowFailure(string placementId, AdsShowError error, string message) => answers.Add("show failed " + placementId);
    void IAdsShowListener.OnZorvaAdsShowStart(string placementId) => answers.Add("start " + placementId);
    void IAdsShowListener.OnZorvaAdsShowClick(string placementId) => answers.Add("click " + placementId);
    void IAdsShowListener.OnZorvaAdsShowComplete(string placementId, AdsShowCompletionState state) => answers.Add("complete " + placementId);
}

/// <summary>
/// Checks which part of the interface a menu key reaches first. The host's world supplies the time
/// scale and the keyboard focus that decide it.
/// </summary>
public sealed class MenuKeysTests : IDisposable
{
    readonly GameHost host = new();
    readonly SettingsOpener settings = new();
    readonly InputFrame frame = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A private type that the input code cannot refer to, so the name ToggleSettingsMenu is what
    /// it has to be reached by. The counter shows how often that happened.
    /// </summary>
    sealed class PausePanel : Behaviour
    {
        public int Toggles;
        public void ToggleSettingsMenu() => Toggles++;
    }

    /// <summary>
    /// Esc is Cancel with settingsKey true, and the controller's B is Cancel alone. The world is
    /// not stepped, so an effect must come from Apply itself.
    /// </summary>
    void Press(MenuCommand keys, bool settingsKey = false)
    {
        frame.Clear();
        frame.Menu = keys;
        frame.SettingsPressed = settingsKey;
        MenuKeys.Apply(frame, host.World, settings);
    }

    [Fact]
    public void Esc_closes_an_open_list_before_it_works_the_pause_key_and_B_closes_only_a_paused_panel()
    {
        var panel = new SceneObject("Panel").AddComponent<PausePanel>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var listObject = new SceneObject("List");
        listObject.Transform.SetParent(canvas.Transform);
        var list = listObject.AddComponent<Dropdown>();
        list.Options.AddRange(new[] { "Low", "High" });
        list.Show();

        Press(MenuCommand.Cancel, settingsKey: true);   // Esc: the list closes, the game stays as it was
        Assert.False(list.IsExpanded);
        Assert.Equal(0, panel.Toggles);
        Press(MenuCommand.Cancel, settingsKey: true);   // Esc again: the pause key
        Assert.Equal(1, panel.Toggles);

        Press(MenuCommand.Cancel);                      // B while the game runs: nothing to go back from
        Assert.Equal(1, panel.Toggles);
        host.World.Time.TimeScale = 0f;
        Press(MenuCommand.Cancel);                      // B on the open pause panel closes it
        Assert.Equal(2, panel.Toggles);
    }

    [Fact]
    public void A_press_on_the_interface_ends_keyboard_focus()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var buttonObject = new SceneObject("Button");
        buttonObject.Transform.SetParent(canvas.Transform);
        buttonObject.AddComponent<Button>();
        Press(MenuCommand.Down);
        Assert.NotNull(UINavigation.Of(host.World).Focused);

        // Clearing also drops the Down command, so the pointer press alone is what can take the
        // focus away.
        frame.Clear();
        frame.Pointers.Add(new PointerSample(DeviceInput.MousePointer, PointerPhase.Down, new Vector2(5, 5), ToInterface: true));
        MenuKeys.Apply(frame, host.World, settings);
        Assert.Null(UINavigation.Of(host.World).Focused);
    }

    [Fact]
    public void A_held_direction_fires_at_once_then_after_a_pause_then_steadily()
    {
        // Sixty steps reach 59/60 s, just short of the next repeat at 1.0 s, which is why six are
        // expected. The second falls at 0.4×60=24, or one step later through rounding of the
        // summed times.
        var repeat = new KeyRepeat();
        var fired = new List<int>();
        for (int i = 0; i < 60; i++)
            if (repeat.Step(true, 1f / 60f)) fired.Add(i);
        // At 0, 0.4, 0.52, 0.64, 0.76 and 0.88 s held.
        Assert.Equal(6, fired.Count);
        Assert.Equal(0, fired[0]);
        Assert.InRange(fired[1], 24, 25);
        // Letting go resets the timing, so the next press fires at once and does not wait for a
        // repeat.
        Assert.False(repeat.Step(false, 1f / 60f));
        Assert.True(repeat.Step(true, 1f / 60f));
    }

    [Fact]
    public void Menu_keys_are_recorded_and_recordings_from_before_them_still_play()
    {
        string path = Path.Combine(Path.GetTempPath(), $"hollowhouse-menu-{Guid.NewGuid():N}.input");
        string old = Path.Combine(Path.GetTempPath(), $"hollowhouse-old-{Guid.NewGuid():N}.input");
        try
        {
            // The recorder is closed at the end of its block, so the file is complete before
            // playback opens it.
            using (var recorder = new InputRecorder(path, "Title", 7))
            {
                frame.Clear();
                frame.Menu = MenuCommand.Down | MenuCommand.Submit;
                recorder.Write(frame);
            }
            using (var playback = new InputPlayback(path))
            {
                Assert.True(playback.TryRead(frame));
                Assert.Equal(MenuCommand.Down | MenuCommand.Submit, frame.Menu);
                Assert.False(playback.TryRead(frame));
            }

            // Writes the older layout by hand, with no menu keys in it. BinaryWriter picks the
            // width from the argument's type, so the byte casts matter: (byte)0 takes one byte and
            // a plain 0 takes four.
            using (var writer = new BinaryWriter(File.Create(old), Encoding.UTF8))
            {
                writer.Write("HHINPUT1"); writer.Write("Title"); writer.Write(7);
                writer.Write((byte)1); writer.Write(1f / 60f); writer.Write(1280); writer.Write(720);
                writer.Write(false); writer.Write(true); writer.Write(0); writer.Write(0); writer.Write(0);
                writer.Write((byte)0);
            }
            using var oldPlayback = new InputPlayback(old);
            Assert.True(oldPlayback.TryRead(frame));
            Assert.True(frame.SettingsPressed);
            // The frame still held Down and Submit from the playback above, so None shows that
            // reading an old recording resets the menu keys.
            Assert.Equal(MenuCommand.None, frame.Menu);
            Assert.False(oldPlayback.TryRead(frame));
        }
        finally
        {
            File.Delete(path);
            File.Delete(old);
        }
    }
}

/*
 * Turns the player's body with a virtual mouse finger, cuts the input off mid-turn and checks that
 * the heading stays put. The constructor builds a body with a camera child carrying
 * PlayerCameraLook; Step sends at most one pointer sample through the applier and then advances
 * the host. Each test first calls TurnWithTheMouse, then interrupts and keeps stepping. xUnit
 * makes a new instance per test, so the host and finger position start fresh.
 */
using System.Numerics;
using Hollowhouse.Desktop.Input;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Ads;
using Hollowhouse.Game.Player;

namespace Hollowhouse.Desktop.Tests;

/// <summary>
/// The mouse turning the view through its virtual finger, then something takes the input
/// away mid-turn: the view must stop where it is and stay there.
/// </summary>
public sealed class InputReleaseTests : IDisposable
{
    const float Frame = 1f / 60f;
    readonly GameHost host = new();
    readonly InputApplier applier = new();
    readonly InputFrame frame = new() { ScreenWidth = 1280, ScreenHeight = 720, CursorLocked = true };
    readonly SceneObject body;
    /// <summary>
    /// Starts at x 960 of 1280, in the right half of the screen.
    /// </summary>
    Vector2 finger = new(960, 360);

    public InputReleaseTests()
    {
        body = new SceneObject(host.World, "Player");
        var camera = new SceneObject(host.World, "Main Camera") { Tag = "MainCamera" };
        camera.Transform.SetParent(body.Transform, keepWorldPose: false);
        var look = camera.AddComponent<PlayerCameraLook>();
        look.m_PlayerBody = body.Transform;
        look.m_TouchCameraSensitivity = 30f;
        host.Step(Frame);
    }

    public void Dispose() => host.Dispose();

    float Heading => body.Transform.EulerAngles.Y;

    /// <summary>
    /// Without a phase the frame carries no pointer sample. Only Move shifts the finger, by 20
    /// pixels, and the position is not clamped to the screen.
    /// </summary>
    void Step(PointerPhase? phase = null)
    {
        frame.Clear();
        frame.DeltaTime = Frame;
        if (phase == PointerPhase.Move) finger += new Vector2(20, 0);
        if (phase is { } p) frame.Pointers.Add(new PointerSample(DeviceInput.MouseLookFinger, p, finger, ToInterface: false));
        applier.Apply(frame, host.World);
        host.Step(Frame);
    }

    void TurnWithTheMouse()
    {
        Step(PointerPhase.Down);
        for (int i = 0; i < 10; i++) Step(PointerPhase.Move);
        // Guards the tests themselves: a view that never turned would pass the later "heading
        // unchanged" checks.
        Assert.NotEqual(0f, Heading, 3);
    }

    [Fact]
    public void Focus_lost_mid_turn_ends_the_mouse_finger_and_the_view_stops()
    {
        TurnWithTheMouse();
        applier.ReleaseAll(host.World); // as the window does when it loses focus
        float stopped = Heading;
        // Two seconds of frames without samples, long enough for a finger left tracked to show as
        // drift.
        for (int i = 0; i < 120; i++) Step();
        Assert.Equal(stopped, Heading, 3);
        Assert.Equal(-1, PlayerCameraLook.Instance!.RightFingerId);
    }

    [Fact]
    public void An_advertisement_appearing_mid_turn_stops_the_view_under_it_and_after_it()
    {
        var ads = (LocalAdsService)GameAds.Of(host.World);
        ads.InterstitialSeconds = 0.5f;
        var manager = new SceneObject(host.World, "AdsManager").AddComponent<AdsManager>();
        host.RunFor(0.5f, Frame); // initialised and loaded

        TurnWithTheMouse();
        manager.ShowNonRewardedAd();
        float stopped = Heading;
        // Two seconds of movement outlast the half-second advertisement, yet Close must still
        // return true afterwards.
        for (int i = 0; i < 120; i++) Step(PointerPhase.Move); // the mouse goes on moving over the advertisement
        Assert.Equal(stopped, Heading, 3);
        Assert.True(ads.Close());
        // No Up was ever sent for the finger, so this second shows whether the look picks it up
        // again once play resumes.
        for (int i = 0; i < 60; i++) Step();
        Assert.Equal(stopped, Heading, 3);
        Assert.Equal(1f, host.World.Time.TimeScale);
    }
}

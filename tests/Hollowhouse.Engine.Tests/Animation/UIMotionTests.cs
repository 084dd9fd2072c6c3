/*
 * Checks where UI elements end up on screen when code or an animator changes their offset,
 * rotation, scale or opacity. Panel() builds a canvas with a centred panel and a badge parented
 * near its right end, so the badge shows what a child takes over from its parent. The tests read
 * ComputePose and ComputeRect for a fixed window size instead of drawing. Clips act on the same
 * elements through an Animator on the panel and need host frames to advance, while changes made in
 * code show at once.
 */
using System.Numerics;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.UI;

namespace Hollowhouse.Engine.Tests.Animation;

/// <summary>UI elements moved, turned, scaled and faded by code and by clips, as the interface draws them.</summary>
public class UIMotionTests
{
    /// <summary>
    /// The centre is (640, 360), and the expected positions below are worked out from it.
    /// </summary>
    const int Width = 1280, Height = 720;

    /// <summary>
    /// The panel spans x from 440 to 840, so the badge, 20 in from the right end, is centred at
    /// (820, 360), 180 from the panel's centre. The caller disposes the host.
    /// </summary>
    static (GameHost host, Image panel, Image badge) Panel()
    {
        var host = new GameHost();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panelObject = new SceneObject("Panel");
        panelObject.Transform.SetParent(canvas.Transform);
        var panel = panelObject.AddComponent<Image>();
        panel.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100));   // 400×100 at the centre
        var badgeObject = new SceneObject("Badge");
        badgeObject.Transform.SetParent(panelObject.Transform);
        var badge = badgeObject.AddComponent<Image>();
        badge.SetFixed(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(40, 40));  // at the panel's right end
        return (host, panel, badge);
    }

    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void Code_moves_turns_scales_and_fades_an_element_and_everything_under_it()
    {
        var (host, panel, badge) = Panel();
        using var _ = host;
        Near(new Vector2(820, 360), badge.ComputePose(Width, Height).Rect.Center);

        panel.Offset = new Vector2(0, -100);          // reference units, y down; the 720-high window is 1:1
        // Left is 640 − 200 = 440 and top is 360 − 50 − 100 = 210.
        Assert.Equal(new UIRect(440, 210, 400, 100), panel.ComputeRect(Width, Height));
        Near(new Vector2(820, 260), badge.ComputePose(Width, Height).Rect.Center); // moved with it, hits too
        Near(new Vector2(820, 260), badge.ComputeRect(Width, Height).Center);

        panel.Offset = Vector2.Zero;
        panel.Rotation = 90;                          // clockwise on screen: the right end swings down
        var turned = badge.ComputePose(Width, Height);
        // The badge sat 180 to the right of the centre, so a quarter turn clockwise puts it 180
        // below: 360 + 180 = 540.
        Near(new Vector2(640, 540), turned.Rect.Center);
        Assert.Equal(90, turned.Rotation, 0.01f);
        Assert.Equal(90, panel.Rotation, 0.01f);

        badge.Rotation = -30;                         // the child's own turn adds to its parent's
        Assert.Equal(60, badge.ComputePose(Width, Height).Rotation, 0.01f);

        panel.Rotation = 0;
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        // The badge still has its own −30 turn, which affects neither its centre nor the size in
        // Rect: 640 + 2 × 180 = 1000, and 40 doubled is 80.
        var grown = badge.ComputePose(Width, Height);
        Near(new Vector2(1000, 360), grown.Rect.Center); // twice as far from the panel's centre
        Assert.Equal((80f, 80f, 2f), (grown.Rect.Width, grown.Rect.Height, grown.Scale));
        Assert.Equal(new UIRect(240, 260, 800, 200), panel.ComputePose(Width, Height).Rect);

        panel.Opacity = 0.5f;
        badge.Opacity = 0.5f;
        // Opacities multiply down the hierarchy: 0.5 × 0.5.
        Assert.Equal(0.25f, badge.ComputePose(Width, Height).Opacity);
    }

    [Fact]
    public void A_turn_made_about_the_world_depth_axis_is_drawn_as_the_element_rotation()
    {
        var (host, panel, _) = Panel();
        using var _host = host;
        // A hundred small turns add up to 200 degrees and gather some rounding error, hence the
        // wider tolerance below.
        for (int i = 0; i < 100; i++) panel.Transform.Rotate(Vector3.UnitZ, 2f, inWorldSpace: true);
        Assert.Equal(-160, panel.ComputePose(Width, Height).Rotation, 0.05f); // 200° is −160°: the same picture
        Assert.Equal(new Vector2(640, 360), panel.ComputePose(Width, Height).Rect.Center); // about its own centre
    }

    [Fact]
    public void A_clip_slides_turns_and_fades_an_element()
    {
        var (host, panel, badge) = Panel();
        using var _ = host;
        var clip = new AnimationClip("Spin", 1f, loop: true)
            .Rotation("", (0, Vector3.Zero), (1 / 3f, new Vector3(0, 0, 120)), (2 / 3f, new Vector3(0, 0, 240)), (1, new Vector3(0, 0, 360)))
            .Position("", (0, new Vector3(0, -90, 0)), (1, Vector3.Zero))
            .Opacity("Badge", (0, 0f), (1, 1f));
        var controller = new AnimatorController("Spin");
        controller.AddState("Spinning", clip);
        var animator = panel.SceneObject.AddComponent<Animator>();
        animator.Controller = controller;

        // A starting state needs no transition, so the first frame already moves the clip to 0.25
        // s: 90 degrees, y offset −90 × 0.75 = −67.5, and badge opacity 0.25.
        host.RunFrames(1, 0.25f);
        var pose = panel.ComputePose(Width, Height);
        Assert.Equal(90, pose.Rotation, 0.01f);
        Near(new Vector2(640, 360 - 67.5f), pose.Rect.Center);
        Assert.Equal(0.25f, badge.ComputePose(Width, Height).Opacity, 1e-4f);
        host.RunFrames(2, 0.25f);
        Assert.Equal(-90, panel.ComputePose(Width, Height).Rotation, 0.01f); // three quarters of a turn
    }

    [Fact]
    public void A_light_clip_turns_two_degrees_a_second_for_ever()
    {
        var (host, panel, _) = Panel();
        using var _host = host;
        var turn = new AnimationClip("Turn", 180f, loop: true)
            .Rotation("", (0, Vector3.Zero), (60, new Vector3(0, 0, 120)), (120, new Vector3(0, 0, 240)), (180, new Vector3(0, 0, 360)));
        var controller = new AnimatorController("Light");
        controller.AddState("Turning", turn);
        panel.SceneObject.AddComponent<Animator>().Controller = controller;

        float[] expected = [90, -180, -90, 0, 90];     // at 45, 90, 135, 180 and 225 s
        foreach (float degrees in expected)
        {
            // 90 frames of 0.5 s are 45 s, a quarter turn per stop. The last stop, at 225 s, lies
            // in the second play and must match the first.
            host.RunFrames(90, 0.5f);
            float drawn = panel.ComputePose(Width, Height).Rotation;
            // IEEERemainder brings the difference into −180 to 180, so 180 and −180, the same
            // picture, count as equal.
            Assert.True(MathF.Abs(MathF.IEEERemainder(drawn - degrees, 360)) < 0.05f, $"expected {degrees}°, drawn {drawn}°");
        }
    }
}

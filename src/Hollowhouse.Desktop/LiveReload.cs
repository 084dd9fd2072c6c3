using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hollowhouse.Desktop.Rendering;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;
using Color = Hollowhouse.Engine.Core.Color;

namespace Hollowhouse.Desktop;

/// <summary>
/// F5 for level authors: the running scene's file and prefabs are read again and the
/// scene rebuilt, the player put back where he stood looking where he looked. A file
/// with errors leaves the running scene alone; its errors go to the log and the screen.
/// </summary>
public sealed class LiveReload
{
    const double MessageSeconds = 8;
    static readonly Color GoodColor = new(0.6f, 0.95f, 0.6f);
    static readonly Color BadColor = new(1f, 0.55f, 0.45f);

    readonly Log log;
    string message = "";
    bool failed;
    double shownAt = double.NegativeInfinity;

    public LiveReload(Log log) { this.log = log; }

    /// <summary>The line on screen, empty when none.</summary>
    public string Message => message;
    public bool Failed => failed;

    /// <summary>Reloads between frames; true when the new scene runs.</summary>
    public bool Reload(GameWorld world, double now = 0)
    {
        shownAt = now;
        string name = world.Scenes.ActiveSceneName;
        if (world.FindService<SceneFileSource>() is not { } source)
            return Fail($"Reload of scene '{name}': scenes do not come from files here.");

        var pose = PlayerPose.Take(world);
        var clock = Stopwatch.StartNew();
        var errors = source.Reload(world);
        if (errors.Count > 0)
        {
            foreach (var error in errors) log.Error($"Reload of scene '{name}' failed, the running scene is kept: {error}");
            return Fail($"Not reloaded, the running scene is kept: {errors[0]}{(errors.Count > 1 ? $" (and {errors.Count - 1} more in the log)" : "")}");
        }
        pose?.Restore(world);
        failed = false;
        message = string.Create(CultureInfo.InvariantCulture, $"Reloaded {name} in {clock.Elapsed.TotalMilliseconds:0} ms.");
        log.Info(message);
        return true;
    }

    bool Fail(string text)
    {
        failed = true;
        message = text;
        return false;
    }

    public void Draw(InterfaceRenderer ui, int width, int height, double now)
    {
        if (message.Length == 0 || now - shownAt > MessageSeconds) return;
        float scale = MathF.Min(width / 1280f, height / 720f);
        var line = new UIRect(16 * scale, height * 0.12f, width - 32 * scale, 32 * scale);
        Raylib_cs.Raylib.DrawRectangle((int)line.X, (int)line.Y, (int)line.Width, (int)line.Height, new Raylib_cs.Color(0, 0, 0, 190));
        // A long path shrinks the line rather than running off the screen.
        float size = 17 * scale, wide = ui.MeasureText(message, size).X;
        if (wide > line.Width) size *= line.Width / wide;
        ui.DrawText(message, line, size, failed ? BadColor : GoodColor, TextAlignment.Left);
    }

    /// <summary>Where the player's body stands and which way he looks.</summary>
    sealed record PlayerPose(Vector3 Position, Quaternion Rotation, float? Pitch)
    {
        public static PlayerPose? Take(GameWorld world)
        {
            if (world.FindWithTag(Tags.Player) is not { } body) return null;
            var look = PlayerCameraLook.Instance;
            float? pitch = SingletonRegistration.IsLive(look) && ReferenceEquals(look.World, world) ? look.CameraPitch : null;
            return new PlayerPose(body.Transform.Position, body.Transform.Rotation, pitch);
        }

        public void Restore(GameWorld world)
        {
            if (world.FindWithTag(Tags.Player) is not { } body) return;
            body.Transform.SetPositionAndRotation(Position, Rotation);
            var look = PlayerCameraLook.Instance;
            if (Pitch is { } pitch && SingletonRegistration.IsLive(look) && ReferenceEquals(look.World, world)) look.RestorePitch(pitch);
        }
    }
}

/*
 * Runs the game in a window from start to exit code. Run opens the recording, builds the host,
 * opens the window and then the sound, renderer and overlays that depend on it, and enters the
 * frame loop. Each turn of the loop reads input into one reused InputFrame, applies it to the
 * world, steps the host, and draws the scene with the interface on top. After the loop it logs
 * speed and allocation figures measured from the end of the warm-up, and the finally block
 * releases what was opened, with the window last.
 */
using System.Diagnostics;
using System.Globalization;
using Hollowhouse.Desktop.Audio;
using Hollowhouse.Desktop.Input;
using Hollowhouse.Desktop.Rendering;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.UI;
using Raylib_cs;

namespace Hollowhouse.Desktop;

/// <summary>The game in a window: devices in, one frame of the world, the view, the interface, sound.</summary>
public static class WindowApp
{
    /// <summary>Frames left out of the speed and allocation figures while everything is first baked and loaded.</summary>
    const int WarmUpFrames = 30;

    /// <summary>
    /// Returns 1 when the recording cannot be read, the scene does not load or an error was logged
    /// by the end, DisplayCheck.ExitCode when the window is unusable, and otherwise 0.
    /// </summary>
    public static int Run(LaunchOptions options)
    {
        // Opened before the host because the recording may supply the seed and the scene the host
        // starts with.
        InputPlayback? playback = null;
        try { playback = options.Replay != null ? new InputPlayback(options.Replay) : null; }
        catch (Exception exception) when (exception is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: {exception.Message}");
            return 1;
        }
        int seed = playback != null && !options.SeedGiven ? playback.Seed : options.Seed;
        using var host = GameSetup.CreateHost(seed, userFiles: true, logToConsole: true);
        var log = host.Log;
        var world = host.World;
        string scene = GameSetup.StartScene(host, options.Scene ?? playback?.Scene);
        world.SetService(new Engine.Services.WebLinks(log, new Engine.Services.SystemBrowserOpener(log)));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // A run with a fixed number of frames does not ask for vertical sync, so its measured
        // speed is not held to the monitor's refresh rate.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (options.Frames == null ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(options.Width, options.Height, "Hollowhouse");
        // This exit comes before the try block, so the window and the recording have to be closed
        // here by hand.
        if (DisplayCheck.AfterOpening() is { } unusable)
        {
            log.Error(unusable);
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            playback?.Dispose();
            return DisplayCheck.ExitCode;
        }
        if (options.Fullscreen)
        {
            // Without --size the whole screen is used at the monitor's own resolution.
            int monitor = Raylib.GetCurrentMonitor();
            if (!options.SizeGiven) Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        // Raylib closes the window on Escape by default; with no exit key, Escape is left for the
        // game to use.
        Raylib.SetExitKey(KeyboardKey.Null);
        NativeBindings.BindAll(log);

        var audio = RaylibAudioBackend.TryOpen(log);
        AudioSystem.Of(world).Backend = audio;
        var playerOptions = Engine.Services.PlayerOptions.Of(world);
        if (audio == null) playerOptions.NoSoundDevice();
        var rebinding = new ControlsRebinding(Bindings.Load(Bindings.DefaultPath, null, log), world.Preferences, log);
        world.SetService<Engine.Input.IInputRebinding>(rebinding);
        var bindings = rebinding.Current;
        bindings.PublishPromptNames(InputPrompts.Of(world));
        var renderer = new SceneRenderer(log) { Naive = options.NaiveRenderer };
        var renderSettings = RenderSettings.Of(world);
        if (options.RenderScale is { } scale) renderSettings.RenderScale = scale;
        renderSettings.Automatic = options.AutomaticRenderScale;
        var automaticScale = new AutomaticRenderScale();
        var sprites = new TextureCache(log);
        var ui = new InterfaceRenderer(log, sprites);
        var ads = new AdsOverlay(ui);
        var captions = new CaptionOverlay(ui);
        var reload = new LiveReload(log);
        var windowOptions = new WindowOptions(playerOptions, options);
        var overlay = new DebugOverlay { Visible = options.DebugOverlay };
        DebugDrawSources.Of(world).Add(new SceneDebugSource(world));
        var devices = new DeviceInput(bindings);
        // A changed binding has to reach both the device reader and the on-screen prompts, or the
        // keys shown would differ from the keys that work.
        rebinding.Changed += changed => { devices.UseBindings(changed); changed.PublishPromptNames(InputPrompts.Of(world)); };
        var applier = new InputApplier();
        var frame = new InputFrame();
        InputRecorder? recorder = null;
        int exitCode = 0;
        try
        {
            recorder = options.Record != null ? new InputRecorder(options.Record, scene, seed) : null;
            // Returning from inside the try still runs the finally block, so the window and its
            // resources are released.
            if (!host.Scenes.LoadNow(scene)) return 1;

            var clock = Stopwatch.StartNew();
            long frames = 0, allocatedAtWarmUp = 0, allThreadsAtWarmUp = 0;
            double warmUpTime = 0, submitSeconds = 0;
            TimeSpan cpuAtWarmUp = default;
            bool wasFocused = true;
            while (options.Frames == null || frames < options.Frames)
            {
                // The first frame has no earlier one to measure, so it gets 1/60 s. Later ones are
                // capped: a stall of 0.5 s moves the game by 0.1 s, not by one huge step. In a
                // replay the world is stepped by the recorded DeltaTime instead.
                float dt = frames == 0 ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
                // Loading and baking frames say nothing of the machine's speed.
                if (frames > WarmUpFrames) automaticScale.Frame(renderSettings, Raylib.GetFrameTime());
                // Closing the window or the end of a replay still draws one last frame for --screenshot.
                bool ending = Raylib.WindowShouldClose() || Engine.Services.GameQuit.Of(world).Requested || (playback != null && !playback.TryRead(frame));
                // Without a screenshot the loop stops at once. With one, the world is left as it
                // is and drawn one more time, and the loop ends after that drawing.
                if (ending && options.Screenshot == null) break;
                if (!ending)
                {
                    if (playback == null) devices.Read(frame, dt);
                    if (playback == null && rebinding.Capturing != null)
                    {
                        // The key pressed is the new binding, not a menu move.
                        var (key, button) = ControlsRebinding.ReadPress(devices.FirstKeyPressed);
                        rebinding.Update(key, button);
                        // Cleared before the frame is recorded and applied, so neither this world
                        // nor a later replay sees the press as a menu command.
                        frame.Menu = MenuCommand.None;
                        frame.SettingsPressed = false;
                    }
                    // Written after the rebinding edits, so the recording holds the input the
                    // world really receives.
                    recorder?.Write(frame);
                    world.MakeCurrent();
                    applier.Apply(frame, world);
                    // Sampled between applying the input and stepping the world, so it describes
                    // this frame's press before game code has reacted to it. AfterFrame needs it
                    // once the step is done.
                    bool pressTaken = UIInput.Of(world).IsCaptured(DeviceInput.MousePointer) || applier.Ads.Intercepting;
                    host.Step(frame.DeltaTime);
                    if (playback == null)
                    {
                        // Game code decides on the cursor lock during the step; the device is told
                        // just when the result differs from what this frame's input carried.
                        if (world.Input.CursorLocked != frame.CursorLocked) devices.SetCursorLocked(world.Input.CursorLocked);
                        devices.AfterFrame(frame, pressTaken, paused: world.Time.TimeScale == 0, world.Scenes.ActiveSceneName);
                        if (devices.DebugOverlayPressed) overlay.Visible = !overlay.Visible;
                        if ((options.Dev || overlay.Visible) && Raylib.IsKeyPressed(KeyboardKey.F5)) reload.Reload(world, clock.Elapsed.TotalSeconds);
                    }
                    // Losing the window lets go of every key and finger, so nothing stays held behind the player's back.
                    bool focused = Raylib.IsWindowFocused();
                    // Fires on the one frame where focus goes from held to lost. A replay is
                    // exempt, since its input comes from the file and not from the window.
                    if (wasFocused && !focused && playback == null) { applier.ReleaseAll(world); devices.ReleaseAll(); }
                    wasFocused = focused;
                }

                // Comes before the size is read, because it can resize the window or switch
                // fullscreen, and this frame is drawn with the size that follows.
                windowOptions.Apply(renderer);
                int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
                Raylib.BeginDrawing();
                float time = (float)clock.Elapsed.TotalSeconds;
                renderer.RenderView(world, width, height, time, overlay.Visible ? overlay : null);
                renderer.Present(width, height);
                // Under the interface: an open menu covers the captions rather than the reverse.
                captions.Draw(world, width, height);
                ui.Draw(world, width, height);
                reload.Draw(ui, width, height, clock.Elapsed.TotalSeconds);
                FocusHighlight.Draw(world, width, height, clock.Elapsed.TotalSeconds);
                ads.Draw(world, width, height);
                if (overlay.Visible) overlay.DrawText(world, renderer, ui, dt, clock.Elapsed.TotalSeconds);
                frames++;
                bool last = ending || (options.Frames != null && frames == options.Frames);
                // Must come before EndDrawing, which swaps the buffers: until then the finished
                // picture is the one that gets read back.
                if (last && options.Screenshot != null) SaveScreenshot(options.Screenshot, log);
                Raylib.EndDrawing();
                if (ending) break;
                if (frames > WarmUpFrames) submitSeconds += renderer.SubmitSeconds;
                // Takes the baselines once, at the end of the warm-up frames. The totals after the
                // loop subtract them, so a run of 330 frames is averaged over 300.
                if (frames == WarmUpFrames) { warmUpTime = clock.Elapsed.TotalSeconds; cpuAtWarmUp = Environment.CpuUsage.TotalTime; allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread(); allThreadsAtWarmUp = GC.GetTotalAllocatedBytes(precise: true); }
            }
            double total = clock.Elapsed.TotalSeconds;
            long measured = frames - WarmUpFrames;
            // A run that never got past the warm-up has no baselines to compare with, so it logs
            // no figures.
            if (measured > 0)
            {
                double seconds = total - warmUpTime;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmUp;
                // Allocation of the whole process since the baseline, less this thread's share,
                // leaves what the other threads allocated.
                long elsewhere = GC.GetTotalAllocatedBytes(precise: true) - allThreadsAtWarmUp - allocated;
                // Every thread of the game, the software rasterizer's included; not the display server's.
                double cpuPerFrame = (Environment.CpuUsage.TotalTime - cpuAtWarmUp).TotalMilliseconds / measured;
                log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"window: {frames} frames at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {measured / seconds:0.0} frames/s after the first {WarmUpFrames} ({cpuPerFrame:0.0} ms CPU per frame), {renderer.DrawCalls} draw calls of {renderer.VerticesSubmitted} vertices ({submitSeconds * 1000 / measured:0.00} ms to submit), {renderer.Culled} culled ({renderer.RoomCulled} by rooms), {renderer.LightsUsed} lamps, {renderer.BakedSurfaces} baked surfaces ({renderer.BatchedSurfaces} in {renderer.StaticBatches} batches), render scale {renderSettings.RenderScale:0.##}{(renderSettings.Automatic ? " (auto)" : "")}, {allocated / (double)measured:0} bytes allocated per frame ({allocated} B in all, {elsewhere} B on other threads), {Environment.ProcessorCount} cores{(renderer.Naive ? ", naive renderer" : "")}"));
            }
            if (log.ErrorCount > 0) exitCode = 1;
        }
        finally
        {
            // The backend is detached from the world before it is disposed, so the audio system
            // does not keep a dead one. The renderers and textures go before CloseWindow, which
            // destroys the graphics context their resources live in.
            recorder?.Dispose();
            playback?.Dispose();
            AudioSystem.Of(world).Backend = null;
            audio?.Dispose();
            ui.Dispose();
            sprites.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>
    /// Saves what has been drawn so far in this frame. A failure is logged rather than thrown,
    /// which also turns the exit code of Run to 1.
    /// </summary>
    static void SaveScreenshot(string path, Engine.Services.Log log)
    {
        // Raylib collects draw calls in a batch; without this flush the shapes and text drawn last
        // would be missing from the pixels read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        string full = Path.GetFullPath(path);
        try
        {
            // The export does not create folders, so a missing one is made first.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full)) log.Error($"Screenshot '{full}' could not be written.");
            else log.Info($"Screenshot saved to '{full}'.");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Error($"Screenshot '{full}' could not be written: {exception.Message}");
        }
        finally { Raylib.UnloadImage(image); }
    }
}

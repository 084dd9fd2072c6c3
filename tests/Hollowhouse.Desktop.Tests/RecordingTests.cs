/*
 * Checks that input recordings survive being cut short, killed or damaged. Recorded plays a seeded
 * Monkey through an InputRecorder and returns the file's bytes, read either before or after the
 * recorder is closed. Two tests then cut or corrupt those bytes, write them back and open them
 * with InputPlayback; the third starts the game as a separate process, ends it by signal and
 * replays what it left. InputPlayback must either refuse a file with InvalidDataException or hand
 * out frames until TryRead returns false.
 */
using System.Diagnostics;
using Hollowhouse.Desktop.Input;
using Hollowhouse.Desktop.Scenes;

namespace Hollowhouse.Desktop.Tests;

public sealed class RecordingTests : IDisposable
{
    /// <summary>
    /// The random part keeps runs apart. xUnit builds a new instance for each test case, so a case
    /// gets its own folder and Dispose removes it with all recordings in it.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "hollowhouse-recording-" + Guid.NewGuid().ToString("N"));

    public RecordingTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A monkey run's recording, written as the game writes one.</summary>
    byte[] Recorded(int frames, bool closed)
    {
        string path = Path.Combine(folder, $"monkey-{frames}-{closed}.input");
        // The fixed seed makes two calls with the same frame count record the same input, so
        // closed and unclosed bytes can be compared directly.
        var monkey = new Monkey(5, Bindings.Defaults);
        var frame = new InputFrame();
        var recorder = new InputRecorder(path, SandboxScene.Name, 5);
        for (int i = 0; i < frames; i++)
        {
            monkey.Fill(frame, 1f / 60f);
            recorder.Write(frame);
        }
        // When closed is false the file is read while the recorder is still open, which gives the
        // bytes a killed run would leave. The recorder is disposed only afterwards, so its closing
        // byte is not in the result.
        if (closed) recorder.Dispose();
        byte[] bytes = File.ReadAllBytes(path);
        if (!closed) recorder.Dispose();
        return bytes;
    }

    [Fact]
    public void A_recording_cut_off_anywhere_plays_every_frame_written_whole_before_the_cut()
    {
        const int Frames = 40;
        byte[] unclosed = Recorded(Frames, closed: false);
        byte[] closed = Recorded(Frames, closed: true);
        // Closing adds exactly one byte at the end. The equality also shows that Write puts a
        // frame in the file at once: a frame still held in a buffer would be missing from the
        // unclosed bytes.
        Assert.Equal(closed[..^1], unclosed);
        // Where each frame ends: read back from the whole recording.
        string path = Path.Combine(folder, "cut.input");
        // Holds the numbers of frames played, not byte offsets. The cut moves back one byte at a
        // time, and a number is added only when it is lower than the last, so cuts inside the same
        // frame add nothing.
        var ends = new List<int>();
        for (int cut = unclosed.Length; cut > 0 && ends.Count < Frames; cut--)
        {
            File.WriteAllBytes(path, unclosed[..cut]);
            try
            {
                using var playback = new InputPlayback(path);
                // Even the first pass, which cuts nothing off the unclosed bytes, counts as cut
                // short, because the closing byte is missing.
                Assert.True(playback.CutShort);
                var frame = new InputFrame();
                int played = 0;
                while (playback.TryRead(frame)) played++;
                Assert.Equal(playback.FrameCount, played);
                if (ends.Count == 0 || played < ends[^1]) ends.Add(played);
            }
            catch (InvalidDataException exception)
            {
                // Only a cut inside the header leaves nothing to play.
                Assert.Contains("header", exception.Message);
                break;
            }
        }
        // Expects 40, 39, 38 and so on without a gap. If one lost byte cost two whole frames, the
        // list would read 40, 38 and fail here.
        Assert.Equal(Enumerable.Range(0, Frames + 1).Reverse().Take(ends.Count), ends);
        Assert.Equal(Frames, ends[0]);
    }

    /// <summary>The game's own process ended by SIGTERM or SIGKILL while recording: its file plays.</summary>
    [Theory]
    [InlineData("TERM")]
    [InlineData("KILL")]
    public void A_run_ended_by_a_signal_leaves_a_recording_that_replays(string signal)
    {
        // The test relies on the Unix kill command, so on Windows it passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        string path = Path.Combine(folder, $"signal-{signal}.input");
        string program = Path.Combine(AppContext.BaseDirectory, "Hollowhouse.dll");
        // The test host may be an executable of its own, which cannot run the game's dll; in that
        // case dotnet is looked up on the PATH.
        string dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The 100000 simulated seconds keep the run from finishing by itself before the signal
        // arrives.
        foreach (string argument in new[] { program, "simulate", "--scene", SandboxScene.Name, "--seconds", "100000", "--monkey", "--record", path }) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Wait until it has recorded something, then end it without warning.
        for (int wait = 0; wait < 300 && (!File.Exists(path) || new FileInfo(path).Length < 20_000); wait++) Thread.Sleep(100);
        using (var kill = Process.Start("kill", $"-{signal} {process.Id}")) kill.WaitForExit();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)));

        using var playback = new InputPlayback(path);
        Assert.True(playback.CutShort);
        // Also catches a run that recorded too little: the wait above gives up after 300 × 100 ms,
        // about 30 seconds, without failing.
        Assert.True(playback.FrameCount > 100, $"{playback.FrameCount} frames");
        var replayed = Simulation.Simulate(new LaunchOptions { Command = LaunchCommand.Simulate, Replay = path });
        Assert.Equal((playback.FrameCount, 0), ((int)replayed.Frames, replayed.Errors));
    }

    /// <summary>Seeded damage to a real recording: the reader refuses it whole or plays frames that are all sound.</summary>
    [Fact]
    public void Fuzzed_recordings_are_refused_with_a_message_or_play_only_sound_frames()
    {
        byte[] valid = Recorded(30, closed: true);
        // The fixed seed repeats the same 3000 damaged files in every run, so a failing round can
        // be reproduced.
        var random = new Random(15);
        string path = Path.Combine(folder, "fuzz.input");
        int refused = 0, played = 0;
        for (int round = 0; round < 3000; round++)
        {
            byte[] bytes = (byte[])valid.Clone();
            // One to four edits, as the upper bound of Next is exclusive. They build on each
            // other: a later edit works on the array a cut has already shortened.
            for (int edits = random.Next(1, 5); edits > 0; edits--)
            {
                int at = random.Next(bytes.Length);
                switch (random.Next(4))
                {
                    case 0: bytes[at] = (byte)random.Next(256); break;
                    case 1: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                    case 2: bytes = bytes[..at]; break;
                    // Overwrites four bytes with a float that is NaN or negative, values a frame
                    // must not hand on. Math.Min pulls the position back so that all four fit: in
                    // 100 bytes, position 98 becomes 96.
                    default: BitConverter.GetBytes(random.Next(2) == 0 ? float.NaN : -1f).CopyTo(bytes, Math.Min(at, bytes.Length - 4)); break;
                }
                // Below four bytes the float edit would get a negative position, and an empty
                // array has no byte to change.
                if (bytes.Length < 4) break;
            }
            File.WriteAllBytes(path, bytes);
            InputPlayback playback;
            // Only InvalidDataException counts as a refusal; any other exception escapes and fails
            // the test.
            try { playback = new InputPlayback(path); }
            catch (InvalidDataException exception)
            {
                Assert.Contains(path, exception.Message);
                refused++;
                continue;
            }
            using (playback)
            {
                var frame = new InputFrame();
                while (playback.TryRead(frame))
                {
                    Assert.InRange(frame.DeltaTime, 0f, 1f);
                    Assert.All(frame.Axes, axis => Assert.True(float.IsFinite(axis.Value)));
                    Assert.All(frame.Pointers, pointer => Assert.True(pointer.PointerId >= 0 && float.IsFinite(pointer.Position.X) && float.IsFinite(pointer.Position.Y)));
                }
                played++;
            }
        }
        // Both outcomes must occur, or one half of the checks above would never have run.
        Assert.True(refused > 0 && played > 0, $"{refused} refused, {played} played");
    }
}

/*
 * Starts the built game program as a child process with faulty arguments, environment or
 * recordings, and checks its exit code and output. For each row of the case table the test writes
 * a set of damaged recordings into its own folder, fills in that folder's path and hands over to
 * Run. Run builds the child's environment, collects both output streams and stops a child that
 * hangs. The recording helpers write the binary input format by hand, so they must keep step with
 * the recorder's field order and types.
 */
using System.Diagnostics;
using System.Text;
using Hollowhouse.Desktop.Input;
using Hollowhouse.Desktop.Scenes;

namespace Hollowhouse.Desktop.Tests;

/// <summary>
/// Every way a start can go wrong ends the program with one clear line and its exit code:
/// never a stack trace, a hang or a crash. Each case runs the game program as its own process.
/// </summary>
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so the random name gives each its own folder,
    /// which Dispose removes.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "hollowhouse-bad-" + Guid.NewGuid().ToString("N"));

    public BadInputTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    string In(string name) => Path.Combine(folder, name);

    /// <summary>
    /// Messages are fragments to be found in the output, so they can stop before a path or limit
    /// that varies. Arguments and environment pairs are split at spaces, so no single value here
    /// may contain one.
    /// </summary>
    public static TheoryData<string, string, int, string> Cases => new()
    {
        // arguments ({dir} is the test's own folder), environment, exit code, message
        { "--scene Sandbox --frames 2", "DISPLAY=", 3, "error: no display: DISPLAY is not set" },
        { "--scene Sandbox --frames 2", "DISPLAY=:977", 3, "error: no display: cannot connect to DISPLAY ':977'" },
        { "--scene Sandbox --frames 2", "DISPLAY=:977 MESA_GL_VERSION_OVERRIDE=2.0", 3, "error: no usable OpenGL: MESA_GL_VERSION_OVERRIDE asks for 2.0" },
        { "simulate --scene Sandbox --seconds 1e30", "", 2, "error: --seconds needs a number of seconds above 0 and at most" },
        { "simulate --scene Sandbox --seconds NaN", "", 2, "error: --seconds needs a number of seconds above 0" },
        { "simulate --scene Sandbox --seconds 1 --frames 3", "", 2, "error: --frames does not apply to simulate" },
        { "simulate --scene Sandbox --seconds 1 --screenshot {dir}/a.png", "", 2, "error: --screenshot does not apply to simulate" },
        { "validate --scene House", "", 2, "error: --scene does not apply to validate" },
        { "--frames 99999999999", "", 2, "error: --frames needs a whole number of frames from 1 to" },
        { "simulate --scene Sandbox --seconds 1 --record {dir}/missing/run.input", "", 2, "error: --record '" },
        { "simulate --scene Sandbox --seconds 1 --record {dir}", "", 2, "error: --record needs a file name, but '" },
        { "validate", "HOLLOWHOUSE_CONTENT={dir}/nothing", 1, "HOLLOWHOUSE_CONTENT is '" },
        { "simulate --scene Sandbox --seconds 1", "HOLLOWHOUSE_CONTENT={dir}/nothing", 1, "simulate: HOLLOWHOUSE_CONTENT is '" },
        { "simulate --replay {dir}", "", 1, "is a folder, not an input recording" },
        { "simulate --replay {dir}/none.input", "", 1, "none.input' does not exist" },
        { "simulate --replay {dir}/random.input", "", 1, "random.input' is not an input recording" },
        { "simulate --replay {dir}/long-name.input", "", 1, "long-name.input': its header holds a text of 2147483647 bytes" },
        { "simulate --replay {dir}/pointer.input", "", 1, "pointer.input': frame 1 is damaged (pointer id -5)" },
        { "simulate --replay {dir}/nan-time.input", "", 1, "nan-time.input': frame 2 is damaged (a frame time of NaN s)" },
        { "simulate --replay {dir}/infinite-time.input", "", 1, "infinite-time.input': frame 2 is damaged (a frame time of Infinity s)" },
        { "simulate --replay {dir}/negative-time.input", "", 1, "negative-time.input': frame 2 is damaged (a frame time of -0.5 s)" },
        { "simulate --replay {dir}/nan-axis.input", "", 1, "nan-axis.input': frame 2 is damaged (axis 'Horizontal' at NaN)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_bad_start_gets_one_clear_line_and_its_exit_code(string arguments, string environment, int exitCode, string message)
    {
        // Must come before the run. The whole set is written for each case, including those that
        // read none of it.
        WriteDamagedRecordings();
        var (code, output) = Run(arguments.Replace("{dir}", folder), environment.Replace("{dir}", folder));
        Assert.True(code == exitCode, $"exit code {code}, not {exitCode}:\n{output}");
        Assert.Contains(message, output);
        // Lines of a .NET stack trace start with this text.
        Assert.DoesNotContain("   at ", output);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    void WriteDamagedRecordings()
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        File.WriteAllBytes(In("random.input"), RandomBytes(11, 300));
        using (var writer = new BinaryWriter(File.Create(In("long-name.input"))))
        {
            writer.Write(InputRecorder.Magic);
            // BinaryWriter puts a string's byte length before its text in this 7-bit form. Here
            // the length claims 2147483647 bytes while only the 7 of "Sandbox" follow.
            writer.Write7BitEncodedInt(int.MaxValue);
            writer.Write(Encoding.UTF8.GetBytes("Sandbox"));
        }
        // The bad pointer is in each frame, so the first one is already reported.
        Recording("pointer.input", (writer, frame) => Frame(writer, pointerId: -5));
        // Frame 1 stays sound, so the message must count to frame 2 and not merely report the
        // first.
        Recording("nan-time.input", (writer, frame) => Frame(writer, deltaTime: frame == 2 ? float.NaN : 1f / 60f));
        Recording("infinite-time.input", (writer, frame) => Frame(writer, deltaTime: frame == 2 ? float.PositiveInfinity : 1f / 60f));
        Recording("negative-time.input", (writer, frame) => Frame(writer, deltaTime: frame == 2 ? -0.5f : 1f / 60f));
        // Only frame 1 names the axis; frame 2 refers back to it, so its NaN value is the only
        // thing wrong.
        Recording("nan-axis.input", (writer, frame) => Frame(writer, axis: frame == 2 ? float.NaN : 0.5f, firstAxis: frame == 1));
    }

    static byte[] RandomBytes(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Writes a header, three frames numbered from 1 and a closing byte. The callback receives the
    /// frame number so that it can damage a chosen one.
    /// </summary>
    void Recording(string name, Action<BinaryWriter, int> frame)
    {
        using var writer = new BinaryWriter(File.Create(In(name)), Encoding.UTF8);
        writer.Write(InputRecorder.Magic);
        writer.Write(SandboxScene.Name);
        writer.Write(1);
        for (int i = 1; i <= 3; i++) frame(writer, i);
        // Stands where the marker of a further frame would be.
        writer.Write((byte)0);
    }

    /// <summary>One frame as the recorder writes it: an axis named on its first use, a pointer when asked.</summary>
    static void Frame(BinaryWriter writer, float deltaTime = 1f / 60f, float axis = 0f, bool firstAxis = true, int? pointerId = null)
    {
        // The format carries no field names, so order and type are all that give a value its
        // place: a float written as a double, or a missing bool, would shift everything after it.
        writer.Write(InputRecorder.FrameWithMenuKeys);
        writer.Write(deltaTime);
        writer.Write(1280);
        writer.Write(720);
        writer.Write(false);
        writer.Write(false);
        writer.Write((byte)0);
        writer.Write(1);
        // After -1 the name follows; later frames write 0, the index of the only axis named so
        // far.
        if (firstAxis) { writer.Write(-1); writer.Write("Horizontal"); }
        else writer.Write(0);
        writer.Write(axis);
        writer.Write(0);
        // This count must agree with the block below, which writes one pointer exactly when an id
        // is given.
        writer.Write(pointerId == null ? 0 : 1);
        if (pointerId is { } id)
        {
            writer.Write(id);
            writer.Write((byte)PointerPhase.Down);
            writer.Write(100f);
            writer.Write(100f);
            writer.Write(false);
        }
    }

    /// <summary>The game program with the given arguments and environment ("NAME=value ...", empty value removes it).</summary>
    internal static (int ExitCode, string Output) Run(string arguments, string environment = "")
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Hollowhouse.dll");
        // Reuses the dotnet that runs the tests, so both use the same installation; under another
        // test host it falls back to the one on the PATH.
        string dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The program's path must come first, as dotnet passes what follows it on to the program.
        start.ArgumentList.Add(program);
        foreach (string argument in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries)) start.ArgumentList.Add(argument);
        start.Environment["HOLLOWHOUSE_NO_AUDIO"] = "1";
        // Points the XDG config and data folders to a temporary place, to keep the user's own
        // settings out of the result.
        string home = Path.Combine(Path.GetTempPath(), "hollowhouse-bad-input-home");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        // With this left set, a Wayland session could offer a display that the DISPLAY cases mean
        // to be absent.
        start.Environment.Remove("WAYLAND_DISPLAY");
        // Applied last, so a case can override the settings above.
        foreach (string pair in environment.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first '=', so "DISPLAY=:977" gives the value ":977" and "DISPLAY="
            // removes the variable. A pair without '=' would throw.
            int equals = pair.IndexOf('=');
            if (pair[(equals + 1)..].Length == 0) start.Environment.Remove(pair[..equals]);
            else start.Environment[pair[..equals]] = pair[(equals + 1)..];
        }
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks, and would
        // look like a hang.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            // Takes the child's own children down too; Assert.Fail then throws, so the exit code
            // below is not read.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"'{arguments}' hung");
        }
        // Result waits for the streams to end. Standard output comes first whatever the real order
        // of the lines was.
        return (process.ExitCode, output.Result + error.Result);
    }
}

/*
 * Runs the game without a window through Simulation and checks that runs are repeatable and that
 * failures are reported. Runs are compared by frame count and by StateHash, between equal seeds
 * and between a recording and its replay. One test bypasses Simulation and drives a host by hand,
 * in the order fill the frame, apply it, step. The last two go through Simulation.Run, which
 * reports failure as exit code 1 and text in the writers it is given.
 */
using Hollowhouse.Desktop.Input;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;

namespace Hollowhouse.Desktop.Tests;

public class SimulationTests
{
    /// <summary>
    /// Throws in one frame only, so a run past frame 30 logs exactly one error.
    /// </summary>
    sealed class Breaks : Behaviour
    {
        protected override void OnFrame()
        {
            if (GameTime.FrameCount == 30) throw new InvalidOperationException("broken prop");
        }
    }

    /// <summary>
    /// SeedGiven is set together with Seed, so the seed counts as chosen even when a caller leaves
    /// it at 1.
    /// </summary>
    static LaunchOptions Simulate(string scene, float seconds, int seed = 1, bool monkey = true, string? record = null, string? replay = null) =>
        new() { Command = LaunchCommand.Simulate, Scene = scene, Seconds = seconds, Seed = seed, SeedGiven = true, Monkey = monkey, Record = record, Replay = replay };

    [Fact]
    public void The_same_seed_gives_the_same_run_and_another_seed_another()
    {
        var first = Simulation.Simulate(Simulate("SandboxHouse", 20, seed: 4));
        var second = Simulation.Simulate(Simulate("SandboxHouse", 20, seed: 4));
        var other = Simulation.Simulate(Simulate("SandboxHouse", 20, seed: 5));
        // 20 simulated seconds at 60 frames each.
        Assert.Equal(1200, first.Frames);
        Assert.Equal(0, first.Errors);
        Assert.Equal(first.StateHash, second.StateHash);
        Assert.NotEqual(first.StateHash, other.StateHash);
    }

    [Theory]
    [InlineData("SandboxHouse")]
    [InlineData("Sandbox")]
    public void A_replay_of_a_recorded_run_ends_in_the_same_state(string scene)
    {
        string path = Path.Combine(Path.GetTempPath(), $"run-{Guid.NewGuid():N}.input");
        try
        {
            var recorded = Simulation.Simulate(Simulate(scene, 15, seed: 9, record: path));
            // Only the path is passed, so scene and seed have to come from the recording. With two
            // scenes in the theory, a default scene could not satisfy both cases.
            var replayed = Simulation.Simulate(new LaunchOptions { Command = LaunchCommand.Simulate, Replay = path });
            Assert.Equal((recorded.Scene, recorded.Frames, recorded.StateHash), (replayed.Scene, replayed.Frames, replayed.StateHash));
            Assert.Equal(0, replayed.Errors);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_monkey_walks_looks_and_opens_the_settings()
    {
        using var host = GameSetup.CreateHost(3, userFiles: false, logToConsole: false);
        host.Scenes.LoadNow("SandboxHouse");
        var monkey = new Monkey(3, Bindings.Defaults);
        var applier = new InputApplier();
        var frame = new InputFrame();
        var player = host.World.FindByName("Player")!;
        // Taken before the first step, to compare with where the player stands at the end.
        var start = (player.Transform.Position, player.Transform.Rotation);
        bool paused = false;
        // 3600 frames, one simulated minute, in which the monkey has to get round to moving,
        // turning and opening the settings.
        for (int i = 0; i < 60 * 60; i++)
        {
            monkey.Fill(frame, 1f / 60f);
            applier.Apply(frame, host.World);
            host.Step(frame.DeltaTime);
            // A time scale of 0 is the sign that the settings are open. It is gathered over the
            // whole run because the monkey may close them again before the end.
            paused |= host.World.Time.TimeScale == 0;
        }
        Assert.NotEqual(start.Position, player.Transform.Position);
        Assert.NotEqual(start.Rotation, player.Transform.Rotation);
        Assert.True(paused);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void A_logged_error_makes_the_summary_count_it_and_the_exit_code_one()
    {
        var output = new StringWriter();
        // The callback adds the scene to the host in code, so no level of that name is needed.
        int code = Simulation.Run(Simulate("Broken", 1, monkey: false), output, new StringWriter(),
            host => host.Code.Add("Broken", _ => new SceneObject("Prop").AddComponent<Breaks>()));
        Assert.Equal(1, code);
        // All 60 frames are counted although a behaviour threw in one of them: the error is logged
        // and the run goes on. Wall time and frame rate differ between machines, so the pattern
        // leaves them open.
        Assert.Matches(@"^simulate Broken: 60 frames, 1 simulated s, [\d.]+ wall s \(\d+ frames/s\), 1 errors logged, 0 s outside the level, state [0-9a-f]{16}$", output.ToString().Trim());

        // A scene that cannot be loaded ends the run with no frame stepped, yet still with a
        // summary and exit code 1.
        var missing = new StringWriter();
        Assert.Equal(1, Simulation.Run(Simulate("NoSuchScene", 1), missing, new StringWriter()));
        Assert.Contains("0 frames", missing.ToString());
    }

    [Fact]
    public void A_damaged_recording_is_named_and_the_run_fails()
    {
        string path = Path.Combine(Path.GetTempPath(), $"bad-{Guid.NewGuid():N}.input");
        File.WriteAllText(path, "not a recording");
        try
        {
            var errors = new StringWriter();
            // Run must not let the reader's exception through: it turns it into exit code 1 and a
            // message that names the file.
            Assert.Equal(1, Simulation.Run(new LaunchOptions { Command = LaunchCommand.Simulate, Replay = path }, new StringWriter(), errors));
            Assert.Contains(path, errors.ToString());
        }
        finally { File.Delete(path); }
    }
}

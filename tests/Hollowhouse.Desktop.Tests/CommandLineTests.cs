/*
 * Pins down how CommandLine.TryParse turns arguments into LaunchOptions, or into an error message
 * that names the mistake. The first two tests cover accepted lines for the window, simulate,
 * validate and help commands, including the defaults. The theory covers refused lines and the
 * start of each message. The last test keeps the usage text in step with the options.
 */
using Hollowhouse.Desktop;

namespace Hollowhouse.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Window_options_are_read()
    {
        // The seed -7 shows that a value starting with a dash is still read as a value and not
        // taken for an option.
        Assert.True(CommandLine.TryParse(new[] { "--scene", "House", "--frames", "120", "--screenshot", "out/shot.png", "--seed", "-7", "--fullscreen", "--size", "1920x1080" }, out var options, out _));
        // Compares the whole options object, so an option that sets something unexpected fails
        // too. SeedGiven, DisplayGiven and SizeGiven record that the user chose the value, which
        // the value alone cannot tell. Files is copied from the result to leave that collection
        // out of the comparison.
        Assert.Equal(new LaunchOptions
        {
            Scene = "House", Frames = 120, Screenshot = "out/shot.png", Seed = -7, SeedGiven = true, Fullscreen = true, DisplayGiven = true, Width = 1920, Height = 1080, SizeGiven = true,
            Files = options.Files,
        }, options);

        Assert.True(CommandLine.TryParse(new[] { "--render-scale", "0.5" }, out var half, out _));
        // A number and "auto" exclude each other: a number clears the automatic flag, and "auto"
        // leaves the scale null.
        Assert.Equal((0.5f, false), (half.RenderScale, half.AutomaticRenderScale));
        Assert.True(CommandLine.TryParse(new[] { "--render-scale", "auto" }, out var automatic, out _));
        Assert.Equal((null, true), (automatic.RenderScale, automatic.AutomaticRenderScale));

        // An empty command line is valid and opens a 1280 by 720 window with no scene named.
        Assert.True(CommandLine.TryParse(Array.Empty<string>(), out var none, out _));
        Assert.Equal((LaunchCommand.Window, null, 1280, 720, false), (none.Command, none.Scene, none.Width, none.Height, none.Fullscreen));
    }

    [Fact]
    public void Simulate_and_validate_take_their_own_arguments()
    {
        Assert.True(CommandLine.TryParse(new[] { "simulate", "--scene", "Sandbox", "--seconds", "2.5", "--seed", "3", "--monkey", "--record", "run.input" }, out var simulate, out _));
        Assert.Equal((LaunchCommand.Simulate, "Sandbox", 2.5f, 3, true, "run.input"), (simulate.Command, simulate.Scene, simulate.Seconds, simulate.Seed, simulate.Monkey, simulate.Record));

        // A replay needs neither --scene nor --seconds, although simulate refuses to run without
        // them otherwise.
        Assert.True(CommandLine.TryParse(new[] { "simulate", "--replay", "run.input" }, out var replay, out _));
        Assert.Equal("run.input", replay.Replay);

        Assert.True(CommandLine.TryParse(new[] { "validate", "a.scene.json", "b.prefab.json" }, out var validate, out _));
        Assert.Equal(new[] { "a.scene.json", "b.prefab.json" }, validate.Files);

        // Help wins even after another valid option.
        Assert.True(CommandLine.TryParse(new[] { "--frames", "2", "--help" }, out var help, out _));
        Assert.Equal(LaunchCommand.Help, help.Command);
    }

    /// <summary>
    /// A missing value, one out of range and one that is not a number share a message, so the user
    /// sees the accepted range each time. NaN has its own case because it is neither below 0.25 nor
    /// above 1, and a test for those two alone would let it through. Other cases cover options
    /// given to the wrong command, and pairs that cannot go together.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a whole number of frames from 1 to")]
    [InlineData("--frames 0", "--frames needs a whole number of frames from 1 to")]
    [InlineData("--frames ten", "--frames needs a whole number of frames from 1 to")]
    [InlineData("--size 1280", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 99999x720", "--size needs WIDTHxHEIGHT")]
    [InlineData("--scene", "--scene needs a scene name")]
    [InlineData("--scene ../../home/secrets", "--scene takes a scene's name, not a path")]
    [InlineData("--seed 1.5", "--seed needs a whole number")]
    [InlineData("--render-scale", "--render-scale needs a number from 0.25 to 1, or auto")]
    [InlineData("--render-scale 0.2", "--render-scale needs a number from 0.25 to 1, or auto")]
    [InlineData("--render-scale 1.5", "--render-scale needs a number from 0.25 to 1, or auto")]
    [InlineData("--render-scale NaN", "--render-scale needs a number from 0.25 to 1, or auto")]
    [InlineData("simulate --scene A --seconds 1 --render-scale 0.5", "--render-scale does not apply to simulate")]
    [InlineData("--bogus", "unknown argument '--bogus'")]
    [InlineData("stray", "unknown argument 'stray'")]
    [InlineData("--monkey", "--monkey belongs to simulate")]
    [InlineData("simulate --seconds 5", "simulate needs --scene NAME")]
    [InlineData("simulate --scene A", "simulate needs --seconds S")]
    [InlineData("simulate --scene A --seconds -1", "--seconds needs a number of seconds above 0")]
    [InlineData("simulate --scene A --seconds 1 --record a --replay b", "--record and --replay cannot be used together")]
    public void Mistakes_are_named_and_nothing_runs(string line, string message)
    {
        // The line is split at single spaces, so no argument in the cases above can contain one.
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out string error));
        // Only the start is compared, which lets the cases leave out the upper limit of --frames
        // and any advice that follows.
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void The_help_lists_every_option()
    {
        // The list is kept by hand, so a new option has to be added here to be covered.
        foreach (string option in new[] { "--scene", "--frames", "--screenshot", "--seed", "--windowed", "--fullscreen", "--size", "validate", "simulate", "--seconds", "--monkey", "--record", "--replay", "--render-scale", "--help" })
            Assert.Contains(option, CommandLine.Usage);
    }
}

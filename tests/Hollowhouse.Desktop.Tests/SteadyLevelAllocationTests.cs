namespace Hollowhouse.Desktop.Tests;

/// <summary>
/// A shipped level left to run on its own (its hunters walking, its scripted spawns, its
/// advertisements answering) allocates nothing after its first frames: what play needs
/// was made when the level loaded.
/// </summary>
public class SteadyLevelAllocationTests
{
    const int FirstFrames = 30;
    // Nine seconds: at ten the Cellar's hunter reaches the player standing at the start, and
    // a catch ends the level, which is no steady play.
    const int Frames = 540;

    [Theory]
    [InlineData("House")]
    [InlineData("Cellar")]
    [InlineData("Dungeon")]
    [InlineData("Maze")]
    [InlineData("Title")]
    public void Nine_seconds_of_a_level_after_its_first_frames_allocate_nothing(string scene)
    {
        using var host = GameSetup.CreateHost(1, userFiles: false, logToConsole: false);
        Assert.True(host.Scenes.LoadNow(scene), $"{scene} did not load");
        host.RunFrames(FirstFrames, Simulation.Step);
        var allocating = new List<(int Frame, long Bytes)>();

        for (int frame = FirstFrames; frame < Frames; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(Simulation.Step);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) allocating.Add((frame, bytes));
        }

        Assert.True(allocating.Count == 0, $"{scene} allocated at frames {string.Join(", ", allocating.Select(a => $"{a.Frame} ({a.Bytes} B)"))}");
        Assert.Equal(0, host.Log.ErrorCount);
    }
}

using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Enemy;

namespace Hollowhouse.Game.Tests.Enemy;

public sealed class DelayedEventTests : IDisposable
{
    readonly HunterFixture level = new();
    public void Dispose() => level.Dispose();

    [Theory]
    [InlineData(null, 2.0)]   // left alone: at its delay
    [InlineData(0.5, 0.5)]    // called early (the player walked into the room): then, and not again at the delay
    public void It_runs_its_event_once_at_its_delay_or_when_called_earlier(double? calledAt, double expectedAt)
    {
        var timer = new SceneObject("Wakes").AddComponent<DelayedEventController>();
        timer.delay = 2;
        var runs = new List<double>();
        timer.triggeredEvents.AddListener(() => runs.Add(level.Clock));
        double start = level.Clock;
        if (calledAt is { } early) { level.Run(early); timer.TriggerEvents(); }
        level.Run(4);

        Assert.Single(runs);
        Assert.Equal(start + expectedAt, runs[0], 1);
    }
}

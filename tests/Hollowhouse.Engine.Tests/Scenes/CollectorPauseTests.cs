using System.Runtime;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Tests.Scenes;

/// <summary>The latency mode a component saw when it was created.</summary>
public sealed class LatencyProbe : Behaviour
{
    public static GCLatencyMode SeenAtCreation;
    protected internal override void OnCreate() => SeenAtCreation = GCSettings.LatencyMode;
}

/// <summary>
/// Tests that hold the collector off for the whole process. They run on their own, after
/// the rest, so no other test's allocation ends a pause under them.
/// </summary>
[CollectionDefinition("Collector pause", DisableParallelization = true)]
public sealed class CollectorPauseCollection;

[Collection("Collector pause")]
public class CollectorPauseTests
{
    const string Scene = """{ "objects": [ { "name": "Probe", "components": [ { "type": "LatencyProbe" }, { "type": "BoxCollider" } ] } ] }""";

    [Fact]
    public void A_load_holds_the_collector_off_while_it_builds_and_lets_it_go_after()
    {
        using var content = new TempContent();
        content.Scene("Paused", Scene);
        using var host = content.Host();
        LatencyProbe.SeenAtCreation = GCLatencyMode.Batch;

        Assert.True(host.Scenes.LoadNow("Paused"));

        Assert.Equal(GCLatencyMode.NoGCRegion, LatencyProbe.SeenAtCreation);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }

    [Fact]
    public void A_load_inside_a_pause_its_caller_holds_leaves_that_pause_to_the_caller()
    {
        using var content = new TempContent();
        content.Scene("Paused", Scene);
        using var host = content.Host();
        Assert.True(GC.TryStartNoGCRegion(64L << 20));
        try
        {
            Assert.True(host.Scenes.LoadNow("Paused"));
            Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        }
        finally
        {
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
    }
}

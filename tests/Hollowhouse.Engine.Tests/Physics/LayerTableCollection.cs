namespace Hollowhouse.Engine.Tests.Physics;

/// <summary>
/// Tests that change the one layer table (names, ignored pairs). They run on their own,
/// after the rest, so no other test meets a table they left changed for a moment.
/// </summary>
[CollectionDefinition("Layer table", DisableParallelization = true)]
public sealed class LayerTableCollection;

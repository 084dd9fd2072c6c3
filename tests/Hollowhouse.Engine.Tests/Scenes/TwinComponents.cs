using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Tests.Scenes.Upstairs
{
    /// <summary>Shares its short name with the one downstairs: files must name it in full.</summary>
    public sealed class Twin : Component { public int floor = 1; }
}

namespace Hollowhouse.Engine.Tests.Scenes.Downstairs
{
    public sealed class Twin : Component { public int floor; }
}

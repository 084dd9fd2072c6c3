using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Props;

/// <summary>Marks an object as a code lock for the level; it has no behaviour of its own.</summary>
public class CodeLockObjectController : Behaviour
{
}

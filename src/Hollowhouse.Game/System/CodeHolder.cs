using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.System;

/// <summary>A marker with no behaviour, for level authors.</summary>
public sealed class CodeHolder : Component
{
}

using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.GUI;

/// <summary>Marks the root of the on-screen control rig; it does nothing itself.</summary>
public class MobileControllerManager : Behaviour
{
}

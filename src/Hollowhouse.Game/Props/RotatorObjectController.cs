using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Props;

/// <summary>Spins its object about the world's vertical axis; positive turns clockwise seen from above.</summary>
public class RotatorObjectController : Behaviour
{
    public float rotationAmount;

    protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, rotationAmount * GameTime.DeltaTime, inWorldSpace: true);
}

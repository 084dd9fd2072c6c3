using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.GUI;

/// <summary>A menu's light graphic, turning slowly and endlessly about the screen's depth axis.</summary>
public class MGUI_RotatingLightController : Behaviour
{
    public float rotationSpeed = 2f;

    protected override void OnFrame() => Transform.Rotate(Vector3.UnitZ, rotationSpeed * GameTime.DeltaTime, inWorldSpace: true);
}

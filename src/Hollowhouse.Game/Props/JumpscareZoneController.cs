using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.GUI;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>A place that scares the player the first time he walks into it (every time, unless once).</summary>
public class JumpscareZoneController : Behaviour
{
    public bool once = true;
    bool used;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player) || (once && used)) return;
        var overlay = JumpscareGUIController.Instance;
        if (!SingletonRegistration.IsLive(overlay, this)) return;
        used = true;
        overlay.TriggerJumpscare();
    }
}

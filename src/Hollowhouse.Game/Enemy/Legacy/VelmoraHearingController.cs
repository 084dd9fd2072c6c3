using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>A volume round the stalker: a player who comes this close is looked for by its sight.</summary>
public class VelmoraHearingController : Behaviour, IAuthoringChecks
{
    public SceneObject? m_VelSightCone;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Player)) m_VelSightCone?.SendMessage(MessageNames.PlayerInRange);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (m_VelSightCone?.GetComponent<VelmoraSightController>() == null)
            report.Error(this, nameof(m_VelSightCone), "The hearing volume needs the stalker's sight (with its VelmoraSightController) to tell.");
        if (GetComponent<Collider>() is not { IsTrigger: true })
            report.Error(this, "", $"'{Name}' has no trigger volume of its own.");
    }
}

using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>The stalker's reach: a player who steps into it is stabbed.</summary>
public class VelmoraKillzoneController : Behaviour, IAuthoringChecks
{
    public SceneObject? m_VelmoraMain;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Player)) m_VelmoraMain?.SendMessage(MessageNames.PlayerKilled);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (m_VelmoraMain?.GetComponent<VelmoraMainController>() == null)
            report.Error(this, nameof(m_VelmoraMain), "The kill volume needs the stalker's object (with its VelmoraMainController) to tell.");
        if (GetComponent<Collider>() is not { IsTrigger: true })
            report.Error(this, "", $"'{Name}' has no trigger volume of its own.");
    }
}

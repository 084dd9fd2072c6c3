using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>
/// A trigger volume that gives a renderer another material the first time the player
/// walks into it (a light plate turning green), then runs its event.
/// </summary>
public class MaterialSwapTriggerController : Behaviour, IAuthoringChecks
{
    public MeshRenderer? m_Renderer;
    public Material? m_Material;
    public AuthoredEvent m_SwappedEvent = new();
    bool m_Swapped;

    public bool Swapped => m_Swapped;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_Swapped || !other.CompareTag(Tags.Player)) return;
        m_Swapped = true;
        m_Renderer?.SetMaterial(m_Material);
        m_SwappedEvent?.Invoke();
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (m_Renderer == null) report.Error(this, nameof(m_Renderer), "needs the renderer whose material it swaps");
        if (m_Material == null) report.Error(this, nameof(m_Material), "needs the material to swap in (\"material:NAME\")");
        if (GetComponent<Collider>() is not { IsTrigger: true })
            report.Error(this, "", $"'{Name}' has no trigger collider of its own: the player could never walk into it");
    }
}

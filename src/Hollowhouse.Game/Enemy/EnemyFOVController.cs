/*
 * Supplies the radius, message and cone test that the inherited scan loop asks for, the cone test
 * running before any occlusion ray.
 */
using System.Numerics;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Enemy;

/// <summary>The sight cone of the older enemies: reports "GetPlayerVisibility" five times a second.</summary>
public class EnemyFOVController : EnemySensorController
{
    public float m_ViewRadius = 4f;
    public float m_ViewAngle = 45f;
    public int m_FOVMeshResolution;

    protected override float ScanRadius => m_ViewRadius;
    protected override string ReportMessage => MessageNames.GetPlayerVisibility;
    /// <summary>
    /// Half the angle lies on each side of forward: 45 accepts directions under 22.5 degrees off.
    /// </summary>
    protected override bool InCone(Vector3 direction) => ViewCone.AngleDegrees(direction, Transform.Forward) < m_ViewAngle * 0.5f;

    public Vector3 DirFromAngle(float degreeAngle, bool angleIsGlobal) => ViewCone.DirFromAngle(Transform, degreeAngle, angleIsGlobal);
}

using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Enemy;

/// <summary>The kill sphere of the older enemies: reports "GetPlayerKillingRange".</summary>
public class EnemyKillZoneController : EnemySensorController
{
    public float m_KillingRadius = 2f;

    protected override float ScanRadius => m_KillingRadius;
    protected override string ReportMessage => MessageNames.GetPlayerKillingRange;
}

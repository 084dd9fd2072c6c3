using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Enemy;

/// <summary>The hearing sphere of the older enemies: reports "GetPlayerSoundRange"; walls block it like sight.</summary>
public class EnemyHearingZoneController : EnemySensorController
{
    public float m_HearingRadius = 2f;

    protected override float ScanRadius => m_HearingRadius;
    protected override string ReportMessage => MessageNames.GetPlayerSoundRange;
}

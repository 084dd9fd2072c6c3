using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Enemy.Legacy;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>
/// A floor board that creaks when the player steps on it, then stays quiet for a while.
/// Sits on a trigger volume over the board.
/// </summary>
/// <remarks>
/// The creak is heard by the older patrolling enemies and the beast only; the hunters do not listen for it.
/// </remarks>
public class CreackingFloorController : Behaviour, IAuthoringChecks
{
    public const float Time2ResetCreacking = 5f;

    public AudioSource? m_AudioS;
    public AudioClip? m_CreackingFloor;
    bool m_CanCreak = true;
    readonly List<SceneObject> m_EchoListeners = new();

    public bool CanCreak => m_CanCreak;

    protected override void OnFirstFrame()
    {
        m_CanCreak = true;
        SizeEchoListeners(World, m_EchoListeners);
    }

    /// <summary>Grows an echo's listener list to the level's enemies now, so the first creak grows nothing.</summary>
    internal static void SizeEchoListeners(GameWorld world, List<SceneObject> listeners)
    {
        world.FindAllWithTag(Tags.Enemy, listeners);
        listeners.Clear();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player) || !m_CanCreak) return;
        m_CanCreak = false;
        PatrollingEnemyController.TellEveryEcho(World, Transform.Position, m_EchoListeners);
        FrostmaneEnemyController.TellEveryEcho(World, Transform.Position, m_EchoListeners);
        if (m_CreackingFloor != null) m_AudioS?.PlayOneShot(m_CreackingFloor);
        Schedule(nameof(ResetCreacking), Time2ResetCreacking);
    }

    void ResetCreacking() => m_CanCreak = true;

    public void CheckAuthoring(AuthoringReport report)
    {
        if (m_AudioS == null) report.Error(this, nameof(m_AudioS), "needs the sound source the creak plays on");
        if (m_CreackingFloor == null) report.Error(this, nameof(m_CreackingFloor), "needs the creak sound");
        if (GetComponent<Collider>() is not { IsTrigger: true })
            report.Error(this, "", $"'{Name}' has no trigger collider of its own: nothing would step on it");
    }
}

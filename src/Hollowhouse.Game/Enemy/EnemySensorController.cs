using System.Collections;
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;

namespace Hollowhouse.Game.Enemy;

/// <summary>
/// What the sight, hearing and kill sensors share: every 0.2 s a sphere overlap on the
/// player's layers, then at most one occlusion ray per candidate, and one yes/no report
/// per candidate (or one "no" when there is none) to the sensor's own scene object.
/// </summary>
public abstract class EnemySensorController : Behaviour
{
    public const float ScanInterval = 0.2f;
    const int MaxCandidates = 16;

    public int m_PlayerMask;
    public int visibilityLayerMask;
    public Vector3 m_PlayerOffset;
    public Transform? m_HeadTransform;
    public List<Transform> visibleTargets = new();

    readonly Collider[] candidates = new Collider[MaxCandidates];
    WaitSeconds? scanWait;

    protected abstract float ScanRadius { get; }
    protected abstract string ReportMessage { get; }

    /// <summary>The sight sensor's cone; the spheres accept every direction.</summary>
    protected virtual bool InCone(Vector3 direction) => true;

    protected override void OnEnable()
    {
        // Room for every candidate a scan can see, so the first sighting grows nothing in play.
        visibleTargets.EnsureCapacity(MaxCandidates);
        StartRoutine(FindTargetsWithDelay(ScanInterval));
    }

    protected override void OnFirstFrame() => StartRoutine(FindTargetsWithDelay(ScanInterval));

    protected override void OnDisable() => StopRoutines();

    public IEnumerator FindTargetsWithDelay(float delay)
    {
        var wait = delay == ScanInterval ? scanWait ??= new WaitSeconds(ScanInterval) : new WaitSeconds(delay);
        while (true)
        {
            yield return wait;
            FindVisibleTargets();
        }
    }

    public void FindVisibleTargets()
    {
        visibleTargets.Clear();
        var sensorPosition = Transform.Position;
        int found = GamePhysics.OverlapSphere(sensorPosition, ScanRadius, candidates, m_PlayerMask);
        if (found == 0)
        {
            SendMessage(ReportMessage, false);
            return;
        }
        for (int i = 0; i < found; i++)
        {
            var target = candidates[i].SceneObject.Transform;
            var aimPoint = target.Position + m_PlayerOffset;
            var toTarget = aimPoint - sensorPosition;
            var direction = ViewCone.DirectionOrZero(toTarget);
            candidates[i] = null!;
            if (!InCone(direction) || m_HeadTransform == null)
            {
                SendMessage(ReportMessage, false);
                continue;
            }
            if (GamePhysics.Raycast(m_HeadTransform.Position, direction, out _, toTarget.Length(), visibilityLayerMask))
            {
                SendMessage(ReportMessage, false);
                continue;
            }
            visibleTargets.Add(target);
            SendMessage(ReportMessage, true);
        }
    }
}

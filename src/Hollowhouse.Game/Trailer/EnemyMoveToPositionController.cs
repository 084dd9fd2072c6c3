using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Navigation;

namespace Hollowhouse.Game.Trailer;

/// <summary>For staged shots: walks its body to a goal point with its walk animation, anew each time it is switched on.</summary>
public class EnemyMoveToPositionController : Behaviour, IAuthoringChecks
{
    public const string SpeedParameter = "Speed";

    NavAgent? agent;
    Animator? anim;
    public SceneObject? goalPos;

    protected override void OnFirstFrame()
    {
        agent = GetComponent<NavAgent>();
        anim = GetComponent<Animator>();
        WalkToGoal();
    }

    protected override void OnEnable()
    {
        // The first enabling comes before the first frame, which walks it there itself.
        if (agent != null) WalkToGoal();
    }

    protected override void OnFrame() => anim?.SetFloat(SpeedParameter, agent is { IsActiveAndEnabled: true } ? agent.Velocity.Length() : 0f);

    void WalkToGoal()
    {
        if (goalPos != null && agent is { IsActiveAndEnabled: true }) agent.SetDestination(goalPos.Transform.Position);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (GetComponent<NavAgent>() == null) report.Error(this, nameof(agent), $"'{Name}' needs a NavAgent on its own object.");
        if (goalPos == null) report.Error(this, nameof(goalPos), "The walker has no goal point.");
    }
}

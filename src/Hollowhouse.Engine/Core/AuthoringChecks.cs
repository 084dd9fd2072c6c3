namespace Hollowhouse.Engine.Core;

/// <summary>
/// A component that can tell whether the level author met its invariants. The validator
/// builds the scene without running it and asks every such component.
/// </summary>
public interface IAuthoringChecks
{
    void CheckAuthoring(AuthoringReport report);
}

public readonly record struct AuthoringProblem(Component Component, string Field, string Message);

/// <summary>Collects the invariant violations of one scene.</summary>
public sealed class AuthoringReport
{
    readonly List<AuthoringProblem> problems = new();

    public AuthoringReport(GameWorld world) { World = world; }

    public GameWorld World { get; }
    public IReadOnlyList<AuthoringProblem> Problems => problems;

    /// <summary>Reports a broken invariant on a component's field (field may be "" for the whole component).</summary>
    public void Error(Component component, string field, string message) => problems.Add(new AuthoringProblem(component, field, message));
}

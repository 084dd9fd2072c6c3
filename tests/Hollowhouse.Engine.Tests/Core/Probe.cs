using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Tests.Core;

/// <summary>Writes every hook it receives, as "name:hook", into a journal shared by a test.</summary>
public class Probe : Behaviour
{
    public List<string> Journal = new();
    public string Label = "";
    public Action<Probe, string>? OnHook;

    string Id => Label.Length > 0 ? Label : SceneObject.Name;

    void Write(string hook)
    {
        Journal.Add($"{Id}:{hook}");
        OnHook?.Invoke(this, hook);
    }

    protected internal override void OnCreate() => Write("create");
    protected internal override void OnEnable() => Write("enable");
    protected internal override void OnDisable() => Write("disable");
    protected internal override void OnFirstFrame() => Write("first");
    protected internal override void OnFrame() => Write("frame");
    protected internal override void OnDestroy() => Write("destroy");

    public static Probe On(SceneObject sceneObject, List<string> journal, string label = "")
    {
        // Fields first, then the creation hooks, as a scene load does.
        using var scope = sceneObject.World.SuspendCreation();
        var probe = sceneObject.AddComponent<Probe>();
        probe.Journal = journal;
        probe.Label = label;
        return probe;
    }
}

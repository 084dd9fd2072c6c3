/*
 * Checks events written in scene files: a component's OnDone list names targets, methods and
 * arguments, and firing it makes those calls. The tests write a scene into temporary content, load
 * it through a host, fire the EventProbe on one object and read what other probes recorded in
 * Calls. They cover order and argument types, a target destroyed before the event fires, and
 * references inside a copied object.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Tests.Scenes;

public class AuthoredEventFileTests
{
    [Fact]
    public void An_event_calls_its_methods_in_order_with_their_arguments()
    {
        using var content = new TempContent();
        content.Scene("Events", """
        { "objects": [
            { "id": "button", "components": [ { "type": "EventProbe", "OnDone": [
                { "target": "#door", "call": "EventProbe.Ring" },
                { "target": "#door", "call": "EventProbe.Count", "arg": 3 },
                { "target": "#door", "call": "EventProbe.Scale", "arg": 0.5 },
                { "target": "#door", "call": "EventProbe.Say", "arg": "open" },
                { "target": "#door", "call": "EventProbe.Go", "arg": [1, 2, 3] },
                { "target": "#door", "call": "EventProbe.Point", "arg": "#button" },
                { "target": "#door", "call": "EventProbe.Toggle", "arg": true },
                { "target": "#lamp", "call": "SceneObject.SetActive", "arg": false },
                { "target": "#door", "call": "SceneObject.SendMessage", "arg": "Ring" },
                { "target": "#junk", "call": "SceneObject.Destroy" },
              ] } ] },
            { "id": "junk" },
            { "id": "door", "components": [ { "type": "EventProbe" } ] },
            { "id": "lamp" },
            { "id": "quiet", "components": [ { "type": "EventProbe", "OnDone": [] } ] } ] }
        """);
        using var host = content.Host();
        host.Scenes.LoadNow("Events");
        // The scene gives this object only an id, and it is found by that text as its name.
        var door = host.World.FindByName("door")!.GetComponent<EventProbe>()!;

        host.World.FindByName("button")!.GetComponent<EventProbe>()!.Fire();
        host.World.FindByName("quiet")!.GetComponent<EventProbe>()!.Fire();

        // Gives the world a step to finish the Destroy call before the junk object is looked up.
        host.Step(0.01f);

        // Ten calls leave eight entries, because SetActive and Destroy act on the lamp and the
        // junk object. The second Ring arrives through SendMessage, which finds the method by
        // name.
        Assert.Equal(new[] { "Ring", "Count 3", "Scale 0.5", "Say open", "Go 1,2,3", "Point button", "Toggle True", "Ring" }, door.Calls);
        Assert.False(host.World.FindByName("lamp")!.ActiveSelf);
        Assert.Null(host.World.FindByName("junk"));
        // Also covers the quiet button: firing an empty list must not log a warning.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_destroyed_target_is_skipped_with_a_log_line()
    {
        using var content = new TempContent();
        content.Scene("Gone", """
        { "objects": [
            { "id": "button", "components": [ { "type": "EventProbe", "OnDone": [
                { "target": "#door", "call": "EventProbe.Ring" }, { "target": "#other", "call": "EventProbe.Ring" } ] } ] },
            { "id": "door", "components": [ { "type": "EventProbe" } ] },
            { "id": "other", "components": [ { "type": "EventProbe" } ] } ] }
        """);
        using var host = content.Host();
        host.Scenes.LoadNow("Gone");
        host.World.FindByName("door")!.Destroy();
        // The door must be gone from the world before the event fires, so the step comes between
        // Destroy and Fire.
        host.Step(0.01f);
        host.World.FindByName("button")!.GetComponent<EventProbe>()!.Fire();
        // Only the call to the missing door is dropped; the one listed after it still runs.
        Assert.Equal(new[] { "Ring" }, host.World.FindByName("other")!.GetComponent<EventProbe>()!.Calls);
        Assert.True(host.Log.Contains(LogLevel.Warning, "skipped"));
    }

    [Fact]
    public void A_copied_object_calls_into_its_own_copy()
    {
        using var content = new TempContent();
        content.Scene("Copy", """
        { "objects": [ { "id": "panel", "name": "Panel", "components": [ { "type": "EventProbe", "OnDone": [
            { "target": "#panel/Bell", "call": "EventProbe.Point", "arg": "#panel" } ] } ],
          "children": [ { "name": "Bell", "components": [ { "type": "EventProbe" } ] } ] } ] }
        """);
        using var host = content.Host();
        host.Scenes.LoadNow("Copy");
        var original = host.World.FindByName("Panel")!;
        var copy = SceneObject.Instantiate(original);
        // The new name lets the recorded argument show which panel was passed: "Point PanelCopy"
        // proves that both the target and the argument were redirected to the copy.
        copy.Name = "PanelCopy";
        copy.GetComponent<EventProbe>()!.Fire();
        Assert.Empty(original.Transform.Find("Bell")!.SceneObject.GetComponent<EventProbe>()!.Calls);
        Assert.Equal(new[] { "Point PanelCopy" }, copy.Transform.Find("Bell")!.SceneObject.GetComponent<EventProbe>()!.Calls);
    }
}

/*
 * Checks prefabs: files describing an object tree that scenes, other prefabs or running code can
 * place. DoorContent supplies a door with a nested knob, used by the placement tests for scene
 * files and for run time, while the cycle test writes two prefabs that contain each other. The
 * recurring rule is that an id inside a prefab belongs to the one placed copy, so two doors never
 * share a handle.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Tests.Scenes;

public class PrefabTests
{
    /// <summary>
    /// The caller owns the returned content and must dispose of it.
    /// </summary>
    static TempContent DoorContent()
    {
        var content = new TempContent();
        // A door whose probe points at its own handle: the id is local to each placed copy.
        content.Prefab("door", """
        { "id": "self", "name": "Door", "tag": "Door",
          "components": [ { "type": "FieldProbe", "label": "wood", "m_Speed": 1, "target": "#handle", "anchor": "#self/Hinge" } ],
          "children": [
            { "name": "Hinge", "components": [ { "type": "FieldProbe", "label": "hinge" } ] },
            { "id": "handle", "name": "Handle", "prefab": "knob" } ] }
        """);
        // The knob has no name or id; the door's child entry that places it supplies both, which
        // is why it is found as "Handle".
        content.Prefab("knob", """{ "components": [ { "type": "FieldProbe", "label": "brass" } ] }""");
        return content;
    }

    [Fact]
    public void Placements_take_overrides_and_keep_their_ids_to_themselves()
    {
        using var content = DoorContent();
        // A key in "set" names component and field on the placed root, or on a child when its name
        // and a colon come first: "Hinge:FieldProbe.m_Speed" reaches the door's Hinge.
        content.Scene("House", """
        { "objects": [
            { "prefab": "door", "id": "front", "name": "FrontDoor", "position": [5, 0, 0],
              "set": { "FieldProbe.label": "oak", "Hinge:FieldProbe.m_Speed": 7, "Handle:FieldProbe.label": "iron", "FieldProbe.probe": "#bell" } },
            { "prefab": "door", "id": "back", "position": [-5, 0, 0], "rotation": [0, 180, 0] },
            { "id": "bell", "components": [ { "type": "EventProbe" } ] },
            { "name": "Watcher", "components": [ { "type": "FieldProbe", "target": "#front/Handle", "anchor": "#back" } ] } ] }
        """);
        using var host = content.Host();
        Assert.True(host.Scenes.LoadNow("House"));

        var front = host.World.FindByName("FrontDoor")!;
        // The second placement gives no name and keeps the prefab's "Door"; the first is renamed,
        // so this lookup can only find the back one.
        var back = host.World.FindByName("Door")!;
        var frontProbe = front.GetComponent<FieldProbe>()!;
        var backProbe = back.GetComponent<FieldProbe>()!;
        // Only the label is overridden; speed and tag still come from the prefab.
        Assert.Equal(("oak", 1f, "Door"), (frontProbe.label, frontProbe.m_Speed, front.Tag));
        Assert.Equal("wood", backProbe.label);
        // The back hinge's 2 is set by neither the prefab nor the scene, so it is the component's
        // own value, untouched by the override on the front door.
        Assert.Equal((7f, 2f), (front.Transform.Find("Hinge")!.SceneObject.GetComponent<FieldProbe>()!.m_Speed, back.Transform.Find("Hinge")!.SceneObject.GetComponent<FieldProbe>()!.m_Speed));
        Assert.Equal(("iron", "brass"), (front.Transform.Find("Handle")!.SceneObject.GetComponent<FieldProbe>()!.label, back.Transform.Find("Handle")!.SceneObject.GetComponent<FieldProbe>()!.label));
        Assert.Same(front.Transform.Find("Handle")!.SceneObject, frontProbe.target);
        Assert.Same(back.Transform.Find("Handle")!.SceneObject, backProbe.target);
        Assert.Same(back.Transform.Find("Hinge"), backProbe.anchor);
        // A reference written in an override is resolved among the scene's ids, here to an object
        // listed after the door.
        Assert.Same(host.World.FindByName("bell")!.GetComponent<EventProbe>(), frontProbe.probe);
        Assert.Equal(new Vector3(5, 0, 0), front.Transform.Position);
        Assert.Equal(180, back.Transform.EulerAngles.Y, 3);
        var watcher = host.World.FindByName("Watcher")!.GetComponent<FieldProbe>()!;
        // From outside, a placed object's inner parts are reached by the placement's id and a
        // child path, "#front/Handle", not by the prefab's own id "handle".
        Assert.Same(front.Transform.Find("Handle")!.SceneObject, watcher.target);
        Assert.Same(back.Transform, watcher.anchor);
    }

    [Fact]
    public void A_prefab_is_placed_by_name_at_run_time()
    {
        using var content = DoorContent();
        content.Scene("Empty", """{ "objects": [] }""");
        using var host = content.Host();
        host.Scenes.LoadNow("Empty");
        var door = PrefabLibrary.Instantiate(host.World, "door", new Vector3(1, 0, 2), Quaternion.Identity)!;
        var again = PrefabLibrary.Instantiate(host.World, "door", Vector3.Zero, Quaternion.Identity)!;
        Assert.Equal(new Vector3(1, 0, 2), door.Transform.Position);
        // The probe's text holds speed, label and target name, so fields and references must
        // already be filled in when the component is created.
        Assert.Equal("1 wood Handle", door.GetComponent<FieldProbe>()!.SeenAtCreate);
        Assert.Same(door.Transform.Find("Handle")!.SceneObject, door.GetComponent<FieldProbe>()!.target);
        Assert.Same(again.Transform.Find("Handle")!.SceneObject, again.GetComponent<FieldProbe>()!.target);

        // An unknown name gives null and a logged error instead of an exception.
        Assert.Null(PrefabLibrary.Instantiate(host.World, "nothing", Vector3.Zero, Quaternion.Identity));
        Assert.True(host.Log.Contains(LogLevel.Error, "missing prefab"));
    }

    [Fact]
    public void A_prefab_placed_inside_itself_is_a_cycle()
    {
        using var content = new TempContent();
        content.Prefab("a", """{ "children": [ { "prefab": "b" } ] }""");
        content.Prefab("b", """{ "children": [ { "prefab": "a" } ] }""");
        content.Scene("Loop", """{ "objects": [ { "prefab": "a" } ] }""");
        var errors = content.Errors("Loop");
        // Following a leads to b, which places a again, so the error belongs to the entry in b
        // that closes the loop. The scene only gets a follow-on error, and the cycle itself is
        // reported once.
        Assert.Contains(errors, e => e.File.EndsWith("b.prefab.json") && e.Path == "children[0].prefab" && e.Message.Contains("prefab cycle: a → b → a"));
        Assert.Contains(errors, e => e.File.EndsWith("Loop.scene.json") && e.Path == "objects[0].prefab" && e.Message.Contains("the prefab 'a' has errors"));
        Assert.Single(errors, e => e.Message.Contains("cycle"));
    }
}

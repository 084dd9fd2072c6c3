/*
 * Loads valid scenes through a real host and checks the world that results: field values,
 * references, creation order, the scene list and data shared between scenes. The tests write files
 * with TempContent, build a host from that folder and then load, either at once with LoadNow or by
 * a LoadScene request followed by a Step. One test loads a broken scene to show that the running
 * one stays. Files must be written before Host is called, as it creates the scene list from what
 * it finds.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Tests.Scenes;

public class SceneLoaderTests
{
    /// <summary>
    /// Sets a value of each kind that FieldProbe offers, and leaves out some fields on purpose,
    /// such as "amount" in the single group, to show that defaults survive. References point
    /// forward to "key", at the object's own child and at a named component.
    /// </summary>
    const string EveryKind = """
    {
      // comments and trailing commas are fine
      "name": "Kinds",
      "objects": [
        { "id": "root", "name": "Root", "tag": "Player", "layer": "Ground", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
          "components": [
            { "type": "FieldProbe", "m_Speed": 4.5, "count": 7, "flag": true, "label": "hello", "optional": null,
              "mode": "Running", "size2": [1, 2], "offset": [0, 1, 0], "extra": [1, 2, 3, 4], "turn": [0, 90, 0],
              "tint": "#ff000080", "numbers": [1, 2, 3], "weights": [0.5, 1.5],
              "group": { "itemLabel": "Key", "spawnItemObject": "#key" },
              "groups": [ { "amount": 3 }, { "itemLabel": "second" } ],
              "range": { "min": 1, "max": 2 },
              "target": "#key", "anchor": "#root/Hand", "probe": "#key", "anyBehaviour": "#key:EventProbe",
              "clip": "sound:door_open", "hiddenSpeed": 9, "visibilityLayerMask": ["Player", "Ground"] },
          ],
          "children": [
            { "name": "Hand", "position": [0, 1, 0], "children": [ { "id": "finger", "name": "Finger" } ] },
          ] },
        { "id": "key", "active": false, "components": [ { "type": "EventProbe", "enabled": false } ] },
      ],
    }
    """;

    [Fact]
    public void Every_value_kind_binds_to_its_field()
    {
        using var content = new TempContent();
        content.Scene("Kinds", EveryKind);
        using var host = content.Host();
        Assert.True(host.Scenes.LoadNow("Kinds"));

        var root = host.World.FindByName("Root")!;
        // The object has only an id, so the loader uses "key" as its name too.
        var key = host.World.FindByName("key")!;
        var probe = root.GetComponent<FieldProbe>()!;
        // "Ground" resolves to layer 10. The object "key" is inactive and its component disabled,
        // yet it is found, and references to it bind.
        Assert.Equal(("Player", 10, false, false), (root.Tag, root.Layer, key.ActiveSelf, key.GetComponent<EventProbe>()!.Enabled));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.Position);
        // A single number for "scale" applies to all three axes.
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        Assert.Equal(90, root.Transform.EulerAngles.Y, 3);
        Assert.Equal((4.5f, 7, true, "hello", (string?)null, ProbeMode.Running), (probe.m_Speed, probe.count, probe.flag, probe.label, probe.optional, probe.mode));
        Assert.Equal((new Vector2(1, 2), new Vector3(0, 1, 0), new Vector4(1, 2, 3, 4)), (probe.size2, probe.offset, probe.extra));
        // Compares what the rotation does, not its four components: a quarter turn about Y carries
        // +Z onto +X. A tolerance is needed because of rounding.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, probe.turn)) < 1e-5f);
        // The last two digits of the colour are alpha: hex 80 is 128, out of 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), probe.tint);
        Assert.Equal(new[] { 1, 2, 3 }, probe.numbers);
        Assert.Equal(new[] { 0.5f, 1.5f }, probe.weights);
        // The amount of 1 is the class default, as the file's group does not mention it.
        Assert.Equal(("Key", 1, key), (probe.group.itemLabel, probe.group.amount, probe.group.spawnItemObject));
        Assert.Equal((3, "", "second"), (probe.groups![0].amount, probe.groups[0].itemLabel, probe.groups[1].itemLabel));
        Assert.Equal((1f, 2f), (probe.range.min, probe.range.max));
        Assert.Same(key, probe.target);
        Assert.Same(root.Transform.Find("Hand"), probe.anchor);
        // "#key" names an object, but the field wants an EventProbe, so the loader looks the
        // component up there. The next check gets the same one by naming the type, which a field
        // of type Behaviour leaves open.
        Assert.Same(key.GetComponent<EventProbe>(), probe.probe);
        Assert.Same(key.GetComponent<EventProbe>(), probe.anyBehaviour);
        Assert.Equal("door_open", probe.clip!.Name);
        // 9 came from the file through the [Authored] private field; 5 is the untouched default of
        // the unmarked one.
        Assert.Equal((9f, 5f), (probe.HiddenSpeed, probe.NotAuthored));
        // Layer names turn into bits: Player is layer 8 and Ground layer 10, so the mask is 256 +
        // 1024 = 1280.
        Assert.Equal((1 << 8) | (1 << 10), probe.visibilityLayerMask);
        Assert.Equal("Finger", root.Transform.Find("Hand/Finger")!.SceneObject.Name);
        // The local offset (0, 1, 0) doubles to (0, 2, 0), the turn about Y leaves it alone, and
        // adding the parent's (1, 2, 3) gives (1, 4, 3).
        Assert.Equal(new Vector3(1, 4, 3), root.Transform.Find("Hand")!.Position); // child offset scaled by the parent
    }

    [Fact]
    public void Fields_are_set_before_creation_and_references_may_point_forward()
    {
        using var content = new TempContent();
        content.Scene("Forward", """
        { "objects": [
            { "name": "First", "components": [ { "type": "FieldProbe", "m_Speed": 3, "label": "x", "target": "#later" } ] },
            { "id": "later", "name": "Later" } ] }
        """);
        using var host = content.Host();
        host.Scenes.LoadNow("Forward");
        // The text was recorded during OnCreate of "First". It holds the name of an object that
        // stands later in the file, so objects and references are in place before OnCreate runs.
        Assert.Equal("3 x Later", host.World.FindByName("First")!.GetComponent<FieldProbe>()!.SeenAtCreate);
    }

    [Fact]
    public void Scene_list_comes_from_scenes_json_and_loads_by_index()
    {
        using var content = new TempContent();
        content.Scene("Title", """{ "objects": [ { "name": "TitleThing" } ] }""");
        content.Scene("Level", """{ "objects": [ { "name": "LevelThing" } ] }""");
        // Written before Host, which then keeps it. The order is not alphabetical: a generated
        // list would put "Level" first, and index 1 would load "Title".
        content.Write("scenes/scenes.json", """{ "scenes": [ "Title", "Level" ] }""");
        using var host = content.Host();
        Assert.Equal(new[] { "Title", "Level" }, host.Scenes.SceneList);
        host.Scenes.LoadScene(1);
        // LoadScene is only a request; the checks follow one step of the host.
        host.Step(0.01f);
        Assert.Equal(("Level", 1), (host.Scenes.ActiveSceneName, host.Scenes.ActiveSceneIndex));
        Assert.NotNull(host.World.FindByName("LevelThing"));
    }

    /// <summary>
    /// The first object of the broken scene is valid, so its absence shows that the file is refused
    /// as a whole and not built up to the fault.
    /// </summary>
    [Fact]
    public void A_broken_scene_is_not_started_and_the_running_one_goes_on()
    {
        using var content = new TempContent();
        content.Scene("Good", """{ "objects": [ { "name": "Survivor", "components": [ { "type": "EventProbe" } ] } ] }""");
        content.Scene("Broken", """{ "objects": [ { "name": "Half" }, { "components": [ { "type": "NoSuchThing" } ] } ] }""");
        using var host = content.Host();
        host.Scenes.LoadNow("Good");
        host.Scenes.LoadScene("Broken");
        host.Step(0.01f);
        Assert.Equal("Good", host.Scenes.ActiveSceneName);
        Assert.NotNull(host.World.FindByName("Survivor"));
        Assert.Null(host.World.FindByName("Half"));
        Assert.True(host.Log.Contains(LogLevel.Error, "Broken.scene.json:1:"));
        Assert.True(host.Log.Contains(LogLevel.Error, "unknown component type 'NoSuchThing'"));
    }

    [Fact]
    public void Data_assets_are_one_instance_shared_across_scene_loads()
    {
        using var content = new TempContent();
        content.Data("persistent", """{ "type": "ProbeData", "DIFFICULTY": 1, "CURRENTLEVELLABEL": "House", "next": "data:other" }""");
        content.Data("other", """{ "type": "ProbeData", "DIFFICULTY": 5 }""");
        content.Scene("A", """{ "objects": [ { "name": "Menu", "components": [ { "type": "FieldProbe", "data": "data:persistent" } ] } ] }""");
        content.Scene("B", """{ "objects": [ { "name": "Level", "components": [ { "type": "FieldProbe", "data": "data:persistent" } ] } ] }""");
        using var host = content.Host();
        host.Scenes.LoadNow("A");
        var first = host.World.FindByName("Menu")!.GetComponent<FieldProbe>()!.data!;
        // The link to "data:other" is followed while loading, and AssetName is the file's name
        // without its extension.
        Assert.Equal((1, "House", 5, "persistent"), (first.DIFFICULTY, first.CURRENTLEVELLABEL, first.next!.DIFFICULTY, first.AssetName));
        first.DIFFICULTY = 2; // the title screen writes the chosen difficulty
        host.Scenes.LoadNow("B");
        var second = host.World.FindByName("Level")!.GetComponent<FieldProbe>()!.data!;
        // The changed 2 must survive the second load. Reading the file again would bring back a
        // new instance holding 1.
        Assert.Same(first, second);
        Assert.Equal(2, second.DIFFICULTY);
    }

    [Fact]
    public void A_full_class_name_picks_one_of_two_components_with_the_same_name()
    {
        using var content = new TempContent();
        // The short name "Twin" fits two classes and is an error by itself, so the scene spells
        // out the namespaces. The two different floors show that the values reached the right
        // class.
        content.Scene("Twins", """{ "objects": [ { "name": "T", "components": [ { "type": "Hollowhouse.Engine.Tests.Scenes.Downstairs.Twin", "floor": 0 }, { "type": "Hollowhouse.Engine.Tests.Scenes.Upstairs.Twin", "floor": 2 } ] } ] }""");
        using var host = content.Host();
        Assert.True(host.Scenes.LoadNow("Twins"));
        var twins = host.World.FindByName("T")!;
        Assert.Equal((0, 2), (twins.GetComponent<Downstairs.Twin>()!.floor, twins.GetComponent<Upstairs.Twin>()!.floor));
    }

    [Fact]
    public void Objects_are_created_in_file_order_depth_first()
    {
        using var content = new TempContent();
        content.Scene("Order", """
        { "objects": [
            { "name": "A", "children": [ { "name": "A1", "children": [ { "name": "A11" } ] }, { "name": "A2" } ] },
            { "name": "B" } ] }
        """);
        using var host = content.Host();
        host.Scenes.LoadNow("Order");
        // A parent comes before its children, and a whole branch is finished before the next
        // sibling: A11 is created before A2.
        Assert.Equal(new[] { "A", "A1", "A11", "A2", "B" }, host.World.Objects.Select(o => o.Name));
    }
}

/*
 * Pins down what Instantiate does with an object tree. The main test builds door/Hinge/Lamp, fills
 * a Door component with references of several kinds, copies the tree and compares both sides.
 * References into the tree must lead to the copy's own parts, while references to outside objects
 * and assets stay shared. The copy must also leave the template untouched, and its creation hook
 * must run after its fields are filled.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;

namespace Hollowhouse.Engine.Tests.Core;

public class InstantiateTests
{
    /// <summary>
    /// An asset is shared by reference: template and copy hold the same instance, so a changed
    /// Speed would show in both.
    /// </summary>
    public sealed class Settings : DataAsset { public float Speed = 3; }

    /// <summary>
    /// A plain object held in a field is cloned, and the scene reference inside it is redirected
    /// too, so the remapping has to reach below the component's own fields.
    /// </summary>
    public sealed class Nested { public int Count; public SceneObject? Pointer; }

    public sealed class Door : Behaviour
    {
        public string keyValue = "";
        public float openAngle;
        public Transform? hinge;
        public Door? twin;
        public SceneObject? outside;
        public Settings? settings;
        public List<Transform> points = new();
        public SceneObject[] lamps = [];
        public Nested nested = new();
        public AuthoredEvent onOpen = new();
        /// <summary>
        /// Marked fields keep what the copy's own initialisers gave them: body stays null and cache
        /// is a fresh empty list, not the template's list with its 1.
        /// </summary>
        [NotCopied] public object? body;
        [NotCopied] public readonly List<int> cache = new();
        public string keyAtCreation = "none";

        /// <summary>
        /// Records what keyValue held when the hook ran, which shows whether fields were filled
        /// before or after creation.
        /// </summary>
        protected internal override void OnCreate() => keyAtCreation = keyValue;
        public void Ring() => Rung++;
        public int Rung;
    }

    [Fact]
    public void A_copy_points_into_itself_and_shares_what_lies_outside()
    {
        using var host = new GameHost();
        var outside = new SceneObject("street");
        var settings = new Settings();
        var template = new SceneObject("door") { Tag = "Door", Layer = 12 };
        template.Transform.Position = new Vector3(1, 0, 2);
        var hinge = new SceneObject("Hinge");
        hinge.Transform.SetParent(template.Transform);
        var lamp = new SceneObject("Lamp");
        lamp.Transform.SetParent(hinge.Transform);
        lamp.SetActive(false);
        // AddComponent runs OnCreate at once here, before keyValue is set below, so the template
        // records an empty string where the copy records "Red Key".
        var door = template.AddComponent<Door>();
        var hingeDoor = hinge.AddComponent<Door>();
        door.keyValue = "Red Key";
        door.openAngle = 90;
        door.hinge = hinge.Transform;
        door.twin = hingeDoor;
        door.outside = outside;
        door.settings = settings;
        door.points.Add(hinge.Transform);
        door.points.Add(outside.Transform);
        door.lamps = [lamp, outside];
        door.nested.Count = 4;
        door.nested.Pointer = lamp;
        door.body = new object();
        door.cache.Add(1);
        // The action reaches its door through call.Target, not through the captured hinge. The
        // copy gets a new Target but may run the same delegate, so capturing hinge would ring the
        // template's door.
        door.onOpen.AddCall(new AuthoredCall(hinge, "Door", "Ring", AuthoredArgument.None, call => call.Target.GetComponent<Door>()!.Ring()));
        door.onOpen.AddCall(new AuthoredCall(outside, "Door", "Ring", AuthoredArgument.None, _ => { }));

        var copy = SceneObject.Instantiate(template);
        var copied = copy.GetComponent<Door>()!;
        var copiedHinge = copy.Transform.Find("Hinge")!;
        var copiedLamp = copy.Transform.Find("Hinge/Lamp")!.SceneObject;

        Assert.NotSame(template, copy);
        Assert.Equal(("door", "Door", 12), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(template.Transform.Position, copy.Transform.Position);
        Assert.Equal(("Red Key", 90f), (copied.keyValue, copied.openAngle));
        Assert.Same(copiedHinge, copied.hinge);
        Assert.Same(copiedHinge.SceneObject.GetComponent<Door>(), copied.twin);
        Assert.Same(outside, copied.outside);
        Assert.Same(settings, copied.settings);
        // Remapping is decided per element: the hinge entry changes to the copied hinge, the
        // street entry stays the same object.
        Assert.Equal(new[] { copiedHinge, outside.Transform }, copied.points);
        Assert.NotSame(door.points, copied.points);
        Assert.Equal(new[] { copiedLamp, outside }, copied.lamps);
        Assert.NotSame(door.nested, copied.nested);
        Assert.Equal(4, copied.nested.Count);
        Assert.Same(copiedLamp, copied.nested.Pointer);
        Assert.Null(copied.body);
        Assert.Empty(copied.cache);
        Assert.Single(door.cache);
        Assert.False(copiedLamp.ActiveSelf);
        Assert.Equal("", door.keyAtCreation);
        Assert.Equal("Red Key", copied.keyAtCreation); // the copy's creation sees its copied fields

        Assert.NotSame(door.onOpen, copied.onOpen);
        Assert.Same(copiedHinge.SceneObject, copied.onOpen.Calls[0].Target);
        Assert.Same(outside, copied.onOpen.Calls[1].Target);
        Assert.Same(hinge, door.onOpen.Calls[0].Target);
        // Invoking the copy's event must raise Rung on the copied hinge's door to 1 and leave the
        // template's at 0.
        copied.onOpen.Invoke();
        Assert.Equal(1, copiedHinge.SceneObject.GetComponent<Door>()!.Rung);
        Assert.Equal(0, hingeDoor.Rung);
    }

    [Fact]
    public void A_copy_can_be_placed_under_a_parent()
    {
        using var host = new GameHost();
        var template = new SceneObject("bullet");
        var pool = new SceneObject("pool");
        pool.Transform.Position = new Vector3(0, 5, 0);
        // The given position is what Position reads afterwards: (1, 1, 1), not (1, 6, 1) with the
        // pool's offset added.
        var copy = SceneObject.Instantiate(template, new Vector3(1, 1, 1), Quaternion.Identity, pool.Transform);
        Assert.Same(pool.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 1, 1), copy.Transform.Position);
    }
}

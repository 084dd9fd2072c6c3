/*
 * Builds the objects that physics tests put in a scene: boxes, a floor, loose props and a
 * player-sized mover, plus a Recorder that logs physics callbacks. Floor and Prop go through Box,
 * so layer, tag and collider are set up in one place. Layers are given by name and looked up in
 * the Layers table, which must hold those names when a helper runs.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;

namespace Hollowhouse.Engine.Tests.Physics;

/// <summary>Small scenes built in code for the physics tests.</summary>
static class PhysicsScene
{
    public const float Step = 1f / 60f;

    public static SceneObject Box(string name, Vector3 position, Vector3 size, string layer = "Default", string tag = SceneObject.Untagged, bool trigger = false)
    {
        var box = new SceneObject(name) { Layer = Layers.NameToLayer(layer), Tag = tag };
        box.Transform.Position = position;
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.IsTrigger = trigger;
        return box;
    }

    /// <summary>A 20 × 20 floor whose top is at y = 0.</summary>
    public static SceneObject Floor(string tag = "Ground") => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "Ground", tag);

    public static SceneObject Prop(string name, Vector3 position, float size = 0.4f, float mass = 1f)
    {
        var prop = Box(name, position, new Vector3(size), "Props");
        // The rigid body turns the plain box into one that falls and can be pushed; without it the
        // box counts as static.
        var body = prop.AddComponent<RigidBody>();
        body.Mass = mass;
        return prop;
    }

    /// <summary>A player-sized mover standing with its feet at position.</summary>
    public static CharacterMover Mover(Vector3 position, string name = "Player")
    {
        var player = new SceneObject(name) { Layer = Layers.NameToLayer("Player"), Tag = "Player" };
        player.Transform.Position = position;
        var mover = player.AddComponent<CharacterMover>();
        mover.Height = 1.8f;
        mover.Radius = 0.35f;
        // Half the height, so the capsule runs from the object's position up to 1.8 and the
        // position marks the feet.
        mover.Center = new Vector3(0, 0.9f, 0);
        return mover;
    }

    /// <summary>Records every physics callback its object receives, in order.</summary>
    public sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public readonly List<Contact> Contacts = new();

        protected internal override void OnContact(Contact contact)
        {
            // Entries have the form "kind name". Count needs the whole entry, while Without drops
            // entries by their beginning, so passing "stay" leaves the other kinds in order.
            Calls.Add("contact " + contact.OtherObject.Name);
            Contacts.Add(contact);
        }

        protected internal override void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.SceneObject.Name);
        protected internal override void OnTriggerStay(Collider other) => Calls.Add("stay " + other.SceneObject.Name);
        protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit " + other.SceneObject.Name);

        public int Count(string call) => Calls.Count(c => c == call);
        public IEnumerable<string> Without(string kind) => Calls.Where(c => !c.StartsWith(kind, StringComparison.Ordinal));
    }
}

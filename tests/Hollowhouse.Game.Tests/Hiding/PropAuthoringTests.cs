/*
 * Builds props in code, spoils one thing on each, and compares what the prop's own CheckAuthoring
 * reports with an expected field and message fragment. The theory takes a case name from Cases and
 * hands it to Build, which calls one of the builder methods and passes a callback that does the
 * damage. The names tie the two tables together, so a new case needs a row in Cases and an arm in
 * Build. Builders create objects without naming a world, so the host's world must be made current
 * before Build runs.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.Hiding;

/// <summary>Each invariant of the items and props, broken once on an otherwise sound piece.</summary>
public class PropAuthoringTests
{
    /// <summary>
    /// The collider goes on before the caller adds its controller, and the caller can fetch it with
    /// GetComponent. Parts that serve only as markers, such as exits and doors, are made with
    /// collider: false.
    /// </summary>
    static SceneObject Object(string name, string tag = SceneObject.Untagged, bool collider = true)
    {
        var sceneObject = new SceneObject(name) { Tag = tag };
        if (collider) sceneObject.AddComponent<BoxCollider>();
        return sceneObject;
    }

    /// <summary>
    /// A key that passes its checks unless spoiled. With collider: false the list is left null as
    /// well, since there is nothing to list, and the missing collider stays the single problem. The
    /// callback runs last, so it sees a finished key and nothing afterwards overwrites its change.
    /// </summary>
    static KeyItemController Key(Action<KeyItemController>? breakIt = null, bool collider = true)
    {
        var key = Object("Key", Tags.Interactive, collider);
        var item = key.AddComponent<KeyItemController>();
        item.itemKeyValue = "Red Key";
        // The key's own collider has to be listed: with a null list the check reports a collider
        // that would block the interaction ray while the key is carried.
        item.itemColliders = collider ? [key.GetComponent<BoxCollider>()!] : null;
        breakIt?.Invoke(item);
        return item;
    }

    /// <summary>
    /// A closet with its camera, exit and both doors filled in. The check wants each of the
    /// references that the cases clear, so a part left out here would add a second problem to the
    /// closet cases and fail the sound one.
    /// </summary>
    static ClosetController Closet(Action<ClosetController>? breakIt = null)
    {
        var closet = Object("Closet", Tags.Interactive).AddComponent<ClosetController>();
        closet.m_HiddenCamera = Object("HiddenCamera", collider: false);
        closet.m_HiddenCamera.AddComponent<Camera>();
        // A hidden camera that starts switched on is itself reported, so it is switched off before
        // the callback, which one case uses to switch it back on.
        closet.m_HiddenCamera.SetActive(false);
        closet.m_PlayerExitTransform = Object("Exit", collider: false);
        closet.m_LDoor = Object("Left", collider: false);
        closet.m_RDoor = Object("Right", collider: false);
        breakIt?.Invoke(closet);
        return closet;
    }

    /// <summary>
    /// The body has to sit on the cover object itself and start kinematic. Both are checked, and
    /// two cases break them separately.
    /// </summary>
    static VentController Vent(Action<VentController>? breakIt = null)
    {
        var cover = Object("Vent", Tags.Lock);
        var vent = cover.AddComponent<VentController>();
        vent.m_UnlockKeyValue = "Screwdriver";
        vent.m_ObjectRB = cover.AddComponent<RigidBody>();
        vent.m_ObjectRB.IsKinematic = true;
        breakIt?.Invoke(vent);
        return vent;
    }

    /// <summary>
    /// Being movable is what makes this grate sound: it then needs a goal position, and without
    /// isMovable it is reported as one that can never move. Animation time and state keep their
    /// defaults, which the sound case shows to be acceptable.
    /// </summary>
    static GrateController Grate(Action<GrateController>? breakIt = null)
    {
        var grate = Object("Grate", collider: false).AddComponent<GrateController>();
        grate.grate = Object("Bars");
        grate.goalPos = Object("Open", collider: false);
        grate.isMovable = true;
        breakIt?.Invoke(grate);
        return grate;
    }

    /// <summary>
    /// The box is a parameter and not left to the callback, because the callback only gets the
    /// controller after the object has been put together. Passing box: false means the collider is
    /// never added.
    /// </summary>
    static FloorGrateController FloorGrate(Action<FloorGrateController>? breakIt = null, bool box = true)
    {
        var grate = Object("FloorGrate", collider: box);
        var controller = grate.AddComponent<FloorGrateController>();
        controller.m_FloorGrateRB = grate.AddComponent<RigidBody>();
        controller.m_FloorGrateRB.IsKinematic = true;
        breakIt?.Invoke(controller);
        return controller;
    }

    static CreackingFloorController CreakingFloor(Action<CreackingFloorController>? breakIt = null)
    {
        var board = Object("Board");
        // The check looks for a trigger collider on the board, while Object adds a plain box, so
        // the flag is set here.
        board.GetComponent<BoxCollider>()!.IsTrigger = true;
        var floor = board.AddComponent<CreackingFloorController>();
        floor.m_AudioS = board.AddComponent<Engine.Audio.AudioSource>();
        floor.m_CreackingFloor = Engine.Audio.SoundLibrary.Get("floor_creak");
        breakIt?.Invoke(floor);
        return floor;
    }

    /// <summary>
    /// Only the tag and a collider are provided, so the callback must fill in whatever else the
    /// item kind requires. Otherwise a second problem turns up beside the intended one. Ammo, for
    /// instance, gets a quantity when its label is under test, and a label when its quantity is.
    /// </summary>
    static T Item<T>(Action<T> setUp) where T : InteractiveItemController, new()
    {
        var item = Object(typeof(T).Name, Tags.Interactive).AddComponent<T>();
        setUp(item);
        return item;
    }

    /// <summary>
    /// An empty fragment marks a sound piece, which must produce no problems; its field is then
    /// ignored. With a fragment given, the field must match exactly, and an empty field is expected
    /// for problems tied to no single field, such as a wrong tag or a missing collider.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // case, field, part of the message
        { "sound key", "", "" },
        { "key not tagged Interactive", "", "tagged \"Untagged\"" },
        { "key without a collider of its own", "", "no solid collider" },
        { "objective key without a label", "itemKeyValue", "objective item" },
        { "hit sound without a source", "hitSFX", "AudioSource" },
        { "carried key with a collider left on", "itemColliders", "block the interaction ray" },
        { "empty collider entry", "itemColliders", "empty entry" },
        { "healing that hurts", "healthValue", "must be positive" },
        { "rounds of no kind", "ammoLabel", "is empty" },
        { "no rounds", "ammoQuantity", "must be positive" },
        { "gun without a muzzle", "projectileSpawner", "muzzle point" },
        { "transmutable key without its new label", "transmutedKeyValue", "is empty" },
        { "sound closet", "", "" },
        { "closet without a camera", "m_HiddenCamera", "needs" },
        { "closet camera switched on", "m_HiddenCamera", "starts switched on" },
        { "closet camera object without a camera", "m_HiddenCamera", "has no Camera" },
        { "closet without an exit", "m_PlayerExitTransform", "needs" },
        { "closet without its left door", "m_LDoor", "needs" },
        { "closet tagged Lock", "", "tagged \"Lock\"" },
        { "sound vent", "", "" },
        { "vent without a label", "m_UnlockKeyValue", "empty hand" },
        { "vent cover elsewhere", "m_ObjectRB", "sits on the cover itself" },
        { "vent cover starting dynamic", "m_ObjectRB", "starts dynamic" },
        { "vent tagged Interactive", "", "tagged \"Interactive\"" },
        { "sound grate", "", "" },
        { "grate without its part", "grate", "moving part" },
        { "moving grate without its open marker", "goalPos", "open position" },
        { "grate that neither moves nor swings", "isMovable", "never move" },
        { "grate without time", "maxAnimationTime", "must be positive" },
        { "grate starting WAITING", "grateState", "starts WAITING" },
        { "sound floor grate", "", "" },
        { "floor grate body elsewhere", "m_FloorGrateRB", "grate's own object" },
        { "floor grate without a box", "m_FloorGrateRB", "no BoxCollider" },
        { "floor grate starting dynamic", "m_FloorGrateRB", "starts dynamic" },
        { "sound creaking floor", "", "" },
        { "creaking floor without a trigger", "", "no trigger collider" },
        { "creaking floor without a sound", "m_CreackingFloor", "creak sound" },
    };

    /// <summary>
    /// Each arm must leave exactly one fault, because the test accepts a single problem. A name
    /// without an arm throws ArgumentException, so a row added to Cases alone fails at once.
    /// </summary>
    static Component Build(string name) => name switch
    {
        "sound key" => Key(),
        "key not tagged Interactive" => Key(k => k.Tag = SceneObject.Untagged),
        "key without a collider of its own" => Key(collider: false),
        "objective key without a label" => Key(k => { k.isObjectiveItem = true; k.itemKeyValue = ""; }),
        "hit sound without a source" => Key(k => k.hitSFX = Engine.Audio.SoundLibrary.Get("item_hit")),
        "carried key with a collider left on" => Key(k => k.itemColliders = null),
        "empty collider entry" => Key(k => k.itemColliders = [k.GetComponent<BoxCollider>()!, null!]),
        "healing that hurts" => Item<HealingItemController>(h => h.healthValue = 0),
        "rounds of no kind" => Item<AmmoItemController>(a => a.ammoQuantity = 3),
        "no rounds" => Item<AmmoItemController>(a => a.ammoLabel = "9mm"),
        "gun without a muzzle" => Item<GunItemController>(g =>
        {
            // Label, flash and collider list are all filled in so that the missing muzzle is the
            // one thing left to report.
            g.ammoLabel = "9mm";
            g.gunShotSprite = Object("Flash", collider: false);
            g.itemColliders = [g.GetComponent<BoxCollider>()!];
        }),
        "transmutable key without its new label" => Item<TransmutableKeyItemController>(t => t.itemColliders = [t.GetComponent<BoxCollider>()!]),
        "sound closet" => Closet(),
        "closet without a camera" => Closet(c => c.m_HiddenCamera = null),
        "closet camera switched on" => Closet(c => c.m_HiddenCamera!.SetActive(true)),
        "closet camera object without a camera" => Closet(c => c.m_HiddenCamera = Object("Empty", collider: false).Also(o => o.SetActive(false))),
        "closet without an exit" => Closet(c => c.m_PlayerExitTransform = null),
        "closet without its left door" => Closet(c => c.m_LDoor = null),
        "closet tagged Lock" => Closet(c => c.Tag = Tags.Lock),
        "sound vent" => Vent(),
        "vent without a label" => Vent(v => v.m_UnlockKeyValue = ""),
        "vent cover elsewhere" => Vent(v => v.m_ObjectRB = Object("Cover").AddComponent<RigidBody>().Also(b => b.IsKinematic = true)),
        "vent cover starting dynamic" => Vent(v => v.m_ObjectRB!.IsKinematic = false),
        "vent tagged Interactive" => Vent(v => v.Tag = Tags.Interactive),
        "sound grate" => Grate(),
        "grate without its part" => Grate(g => g.grate = null),
        "moving grate without its open marker" => Grate(g => g.goalPos = null),
        "grate that neither moves nor swings" => Grate(g => g.isMovable = false),
        "grate without time" => Grate(g => g.maxAnimationTime = 0),
        "grate starting WAITING" => Grate(g => g.grateState = GrateController.STATE.WAITING),
        "sound floor grate" => FloorGrate(),
        "floor grate body elsewhere" => FloorGrate(f => f.m_FloorGrateRB = Object("Other").AddComponent<RigidBody>().Also(b => b.IsKinematic = true)),
        "floor grate without a box" => FloorGrate(box: false),
        "floor grate starting dynamic" => FloorGrate(f => f.m_FloorGrateRB!.IsKinematic = false),
        "sound creaking floor" => CreakingFloor(),
        "creaking floor without a trigger" => CreakingFloor(f => f.GetComponent<BoxCollider>()!.IsTrigger = false),
        "creaking floor without a sound" => CreakingFloor(f => f.m_CreackingFloor = null),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Checks one case in a fresh host, so no objects carry over from the case before.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void Each_broken_invariant_is_reported_at_its_field(string name, string field, string fragment)
    {
        using var host = new GameHost(new GameHostOptions { Seed = 1 });
        host.World.MakeCurrent();
        var report = new AuthoringReport(host.World);
        // Building and checking both happen while creation is suspended, and the scope closes
        // before the report is read. The cast makes every component returned by Build implement
        // IAuthoringChecks; one that does not ends the case with an InvalidCastException.
        using (host.World.SuspendCreation()) ((IAuthoringChecks)Build(name)).CheckAuthoring(report);

        if (fragment == "")
        {
            // Turned into text first, so that a failing sound case prints the field and message of
            // the unexpected problem.
            Assert.Empty(report.Problems.Select(p => $"{p.Field}: {p.Message}"));
            return;
        }
        // Insists on exactly one problem, which also catches a single fault that is reported twice
        // or sets off another check.
        var problem = Assert.Single(report.Problems);
        Assert.Equal(field, problem.Field);
        // Compares only a part of the message, case-sensitively, so the wording around it can
        // change without touching the table.
        Assert.Contains(fragment, problem.Message);
    }
}

static class AuthoringTestExtensions
{
    /// <summary>
    /// Lets a switch arm adjust an object inside an expression and still pass it on, as with the
    /// foreign vent body that is made kinematic and assigned in one go. It relies on T being a
    /// class: a struct would be changed only in the copy handed to the action.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}

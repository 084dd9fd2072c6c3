/*
 * Checks the devices that stay shut until something is supplied: padlocks that want a label,
 * boards held by bolts, the final door that counts opened locks, and the slate that shows a code.
 * Most tests build one device in a device scene, call it directly or by message as the player
 * would, and read its state, the hint line and a counter on its unlock event. The test of falling
 * objects uses the hunter's fixture instead, because it needs a floor, physics and a hunter who
 * can hear. Several cases repeat a call beyond the last useful one to show that counters and
 * events stop there.
 */
using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Tests.Enemy;
using Hollowhouse.Game.Tests.Items;
using static Hollowhouse.Game.Enemy.DynamicEnemyController;

namespace Hollowhouse.Game.Tests.Devices;

public class LockTests
{
    /// <summary>
    /// Without a body m_LockRB stays null. With one, the body starts kinematic, so the padlock
    /// hangs in place until opening releases it.
    /// </summary>
    static LockObjectController Padlock(string label = "Red Key", bool withBody = false, bool destroyed = false)
    {
        var padlock = new SceneObject("Padlock") { Tag = Tags.Lock, Layer = Layers.NameToLayer("Props") };
        padlock.AddComponent<BoxCollider>().Size = new Vector3(0.12f, 0.14f, 0.05f);
        var lockController = padlock.AddComponent<LockObjectController>();
        lockController.m_UnlockKeyValue = label;
        lockController.m_HintValue = "It needs its key.";
        lockController.m_IsObjectDestroyed = destroyed;
        if (withBody)
        {
            var body = padlock.AddComponent<RigidBody>();
            body.IsKinematic = true;
            lockController.m_LockRB = body;
        }
        return lockController;
    }

    /// <summary>
    /// The label must match exactly: a different letter case or a trailing space is refused. A
    /// refusal shows the hint, while success leaves the hint line empty.
    /// </summary>
    [Theory]
    [InlineData("Red Key", true, "")]
    [InlineData("red key", false, "It needs its key.")]     // letter case counts
    [InlineData("Red Key ", false, "It needs its key.")]
    [InlineData("", false, "It needs its key.")]           // an empty hand
    public void A_lock_opens_only_on_its_exact_label_and_hints_otherwise(string offered, bool opens, string hint)
    {
        using var scene = new DeviceScene();
        var padlock = Padlock();
        int opened = 0;
        padlock.m_UnlockedObjects.AddListener(() => opened++);
        padlock.ValidateKey(offered);
        Assert.Equal(opens, padlock.IsUnlocked);
        Assert.Equal(opens ? 1 : 0, opened);
        Assert.Equal(hint, scene.Hint);
    }

    [Fact]
    public void A_matching_key_opens_the_lock_once_and_stays_in_the_hand()
    {
        using var scene = new DeviceScene();
        var padlock = Padlock();
        int opened = 0;
        padlock.m_UnlockedObjects.AddListener(() => opened++);
        var key = scene.Hold("Red Key");
        // Goes through the same message as the player and sends the label the hands hold at that
        // moment. The first offer opens the lock; the other two must not raise the event again,
        // and none of them may take the key away.
        for (int i = 0; i < 3; i++) scene.Offer(padlock.SceneObject);
        Assert.Equal(1, opened);
        Assert.Equal("", scene.Hint);     // later offers are ignored without a hint
        Assert.Same(key, scene.Hands.heldObject);
        Assert.Equal("Red Key", scene.Hands.heldKeyValue);
    }

    [Theory]
    [InlineData(false, false, true, false)]   // no body, not switched off: opens and stays where it is
    [InlineData(true, false, true, true)]     // a body: released
    [InlineData(true, true, false, false)]    // switched off instead of dropping
    public void An_opened_lock_drops_vanishes_or_stays_as_authored(bool withBody, bool destroyed, bool activeAfter, bool dynamicAfter)
    {
        using var scene = new DeviceScene();
        var padlock = Padlock(withBody: withBody, destroyed: destroyed);
        padlock.Transform.Position = new Vector3(0, 1, 0);
        padlock.ValidateKey("Red Key");
        Assert.True(padlock.IsUnlocked);
        Assert.Equal(activeAfter, padlock.SceneObject.ActiveSelf);
        // The pattern is false for a missing body as well as for a kinematic one, so the row
        // without a body fits the same check.
        Assert.Equal(dynamicAfter, padlock.m_LockRB is { IsKinematic: false });
        if (!withBody)
        {
            // Half a second would be enough for a lock wrongly set falling to move visibly.
            scene.Run(0.5);
            Assert.Equal(new Vector3(0, 1, 0), padlock.Transform.Position);
        }
    }

    /// <summary>A lock or a bolted board released 1.2 above the ground beside a patrolling hunter.</summary>
    [Theory]
    [InlineData("padlock", "padlock_hit")]
    [InlineData("bolted", "lock_fall")]
    public void A_released_lock_or_bolted_object_flies_forward_and_tells_the_hunter_where_it_lands(string kind, string sound)
    {
        using var level = new HunterFixture(floor: false);
        var sounds = SoundRecorder.On(level.World);
        // The box is 1 high and centred at −0.5, which puts the ground at height 0. It carries the
        // ground layer and tag, and it replaces the fixture's own floor.
        level.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), HunterFixture.GroundLayer, Tags.Ground);
        level.Waypoint(0, -6);
        // He stands on his only waypoint and waits there for 60 s, so a new destination during the
        // test comes from the noise and not from his patrol.
        var hunter = level.Hunter(new Vector3(0, 0, -6), 0, h => h.patrolFields.time2WaitPatrolling = 60);
        var released = new SceneObject(kind) { Layer = Layers.NameToLayer("Props") };
        released.Transform.Position = new Vector3(6, 1.2f, 0);
        released.AddComponent<BoxCollider>().Size = new Vector3(0.12f, 0.14f, 0.05f);
        var body = released.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var source = released.AddComponent<AudioSource>();
        // The two kinds differ in what sets them loose, a matching label or the last bolt. The
        // delegate lets the rest of the test treat them alike.
        Action release;
        if (kind == "padlock")
        {
            var padlock = released.AddComponent<LockObjectController>();
            (padlock.m_UnlockKeyValue, padlock.m_LockRB, padlock.m_AddForceWhenUnlocked, padlock.m_AudioS, padlock.m_HitSFX) = ("Red Key", body, true, source, SoundLibrary.Get(sound));
            release = () => padlock.ValidateKey("Red Key");
        }
        else
        {
            var bolted = released.AddComponent<BoltedLockObjectController>();
            (bolted.m_BoltsQuantity, bolted.m_ObjectRB, bolted.m_AddForceWhenUnlocked, bolted.m_AudioS, bolted.m_HitSFX) = (1, body, true, source, SoundLibrary.Get(sound));
            release = bolted.FreeBolt;
        }
        level.Run(0.5);
        // Comes after half a second of running, so the hunter has settled into his patrol before
        // anything falls.
        release();
        // Impulse 10 on a body of mass 1: 10 m/s along its forward (+z).
        level.Run(1 / 60.0);
        Assert.InRange(body.Velocity.Z, 9.5f, 10.5f);
        // The recorder lists sounds under the name of their object, which is why the object is
        // named after its kind.
        level.RunUntil(() => sounds.Count(kind, sound) > 0, 2, "the landing");
        Assert.Equal(PATROLSTATE.CHECKINGECHO, hunter.patrolState);
        // At 10 m/s and with ordinary gravity, a fall of just over 1.1 m carries the object nearly
        // 5 m forward. A destination beyond z = 2 therefore cannot be the release point at 0 or
        // the waypoint at −6.
        Assert.True(hunter.agent!.Destination.Z > 2, $"told {hunter.agent.Destination}");
    }

    /// <summary>
    /// The quantity is left at its default of two: one call leaves 1, the second leaves 0 and drops
    /// the board, and a third must neither count below 0 nor raise the event again.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(2, true, 0)]
    [InlineData(3, true, 0)]   // a third bolt freed changes nothing: the count stays at 0
    public void A_bolted_object_with_two_bolts_drops_on_the_second(int freed, bool dropped, int boltsLeft)
    {
        using var scene = new DeviceScene();
        var board = new SceneObject("Board") { Tag = Tags.Interactive };
        board.AddComponent<BoxCollider>();
        var body = board.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var bolted = board.AddComponent<BoltedLockObjectController>();
        bolted.m_ObjectRB = bolted.m_ObjectRB = body;
        bolted.m_HintValue = "Bolted.";
        int events = 0;
        bolted.m_UnlockedObjects.AddListener(() => events++);
        for (int i = 0; i < freed; i++) bolted.FreeBolt();
        Assert.Equal(dropped, bolted.IsUnlocked);
        Assert.Equal(dropped, !body.IsKinematic);
        Assert.Equal(dropped ? 1 : 0, events);
        Assert.Equal(boltsLeft, bolted.m_BoltsQuantity);
        // The hint belongs to a board that is still bolted; once it has dropped, interacting with
        // it says nothing.
        bolted.Interact();
        Assert.Equal(dropped ? "" : "Bolted.", scene.Hint);
    }

    [Fact]
    public void A_bolted_object_that_is_destroyed_leaves_the_scene_at_the_end_of_the_frame()
    {
        using var scene = new DeviceScene();
        var bolted = new SceneObject("Plank").AddComponent<BoltedLockObjectController>();
        bolted.m_IsObjectDestroyed = true;
        bolted.m_BoltsQuantity = 1;
        bolted.FreeBolt();
        // Destruction takes effect when the frame ends, so a frame has to run before IsDestroyed
        // can be read. IsUnlocked stays false on this path although the last bolt is gone.
        scene.Frames(1);
        Assert.True(bolted.SceneObject.IsDestroyed);
        Assert.False(bolted.IsUnlocked);
    }

    /// <summary>
    /// Sets up the door together with somewhere to lead: the game manager's win label names "Win",
    /// which is registered as an empty scene built in code, so no scene file is needed. The lock
    /// counter keeps its default of five.
    /// </summary>
    static (FinalDoorController door, MeshRenderer plate, Material green) FinalDoor(DeviceScene scene)
    {
        scene.GameManager.winScreenLevelLabel = "Win";
        scene.Host.Code.Add("Win", _ => { });
        var plate = new SceneObject("Plate").AddComponent<MeshRenderer>();
        var green = new Material { Color = new Color(0, 1, 0, 1) };
        var door = new SceneObject("FinalDoor") { Tag = Tags.Interactive }.AddComponent<FinalDoorController>();
        (door.m_HintValue, door.m_LightPlateMRenderer, door.m_GreenLightPlateMat) = ("Five locks.", plate, green);
        return (door, plate, green);
    }

    /// <summary>
    /// Four locks leave the counter at 5 − 4 = 1, with the plate unlit and the hint shown. Seven
    /// reports still end at 0, and the door works as it does after five.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(7, true)]     // locks reported once too often leave the counter at 0, not below it
    public void A_final_door_with_five_locks_leads_out_after_the_fifth(int opened, bool leads)
    {
        using var scene = new DeviceScene();
        var (door, plate, green) = FinalDoor(scene);
        for (int i = 0; i < opened; i++) door.LockUnlocked();
        Assert.Equal(leads ? 0 : 5 - opened, door.m_LockCounter);
        Assert.Equal(leads ? green : null, plate.Material);
        door.SceneObject.SendMessage(MessageNames.Interact);
        // The scene change is not complete when the message returns, so frames run before the
        // active scene's name is read.
        scene.Frames(2);
        // The device scene is built in code and loads no scene, hence the empty name while the
        // door stays shut.
        Assert.Equal(leads ? "Win" : "", scene.Host.Scenes.ActiveSceneName);
        Assert.Equal(leads ? "" : "Five locks.", scene.Hint);
    }

    /// <summary>
    /// No padding and no grouping: 71 is not filled up to four digits, and a minus sign is kept.
    /// </summary>
    [Theory]
    [InlineData(4071, "4071")]
    [InlineData(71, "71")]
    [InlineData(0, "0")]
    [InlineData(-5, "-5")]
    public void The_code_slate_writes_the_code_as_plain_digits(int code, string shown)
    {
        using var scene = new DeviceScene();
        var slateObject = new SceneObject("Slate");
        var text = new SceneObject("Digits").AddComponent<WorldText>();
        var slate = slateObject.AddComponent<UnlockCodeSlateController>();
        slate.codeText = text;
        slate.SetTextCode(code);
        Assert.Equal(shown, text.Text);
    }

    [Fact]
    public void A_second_code_slate_removes_itself_and_the_first_stays_registered()
    {
        using var scene = new DeviceScene();
        var first = new SceneObject("Slate1").AddComponent<UnlockCodeSlateController>();
        var second = new SceneObject("Slate2").AddComponent<UnlockCodeSlateController>();
        // The surplus slate is gone after a frame. Creation order decides which one stays, since
        // the first has already taken the static Instance when the second appears.
        scene.Frames(1);
        Assert.Same(first, UnlockCodeSlateController.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
    }
}

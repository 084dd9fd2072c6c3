/*
 * Builds small scenes to check how components reach each other without direct references: by tag,
 * by message name and through a static Instance. Messages are sent with the MessageNames
 * constants, then the receiver's state is read, often along with the error log, because a message
 * nobody takes leaves an error there. The singleton tests cover a rule where a second object is
 * removed and one where it stays alive but unregistered. The host or fixture is made before the
 * objects, since new SceneObject names no world.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.GUI;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Tests.Enemy;

namespace Hollowhouse.Game.Tests.System;

/// <summary>
/// The conventions by which components find each other (tags, named messages with their
/// arguments, the two singleton rules), each through the components that rely on it.
/// </summary>
public class SceneConventionTests
{
    /// <summary>
    /// Gives a closed door that opens by 90 degrees around Y. No tag is set here, so the respawn
    /// test's search by Tags.Door relies on the tag being given elsewhere.
    /// </summary>
    static DoorController HingedDoor(string name, Vector3 hinge)
    {
        var leaf = new SceneObject(name);
        leaf.Transform.Position = hinge;
        leaf.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 2.2f, 0.1f);
        var door = leaf.AddComponent<DoorController>();
        door.openRotation = new Vector3(0, 90, 0);
        return door;
    }

    [Fact]
    public void The_respawn_reset_reaches_every_door_found_by_its_tag_and_a_door_switched_off_keeps_its_pose()
    {
        using var host = new GameHost();
        var kitchen = HingedDoor("kitchen", new Vector3(0, 1.1f, 0));
        var cellar = HingedDoor("cellar", new Vector3(4, 1.1f, 0));
        var pantry = new SceneObject("pantry") { Tag = Tags.Door };
        var open = new SceneObject("Open");
        // Marks where the pantry slides to: from x = 8 to 9.2.
        open.Transform.Position = new Vector3(9.2f, 0, 0);
        pantry.Transform.Position = new Vector3(8, 0, 0);
        var slide = pantry.AddComponent<SlidingDoorController>();
        slide.goalPos = open;
        host.Step(1 / 64f);
        kitchen.OpenStarts();
        cellar.OpenStarts();
        pantry.SendMessage(MessageNames.Interact);
        // 1/64 is exact in binary, so 64 steps add up to one second without rounding. That is long
        // enough for the cellar to reach OPEN, as checked below.
        host.RunFor(1, 1 / 64f);
        // Read after opening and before switching off, so the last pose check compares with where
        // the door really stood.
        var cellarOpenPose = cellar.Transform.LocalEulerAngles;
        cellar.SceneObject.SetActive(false);

        foreach (var door in SceneObject.FindAllWithTag(Tags.Door)) door.SendMessage(MessageNames.ResetPos);

        // State and pose are compared together, because a door marked CLOSED could still hang at
        // its open angle.
        Assert.Equal((DoorController.DOORSTATE.CLOSED, Vector3.Zero), (kitchen.doorState, kitchen.Transform.LocalEulerAngles));
        Assert.Equal((SlidingDoorController.DRAWERSTATE.CLOSED, new Vector3(8, 0, 0)), (slide.drawerState, pantry.Transform.Position));
        Assert.Equal((DoorController.DOORSTATE.OPEN, cellarOpenPose), (cellar.doorState, cellar.Transform.LocalEulerAngles));
        Assert.Equal(0, host.Log.ErrorCount);
    }

    /// <summary>
    /// Each row gives the lock's label, the label sent as the message's argument, and whether the
    /// lock must open. The last row differs from the lock only in case.
    /// </summary>
    [Theory]
    [InlineData("Red Key", "", false)]        // an empty hand offers the empty label
    [InlineData("Red Key", "Red Key", true)]
    [InlineData("Red Key", "red key", false)] // labels compare exactly
    public void Validate_key_carries_the_held_label_to_the_lock_even_when_empty(string lockLabel, string held, bool opened)
    {
        using var host = new GameHost();
        var cover = new SceneObject("vent") { Tag = Tags.Lock };
        var vent = cover.AddComponent<VentController>();
        vent.m_UnlockKeyValue = lockLabel;

        cover.SendMessage(MessageNames.ValidateKey, held);

        Assert.Equal(opened, vent.IsUnlocked);
        // A refused label and an undelivered message both leave the lock shut; only the
        // undelivered one would log an error.
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void A_lock_with_an_unset_label_is_an_authoring_error_since_an_empty_hand_would_open_it()
    {
        using var host = new GameHost();
        var cover = new SceneObject("vent") { Tag = Tags.Lock };
        cover.AddComponent<VentController>();
        var report = new AuthoringReport(host.World);

        // Called directly with its own report, so the result does not depend on when a scene load
        // runs the check.
        cover.GetComponent<VentController>()!.CheckAuthoring(report);

        Assert.Contains(report.Problems, p => p.Field == nameof(VentController.m_UnlockKeyValue) && p.Message.Contains("empty hand"));
    }

    [Fact]
    public void A_second_replace_rule_singleton_removes_its_own_object()
    {
        using var host = new GameHost();
        var first = new SceneObject("GameManager").AddComponent<GameManagerController>();
        var secondObject = new SceneObject("GameManager (2)");
        secondObject.AddComponent<GameManagerController>();
        // The extra object's removal is judged only after some frames, so it need not be complete
        // the moment the component is added.
        host.RunFrames(3);

        Assert.Same(first, GameManagerController.Instance);
        Assert.True(secondObject.IsDestroyed);
        Assert.True(first.IsAlive);
    }

    [Fact]
    public void A_second_keep_rule_singleton_stays_unregistered_until_the_first_is_gone()
    {
        using var host = new GameHost();
        var first = new SceneObject("ObjectiveBar").AddComponent<ObjectiveBarController>();
        var second = new SceneObject("ObjectiveBar (2)").AddComponent<ObjectiveBarController>();
        host.RunFrames(3);
        Assert.Same(first, ObjectiveBarController.Instance);
        Assert.True(second.IsAlive);

        first.SceneObject.Destroy();
        // The step lets the destruction take effect before a new bar asks for the place.
        host.Step(1 / 60f);
        var third = new SceneObject("ObjectiveBar (3)").AddComponent<ObjectiveBarController>();
        // The third bar gets the place although the second is older and was never destroyed: a
        // waiting instance is not promoted when the first one goes. Had it been, the third would
        // have stayed unregistered.
        Assert.Same(third, ObjectiveBarController.Instance);
    }

    [Fact]
    public void An_instance_left_by_an_ended_world_does_not_block_a_new_one()
    {
        // The host is disposed at the end of this statement, but the static Instance outlives it
        // and still points at the old manager when the next world starts.
        using (var oldHost = new GameHost()) new SceneObject("GameManager").AddComponent<GameManagerController>();
        using var host = new GameHost();
        var fresh = new SceneObject("GameManager").AddComponent<GameManagerController>();
        Assert.Same(fresh, GameManagerController.Instance);
    }

    [Fact]
    public void The_kill_and_reset_messages_the_rules_send_by_name_reach_the_hunter()
    {
        using var level = new HunterFixture();
        level.Waypoint(0, 5);
        var hunter = level.Hunter(Vector3.Zero, 0, h => h.startsPatrolling = false);
        var journal = new EventJournal(level.World);
        // The event has to exist before the journal can watch it, so the attack list is filled
        // first.
        hunter.attackFields.startAttackEvents = [new DynamicEnemyController.AttackFields.StartAttackTriggeredEvents()];
        journal.Watch("strike", hunter.attackFields.startAttackEvents[0].triggeredEvents);
        level.Frame();

        foreach (var message in new[] { MessageNames.TriggerKillPlayer, MessageNames.ResetEnemy, MessageNames.ResumeEnemyBehaviour, MessageNames.ResetPos })
            hunter.SendMessage(message);

        // Four messages leave one entry, so the kill message strikes once and the reset and resume
        // messages do not strike again. The empty error list shows that all four found a receiver.
        Assert.Equal(["strike"], journal.Names);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void Unanswered_messages_log_an_error_naming_message_and_object()
    {
        using var host = new GameHost();
        var player = new SceneObject("Player") { Tag = Tags.Player };
        // The object does have a component, just none that takes this message, so the error is
        // about the missing receiver and not about an empty object.
        player.AddComponent<PlayerStatsController>();
        player.SendMessage(MessageNames.SetFirstPersonSensitivity, 2f);
        Assert.True(host.Log.Contains(LogLevel.Error, "SendMessage SetFirstPersonSensitivity has no receiver on 'Player'."));
    }
}

using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.System;

public class SceneConventionTests
{
    sealed class SwingingDoor : Behaviour
    {
        public Vector3 closedPosition;
        protected override void OnCreate() => closedPosition = Transform.Position;
        void ResetPos() => Transform.Position = closedPosition;
    }

    sealed class LabelledLock : Behaviour
    {
        public string keyLabel = "";
        public List<string> Tried = new();
        public int Opened;
        void ValidateKey(string label)
        {
            Tried.Add(label);
            if (keyLabel.Length > 0 && label == keyLabel) Opened++;
        }
    }

    sealed class Manager : Behaviour
    {
        public static Manager? Instance;
        public int Frames;
        protected override void OnCreate() => SingletonRegistration.RegisterOrDestroySelf(ref Instance, this);
        protected override void OnFrame() => Frames++;
    }

    sealed class Bar : Behaviour
    {
        public static Bar? Instance;
        protected override void OnCreate() => SingletonRegistration.RegisterIfNone(ref Instance, this);
    }

    [Fact]
    public void A_door_switched_off_at_the_respawn_is_not_found_and_keeps_its_pose()
    {
        using var host = new GameHost();
        SceneObject MakeDoor(string name)
        {
            var door = new SceneObject(name) { Tag = Tags.Door };
            door.AddComponent<SwingingDoor>();
            return door;
        }
        var kitchen = MakeDoor("kitchen");
        var cellar = MakeDoor("cellar");
        host.Step(1 / 60f);
        kitchen.Transform.Position = new Vector3(1, 0, 1);
        cellar.Transform.Position = new Vector3(2, 0, 2);
        cellar.SetActive(false);

        foreach (var door in SceneObject.FindAllWithTag(Tags.Door)) door.SendMessage(MessageNames.ResetPos);

        Assert.Equal(Vector3.Zero, kitchen.Transform.Position);
        Assert.Equal(new Vector3(2, 0, 2), cellar.Transform.Position);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Theory]
    [InlineData("Red Key", "", 0)]        // empty hand: the empty string matches no set label
    [InlineData("Red Key", "Red Key", 1)]
    [InlineData("Red Key", "red key", 0)] // labels compare exactly
    [InlineData("", "", 0)]               // an unset label is opened by nothing either
    public void Validate_key_carries_the_held_label_even_when_empty(string lockLabel, string held, int opened)
    {
        using var host = new GameHost();
        var target = new SceneObject("vent") { Tag = Tags.Lock };
        var lockComponent = target.AddComponent<LabelledLock>();
        lockComponent.keyLabel = lockLabel;
        target.SendMessage(MessageNames.ValidateKey, held);
        Assert.Equal(new[] { held }, lockComponent.Tried);
        Assert.Equal(opened, lockComponent.Opened);
    }

    [Fact]
    public void A_second_replace_rule_singleton_removes_its_own_object()
    {
        using var host = new GameHost();
        var first = new SceneObject("GameManager").AddComponent<Manager>();
        var secondObject = new SceneObject("GameManager (2)");
        var second = secondObject.AddComponent<Manager>();
        host.RunFrames(3);
        Assert.Same(first, Manager.Instance);
        Assert.True(secondObject.IsDestroyed);
        Assert.Equal(0, second.Frames);
        Assert.Equal(3, first.Frames);
    }

    [Fact]
    public void A_second_keep_rule_singleton_stays_unregistered()
    {
        using var host = new GameHost();
        var first = new SceneObject("ObjectiveBar").AddComponent<Bar>();
        var second = new SceneObject("ObjectiveBar (2)").AddComponent<Bar>();
        host.RunFrames(3);
        Assert.Same(first, Bar.Instance);
        Assert.True(second.IsAlive);

        first.SceneObject.Destroy(); // once the first is gone a newcomer registers
        host.Step(1 / 60f);
        var third = new SceneObject("ObjectiveBar (3)").AddComponent<Bar>();
        Assert.Same(third, Bar.Instance);
    }

    [Fact]
    public void An_instance_left_by_an_ended_world_does_not_block_a_new_one()
    {
        using (var oldHost = new GameHost()) new SceneObject("GameManager").AddComponent<Manager>();
        using var host = new GameHost();
        var fresh = new SceneObject("GameManager").AddComponent<Manager>();
        Assert.Same(fresh, Manager.Instance);
    }

    [Fact]
    public void Names_are_the_levels_own_strings()
    {
        Assert.Equal(("Player", "MainCamera", "PlayerRB", "Untagged"), (Tags.Player, Tags.MainCamera, Tags.PlayerRB, Tags.Untagged));
        Assert.Equal(SceneObject.Untagged, Tags.Untagged);
        Assert.Equal(("Horizontal", "Fire1", "Struggle"), (InputNames.Horizontal, InputNames.Fire1, InputNames.Struggle));
        Assert.Equal(("TriggerKillPlayer", "GetPlayerKillingRange"), (MessageNames.TriggerKillPlayer, MessageNames.GetPlayerKillingRange));
    }

    [Fact]
    public void Unanswered_reset_messages_log_an_error_naming_message_and_object()
    {
        using var host = new GameHost();
        var player = new SceneObject("Player") { Tag = Tags.Player };
        player.SendMessage(MessageNames.SetFirstPersonSensitivity, 2f);
        Assert.True(host.Log.Contains(LogLevel.Error, "SendMessage SetFirstPersonSensitivity has no receiver on 'Player'."));
    }
}

/*
 * Takes each kind of item and checks what changes outside it: objective index, check marks,
 * health, HUD text, ammunition or the label in hand. Tests on LevelFixture set up the level in the
 * configure callback, call Start, and then interact with items directly, without aiming. Tests on
 * ItemScene use real hands, so the items there are picked up by pressing Interact with the player
 * facing them. Level rules and pools are added to that scene by hand where a test needs them.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Tests.Level;
using Hollowhouse.Game.Tests.Player;

namespace Hollowhouse.Game.Tests.Items;

/// <summary>What each kind of item does when taken, against the real level rules, HUD and health.</summary>
public class ItemKindTests
{
    /// <summary>
    /// Unlike ItemScene.Item, this puts the item off to the side, without a body or a collider
    /// list. It is meant to be used by message or direct call, and it stays out of the way of
    /// anything the player aims at.
    /// </summary>
    static T Item<T>(string label, bool objective = false) where T : InteractiveItemController, new()
    {
        var item = new SceneObject(label) { Tag = Tags.Interactive };
        item.Transform.Position = new Vector3(8, 0.5f, 8);
        item.AddComponent<BoxCollider>();
        var controller = item.AddComponent<T>();
        controller.itemKeyValue = label;
        controller.isObjectiveItem = objective;
        return controller;
    }

    /// <summary>
    /// The level's first objective asks for \"Key\", and only a flagged item with that label moves
    /// the index from 0 to 1. The item disappears in all three cases, whether or not it counted.
    /// </summary>
    [Theory]
    [InlineData(true, "Key", 1)]
    [InlineData(true, "Vase", 0)]   // an objective item of another label changes nothing
    [InlineData(false, "Key", 0)]   // not flagged: not reported
    public void A_retrieved_object_counts_for_the_objective_of_its_label_and_is_gone(bool objective, string label, int expectedIndex)
    {
        using var level = new LevelFixture();
        level.Start();
        var item = Item<RetrievedObjectController>(label, objective);
        item.SceneObject.SendMessage(MessageNames.Interact);

        Assert.Equal(expectedIndex, level.Rules.CurrentObjectiveIndex);
        Assert.False(item.SceneObject.ActiveSelf);
        Assert.Equal(expectedIndex == 1 ? "Open the door" : "Find the key", level.ObjectiveText.Content);
    }

    [Fact]
    public void A_collectible_key_counts_once_even_when_it_is_interacted_with_twice()
    {
        // Declared outside the fixture because the configure callback fills it in and the
        // assertions read it afterwards.
        SceneObject[] checkMarks = [];
        using var level = new LevelFixture(configure: l =>
        {
            checkMarks = [new SceneObject("Check0"), new SceneObject("Check1")];
            // The marks start switched off, so each one that is on later stands for one counted
            // key.
            foreach (var mark in checkMarks) mark.SetActive(false);
            l.GameManager.colletibleItems.collectibleItemsFields =
                [.. checkMarks.Select(mark => new GameManagerController.CollectibleItemFieldsGroup { collectibleCheckMarkGraphic = mark })];
            l.Rules.requiredKeyCollectibles = 2;
        });
        level.Start();
        var key = Item<CollectibleKeyItemController>("Old Key");
        key.Interact();
        // Brought back by an authored event, it is taken again but not counted again.
        key.SceneObject.SetActive(true);
        key.Interact();

        Assert.True(key.ItemCollected);
        // Still switched on after the second Interact: a key that has already been collected is
        // not put away again.
        Assert.True(key.SceneObject.ActiveSelf);
        Assert.Equal([true, false], checkMarks.Select(mark => mark.ActiveSelf));

        // A different key with the same label does count, so it is the single item that remembers
        // being collected, not its label.
        var second = Item<CollectibleKeyItemController>("Old Key");
        second.Interact();
        Assert.Equal([true, true], checkMarks.Select(mark => mark.ActiveSelf));
    }

    [Theory]
    [InlineData(60, 1, 61)]
    [InlineData(100, 1, 100)]    // at full health the item is still used up
    [InlineData(90, 25, 100)]    // never past the maximum
    public void A_healing_item_restores_its_value_up_to_the_maximum_and_disappears(int hurtTo, int healthValue, int expected)
    {
        using var level = new LevelFixture();
        level.Start();
        // Health starts at 100, so this brings it to hurtTo. In the last case 10 is taken off and
        // 25 given back, and the sum of 115 is held at 100.
        level.Stats.DecreaseHealth(100 - hurtTo);
        var medkit = Item<HealingItemController>("Medkit");
        medkit.healthValue = healthValue;
        medkit.SceneObject.SendMessage(MessageNames.Interact);

        Assert.Equal(expected, level.Stats.ValidateHealthValue());
        // The HUD must show the same capped number as the health itself.
        Assert.Equal($"X {expected}", level.LifeText.Content);
        Assert.False(medkit.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, "Red Key")]
    [InlineData(false, "")]
    public void An_item_names_itself_only_when_it_may(bool canDisplay, string shown)
    {
        using var level = new LevelFixture();
        level.Start();
        var key = Item<KeyItemController>("Red Key");
        // With the flag off the same message must leave the description text without the label.
        key.canDisplayItemDescription = canDisplay;
        key.SceneObject.SendMessage(MessageNames.ShowItemDescription);
        Assert.Equal(shown, level.DescriptionText.Content);
    }

    [Fact]
    public void A_transmuted_objective_key_reports_its_new_label_and_changes_the_label_in_hand()
    {
        using var scene = new ItemScene();
        var rulesObject = new SceneObject("Rules");
        var rules = rulesObject.AddComponent<Game.Level.HideAndSeekGameTemplate>();
        // Only \"Potion\" advances the first objective. A flask labelled \"Water\" therefore
        // leaves the index at 0 when picked up, although it is flagged, and the later step to 1
        // can only come from the transmutation. The second entry gives index 1 an objective to
        // stand for.
        rules.objectiveFieldsGroups =
        [
            new() { description = "Brew the potion", itemLabel = "Potion", requiredAmmount = 1 },
            new() { description = "Leave", itemLabel = "Exit", requiredAmmount = 1 },
        ];
        int transmutations = 0;
        var flask = ItemScene.Item<TransmutableKeyItemController>("Water");
        flask.isObjectiveItem = true;
        flask.transmutedKeyValue = "Potion";
        flask.transmutationTriggeredEvents.AddListener(() => transmutations++);
        scene.Frames(1);

        scene.Press(new InputFrame(Interact: true));
        Assert.Equal("Water", scene.Player.Hands.heldKeyValue);
        Assert.Equal(0, rules.CurrentObjectiveIndex);

        // Sent to whatever the hands hold, so this also depends on the flask really being there.
        // Item label, label in hand, event and objective must all follow from this one message.
        scene.Player.Hands.heldObject!.SendMessage(MessageNames.Transmute);
        Assert.Equal("Potion", flask.itemKeyValue);
        Assert.Equal("Potion", scene.Player.Hands.heldKeyValue);
        Assert.Equal(1, transmutations);
        Assert.Equal(1, rules.CurrentObjectiveIndex);
    }

    [Fact]
    public void The_set_up_event_of_a_transmutable_key_runs_when_it_is_created()
    {
        using var scene = new ItemScene();
        // Made switched off, as a level may hold it: created at its first activation.
        var flask = new SceneObject("Flask") { Tag = Tags.Interactive };
        // Switched off before the controller is added, or the controller would be created at once
        // and its event would run before the listener below is attached.
        flask.SetActive(false);
        flask.AddComponent<BoxCollider>();
        int setUps = 0;
        flask.AddComponent<TransmutableKeyItemController>().baseSetupEvents.AddListener(() => setUps++);
        Assert.Equal(0, setUps);
        flask.SetActive(true);
        // Switching off and on again must not repeat the set-up: it belongs to creation, not to
        // each activation.
        flask.SetActive(false);
        flask.SetActive(true);
        Assert.Equal(1, setUps);
    }

    [Fact]
    public void Picking_up_a_gun_while_holding_a_key_drops_the_key_and_arms_the_hands()
    {
        using var scene = new ItemScene();
        var pool = new SceneObject("Pools").AddComponent<ObjectPoolController>();
        var bullet = new SceneObject("Bullet");
        bullet.AddComponent<RigidBody>().UseGravity = false;
        // The template is only there to be copied by the pool, so it stays switched off.
        bullet.SetActive(false);
        pool.spawnedProjectileFieldsGroup = [new() { projectileLabel = "9mm", projectileTemplate = bullet, amountToPool = 2, projectileSpeed = 20f }];
        scene.Player.Hands.OPC = pool;

        var key = ItemScene.Item<KeyItemController>("Red Key");
        // Lies behind the key in the line of sight, so the first press takes the key and the
        // second the gun.
        var gun = ItemScene.Item<GunItemController>("Gun", distance: 3f);
        gun.ammoLabel = "9mm";
        gun.projectileSpawner = PlayerRig.Child(gun.SceneObject, "Muzzle", new Vector3(0, 0, 0.2f));
        gun.gunShotSprite = PlayerRig.Child(gun.SceneObject, "Flash", new Vector3(0, 0, 0.25f));
        gun.gunShotSprite.SetActive(false);
        // Made with this class's own Item, off to the side, so that the rounds do not stand
        // between the player and the gun.
        var ammo = Item<AmmoItemController>("Rounds");
        ammo.ammoLabel = "9mm";
        ammo.ammoQuantity = 4;
        scene.Frames(1);

        scene.Press(new InputFrame(Interact: true));
        scene.Press(new InputFrame(Interact: true));
        Assert.Same(gun.SceneObject, scene.Player.Hands.heldObject);
        Assert.True(scene.Player.Hands.HasGun);
        Assert.Null(key.Transform.Parent);
        Assert.False(key.GetComponent<RigidBody>()!.IsKinematic);

        ammo.Interact();
        Assert.False(ammo.SceneObject.ActiveSelf);
        // The rounds go to the pool entry whose label matches the item's, all 4 of them, although
        // only 2 projectiles are pooled: ammunition and pooled objects are counted separately.
        Assert.Equal(4, pool.spawnedProjectileFieldsGroup[0].currentAmmoAmount);

        // The gun fires the kind its item named.
        scene.Host.World.Input.TapButton(InputNames.Fire1);
        scene.Frames(1);
        // One tap in one frame costs one round, from 4 to 3.
        Assert.Equal(3, pool.spawnedProjectileFieldsGroup[0].currentAmmoAmount);
    }

    [Fact]
    public void Shipped_objective_items_go_to_distinct_spawn_points_and_each_counts_once()
    {
        var items = new List<SceneObject>();
        var spots = new List<SceneObject>();
        using var level = new LevelFixture(configure: l =>
        {
            // Two items are needed to finish the objective, so the first must leave the index at 0
            // and the second move it to 1.
            l.Rules.objectiveFieldsGroups[0].requiredAmmount = 2;
            // Three spots for two items, at x −10, 0 and 10, leave one over, so the test cannot
            // depend on which ones are chosen.
            for (int i = 0; i < 3; i++)
            {
                var spot = new SceneObject("DollSpot") { Tag = Tags.ObjectSpawner };
                spot.Transform.Position = new Vector3(-10 + i * 10, 0.8f, 4);
                spots.Add(spot);
            }
            for (int i = 0; i < 2; i++)
            {
                // Starts at z −20 or −21, far from the spots at z 4, so an item found on a spot
                // must have been moved there by the level.
                var doll = Engine.Scenes.PrefabLibrary.Instantiate(l.Host.World, "objective_item", new Vector3(0, 0, -20 - i), Quaternion.Identity)!;
                doll.GetComponent<RetrievedObjectController>()!.itemKeyValue = "Key";
                items.Add(doll);
            }
            l.Rules.spawnItemFieldsGroups =
            [
                new() { itemSpawnerLabel = "DollSpot", itemsFields = [.. items.Select(item => new Game.Level.HideAndSeekGameTemplate.ItemFields { itemLabel = "Key", spawnItemObject = item })] },
            ];
        });
        level.Start();

        // Finds the index of the spot at exactly the item's position, or −1 when there is none.
        // Two different indices mean that the items do not share a spot.
        var placedAt = items.Select(item => spots.FindIndex(spot => item.Transform.Position == spot.Transform.Position)).ToList();
        Assert.DoesNotContain(-1, placedAt);
        Assert.NotEqual(placedAt[0], placedAt[1]);

        items[0].SendMessage(MessageNames.Interact);
        Assert.Equal(0, level.Rules.CurrentObjectiveIndex);
        items[1].SendMessage(MessageNames.Interact);
        Assert.Equal(1, level.Rules.CurrentObjectiveIndex);
        Assert.All(items, item => Assert.False(item.ActiveSelf));
        Assert.False(level.Host.Log.Contains(Engine.Services.LogLevel.Error, ""));
    }
}

/*
 * Loads the House scene into a seeded GameHost and checks what the HUD tells the player as play
 * goes on. xUnit builds a new instance for each test, so the constructor gives it a fresh host,
 * scene and autopilot, and Dispose takes them down again. Tests act through the pilot, which
 * walks, looks and waits, or by calling game components directly, and then read the widgets they
 * find by object name. DataAssets is static state that outlives a host, which is why it is reset
 * at both ends.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.GUI;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using Hollowhouse.Desktop.Bots;
using Hollowhouse.Game.Tests.Playthrough;

namespace Hollowhouse.Game.Tests.GUI;

/// <summary>What the shipped House tells its player: what he aims at, what he took, what he has left.</summary>
public sealed class HudFeedbackTests : IDisposable
{
    readonly GameHost host;
    readonly Autopilot pilot;

    public HudFeedbackTests()
    {
        DataAssets.Reset();
        host = new GameHost(new GameHostOptions { Seed = 7 });
        host.World.MakeCurrent();
        SceneFileSource.Install(host.World);
        InputPrompts.Of(host.World).Set("Interact", "E");
        pilot = new Autopilot(host);
        // Written before LoadNow, so the scene's components already find this difficulty when they
        // start.
        DataAssets.Get<PersistentValues_SO>("persistent_values")!.DIFFICULTY = 1;
        Assert.True(host.Scenes.LoadNow("House"));
        pilot.Wait(0.5f);
    }

    public void Dispose()
    {
        host.Dispose();
        DataAssets.Reset();
    }

    /// <summary>
    /// Goes through Instance on each read, so it works only once the scene with its game manager is
    /// loaded.
    /// </summary>
    static Text Hint => GameManagerController.Instance!.m_HintText!;
    T Element<T>(string name) where T : Component => host.World.FindByName(name)!.GetComponent<T>()!;

    /// <summary>
    /// Sends the message straight to the item, without aiming or a key press, and lets two frames
    /// pass before the caller reads the hint.
    /// </summary>
    void Take(SceneObject item)
    {
        item.SendMessage("Interact");
        pilot.Frame();
        pilot.Frame();
    }

    [Fact]
    public void Taking_objective_items_shows_their_count_and_the_last_one_leaves_the_objectives_own_hint()
    {
        // The total of three matters: it is the second number in the "1/3" and "2/3" hints below.
        var fuses = Autopilot.Components<RetrievedObjectController>().Where(item => item.itemKeyValue == "Fuse").ToList();
        Assert.Equal(3, fuses.Count);
        Take(fuses[0].SceneObject);
        Assert.Equal("Fuse 1/3", Hint.Content);
        Take(fuses[1].SceneObject);
        Assert.Equal("Fuse 2/3", Hint.Content);
        // The third fuse completes the set, so the objective's own text must stand here and not
        // "Fuse 3/3".
        Take(fuses[2].SceneObject);
        Assert.Equal("The fuse box hums. The vent upstairs is screwed shut.", Hint.Content);
    }

    [Fact]
    public void A_second_pick_up_says_the_first_was_put_down()
    {
        var bottles = Autopilot.Components<KeyItemController>().Where(item => item.itemKeyValue == "Bottle").ToList();
        Take(bottles[0].SceneObject);
        // The first bottle leaves the hint empty, so the text after the second one can come only
        // from the swap.
        Assert.Equal("", Hint.Content);
        Take(bottles[1].SceneObject);
        Assert.Equal("Hands full: you put down the Bottle.", Hint.Content);
        Assert.Same(bottles[1].SceneObject, PlayerInteractionController.Instance!.heldObject);
    }

    [Fact]
    public void The_bullet_counter_comes_with_the_gun()
    {
        var counter = host.World.FindByName("BulletCounter")!;
        Assert.False(counter.ActiveInHierarchy);
        Autopilot.Components<GunItemController>().Single().Interact();
        // No frame runs after Interact, so the counter has to be switched on within that call.
        Assert.True(counter.ActiveInHierarchy);
    }

    [Fact]
    public void The_nights_left_are_on_screen()
    {
        Assert.Equal("3 Nights Left", Element<Text>("nightsLeft").Content);
        var rules = Autopilot.Rules;
        rules.GotPlayer(true, rules.patrollingEnemies[0]!, rules.patrollingEnemies[0]!, 2f);
        pilot.Wait(2.5f);
        Assert.Equal("2 Nights Left", Element<Text>("nightsLeft").Content);
    }

    [Fact]
    public void The_crosshair_prompt_shows_the_picture_and_key_of_what_answers_and_the_nights_screen_covers_it()
    {
        var prompt = Element<Image>("promptPicture");
        var key = Element<Text>("promptKey");
        Assert.False(prompt.Enabled);
        var livingDoor = new Vector3(-2, 0, -3.4f);
        // Picks the door collider whose centre is nearest to the point above, so the test needs no
        // object name for the door.
        var leaf = Autopilot.Components<Collider>().Where(collider => collider.SceneObject.CompareTag(Tags.Door))
            .OrderBy(collider => Vector3.Distance(collider.Bounds.Center, livingDoor)).First();
        Assert.True(pilot.WalkTo(new Vector3(-1.2f, 0, -3.4f)));
        Assert.True(pilot.LookAt(leaf.Bounds.Center));
        pilot.Frame();
        Assert.True(prompt.Enabled);
        Assert.Equal("icon_door", prompt.Sprite);
        Assert.Equal(("E", true), (key.Content, key.Enabled));

        // The black nights screen lies over the prompt.
        var order = new List<UIElement>();
        // The list is filled from back to front, so a higher index is drawn later and on top. A
        // missing fader would give -1 and fail as well.
        UIInput.Of(host.World).CollectDrawOrder(order);
        Assert.True(order.IndexOf(Element<Image>("fader")) > order.IndexOf(prompt));

        // Six units above the door's centre nothing answers, so picture and key must both go away
        // after the next frame.
        Assert.True(pilot.LookAt(leaf.Bounds.Center + new Vector3(0, 6, 0)));
        pilot.Frame();
        Assert.False(prompt.Enabled);
        Assert.False(key.Enabled);
    }

    [Fact]
    public void The_pause_panels_keyboard_focus_starts_on_its_first_widget_and_never_leaves_it()
    {
        GameManagerController.Instance!.SettingsMenuButton();
        var navigation = UINavigation.Of(host.World);
        var visited = new List<string>();
        // The fourth Down lands on resumeButton; Right and Left then step to quitButton and back,
        // before three Ups climb to the first slider.
        foreach (var command in new[] { MenuCommand.Down, MenuCommand.Down, MenuCommand.Down, MenuCommand.Down, MenuCommand.Right, MenuCommand.Left, MenuCommand.Up, MenuCommand.Up, MenuCommand.Up, MenuCommand.Right })
        {
            navigation.Apply(command);
            visited.Add(navigation.Focused!.SceneObject.Name);
        }
        // The first press shows the focus on the first slider; Right there moves the slider, not the focus.
        Assert.Equal(new[] { "renderSlider", "cameraSlider", "optionsButton", "resumeButton", "quitButton", "resumeButton", "optionsButton", "cameraSlider", "renderSlider", "renderSlider" }, visited);
        Assert.DoesNotContain("settingsButton", visited);
    }
}

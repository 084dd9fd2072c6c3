/*
 * Checks how the level rules count collected items toward an ordered list of objectives, and how
 * the objective bar and the key slots show the result. Tests set up a LevelFixture, call Start,
 * then hand labels to GetObjectiveItem and read back the index, amounts and text. ThreeObjectives
 * supplies a shared list of objectives and writes each completion into the caller's events list.
 * The bar tests advance the fixture's clock instead and compare the bar's offset and opacity at
 * chosen moments.
 */
using Hollowhouse.Engine.Core;
using static Hollowhouse.Game.Level.HideAndSeekGameTemplate;

namespace Hollowhouse.Game.Tests.Level;

public class ObjectiveTests
{
    static LevelFixture ThreeObjectives(List<string> events) => new(configure: level =>
    {
        var objectives = new[]
        {
            new ObjectiveFieldsGroup { description = "Find two fuses", itemLabel = "Fuse", requiredAmmount = 2 },
            new ObjectiveFieldsGroup { description = "Free the girl", itemLabel = "Girl", requiredAmmount = 1 },
            new ObjectiveFieldsGroup { description = "Escape", itemLabel = "Exit", requiredAmmount = 1 },
        };
        // The listener reads CurrentObjectiveIndex when the event fires, not when it is added.
        // "Fuse done at index 0" therefore proves that the event runs before the rules move on to
        // index 1.
        foreach (var objective in objectives)
            objective.accomplishedTriggeredEvents.AddListener(() => events.Add($"{objective.itemLabel} done at index {level.Rules.CurrentObjectiveIndex}"));
        level.Rules.objectiveFieldsGroups = objectives;
    });

    [Fact]
    public void Items_count_for_the_current_objective_only_and_each_completion_runs_its_event_then_moves_on()
    {
        var events = new List<string>();
        using var level = ThreeObjectives(events);
        level.Start();
        Assert.Equal("Find two fuses", level.Rules.currentObjectiveDescription);

        level.Rules.GetObjectiveItem("Girl");        // a later objective's item does not count in advance
        level.Rules.GetObjectiveItem("fuse");        // labels match exactly
        level.Rules.GetObjectiveItem("Fuse");
        // Of the three calls above only the last one counts, which makes one fuse of two, so the
        // first objective stays current and no event has run.
        Assert.Equal(0, level.Rules.CurrentObjectiveIndex);
        Assert.Empty(events);

        level.Rules.GetObjectiveItem("Fuse");
        Assert.Equal(["Fuse done at index 0"], events);
        Assert.Equal(1, level.Rules.CurrentObjectiveIndex);
        Assert.Equal("Free the girl", level.Rules.currentObjectiveDescription);
        Assert.Equal("Free the girl", level.ObjectiveText.Content);
        // The "Girl" handed in too early was dropped, not stored, so the new objective starts from
        // zero.
        Assert.Equal(0, level.Rules.objectiveFieldsGroups[1].currentAmmount);

        level.Rules.GetObjectiveItem("Fuse");        // the old objective's items no longer match
        Assert.Equal(2, level.Rules.objectiveFieldsGroups[0].currentAmmount);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void An_objective_item_picked_up_early_counts_when_its_objective_comes_up_while_still_in_hand(bool isObjectiveItem, int objectiveAfter)
    {
        var events = new List<string>();
        using var level = ThreeObjectives(events);
        var hands = new SceneObject("Hands").AddComponent<Hollowhouse.Game.Player.PlayerInteractionController>();
        var girl = new SceneObject("Girl").AddComponent<Hollowhouse.Game.Props.KeyItemController>();
        girl.itemKeyValue = "Girl";
        girl.isObjectiveItem = isObjectiveItem;
        level.Start();

        // The pickup goes through the props and the player's hands, not through a direct call to
        // the rules, because the held object is what the rules look at later.
        girl.Interact();                              // picked up while the fuses are still wanted
        Assert.Same(girl.SceneObject, hands.heldObject);
        Assert.Equal(0, level.Rules.objectiveFieldsGroups[1].currentAmmount);
        level.Rules.GetObjectiveItem("Fuse");
        level.Rules.GetObjectiveItem("Fuse");

        // The second fuse makes "Girl" the current objective. With isObjectiveItem true the held
        // girl counts at once, one of one, and the index goes from 0 through 1 to 2; with false it
        // stops at 1.
        Assert.Equal(objectiveAfter, level.Rules.CurrentObjectiveIndex);
        Assert.Equal(isObjectiveItem, level.Rules.objectiveFieldsGroups[1].objectiveAccomplished);
    }

    [Fact]
    public void The_last_objective_stays_shown_once_it_is_done()
    {
        var events = new List<string>();
        using var level = ThreeObjectives(events);
        level.Start();
        // Four items complete the list and the fifth label repeats the last one. The repeat must
        // neither run the event again nor push the index past 2, the end of the array.
        foreach (var label in new[] { "Fuse", "Fuse", "Girl", "Exit", "Exit" }) level.Rules.GetObjectiveItem(label);
        Assert.Equal(["Fuse done at index 0", "Girl done at index 1", "Exit done at index 2"], events);
        Assert.Equal(2, level.Rules.CurrentObjectiveIndex);
        Assert.Equal("Escape", level.Rules.currentObjectiveDescription);
        Assert.True(level.Rules.objectiveFieldsGroups[2].objectiveAccomplished);
    }

    [Fact]
    public void An_objective_can_win_the_level_through_its_event()
    {
        using var level = new LevelFixture();
        // The fixture's own second objective asks for "Door", so the listener fires on the second
        // item below, and one step later the win scene is active.
        level.Rules.objectiveFieldsGroups[1].accomplishedTriggeredEvents.AddListener(level.GameManager.WinGame);
        level.Start();
        level.Rules.GetObjectiveItem("Key");
        level.Rules.GetObjectiveItem("Door");
        level.Host.Step(LevelFixture.Step);
        Assert.Equal(LevelFixture.WinScene, level.Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_objective_bar_slides_out_three_seconds_after_each_text()
    {
        using var level = new LevelFixture();
        var bar = level.ObjectiveText;
        var animator = bar.GetComponent<Hollowhouse.Engine.Animation.Animator>()!;
        level.Start();
        // The first objective's text has started its own countdown. It has to run out first, or it
        // would disturb the times measured from here on.
        level.Run(3.5);                               // the first objective's bar has gone again
        Assert.False(level.ObjectiveBar.IsDisplaying);
        Assert.Equal((-90f, 0f), (bar.Offset.Y, bar.Opacity)); // above the screen's top edge
        // All later times are measured from this moment. "First" is shown at 0 s and the two runs
        // below add up to 2 s, when "Second" replaces it.
        double shown = level.Clock;
        level.ObjectiveBar.DisplayDescription("First");
        level.Run(0.2);
        Assert.InRange(bar.Offset.Y, -80f, -5f);    // on its way down
        level.Run(1.8);
        Assert.Equal((0f, 1f), (bar.Offset.Y, bar.Opacity));
        level.ObjectiveBar.DisplayDescription("Second");
        // "Second" does not restart the countdown: the bar still leaves 3 s after "First", so the
        // second text is up for only one second. The two checks sit one step before and exactly at
        // that moment.
        level.RunUntil(shown + 3 - LevelFixture.Step);
        Assert.True(level.ObjectiveBar.IsDisplaying);
        Assert.True(animator.GetBool("Displaying"));
        Assert.Equal(0f, bar.Offset.Y);
        level.RunUntil(shown + 3);
        Assert.False(level.ObjectiveBar.IsDisplaying);
        Assert.False(animator.GetBool("Displaying"));
        Assert.Equal("Second", level.ObjectiveText.Content);
        // IsDisplaying drops as soon as the slide begins, while the bar itself needs up to 0.6 s
        // more to reach its hidden offset of -90.
        level.Run(0.6);
        Assert.Equal((-90f, 0f), (bar.Offset.Y, bar.Opacity));
    }

    [Fact]
    public void An_objective_half_way_out_turns_the_bar_round_from_where_it_is()
    {
        using var level = new LevelFixture();
        var bar = level.ObjectiveText;
        level.Start();
        level.Run(3.2);                               // sliding out
        float before = bar.Offset.Y;
        // The range leaves out both ends, 0 for shown and -90 for hidden, so the test fails if the
        // bar is not really in motion here.
        Assert.InRange(before, -89f, -1f);
        level.ObjectiveBar.DisplayDescription("Again");
        level.Host.Step(LevelFixture.Step);
        Assert.InRange(bar.Offset.Y - before, -6f, 6f); // no jump
        level.Run(1);
        Assert.Equal((0f, 1f), (bar.Offset.Y, bar.Opacity));
    }

    /// <summary>
    /// Slots are lit in order, and only while the level requires keys. With 0 required, three keys
    /// light nothing; with 2 required, one key lights the first slot, and the third key finds no
    /// slot left.
    /// </summary>
    [Theory]
    [InlineData(0, 3, new bool[] { false, false })]
    [InlineData(2, 1, new bool[] { true, false })]
    [InlineData(2, 3, new bool[] { true, true })]
    public void Collectible_keys_light_the_next_slots_and_extra_keys_light_nothing(int requiredKeys, int pickedUp, bool[] lit)
    {
        var slots = new List<SceneObject>();
        using var level = new LevelFixture(configure: fixture =>
        {
            fixture.Rules.requiredKeyCollectibles = requiredKeys;
            // ToArray runs the selection once, right here, which also fills slots in the order
            // picture, check, picture, check. Slot i is therefore found at 2 * i and 2 * i + 1
            // below.
            fixture.GameManager.colletibleItems.collectibleItemsFields = Enumerable.Range(0, 2).Select(i =>
            {
                var picture = new SceneObject($"Key{i}");
                var check = new SceneObject($"Check{i}");
                slots.Add(picture);
                slots.Add(check);
                return new Hollowhouse.Game.System.GameManagerController.CollectibleItemFieldsGroup { collectibleGraphicDisplayer = picture, collectibleCheckMarkGraphic = check };
            }).ToArray();
        });
        level.Start();
        Assert.All(slots, slot => Assert.False(slot.ActiveSelf));
        for (int i = 0; i < pickedUp; i++) level.Rules.GetCollectibleKeyItem();
        for (int slot = 0; slot < 2; slot++)
        {
            Assert.Equal(lit[slot], slots[2 * slot].ActiveSelf);
            Assert.Equal(lit[slot], slots[2 * slot + 1].ActiveSelf);
        }
        Assert.Equal(0, level.Host.Log.ErrorCount);
    }
}

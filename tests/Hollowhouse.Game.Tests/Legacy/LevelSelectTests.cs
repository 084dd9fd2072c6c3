using Hollowhouse.Engine.UI;
using Hollowhouse.Game.GUI;

namespace Hollowhouse.Game.Tests.Legacy;

/// <summary>The older levels' cards on the shipped title: each opens its level, and back again to the title from its ending is covered by the playthroughs.</summary>
public sealed class LevelSelectTests
{
    [Theory]
    [InlineData("IntroCard", "The Farmyard", "Intro")]
    [InlineData("MazeCard", "The Hedge Maze", "Maze")]
    [InlineData("DungeonCard", "The Dungeon", "Dungeon")]
    public void A_card_shows_its_level_and_the_start_button_loads_it(string card, string title, string scene)
    {
        using var level = new LegacyLevelHost("Title");
        level.Pilot.Wait(0.2f);
        level.Named("LevelSelect").SetActive(true);
        level.Named(card).GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(title, level.Named("LevelTitle").GetComponent<Text>()!.Content);
        level.World.FindComponent<TitlesGUIController>()!.LoadSelectedLevel(0);
        level.RunUntil(() => level.Scene == scene, 2, $"loading {scene}");
        Assert.Equal("", level.Errors());
    }
}

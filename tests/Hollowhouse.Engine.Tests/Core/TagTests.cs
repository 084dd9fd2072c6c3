/*
 * Checks tag lookup on SceneObject: exact, case-sensitive tags, active objects only, results in
 * creation order. The first test changes tags, parents and activity step by step and searches
 * again as it goes, so its later assertions rest on the earlier steps. The second checks where an
 * instantiated copy falls in that order.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;

namespace Hollowhouse.Engine.Tests.Core;

public class TagTests
{
    [Fact]
    public void Search_finds_active_objects_in_creation_order()
    {
        using var host = new GameHost();
        var first = new SceneObject("first") { Tag = "Door" };
        var hiddenRoom = new SceneObject("room");
        var second = new SceneObject("second") { Tag = "Door" };
        // Parenting lets the test hide this object later through hiddenRoom alone, without
        // touching its own active state.
        second.Transform.SetParent(hiddenRoom.Transform);
        var third = new SceneObject("third");
        var off = new SceneObject("off") { Tag = "Door" };
        off.SetActive(false);
        third.Tag = "Door";
        first.Tag = "Untagged";
        first.Tag = "Door"; // re-tagged: keeps its place by creation

        Assert.Equal(new[] { first, second, third }, SceneObject.FindAllWithTag("Door"));
        hiddenRoom.SetActive(false);
        Assert.Equal(new[] { first, third }, SceneObject.FindAllWithTag("Door"));
        Assert.Same(first, SceneObject.FindWithTag("Door"));
        first.Destroy(); // not found from the moment it is asked to go
        Assert.Same(third, SceneObject.FindWithTag("Door"));
        Assert.Null(SceneObject.FindWithTag("door"));
        Assert.Null(SceneObject.FindWithTag("Nothing"));

        // This overload fills the caller's list. By now first is destroyed, second is hidden by
        // its parent and off is inactive, which leaves third.
        var results = new List<SceneObject>();
        SceneObject.FindAllWithTag("Door", results);
        Assert.Equal(new[] { third }, results);
        Assert.True(third.CompareTag("Door"));
        Assert.False(third.CompareTag("DOOR"));
    }

    [Fact]
    public void A_copied_tagged_object_comes_after_the_others()
    {
        using var host = new GameHost();
        var template = new SceneObject("enemy") { Tag = "Enemy" };
        var later = new SceneObject("later") { Tag = "Enemy" };
        var copy = SceneObject.Instantiate(template);
        Assert.Equal(new[] { template, later, copy }, SceneObject.FindAllWithTag("Enemy"));
    }
}

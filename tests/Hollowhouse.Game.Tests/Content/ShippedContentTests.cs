/*
 * Runs the scene validator over the whole content root and passes if its result holds no errors.
 */
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Game.Tests.Content;

public class ShippedContentTests
{
    [Fact]
    public void Every_shipped_scene_prefab_and_data_file_validates()
    {
        var result = SceneValidator.ValidateContent(ContentPaths.Root);
        Assert.Empty(result.Errors);
    }
}

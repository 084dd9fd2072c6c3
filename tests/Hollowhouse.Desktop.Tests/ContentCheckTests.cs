/*
 * Runs SceneValidator over the shipped content, as a whole and file by file, and then over copies
 * with one file spoiled. The constructor registers the content checks before each test, since the
 * validator is expected to report kinds of fault beyond scenes. The shipped folder is only read;
 * the spoiled files go into a temporary copy that Dispose deletes.
 */
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Desktop.Tests;

public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// Only a path at this point; CopyDirectory creates the folder. The new GUID keeps test cases
    /// from meeting in one folder.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "hollowhouse-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs again for every test case in the same process, so registering has to bear repeats.
    /// </summary>
    public ContentCheckTests() => ContentChecks.Register();

    public void Dispose()
    {
        // The tests on the shipped files never create the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Every_shipped_content_file_validates_by_its_kind()
    {
        var (errors, files) = SceneValidator.ValidateContent(ContentPaths.Root);
        Assert.Empty(errors);
        // An empty error list would also come from a validator that skipped files, so the number
        // checked has to match the number shipped.
        Assert.Equal(ShippedFiles().Count(), files);
    }

    [Fact]
    public void Each_shipped_file_named_alone_passes()
    {
        // Catches a file that passes among the others but fails when it is the only one given.
        foreach (string path in ShippedFiles())
            Assert.Empty(SceneValidator.ValidateFiles([path]).Errors);
    }

    // Dot files keep empty folders in git; they are not content.
    static IEnumerable<string> ShippedFiles() =>
        Directory.GetFiles(ContentPaths.Root, "*", SearchOption.AllDirectories).Where(path => !Path.GetFileName(path).StartsWith('.'));

    /// <summary>A copy of the shipped content with one file changed: each change is one error in that file.</summary>
    [Theory]
    [InlineData("layers.json", "{ \"layers\": { \"8\": 5 } }", "layers.\"8\"")]
    [InlineData("data/bindings.json", "{ \"axes\": 3 }", "bindings.json")]
    [InlineData("data/ads_settings.json", "{ \"gameIds\": { \"MIRETOWN_RUN\": \"1\", \"GLOOMYARD_FIELDS\": \"2\", \"ASHGROVE_CHASE\": \"3\" } }", "gameIds.HOLLOWFEN_DEPTHS is missing")]
    [InlineData("data/level_house.json", "{ \"type\": \"LevelSelectDisplayValues_SO\", \"LEVELNAME\": \"Room\", \"SCENELABEL\": \"PlayerRoom\" }", "the scene 'PlayerRoom' has no level rules")]
    [InlineData("data/level_house.json", "{ \"type\": \"LevelSelectDisplayValues_SO\", \"LEVELNAME\": \"Gone\", \"SCENELABEL\": \"Attic\" }", "the level's scene 'Attic' is not in the scene list")]
    [InlineData("data/persistent_values.json", "{ \"type\": \"PersistentValues_SO\", \"DIFFICULTY\": 1 }", "CURRENTLEVELLABEL must name the level")]
    [InlineData("data/persistent_values.json", "{ \"type\": \"PersistentValues_SO\", \"CURRENTLEVELLABEL\": \"Attic\" }", "the current level 'Attic' is not in the scene list")]
    [InlineData("textures/icon_hand.png", "not a picture", "not a PNG image")]
    public void A_broken_file_of_each_kind_is_reported(string file, string text, string message)
    {
        CopyDirectory(ContentPaths.Root, folder);
        // Overwrites the whole file, so the text in each case is all the file then holds.
        File.WriteAllText(Path.Combine(folder, file), text);
        var (errors, _) = SceneValidator.ValidateContent(folder);
        // Exactly one error: the fault must be found, and must not set off further errors in files
        // that refer to this one.
        var error = Assert.Single(errors);
        Assert.EndsWith(Path.GetFileName(file), error.File);
        Assert.Contains(message, error.ToString());
    }

    static void CopyDirectory(string from, string to)
    {
        // Directories come first because File.Copy does not create them. CreateDirectory makes
        // missing parents, so their order does not matter.
        foreach (string directory in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(directory.Replace(from, to));
        // Needed for a source without subdirectories, where the loop above creates nothing.
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }
}

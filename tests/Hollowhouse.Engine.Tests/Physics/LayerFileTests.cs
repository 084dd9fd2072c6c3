/*
 * Loads layer files into the static Layers table and checks names, ignored pairs and error
 * messages through that table's own lookups. xUnit creates the class anew for each test case, so a
 * case has its own temporary folder; Write puts the JSON there and Layers.Load reads it back.
 * Because the table is static, Dispose loads the shipped file again after each case, and the
 * collection attribute keeps these tests apart from others that look layers up.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Tests.Physics;

[Collection("Layer table")]
public class LayerFileTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("layers").FullName;

    public void Dispose()
    {
        // Restores the table before the folder goes, or the names and pairs of the last case would
        // leak into later tests.
        Layers.Load(Path.Combine(ContentPaths.Root, "layers.json"));
        Directory.Delete(folder, recursive: true);
    }

    string Write(string text)
    {
        string path = Path.Combine(folder, "layers.json");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Only the inside of the "layers" object, without braces, so a test can append entries of its
    /// own, as the next one does with number 20.
    /// </summary>
    const string Defaults = "\"0\": \"Default\", \"1\": \"TransparentFX\", \"2\": \"Ignore Raycast\", \"4\": \"Water\", \"5\": \"UI\", \"8\": \"Player\", \"9\": \"Enemy\", \"10\": \"Ground\", \"11\": \"Props\", \"12\": \"Doors\", \"13\": \"Triggers\", \"14\": \"Walls\"";

    [Fact]
    public void Shipped_file_and_an_ignore_pair_load()
    {
        Layers.Load(Path.Combine(ContentPaths.Root, "layers.json"));
        Assert.Equal(8, Layers.NameToLayer("Player"));
        Assert.True(Layers.Collide(8, 11));

        // The text holds a comment and a trailing comma, and the loader must accept both. The pair
        // is written once, Mist before Props, yet has to work in both directions.
        Layers.Load(Write("{ // comment\n \"layers\": { " + Defaults + ", \"20\": \"Mist\" }, \"ignoreCollisions\": [[\"Mist\", \"Props\"]], }"));
        Assert.Equal(20, Layers.NameToLayer("Mist"));
        Assert.False(Layers.Collide(20, 11));
        Assert.False(Layers.Collide(11, 20));
        Assert.True(Layers.Collide(20, 8));
    }

    [Fact]
    public void The_shipped_file_and_the_table_without_it_agree()
    {
        Layers.Load(Path.Combine(ContentPaths.Root, "layers.json"));
        for (int i = 0; i < 32; i++) Assert.Equal(Layers.DefaultNames.GetValueOrDefault(i, ""), Layers.LayerToName(i));
        // Starting b at a visits each unordered pair once, a layer with itself included. Ordered
        // then removes the difference between (A, B) and (B, A) before the lists are compared.
        var ignored = new List<(string, string)>();
        for (int a = 0; a < 32; a++)
            for (int b = a; b < 32; b++)
                if (!Layers.Collide(a, b)) ignored.Add((Layers.LayerToName(a), Layers.LayerToName(b)));
        Assert.Equal(Layers.DefaultIgnoredPairs.Select(Ordered).Order(), ignored.Select(Ordered).Order());
    }

    [Fact]
    public async Task A_reader_on_another_thread_never_sees_the_table_half_loaded()
    {
        // A load on one thread (the game's start) while a scene is read on another.
        string path = Write("{ \"layers\": { " + Defaults + " }, \"ignoreCollisions\": [[\"Props\", \"Water\"]] }");
        // Ground and Props must keep their numbers, and keep colliding, in the table before and
        // after each load, so a miss can only come from a state in between.
        int ground = Layers.NameToLayer("Ground"), props = Layers.NameToLayer("Props");
        using var stop = new CancellationTokenSource();
        int misses = 0;
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
                if (Layers.NameToLayer("Ground") != ground || !Layers.Collide(props, ground)) Interlocked.Increment(ref misses);
        });
        for (int i = 0; i < 20_000; i++) Layers.Load(path);
        stop.Cancel();
        await reader;
        Assert.Equal(0, misses);
    }

    static (string, string) Ordered((string A, string B) pair) =>
        string.CompareOrdinal(pair.A, pair.B) <= 0 ? pair : (pair.B, pair.A);

    /// <summary>
    /// The texts that parse name no Player layer, so the last assertion fails if a rejected file
    /// replaces even part of the table.
    /// </summary>
    [Theory]
    [InlineData("{ \"layers\": { \"40\": \"Far\" } }", "layers.\"40\": layer numbers run from 0 to 31")]
    [InlineData("{ \"layers\": { \"3\": 7 } }", "layers.\"3\": expected a layer name, found number 7")]
    [InlineData("{ \"layers\": { \"3\": \"A\", \"4\": \"A\" } }", "layers.\"4\": the name \"A\" is used by another layer")]
    [InlineData("{ \"layers\": { \"3\": \"A\" }, \"ignoreCollisions\": [[\"A\", \"Nope\"]] }", "ignoreCollisions[0]: expected names of layers listed in \"layers\", found string \"Nope\"")]
    [InlineData("{ \"layers\": { \"3\": \"A\" }, \"ignoreCollisions\": [\"A\"] }", "ignoreCollisions[0]: expected a pair of layer names")]
    [InlineData("[1, 2]", "(top): expected an object")]
    [InlineData("{ \"layers\": ", "not valid JSON")]
    public void Broken_file_names_the_place_and_changes_nothing(string text, string message)
    {
        string path = Write(text);
        var error = Assert.Throws<InvalidDataException>(() => Layers.Load(path));
        Assert.Contains(path, error.Message);
        Assert.Contains(message, error.Message);
        Assert.Equal(8, Layers.NameToLayer("Player"));
    }
}

/*
 * Checks how materials are read from files, how mistakes in them are reported, and how renderers
 * draw with them. WithMaterials lays out a temporary content folder with the given material files
 * and one texture, and a scene naming those materials is added to it. The error cases then compare
 * the file, JSON path and message that come back, while the run-time test loads the scene into a
 * host and reads the Drawn values of its renderers. The folder belongs to the calling test, which
 * disposes it.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Tests.Scenes;

namespace Hollowhouse.Engine.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// The text is pasted in as raw JSON, so a reference must bring its own quotes. With two dollar
    /// signs only doubled braces insert a value and single ones stay JSON.
    /// </summary>
    static string Plate(string material) =>
        $$"""{ "objects": [ { "name": "Plate", "components": [ { "type": "MeshRenderer", "Material": {{material}} } ] } ] }""";

    /// <summary>
    /// The place of the reference inside the scene that Plate writes; the two have to change
    /// together.
    /// </summary>
    const string Field = "objects[0].components[0].Material";

    static TempContent WithMaterials(params (string Name, string Text)[] materials)
    {
        var content = new TempContent();
        Directory.CreateDirectory(Materials.Directory(content.Root));
        Directory.CreateDirectory(Path.Combine(content.Root, "textures"));
        // Only the first bytes of a PNG: these tests need a texture that can be found by name, not
        // one that can be decoded. "slat" in the cases is a near miss of this name.
        File.WriteAllBytes(Path.Combine(content.Root, "textures", "slate.png"), [0x89, (byte)'P', (byte)'N', (byte)'G']);
        foreach (var (name, text) in materials) content.Write($"data/materials/{name}{Materials.Suffix}", text);
        return content;
    }

    // case, material reference in the scene, material file text, file the error is in, JSON path there, message part
    public static TheoryData<string, string, string, string, string, string> Cases => new()
    {
        { "unknown material", "\"material:gren\"", """{ "Color": "#00ff00" }""", "Case.scene.json", Field, "missing asset: there is no material named 'gren' (did you mean 'green'?)" },
        { "another asset kind", "\"sound:green\"", """{ "Color": "#00ff00" }""", "Case.scene.json", Field, "expected an asset like \"material:NAME\"" },
        { "not an asset at all", "\"green\"", """{ "Color": "#00ff00" }""", "Case.scene.json", Field, "expected an asset like \"material:NAME\", found the string \"green\"" },
        { "a path for a name", "\"material:../green\"", """{ "Color": "#00ff00" }""", "Case.scene.json", Field, "'../green' is not a valid material name" },
        { "unknown field", "\"material:green\"", """{ "Colr": "#00ff00" }""", "green.material.json", "Colr", "unknown field 'Colr' on Material (did you mean 'Color'?)" },
        { "value of the wrong kind", "\"material:green\"", """{ "Liquid": "yes" }""", "green.material.json", "Liquid", "expected true or false, found the string \"yes\"" },
        { "bad colour", "\"material:green\"", """{ "Emission": "#12" }""", "green.material.json", "Emission", "expected a colour" },
        { "missing texture", "\"material:green\"", """{ "Texture": "slat" }""", "green.material.json", "Texture", "there is no texture 'slat'" },
        { "not an object", "\"material:green\"", """["#00ff00"]""", "green.material.json", "", "expected an object of material fields" },
        { "malformed", "\"material:green\"", """{ "Color": """, "green.material.json", "", "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_material_references_and_files_are_reported_where_they_are(string name, string reference, string material, string file, string path, string text)
    {
        // The file is called green in each case, so a reference to another name fails on the
        // reference while the material itself is fine.
        using var content = WithMaterials(("green", material));
        content.Scene("Case", Plate(reference));

        // A scene naming a broken material is refused, and the message leads to the material's own file.
        var sceneErrors = content.Errors("Case");
        // Exactly one error is expected even if the fault lies in the material: the scene reports
        // it at its Material field and carries the material's own message inside.
        var error = Assert.Single(sceneErrors);
        Assert.Equal(("Case.scene.json", Field), (Path.GetFileName(error.File), error.Path));
        Assert.Contains(text, error.Message);
        if (file != "Case.scene.json")
        {
            Assert.Contains($"{file}:", error.Message);
            // The validator also reports the material file by itself, at the place in it.
            var (errors, _) = SceneValidator.ValidateContent(content.Root);
            // The list also holds the scene's error, hence a search and not a single match. A
            // fault of the whole file, such as malformed JSON, has an empty path but still a line
            // number.
            Assert.Contains(errors, e => Path.GetFileName(e.File) == file && e.Path == path && e.Message.Contains(text) && e.Line >= 1);
        }
        Assert.True(sceneErrors.Count == 1, name);
    }

    [Fact]
    public void Renderers_share_a_material_and_swap_it_at_run_time()
    {
        using var content = WithMaterials(
            ("red", """{ "Color": "#ff0000", "Emission": "#330000" }"""),
            ("water", """{ "Color": [0.2, 0.4, 0.5], "Texture": "slate", "TextureTiling": [2, 2], "Liquid": true, "LiquidFlow": [0.25, -0.5] }"""));
        content.Scene("Case", """
        { "objects": [
            { "name": "A", "components": [ { "type": "MeshRenderer", "Material": "material:red" } ] },
            { "name": "B", "components": [ { "type": "MeshRenderer", "Material": "material:red", "Color": "#0000ff" } ] },
            { "name": "Own", "components": [ { "type": "MeshRenderer", "Color": "#0000ff", "Texture": "wood" } ] } ] }
        """);
        Assert.Empty(content.Errors("Case"));
        using var host = content.Host();
        Assert.True(host.Scenes.LoadNow("Case"));
        var a = host.World.FindByName("A")!.GetComponent<MeshRenderer>()!;
        var b = host.World.FindByName("B")!.GetComponent<MeshRenderer>()!;
        var own = host.World.FindByName("Own")!.GetComponent<MeshRenderer>()!;

        // Two references to one name give the same object, so a material is shared and not read
        // into a copy per renderer.
        Assert.Same(a.Material, b.Material);
        Assert.Equal("red", a.Material!.Name);
        // While a material is set it is drawn instead of the renderer's own fields.
        Assert.Equal((new Color(1, 0, 0), new Color(0.2f, 0, 0), (string?)null), (b.DrawnColor, b.DrawnEmission, b.DrawnTexture));
        Assert.Equal((new Color(0, 0, 1), "wood", Vector2.Zero), (own.DrawnColor, own.DrawnTexture, own.TextureOffset(3f)));

        // A material that loads leaves the problem text empty.
        var water = Materials.Get(content.Root, "water", out string problem)!;
        Assert.Equal("", problem);
        // Only A is given the new material. B goes on sharing the red one, as the last line of the
        // test confirms.
        a.SetMaterial(water);
        Assert.Equal(("slate", new Vector2(2, 2)), (a.DrawnTexture, a.DrawnTiling));
        Assert.Same(water, Materials.Get(content.Root, "water", out _));
        // A liquid drifts by its flow and wraps into one texture width; others stay still.
        Assert.Equal(new Vector2(0.75f, 0.5f), a.TextureOffset(3f));
        Assert.Equal(Vector2.Zero, b.TextureOffset(3f));
        // Without a material the renderer's own fields count again. A sets no colour in the scene,
        // so the default grey appears.
        a.SetMaterial(null);
        Assert.Equal(new Color(0.7f, 0.7f, 0.7f), a.DrawnColor);
        Assert.Equal(new Color(1, 0, 0), b.DrawnColor);
    }
}

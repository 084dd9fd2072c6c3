using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.UI;

namespace Hollowhouse.Engine.Tests.Rendering;

public class WorldTextTests
{
    /// <summary>Every glyph 10 font pixels wide and a 20-pixel line, so a 2 m line makes a glyph 1 m wide.</summary>
    static readonly GlyphAtlas Atlas = new(20, 0, new Dictionary<int, GlyphMetrics>
    {
        ['A'] = new(Vector2.Zero, new Vector2(10, 20), new Vector2(0, 0), new Vector2(0.5f, 1), 10),
        ['B'] = new(Vector2.Zero, new Vector2(10, 20), new Vector2(0.5f, 0), new Vector2(1, 1), 10),
    }, new GlyphMetrics(Vector2.Zero, new Vector2(10, 20), Vector2.Zero, Vector2.Zero, 10));

    static (float Left, float Right, float Bottom, float Top) Box(ReadOnlySpan<TextVertex> vertices, int quad)
    {
        var corners = vertices.Slice(quad * 4, 4).ToArray().Select(v => v.Position).ToArray();
        return (corners.Min(c => c.X), corners.Max(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.Y));
    }

    // text, alignment, where the eye stands, expected quads as (left, right, bottom, top) in world x and y
    public static TheoryData<string, TextAlignment, float, (float, float, float, float)[]> Cases => new()
    {
        // The sign faces -z; its reader stands at -z looking at +z, so "AB" runs towards +x.
        { "AB", TextAlignment.Center, -5, [(-1, 0, -1, 1), (0, 1, -1, 1)] },
        { "AB", TextAlignment.Left, -5, [(0, 1, -1, 1), (1, 2, -1, 1)] },
        { "AB", TextAlignment.Right, -5, [(-2, -1, -1, 1), (-1, 0, -1, 1)] },
        // Lines stack downwards, each centred on its own width, the whole block centred on the object.
        { "AB\nA", TextAlignment.Center, -5, [(-1, 0, 0, 2), (0, 1, 0, 2), (-0.5f, 0.5f, -2, 0)] },
        { "A B", TextAlignment.Left, -5, [(0, 1, -1, 1), (2, 3, -1, 1)] },
        // From behind, nothing: it would read mirrored.
        { "AB", TextAlignment.Center, 5, [] },
        { "", TextAlignment.Center, -5, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_text_is_laid_out_on_its_plane_as_its_reader_sees_it(string content, TextAlignment alignment, float eyeZ, (float, float, float, float)[] expected)
    {
        using var host = new GameHost();
        var sign = new SceneObject("Sign");
        sign.Transform.EulerAngles = new Vector3(0, 180, 0);
        var text = sign.AddComponent<WorldText>();
        text.Text = content;
        text.Size = 2;
        text.Alignment = alignment;
        var batch = new WorldTextBatch(Atlas);

        var vertices = batch.Build(RenderRegistry.Of(host.World).Texts, new Vector3(0, 0, eyeZ), new Vector3(0, 0, -MathF.Sign(eyeZ)), 50);

        Assert.Equal(expected.Length * 4, vertices.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            var (left, right, bottom, top) = Box(vertices, i);
            var (l, r, b, t) = expected[i];
            Assert.True(MathF.Abs(left - l) < 1e-4f && MathF.Abs(right - r) < 1e-4f && MathF.Abs(bottom - b) < 1e-4f && MathF.Abs(top - t) < 1e-4f,
                $"glyph {i}: ({left}, {right}, {bottom}, {top}), expected ({l}, {r}, {b}, {t})");
        }
        // Lifted a little towards the reader, off the surface it is written on.
        foreach (var vertex in vertices) Assert.Equal(-WorldTextBatch.Lift, vertex.Position.Z, 5);
    }

    [Fact]
    public void Texts_out_of_sight_or_switched_off_are_left_out_and_numbers_show_plain_digits()
    {
        using var host = new GameHost();
        var registry = RenderRegistry.Of(host.World);
        WorldText At(Vector3 position)
        {
            var sign = new SceneObject("Sign");
            sign.Transform.Position = position;
            sign.Transform.EulerAngles = new Vector3(0, 180, 0);
            var text = sign.AddComponent<WorldText>();
            text.SetNumber(-4071);
            return text;
        }
        var ahead = At(new Vector3(0, 0, 5));
        var behindTheEye = At(new Vector3(0, 0, -5));
        var beyondFar = At(new Vector3(0, 0, 80));
        var off = At(new Vector3(1, 0, 5));
        off.Enabled = false;
        var batch = new WorldTextBatch(Atlas);

        // The eye at the origin looks at +z; each text faces it.
        batch.Build(registry.Texts, Vector3.Zero, Vector3.UnitZ, 50);

        Assert.Equal("-4071", ahead.Text);
        Assert.Equal(1, batch.Texts);
        Assert.Equal(5 * 4, batch.Vertices.Length);
        Assert.Equal(3, registry.Texts.Count);
        Assert.DoesNotContain(off, registry.Texts);
    }

    [Fact]
    public void The_validator_refuses_a_text_without_height()
    {
        using var content = new Scenes.TempContent();
        string scene = content.Scene("Case", """{ "objects": [ { "name": "Sign", "components": [ { "type": "WorldText", "Text": "EXIT", "Size": 0 } ] } ] }""");
        var (errors, _) = Engine.Scenes.SceneValidator.ValidateFiles([scene]);
        var error = Assert.Single(errors);
        Assert.Equal("objects[0].components[0].Size", error.Path);
        Assert.Contains("never drawn", error.Message);
    }
}

/*
 * Times the building of world text by one batch over a seeded scene of signs. The setup makes a
 * host, a glyph atlas with made-up metrics and the signs, then runs the batch over each digit
 * before anything is measured. Both benchmarks go through the same Build call and differ only in
 * whether one sign's text is replaced first.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Rendering;

namespace Hollowhouse.Bench;

/// <summary>
/// A frame's world text before the graphics card: 30 signs, codes and digits round the
/// camera turned into glyph quads, steady and with a lock's digit changing every frame.
/// Must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class WorldTextBenchmarks
{
    static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    GameHost host = null!;
    RenderRegistry registry = null!;
    WorldTextBatch batch = null!;
    WorldText changing = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        var glyphs = new Dictionary<int, GlyphMetrics>();
        // Covers the printable ASCII codes 32 to 126 with identical metrics, so no font file is
        // needed. The '?' entry must exist, as it is read from this table on the next line.
        for (int c = 32; c < 127; c++) glyphs[c] = new GlyphMetrics(new Vector2(2, 10), new Vector2(40, 70), Vector2.Zero, Vector2.One, 48);
        batch = new WorldTextBatch(new GlyphAtlas(110, 4, glyphs, glyphs['?']));
        string[] words = ["4071", "BACK ROOM", "STEP ON THE MAT", "EXIT", "3715", "KITCHEN\nCELLAR"];
        var random = new GameRandom(5);
        for (int i = 0; i < 30; i++)
        {
            var sign = new SceneObject("Sign");
            sign.Transform.Position = new Vector3(random.Range(-6f, 6f), random.Range(0.5f, 2.5f), random.Range(3f, 12f));
            sign.Transform.EulerAngles = new Vector3(0, 180 + random.Range(-30f, 30f), 0);
            var text = sign.AddComponent<WorldText>();
            text.Text = words[i % words.Length];
            text.Size = random.Range(0.08f, 0.3f);
        }
        changing = RenderRegistry.Of(host.World).Texts[0];
        registry = RenderRegistry.Of(host.World);
        Build();
        // Shows each digit once before measuring, so that first-time work and buffer growth fall
        // into the setup and not into the allocation figures.
        foreach (var digit in Digits) { changing.Text = digit; Build(); }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int Steady() => Build();

    [Benchmark]
    public int DigitChangingEveryFrame()
    {
        // Steps through the ten ready-made strings in turn, so the text differs from the previous
        // call's and no string is created while measuring.
        changing.Text = Digits[frame++ % Digits.Length];
        return Build();
    }

    /// <summary>
    /// The viewpoint is the origin looking along +Z, where the setup put the signs, 3 to 12 units
    /// ahead.
    /// </summary>
    int Build() => batch.Build(registry.Texts, Vector3.Zero, Vector3.UnitZ, 60).Length;
}

using System.Numerics;
using Hollowhouse.Desktop.Rendering;
using Hollowhouse.Engine.Rendering;
using Xunit;

namespace Hollowhouse.Desktop.Tests;

public class SceneLampUniformsTests
{
    static float Ramp(Vector2 ramp, float cosine)
    {
        float t = Math.Clamp(cosine * ramp.X + ramp.Y, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    [Theory]
    [InlineData(60f, 0.3f)]
    [InlineData(30f, 1f)]
    [InlineData(120f, 0.05f)]
    [InlineData(45f, 0f)] // a hard edge: both cosines equal
    public void The_cone_ramp_is_the_spots_own_smooth_edge(float angle, float softness)
    {
        var cosines = LightMath.SpotCosines(angle, softness);
        var ramp = SceneFrameUniforms.ConeRamp(cosines.X, cosines.Y);
        for (float degrees = 0; degrees <= 90; degrees += 0.5f)
        {
            float cosine = MathF.Cos(degrees * MathF.PI / 180f);
            // Right at a hard edge float rounding may fall either side.
            if (softness == 0 && MathF.Abs(cosine - cosines.X) < 1e-5f) continue;
            Assert.Equal(LightMath.SmoothStep(cosines.X, cosines.Y, cosine), Ramp(ramp, cosine), 3);
        }
    }

    [Fact]
    public void A_point_lamp_lights_every_direction_and_its_reach_ends_at_its_range()
    {
        var values = new SceneFrameUniforms();
        values.SetLight(0, new Vector3(1, 2, 3), 4f, Vector3.UnitZ, Vector3.One, spotCosines: null);
        Assert.Equal(1f, Ramp(values.LightConeRamp[0], -1f));
        Assert.Equal(1f, Ramp(values.LightConeRamp[0], 1f));
        // The shader's falloff is 1 - d² / range²: nothing left at the range.
        Assert.Equal(0f, 1f - 16f * values.LightPosInvRangeSq[0].W, 5);
    }

    [Fact]
    public void A_draw_gets_its_own_lamps_in_order_and_black_slots_after_them()
    {
        var values = new SceneFrameUniforms();
        for (int i = 0; i < 3; i++) values.SetLight(i, new Vector3(i, 0, 0), 5f, Vector3.UnitY, new Vector3(i + 1), null);

        values.PackDrawLamps([2, 0], slots: 4);
        values.PackDrawLamps([1], slots: 4);

        Assert.Equal(new Vector3(2), values.DrawColor[0]);
        Assert.Equal(values.LightPosInvRangeSq[1], values.DrawPosInvRangeSq[0]);
        // A lamp of the previous draw left in a slot would light this one too.
        for (int n = 1; n < 4; n++) Assert.Equal(Vector3.Zero, values.DrawColor[n]);
    }
}

/*
 * Flattens a bake box onto the ground plane and tests it against square grid cells. Of picks the
 * form: a box with one axis vertical keeps its exact turned rectangle, and other boxes get their
 * axis-aligned bounds. OverlapsCell then treats both forms alike through the same centre, axes and
 * half sizes.
 */
using System.Numerics;

namespace Hollowhouse.Engine.Navigation;

/// <summary>A box seen from above: an upright prism's rectangle, or a tilted box's bounds.</summary>
internal readonly struct Footprint
{
    public readonly bool Upright;
    public readonly float HalfHeight;
    /// <summary>
    /// In these vectors X is world x and Y is world z. The axes are unit length and at right
    /// angles.
    /// </summary>
    public readonly Vector2 Center, AxisU, AxisV;
    public readonly float HalfU, HalfV;
    public readonly Vector2 Extent;

    Footprint(bool upright, float halfHeight, Vector2 center, Vector2 axisU, float halfU, Vector2 axisV, float halfV)
    {
        Upright = upright;
        HalfHeight = halfHeight;
        Center = center;
        AxisU = axisU;
        AxisV = axisV;
        HalfU = halfU;
        HalfV = halfV;
        // Half size of the axis-aligned bounds: at 45 degrees, half sides 2 and 1 give about 2.12
        // both ways.
        Extent = new Vector2(MathF.Abs(axisU.X) * halfU + MathF.Abs(axisV.X) * halfV, MathF.Abs(axisU.Y) * halfU + MathF.Abs(axisV.Y) * halfV);
    }

    public static Footprint Of(in NavBakeBox box)
    {
        var rotation = Quaternion.Normalize(box.Rotation);
        Span<Vector3> axes = stackalloc Vector3[3];
        axes[0] = Vector3.Transform(Vector3.UnitX, rotation);
        axes[1] = Vector3.Transform(Vector3.UnitY, rotation);
        axes[2] = Vector3.Transform(Vector3.UnitZ, rotation);
        var half = box.HalfExtents;
        var center = new Vector2(box.Center.X, box.Center.Z);
        for (int vertical = 0; vertical < 3; vertical++)
        {
            // Accepts a tilt of up to about 0.8 degrees, pointing up or down, so a box lying on
            // its side counts as upright too.
            if (MathF.Abs(axes[vertical].Y) < 0.9999f) continue;
            // The other two axes span the rectangle. An unrotated box with half extents (1, 2, 3)
            // has vertical 1, so u is z with 3, v is x with 1, and the half height is 2.
            int u = (vertical + 1) % 3, v = (vertical + 2) % 3;
            return new Footprint(true, half[vertical], center,
                Vector2.Normalize(new Vector2(axes[u].X, axes[u].Z)), half[u],
                Vector2.Normalize(new Vector2(axes[v].X, axes[v].Z)), half[v]);
        }
        // Each axis adds its share to the reach along x, y and z, which encloses the box whatever
        // its tilt.
        float extentX = MathF.Abs(axes[0].X) * half.X + MathF.Abs(axes[1].X) * half.Y + MathF.Abs(axes[2].X) * half.Z;
        float extentY = MathF.Abs(axes[0].Y) * half.X + MathF.Abs(axes[1].Y) * half.Y + MathF.Abs(axes[2].Y) * half.Z;
        float extentZ = MathF.Abs(axes[0].Z) * half.X + MathF.Abs(axes[1].Z) * half.Y + MathF.Abs(axes[2].Z) * half.Z;
        return new Footprint(false, extentY, center, Vector2.UnitX, extentX, Vector2.UnitY, extentZ);
    }

    /// <summary>Whether the rectangle, grown by <paramref name="grow"/>, overlaps the cell's square by more than a hair (separating axes).</summary>
    public bool OverlapsCell(float minX, float minZ, float size, float grow)
    {
        // Keeps a cell that only touches an edge from counting through float rounding.
        const float hair = 1e-4f;
        float half = size * 0.5f;
        var cell = new Vector2(minX + half, minZ + half);
        var offset = cell - Center;
        float hu = HalfU + grow, hv = HalfV + grow;
        float extentX = MathF.Abs(AxisU.X) * hu + MathF.Abs(AxisV.X) * hv;
        float extentZ = MathF.Abs(AxisU.Y) * hu + MathF.Abs(AxisV.Y) * hv;
        // The cell's own axes come first: a gap along x or z settles it.
        if (MathF.Abs(offset.X) >= extentX + half - hair) return false;
        if (MathF.Abs(offset.Y) >= extentZ + half - hair) return false;
        // Half the cell's width as seen along U. The tests on U and V reject cells beside a turned
        // rectangle's corners, which its bounds would let through.
        float cellOnU = half * (MathF.Abs(AxisU.X) + MathF.Abs(AxisU.Y));
        if (MathF.Abs(Vector2.Dot(offset, AxisU)) >= hu + cellOnU - hair) return false;
        float cellOnV = half * (MathF.Abs(AxisV.X) + MathF.Abs(AxisV.Y));
        if (MathF.Abs(Vector2.Dot(offset, AxisV)) >= hv + cellOnV - hair) return false;
        return true;
    }
}

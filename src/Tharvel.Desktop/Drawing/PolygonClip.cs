using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tharvel.Desktop.Drawing;

/// <summary>Cuts a convex polygon to a rectangle, edge by edge, its texture coordinates following.</summary>
internal static class PolygonClip
{
    /// <summary>
    /// Clips the first <paramref name="count"/> points of <paramref name="polygon"/> (in order around it)
    /// to <paramref name="box"/>, in place; <paramref name="scratch"/> is as long. Returns the points left.
    /// A quad keeps at most eight.
    /// </summary>
    public static int ToRectangle(VertexPositionColorTexture[] polygon, int count, VertexPositionColorTexture[] scratch, Rectangle box)
    {
        count = Edge(polygon, count, scratch, 0, box.Left, keepAbove: true);
        count = Edge(scratch, count, polygon, 0, box.Right, keepAbove: false);
        count = Edge(polygon, count, scratch, 1, box.Top, keepAbove: true);
        return Edge(scratch, count, polygon, 1, box.Bottom, keepAbove: false);
    }

    // Keeps the side of the line (axis 0: x = at, axis 1: y = at) where the coordinate is above (or below) it.
    private static int Edge(VertexPositionColorTexture[] from, int count, VertexPositionColorTexture[] to, int axis, float at, bool keepAbove)
    {
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            ref readonly var a = ref from[i];
            ref readonly var b = ref from[(i + 1) % count];
            float da = Side(a, axis, at, keepAbove), db = Side(b, axis, at, keepAbove);
            if (da >= 0) Put(to, ref kept, a);
            if (da >= 0 != db >= 0) Put(to, ref kept, Between(a, b, da / (da - db)));
        }
        return kept;
    }

    private static void Put(VertexPositionColorTexture[] to, ref int kept, in VertexPositionColorTexture v)
    {
        if (kept < to.Length) to[kept++] = v;
    }

    private static float Side(in VertexPositionColorTexture v, int axis, float at, bool keepAbove)
    {
        var d = (axis == 0 ? v.Position.X : v.Position.Y) - at;
        return keepAbove ? d : -d;
    }

    private static VertexPositionColorTexture Between(in VertexPositionColorTexture a, in VertexPositionColorTexture b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), a.Color, Vector2.Lerp(a.TextureCoordinate, b.TextureCoordinate, t));
}

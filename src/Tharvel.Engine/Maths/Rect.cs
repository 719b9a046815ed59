namespace Tharvel.Engine.Maths;

/// <summary>An axis-aligned rectangle given by its lower-left corner and size (y grows upwards).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public static Rect FromCenter(Vector2 center, Vector2 size) => new(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public bool Overlaps(Rect other) => X <= other.XMax && other.X <= XMax && Y <= other.YMax && other.Y <= YMax;

    /// <summary>The part shared with <paramref name="other"/>, or an empty rectangle.</summary>
    public Rect Intersect(Rect other)
    {
        float x0 = System.Math.Max(X, other.X), y0 = System.Math.Max(Y, other.Y);
        float x1 = System.Math.Min(XMax, other.XMax), y1 = System.Math.Min(YMax, other.YMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}

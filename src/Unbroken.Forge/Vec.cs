namespace Unbroken.Forge;

/// <summary>A point or direction in the plane.</summary>
public readonly record struct Vec(double X, double Y)
{
    public static Vec operator +(Vec a, Vec b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec operator -(Vec a, Vec b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec operator *(Vec a, double k) => new(a.X * k, a.Y * k);
    public static Vec operator *(double k, Vec a) => new(a.X * k, a.Y * k);

    public double Length => Math.Sqrt(X * X + Y * Y);

    public static double Dot(Vec a, Vec b) => a.X * b.X + a.Y * b.Y;
    public static double Cross(Vec a, Vec b) => a.X * b.Y - a.Y * b.X;
    public static double Distance(Vec a, Vec b) => (a - b).Length;
    public static Vec Lerp(Vec a, Vec b, double t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>The unit vector at <paramref name="turns"/> of a full turn, counter-clockwise from +x.</summary>
    public static Vec Polar(double turns, double radius = 1)
        => new(DetMath.CosTurns(turns) * radius, DetMath.SinTurns(turns) * radius);

    /// <summary>This point turned by <paramref name="turns"/> about the origin.</summary>
    public Vec Rotate(double turns)
    {
        var c = DetMath.CosTurns(turns);
        var s = DetMath.SinTurns(turns);
        return new(X * c - Y * s, X * s + Y * c);
    }
}

namespace Unbroken.Forge.Model;

/// <summary>A link between two points, by zero-based point index.</summary>
public readonly record struct Link(int A, int B)
{
    public int Other(int p) => p == A ? B : A;
    public bool Touches(int p) => p == A || p == B;
    public bool SharesEnd(Link o) => Touches(o.A) || Touches(o.B);
    /// <summary>The same link with the smaller index first.</summary>
    public Link Ordered => A <= B ? this : new Link(B, A);
}

/*
 * Keeps a rectangle as center and size, derives its corners on demand for the point and overlap
 * tests, and converts corner pairs back to that form.
 */
using System.Numerics;

namespace Rux.Engine;

/// <summary>An axis-aligned rectangle in world units.</summary>
public readonly record struct Bounds2(Vector2 Center, Vector2 Size)
{
    public Vector2 Min => Center - (Size / 2f);

    public Vector2 Max => Center + (Size / 2f);

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    /// <summary>
    /// Rectangles that only share an edge or corner still intersect, as the comparisons are
    /// inclusive.
    /// </summary>
    public bool Intersects(Bounds2 other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y;

    public static Bounds2 FromMinMax(Vector2 min, Vector2 max) => new((min + max) / 2f, max - min);

    /// <summary>The box around a local rectangle after a transform.</summary>
    public static Bounds2 Transformed(Vector2 localMin, Vector2 localMax, Matrix4x4 m)
    {
        // All four corners are needed because rotation can make any one the extreme: a unit square
        // turned 45 degrees gives a box about 1.41 wide.
        Span<Vector2> corners =
        [
            localMin, new Vector2(localMax.X, localMin.Y), localMax, new Vector2(localMin.X, localMax.Y),
        ];
        // Starts inverted so the first corner replaces both limits.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var w = Vector2.Transform(c, m);
            min = Vector2.Min(min, w);
            max = Vector2.Max(max, w);
        }

        return FromMinMax(min, max);
    }
}

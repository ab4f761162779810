using System.Numerics;

namespace Rux.Engine.Content;

public enum ShapeKind
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ellipse,
    Polygon,
    Star,
    Heart,
}

/// <summary>A linear colour ramp across a shape; angle 0 runs left to right, 90 bottom to top.</summary>
public readonly record struct LinearGradient(Color32 From, Color32 To, float AngleDegrees);

/// <summary>One shape of a drawn sprite. Lengths are texture pixels; the origin is the texture's centre, y up.</summary>
public sealed class ShapeSpec
{
    public ShapeKind Kind { get; init; }

    public Vector2 Offset { get; init; }

    /// <summary>Width and height of the shape's box (rectangles, ellipses, hearts).</summary>
    public Vector2 Size { get; init; }

    /// <summary>Circles and stars.</summary>
    public float Radius { get; init; }

    public float CornerRadius { get; init; }

    /// <summary>Star: inner radius as a fraction of the outer one.</summary>
    public float InnerRatio { get; init; } = 0.5f;

    public int StarPoints { get; init; } = 5;

    /// <summary>Polygon corners, relative to the offset.</summary>
    public IReadOnlyList<Vector2> Points { get; init; } = [];

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; init; }

    public Color32 Fill { get; init; } = Color32.White;

    public LinearGradient? Gradient { get; init; }

    public Color32 OutlineColor { get; init; } = Color32.Black;

    /// <summary>Pixels, drawn inside the shape's edge so the shape keeps its size.</summary>
    public float OutlineWidth { get; init; }

    /// <summary>The same shape at another offset.</summary>
    public ShapeSpec MovedTo(Vector2 offset) => new()
    {
        Kind = Kind, Offset = offset, Size = Size, Radius = Radius, CornerRadius = CornerRadius, InnerRatio = InnerRatio,
        StarPoints = StarPoints, Points = Points, Rotation = Rotation, Fill = Fill, Gradient = Gradient,
        OutlineColor = OutlineColor, OutlineWidth = OutlineWidth,
    };
}

/// <summary>A sprite drawn from shapes into a texture of a given pixel size.</summary>
public sealed class SpriteDesign
{
    public int Width { get; init; }

    public int Height { get; init; }

    public float PixelsPerUnit { get; init; } = 100f;

    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    public IReadOnlyList<ShapeSpec> Shapes { get; init; } = [];
}

using System.Numerics;

namespace Rux.Engine;

/// <summary>A ray in world space; a camera's screen-point ray starts at the camera and runs along +z.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

/// <summary>
/// An orthographic camera looking along +z at its object's x and y. <see cref="OrthographicSize"/> is half the
/// visible height in world units; the visible width follows the screen's aspect. Screen points are pixels with the
/// origin at the bottom-left, y up (as <see cref="InputState"/> gives them). The first active camera is the main one.
/// </summary>
public sealed class Camera : Component
{
    [Data]
    public float OrthographicSize = 5f;

    [Data]
    public Color32 BackgroundColor = new(30, 34, 48);

    public Vector2 ScreenSize => Engine.ScreenSize;

    protected internal override void OnEnable() => Engine.Cameras.Add(this);

    protected internal override void OnDisable() => Engine.Cameras.Remove(this);

    public int PixelWidth => (int)Engine.ScreenSize.X;

    public int PixelHeight => (int)Engine.ScreenSize.Y;

    public float Aspect => Engine.ScreenSize.Y <= 0f ? 1f : Engine.ScreenSize.X / Engine.ScreenSize.Y;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => Engine.ScreenSize.Y <= 0f ? 0f : 2f * OrthographicSize / Engine.ScreenSize.Y;

    /// <summary>The world rectangle the camera shows.</summary>
    public Bounds2 ViewBounds
    {
        get
        {
            var p = Transform.Position;
            var h = 2f * OrthographicSize;
            return new Bounds2(new Vector2(p.X, p.Y), new Vector2(h * Aspect, h));
        }
    }

    /// <summary>A screen point to the world; z of the result is the camera's z plus the point's z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = Transform.Position;
        var upp = UnitsPerPixel;
        var half = Engine.ScreenSize / 2f;
        return new Vector3(p.X + ((screen.X - half.X) * upp), p.Y + ((screen.Y - half.Y) * upp), p.Z + screen.Z);
    }

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var w = ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>A world point to screen pixels; z of the result is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Transform.Position;
        var upp = UnitsPerPixel;
        if (upp == 0f)
        {
            return Vector3.Zero;
        }

        var half = Engine.ScreenSize / 2f;
        return new Vector3(half.X + ((world.X - p.X) / upp), half.Y + ((world.Y - p.Y) / upp), world.Z - p.Z);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var w = ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Ray(w, Vector3.UnitZ);
    }
}

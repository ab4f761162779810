using System.Collections;
using System.Numerics;
using Rux.Engine;

namespace Rux.Game;

/// <summary>
/// Brings a let-go piece back where a finger can take it: one left under the banner, the top bar or a corner
/// button, or past the window's edge, would otherwise be lost until the level is reset. It waits first, so a rule
/// that wants the piece off the screen (<see cref="OutScreenCheck"/>) still sees it gone, and leaves a decided
/// level alone.
/// </summary>
internal static class WithinReach
{
    /// <summary>Frames a let-go piece stays where it was left before it is brought back.</summary>
    public const int WaitFrames = OutScreenCheck.FramesOffScreen + 2;

    /// <summary>Seconds the glide back takes.</summary>
    public const float GlideSeconds = 0.25f;

    // Reference pixels kept clear of the window's edge and of any widget, so the finger lands on the piece.
    private const float Margin = 36f;

    public static IEnumerator CR_BringBack(Component piece, Func<bool> held, Axis? axes = null)
    {
        for (var i = 0; i < WaitFrames; i++)
        {
            yield return null;
        }

        // A paused level (a panel, a video) waits; the piece comes back when play goes on.
        while (piece.IsAlive() && GameManager.InstanceRaw is { GameState: GameState.Paused })
        {
            yield return null;
        }

        if (!piece.IsAlive() || held() || Decided(piece) || GameManager.InstanceRaw is { GameState: not GameState.Playing })
        {
            yield break;
        }

        if (Target(piece, axes) is not { } target)
        {
            yield break;
        }

        var start = piece.Transform.Position;
        var end = new Vector3(target, start.Z);
        var engine = piece.Engine;
        for (var t = 0f; t < GlideSeconds; t += engine.Time.DeltaTime)
        {
            if (!piece.IsAlive() || held())
            {
                yield break;
            }

            var k = t / GlideSeconds;
            piece.Transform.Position = Vector3.Lerp(start, end, k * k * (3f - (2f * k)));
            yield return null;
        }

        if (piece.IsAlive() && !held())
        {
            piece.Transform.Position = end;
        }
    }

    /// <summary>
    /// Where the piece goes (its world position), or null when a finger can take it where it is: the nearest point
    /// toward the middle of the screen, along the axes it moves on, where its centre is clear.
    /// </summary>
    public static Vector2? Target(Component piece, Axis? axes = null)
    {
        var engine = piece.Engine;
        if (engine.MainCamera is not { } camera || engine.ScreenSize.X <= 0f || engine.ScreenSize.Y <= 0f)
        {
            return null;
        }

        var position = piece.Transform.Position;
        var centre = piece.GetComponent<Collider2D>() is { } collider ? collider.Bounds.Center : new Vector2(position.X, position.Y);
        var screen = camera.WorldToScreenPoint(new Vector3(centre, position.Z));
        var from = new Vector2(screen.X, screen.Y);
        var margin = Margin * engine.UI.Scale;
        if (Clear(engine, from, margin))
        {
            return null;
        }

        var toward = (engine.ScreenSize / 2f) - from;
        if (axes is { } a)
        {
            toward = new Vector2(a.x ? toward.X : 0f, a.y ? toward.Y : 0f);
        }

        var length = toward.Length();
        if (length < 1f)
        {
            return null;
        }

        // Another piece there would take the press meant for this one.
        var pieces = new List<DragDrop>();
        Root(piece).GetComponentsInChildren(pieces);
        var others = new List<Collider2D>();
        foreach (var other in pieces)
        {
            if (other != piece && other.GetComponent<Collider2D>() is { } c)
            {
                others.Add(c);
            }
        }

        bool Free(Vector2 p)
        {
            var world = camera.ScreenToWorldPoint(p);
            return Clear(engine, p, margin) && !others.Exists(c => c.Bounds.Contains(world));
        }

        // Steps of a few pixels up to the middle of the screen; the first free point, then one margin further in.
        var step = toward / length * 4f;
        var count = (int)(length / 4f);
        for (var i = 1; i <= count; i++)
        {
            var p = from + (step * i);
            if (!Free(p))
            {
                continue;
            }

            var further = p + (step / 4f * margin);
            var landing = Free(further) ? further : p;
            return new Vector2(position.X, position.Y) + (camera.ScreenToWorldPoint(landing) - centre);
        }

        return null;
    }

    /// <summary>Is a screen point inside the window by a margin, with no widget over it or near it.</summary>
    private static bool Clear(RuxEngine engine, Vector2 p, float margin)
    {
        var size = engine.ScreenSize;
        if (p.X < margin || p.Y < margin || p.X > size.X - margin || p.Y > size.Y - margin)
        {
            return false;
        }

        return engine.UI.CoveringAt(p) is null
            && engine.UI.CoveringAt(p + new Vector2(0f, margin)) is null
            && engine.UI.CoveringAt(p - new Vector2(0f, margin)) is null
            && engine.UI.CoveringAt(p + new Vector2(margin, 0f)) is null
            && engine.UI.CoveringAt(p - new Vector2(margin, 0f)) is null;
    }

    /// <summary>Has the level the piece is in been won or lost (its rules stopped listening).</summary>
    private static bool Decided(Component piece)
    {
        var conditions = new List<Condition>();
        Root(piece).GetComponentsInChildren(conditions);
        return conditions.Exists(c => c.IsDecided);
    }

    private static GameObject Root(Component piece)
    {
        var root = piece.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        return root.GameObject;
    }
}

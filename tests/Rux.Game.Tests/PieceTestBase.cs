using System.Numerics;
using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game.Tests;

/// <summary>A game engine with the level camera (10 units wide in portrait), pointer helpers and a bus recorder.</summary>
public abstract class PieceTestBase : GameTestBase, VxEventListener<CheckerEvent>, VxEventListener<DeviceShakingEvent>
{
    protected PieceTestBase()
    {
        Camera = Engine.CreateObject("Main Camera").AddComponent<Camera>();
        Camera.OrthographicSize = CameraScaler.PortraitOrthographicSize;
        Camera.Transform.Position = new Vector3(0, 0, -10);
        VxEventManager.AddListener<CheckerEvent>(this);
        VxEventManager.AddListener<DeviceShakingEvent>(this);
    }

    protected Camera Camera { get; }

    /// <summary>What the bus carried, as "checker NAME" and "shake NAME".</summary>
    protected List<string> Heard { get; } = [];

    void VxEventListener<CheckerEvent>.OnVxEvent(CheckerEvent eventType) => Heard.Add($"checker {eventType.checker.Name}");

    void VxEventListener<DeviceShakingEvent>.OnVxEvent(DeviceShakingEvent eventType) => Heard.Add($"shake {eventType.gameObject.Name}");

    protected Vector2 Screen(Vector2 world)
    {
        var s = Camera.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    protected void PointerTo(float x, float y) => Host.Input.MovePointer(Screen(new Vector2(x, y)));

    protected void Press(float x, float y) => Host.Input.PressPrimary(Screen(new Vector2(x, y)));

    protected void Release() => Host.Input.ReleasePrimary();

    /// <summary>A live object with a box collider of a size, at a position.</summary>
    protected GameObject Box(string name, float x, float y, float size = 1f, Transform? parent = null)
    {
        var go = Engine.CreateObject(name, parent);
        go.Transform.Position = new Vector3(x, y, 0);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(size);
        return go;
    }

    protected static Texture2D Opaque(int width, int height, Color32? color = null)
    {
        var texture = new Texture2D(width, height) { Name = "card" };
        texture.Pixels.Fill(color ?? new Color32(200, 40, 40));
        return texture;
    }
}

/*
 * Gives physics and pointer tests their scene pieces and a way to see what reached them. `Box`
 * creates an object with a collider, optionally a rigidbody, and a `Reporter` that writes each
 * callback it receives into the journal passed in. Since several boxes can share that list under
 * their own names, it shows the order of callbacks across objects.
 */
using System.Numerics;
using Rux.Engine;

namespace Rux.Engine.Tests;

/// <summary>Records physics and pointer reports as "tag:Report(other)".</summary>
public sealed class Reporter : Component
{
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = "r";

    /// <summary>
    /// Off by default, so that tests which merely leave the pointer on a box need not expect an
    /// Over for each frame.
    /// </summary>
    public bool RecordOver { get; set; }

    protected internal override void OnTriggerEnter2D(Collider2D other) => Journal.Add($"{Tag}:TriggerEnter({other.Name})");

    protected internal override void OnTriggerExit2D(Collider2D other) => Journal.Add($"{Tag}:TriggerExit({other.Name})");

    protected internal override void OnCollisionEnter2D(Collision2D collision) => Journal.Add($"{Tag}:CollisionEnter({collision.Collider.Name})");

    protected internal override void OnCollisionExit2D(Collision2D collision) => Journal.Add($"{Tag}:CollisionExit({collision.Collider.Name})");

    protected internal override void OnMouseDown() => Journal.Add($"{Tag}:Down");

    protected internal override void OnMouseDrag() => Journal.Add($"{Tag}:Drag");

    protected internal override void OnMouseEnter() => Journal.Add($"{Tag}:Enter");

    protected internal override void OnMouseOver()
    {
        if (RecordOver)
        {
            Journal.Add($"{Tag}:Over");
        }
    }

    protected internal override void OnMouseExit() => Journal.Add($"{Tag}:Exit");

    protected internal override void OnMouseUp() => Journal.Add($"{Tag}:Up");

    protected internal override void OnMouseUpAsButton() => Journal.Add($"{Tag}:UpAsButton");
}

internal static class World
{
    /// <summary>
    /// The camera stands back at z -10, facing the boxes, which lie at z 0. Half the view height
    /// equals `size`, so the default shows y from -5 to 5.
    /// </summary>
    public static Camera AddCamera(this HeadlessHost host, float size = 5f)
    {
        var go = host.Engine.CreateObject("camera");
        go.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = size;
        return cam;
    }

    public static GameObject Box(this HeadlessHost host, string name, Vector2 position, List<string> journal, Vector2? size = null, bool trigger = false, RigidbodyType2D? body = null, float gravityScale = 0f)
    {
        var go = host.Engine.CreateObject(name);
        go.Transform.Position = new Vector3(position, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size ?? Vector2.One;
        box.IsTrigger = trigger;
        // Without a body kind the box has a collider only. Gravity scale defaults to 0, so a body
        // does not fall unless the test asks for it.
        if (body is { } kind)
        {
            var rb = go.AddComponent<Rigidbody2D>();
            rb.BodyType = kind;
            rb.GravityScale = gravityScale;
        }

        var r = go.AddComponent<Reporter>();
        r.Journal = journal;
        r.Tag = name;
        return go;
    }
}

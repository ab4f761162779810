/*
 * Builds a fixed scene in a given engine from textures drawn in code, so it needs no image files.
 * Build places the camera, sprites, texts, button and bar in one pass; after that the scene lives
 * through the click listener and two small components, Drag on the square and Spin on the
 * triangle. The texture helpers fill 64-pixel pictures and Sprite turns them into objects of equal
 * size, which the collider sizes rely on.
 */
using System.Numerics;
using Rux.Engine;

namespace Rux;

/// <summary>
/// The engine's test picture (`--test-scene`), drawn without the game: sprites (one turning), world text, a button
/// that counts its clicks, a smooth UI label with Vietnamese letters and a bar with a fill amount. The desktop tests
/// check its pixels at fixed places, so keep the layout in step with tests/Rux.Desktop.Tests.
/// </summary>
internal static class TestScene
{
    public static readonly Color32 Red = new(220, 40, 40);
    public static readonly Color32 Green = new(40, 200, 90);
    public static readonly Color32 ButtonColor = new(66, 133, 244);

    public static void Build(RuxEngine engine)
    {
        engine.Time.TargetFrameRate = 30;
        var cam = engine.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        // Drag reads Engine.MainCamera without a null check, so the scene needs this camera.
        cam.AddComponent<Camera>().OrthographicSize = 5f;

        // The square can be dragged (pointer reports); the circle is a trigger area that counts the square's visits.
        var square = Sprite(engine, "red square", new Vector2(-1.4f, 2.5f), Square(64, Red), 4);
        // Matches the drawn size: 64 pixels at 64 / 1.5 pixels per unit are 1.5 units. Change it
        // together with the scale in Sprite.
        square.AddComponent<BoxCollider2D>().Size = new Vector2(1.5f, 1.5f);
        // Drag moves the square by setting its position, so the body is kinematic rather than
        // driven by forces.
        square.AddComponent<Rigidbody2D>().IsKinematic = true;
        square.AddComponent<Drag>();
        var circle = Sprite(engine, "green circle", new Vector2(1.4f, 2.5f), Circle(64, Green), 1);
        var area = circle.AddComponent<CircleCollider2D>();
        // Half of the 1.5 units the circle's texture spans, so the trigger area ends where the
        // drawn circle does.
        area.Radius = 0.75f;
        area.IsTrigger = true;
        var spinner = Sprite(engine, "blue triangle", new Vector2(0f, 0.8f), Triangle(64, new Color32(70, 110, 255)), 2);
        spinner.AddComponent<Spin>();

        var text = engine.CreateObject("caption").AddComponent<TextRenderer>();
        text.Transform.Position = new Vector3(0f, -0.6f, 0f);
        text.Text = "Rux engine test";
        text.FontSize = 0.45f;
        text.SortingOrder = 3;

        var title = engine.CreateObject("title").AddComponent<UIText>();
        title.Place(new Vector2(0.5f, 0.93f), new Vector2(520f, 60f));
        title.Text = "Tiếng Việt: chữ đẹp, mượt mà";
        title.FontSize = 36f;

        var label = engine.CreateObject("clicks").AddComponent<UIText>();
        label.Place(new Vector2(0.5f, 0.36f), new Vector2(500f, 50f));
        label.Text = "Clicks: 0";
        label.FontSize = 30f;

        var button = engine.CreateObject("button").AddComponent<UIButton>();
        button.Place(new Vector2(0.5f, 0.25f), new Vector2(320f, 100f));
        button.Text = "Press me";
        button.FontSize = 40f;
        button.NormalColor = ButtonColor;
        // Captured by the listener below, so the count lives as long as the button does and starts
        // at 0 with each Build.
        var clicks = 0;
        var sound = button.GameObject.AddComponent<AudioSource>();
        sound.Clip = AudioClips.Tone("start", 660f, 0.15f, 0.3f);
        // One source serves both sounds: the start tone plays as its clip right away, and clicks
        // go through PlayOneShot, which leaves that clip in place.
        sound.Play();
        var click = AudioClips.Tone("click", 880f, 0.08f);
        button.onClick.AddListener(() =>
        {
            label.Text = $"Clicks: {++clicks}";
            sound.PlayOneShot(click, 0.8f);
        });

        var back = engine.CreateObject("bar").AddComponent<UIPanel>();
        back.Place(new Vector2(0.5f, 0.1f), new Vector2(400f, 30f));
        back.Color = new Color32(60, 60, 70);
        var fill = engine.CreateObject("fill", back.Transform).AddComponent<UIImage>();
        // The fill is a child of the bar and stretches over all of it; only FillAmount decides how
        // much shows, here 60 %.
        fill.Stretch(Vector2.Zero, Vector2.One);
        fill.Color = new Color32(250, 200, 60);
        fill.FillAmount = 0.6f;
    }

    private static GameObject Sprite(RuxEngine engine, string name, Vector2 at, Texture2D texture, int order)
    {
        var go = engine.CreateObject(name);
        go.Transform.Position = new Vector3(at, 0f);
        var r = go.AddComponent<SpriteRenderer>();
        // The second argument is pixels per unit, so size in the world follows texture size: 64
        // pixels give 1.5 units, 128 would give 3. The full type name is needed because this
        // method is also called Sprite.
        r.Sprite = Rux.Engine.Sprite.Create(texture, 64f / 1.5f);
        r.SortingOrder = order;
        return go;
    }

    private static Texture2D Square(int size, Color32 color)
    {
        var t = new Texture2D(size, size);
        t.Pixels.Fill(color);
        t.Apply();
        return t;
    }

    private static Texture2D Circle(int size, Color32 color)
    {
        var t = new Texture2D(size, size);
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Measures from the pixel's centre, hence the 0.5. With size 64 the radius is 32:
                // pixel (0, 32) lies about 31.5 away and is coloured, while corner (0, 0) lies
                // about 44.5 away and stays clear.
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r));
                t.SetPixel(x, y, d <= r ? color : Color32.Clear);
            }
        }

        t.Apply();
        return t;
    }

    private static Texture2D Triangle(int size, Color32 color)
    {
        var t = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
        {
            // Half the width of this row, shrinking as y grows: 32 at y = 0, which fills the row,
            // and 0.5 at y = 63, which leaves only the two middle pixels.
            var half = (size - y) / 2f;
            for (var x = 0; x < size; x++)
            {
                t.SetPixel(x, y, MathF.Abs(x + 0.5f - (size / 2f)) <= half ? color : Color32.Clear);
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>Follows the pointer while held after a press on it.</summary>
    private sealed class Drag : Component
    {
        /// <summary>
        /// Offset from the pointer to the object's position, taken at the press. Without it the
        /// square's centre would jump to the pointer. Pressed at x = -1.0 while the square is at
        /// -1.4, it holds -0.4, so a pointer at 0.5 puts the square at 0.1. The pointer's z is
        /// taken as 0, so the offset also keeps the object's own z.
        /// </summary>
        private Vector3 _grab;

        protected override void OnMouseDown()
        {
            var cam = Engine.MainCamera!;
            _grab = Transform.Position - new Vector3(cam.ScreenToWorldPoint(Engine.Input.PointerPosition), 0f);
        }

        protected override void OnMouseDrag()
        {
            var cam = Engine.MainCamera!;
            Transform.Position = new Vector3(cam.ScreenToWorldPoint(Engine.Input.PointerPosition), 0f) + _grab;
        }

        /// <summary>
        /// Tints the square while it is inside a trigger area; the exit handler sets white again.
        /// </summary>
        protected override void OnTriggerEnter2D(Collider2D other) => GetComponent<SpriteRenderer>()!.Color = new Color32(255, 170, 170);

        protected override void OnTriggerExit2D(Collider2D other) => GetComponent<SpriteRenderer>()!.Color = Color32.White;
    }

    private sealed class Spin : Component
    {
        /// <summary>
        /// Scaling by the frame time keeps the speed independent of the frame rate: a frame of 1/30
        /// s turns it by 3, a full second by 90.
        /// </summary>
        protected override void Update() => Transform.Rotate(new Vector3(0f, 0f, 90f * Engine.Time.DeltaTime));
    }
}

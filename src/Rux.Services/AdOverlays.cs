/*
 * Builds the interstitial, rewarded video, banner and consent overlays from engine widgets and
 * reports what the player does with them through events. A Show method in AdOverlays creates the
 * object tree, adds the matching overlay component to the root object and calls its Setup, which
 * stores the widgets and hooks the buttons. The two timed overlays then count down in their own
 * Update, while the banner and the consent dialog only wait for a tap. The events just notify: no
 * overlay here hides or destroys itself, and the roots survive scene loads, so whoever holds the
 * returned overlay has to remove it. AdText supplies the wording from the game's localization,
 * with the English text passed in as the fallback.
 */
using System.Globalization;
using System.Numerics;
using Rux.Engine;
using Rux.Engine.Content;

namespace Rux.Services;

/// <summary>
/// The house adverts the local network shows, made of the engine's widgets so they run headless and any host draws
/// them. Overlays sit on their own sorting layers above the game's screens and are kept across scene loads.
/// </summary>
public static class AdOverlays
{
    /// <summary>
    /// The order of these three matters more than their values: a full-screen advert covers the
    /// banner, and the consent dialog covers both.
    /// </summary>
    public const int BannerLayer = 900;
    public const int FullScreenLayer = 1000;
    public const int DialogLayer = 1100;

    private static readonly Color32 Ink = new(40, 44, 62);
    private static readonly Color32 Cream = new(255, 250, 240);
    private static readonly Color32 Sunset = new(255, 138, 76);
    private static readonly Color32 Plum = new(92, 62, 160);

    /// <summary>
    /// The countdown starts at once, so subscribe to Closed and Clicked on the returned overlay
    /// straight away. With closeAfterSeconds at zero or below, the advert can be closed from the
    /// start.
    /// </summary>
    public static InterstitialOverlay ShowInterstitial(RuxEngine engine, double closeAfterSeconds)
    {
        var root = FullScreen(engine, "Interstitial advert");
        var card = Card(root, new Vector2(460f, 720f), Cream);
        Header(card, "ad.house.name", "Rux Daily", Sunset);
        Tag(card);
        // The card is 720 high, so its top edge is 360 above the centre and the 96-high header
        // ends at 264. The picture, 300 high and centred at 90, reaches up to 240 and leaves a gap
        // of 24.
        Picture(card, "House advert picture", HousePicture(), new Vector2(380f, 300f), new Vector2(0f, 90f));
        Label(card, "ad.house.line", "A fresh brain-teaser every day!", 26f, Ink, new Vector2(0f, -105f), new Vector2(420f, 40f));
        Label(card, "ad.house.sub", "Tap, drag, shake and think.", 22f, new Color32(110, 110, 130), new Vector2(0f, -145f), new Vector2(420f, 34f));
        var play = Button(card, "Play now", "ad.house.play", 28f, new Vector2(260f, 70f), new Vector2(0f, -225f), Sunset);
        // Starts empty and without a key because Setup writes the first countdown text, and the
        // overlay rewrites it as the seconds pass.
        var countdown = Label(card, null, string.Empty, 22f, new Color32(110, 110, 130), new Vector2(0f, -300f), new Vector2(420f, 34f));
        var close = CloseButton(card);
        var overlay = root.GameObject.AddComponent<InterstitialOverlay>();
        overlay.Setup(closeAfterSeconds, countdown, close, play);
        return overlay;
    }

    /// <summary>
    /// The seconds are the full length to watch, and a negative length counts as zero. The reward
    /// name and amount only affect the wording; paying out is left to the listener of Finished or
    /// Closed.
    /// </summary>
    public static RewardedVideoOverlay ShowRewardedVideo(RuxEngine engine, double seconds, string rewardName, int rewardAmount)
    {
        var root = FullScreen(engine, "Rewarded video advert");
        var card = Card(root, new Vector2(460f, 720f), new Color32(246, 242, 255));
        Header(card, "ad.video.name", "Puzzle Park", Plum);
        Tag(card);
        Picture(card, "Rewarded video picture", KeyPicture(), new Vector2(380f, 300f), new Vector2(0f, 90f));
        // The reward name goes into the English fallback only, while a translated text receives
        // just the number. With "Key" and 2, the fallback reads "Watch to the end for 2 key".
        Label(card, null, AdText.Format(engine, "ad.reward.watch", "Watch to the end for {0} " + rewardName.ToLowerInvariant(), rewardAmount), 26f, Ink, new Vector2(0f, -105f), new Vector2(420f, 40f));
        Label(card, "ad.reward.sub", "Keys pay for hints and skips in Rux.", 22f, new Color32(110, 110, 130), new Vector2(0f, -290f), new Vector2(420f, 34f));
        var track = engine.CreateObject("Progress track", card.Transform).AddComponent<UIPanel>();
        track.Color = new Color32(220, 214, 236);
        track.Place(new Vector2(0.5f, 0.5f), new Vector2(380f, 18f), new Vector2(0f, -160f));
        // The fill is a child of the track and stretched over all of it, so its FillAmount is
        // directly the watched share of the bar. Setup replaces the 0 set here through its first
        // Show.
        var fill = engine.CreateObject("Progress", track.Transform).AddComponent<UIImage>();
        fill.Color = Plum;
        fill.FillAmount = 0f;
        fill.Stretch(Vector2.Zero, Vector2.One);
        var countdown = Label(card, null, string.Empty, 24f, Ink, new Vector2(0f, -205f), new Vector2(420f, 36f));
        var close = CloseButton(card);
        var overlay = root.GameObject.AddComponent<RewardedVideoOverlay>();
        // Setup has to run before the first Update, which would otherwise find zero seconds left
        // and call Show while Progress and Countdown are still null.
        overlay.Setup(seconds, countdown, fill, close);
        return overlay;
    }

    /// <summary>
    /// The root object is itself the button, so the strip as a whole is the tap target and the icon
    /// and texts are its children.
    /// </summary>
    public static BannerOverlay ShowBanner(RuxEngine engine, bool top)
    {
        var go = engine.CreateObject("Banner advert");
        engine.Scenes.KeepAcrossLoads(go);
        var strip = go.AddComponent<UIButton>();
        strip.SortingLayer = BannerLayer;
        strip.NormalColor = new Color32(38, 166, 154);
        strip.PressedColor = new Color32(28, 130, 120);
        // Both anchors lie on the same window edge, which alone would give a strip of no height.
        // The -90 on the inner side, bottom for a top banner and top for a bottom one, makes it 90
        // high across the full width.
        strip.Stretch(new Vector2(0f, top ? 1f : 0f), new Vector2(1f, top ? 1f : 0f), bottom: top ? -90f : 0f, top: top ? 0f : -90f);
        var icon = engine.CreateObject("Banner icon", go.Transform).AddComponent<UIImage>();
        icon.Sprite = ShapeRasterizer.CreateSprite(new SpriteDesign
        {
            Width = 64,
            Height = 64,
            Shapes =
            [
                new ShapeSpec { Kind = ShapeKind.RoundedRectangle, Size = new Vector2(64f, 64f), CornerRadius = 14f, Fill = Cream },
                new ShapeSpec { Kind = ShapeKind.Star, Radius = 26f, InnerRatio = 0.45f, Fill = new Color32(255, 196, 0), OutlineColor = Sunset, OutlineWidth = 3f },
            ],
        }, "banner icon");
        // Keeps the icon out of hit testing, so a tap on it reaches the strip button behind it.
        icon.RaycastTarget = false;
        icon.Place(new Vector2(0f, 0.5f), new Vector2(64f, 64f), new Vector2(50f, 0f));
        var text = engine.CreateObject("Banner text", go.Transform).AddComponent<UIText>();
        AdText.Localize(text, "ad.banner.title", "Rux Daily - a new puzzle every day");
        text.FontSize = 22f;
        text.Place(new Vector2(0.5f, 0.5f), new Vector2(380f, 40f), new Vector2(30f, 8f));
        var sub = engine.CreateObject("Banner call", go.Transform).AddComponent<UIText>();
        AdText.Localize(sub, "ad.banner.call", "Free to play - tap to learn more");
        sub.FontSize = 16f;
        sub.Color = new Color32(220, 255, 250);
        sub.Place(new Vector2(0.5f, 0.5f), new Vector2(380f, 26f), new Vector2(30f, -20f));
        var tag = engine.CreateObject("Banner tag", go.Transform).AddComponent<UIText>();
        tag.Text = "AD";
        tag.FontSize = 14f;
        tag.Place(new Vector2(1f, 1f), new Vector2(30f, 18f), new Vector2(-20f, -12f));
        return go.AddComponent<BannerOverlay>().Setup(strip);
    }

    /// <summary>
    /// The view type is only stored on the overlay for the caller to read back; it changes neither
    /// the texts nor the layout. The dialog has no close button, so Accepted is the one answer it
    /// can report.
    /// </summary>
    public static ConsentOverlay ShowConsent(RuxEngine engine, string consentViewType)
    {
        var root = FullScreen(engine, "Consent view");
        // Replaces the layer and shade that FullScreen has just set, so the dialog appears above
        // an advert that is already open and the screen behind it is dimmed more lightly.
        root.SortingLayer = DialogLayer;
        root.Color = new Color32(0, 0, 0, 150);
        var card = Card(root, new Vector2(420f, 320f), Cream);
        Label(card, "ad.consent.title", "Your privacy", 32f, Ink, new Vector2(0f, 105f), new Vector2(380f, 44f));
        Label(card, "ad.consent.body", "Rux shows adverts to stay free.", 22f, Ink, new Vector2(0f, 45f), new Vector2(380f, 32f));
        Label(card, "ad.consent.note", "No personal data leaves this computer.", 20f, new Color32(110, 110, 130), new Vector2(0f, 10f), new Vector2(380f, 30f));
        var accept = Button(card, "Accept", "ad.consent.accept", 28f, new Vector2(220f, 66f), new Vector2(0f, -95f), new Color32(66, 133, 244));
        return root.GameObject.AddComponent<ConsentOverlay>().Setup(consentViewType, accept);
    }

    /// <summary>A sunny house-advert picture: sky, sun, hills, a star and a heart.</summary>
    public static Sprite HousePicture() => ShapeRasterizer.CreateSprite(new SpriteDesign
    {
        Width = 380,
        Height = 300,
        Shapes =
        [
            new ShapeSpec { Kind = ShapeKind.RoundedRectangle, Size = new Vector2(380f, 300f), CornerRadius = 26f, Gradient = new LinearGradient(new Color32(120, 200, 255), new Color32(200, 236, 255), 90f) },
            new ShapeSpec { Kind = ShapeKind.Circle, Radius = 42f, Offset = new Vector2(118f, 84f), Fill = new Color32(255, 214, 64) },
            new ShapeSpec { Kind = ShapeKind.Ellipse, Size = new Vector2(300f, 150f), Offset = new Vector2(-90f, -130f), Fill = new Color32(104, 190, 90) },
            new ShapeSpec { Kind = ShapeKind.Ellipse, Size = new Vector2(320f, 130f), Offset = new Vector2(100f, -140f), Fill = new Color32(76, 160, 70) },
            new ShapeSpec { Kind = ShapeKind.Star, Radius = 62f, InnerRatio = 0.45f, Offset = new Vector2(-60f, 10f), Fill = new Color32(255, 196, 0), OutlineColor = Sunset, OutlineWidth = 5f },
            new ShapeSpec { Kind = ShapeKind.Heart, Size = new Vector2(70f, 64f), Offset = new Vector2(70f, -10f), Fill = new Color32(255, 92, 120), OutlineColor = new Color32(200, 40, 80), OutlineWidth = 4f },
        ],
    }, "house advert");

    /// <summary>A golden key on a night sky, for the key reward.</summary>
    public static Sprite KeyPicture() => ShapeRasterizer.CreateSprite(new SpriteDesign
    {
        Width = 380,
        Height = 300,
        Shapes =
        [
            new ShapeSpec { Kind = ShapeKind.RoundedRectangle, Size = new Vector2(380f, 300f), CornerRadius = 26f, Gradient = new LinearGradient(new Color32(60, 40, 120), new Color32(140, 100, 210), 90f) },
            new ShapeSpec { Kind = ShapeKind.Star, Radius = 14f, Offset = new Vector2(-140f, 100f), Fill = new Color32(255, 240, 160) },
            new ShapeSpec { Kind = ShapeKind.Star, Radius = 10f, Offset = new Vector2(130f, 110f), Fill = new Color32(255, 240, 160) },
            new ShapeSpec { Kind = ShapeKind.Star, Radius = 8f, Offset = new Vector2(150f, -100f), Fill = new Color32(255, 240, 160) },
            new ShapeSpec { Kind = ShapeKind.Circle, Radius = 56f, Offset = new Vector2(-80f, 0f), Fill = new Color32(255, 200, 40), OutlineColor = new Color32(200, 140, 0), OutlineWidth = 6f },
            new ShapeSpec { Kind = ShapeKind.Circle, Radius = 22f, Offset = new Vector2(-80f, 0f), Gradient = new LinearGradient(new Color32(90, 64, 160), new Color32(110, 80, 180), 90f) },
            new ShapeSpec { Kind = ShapeKind.Rectangle, Size = new Vector2(170f, 26f), Offset = new Vector2(55f, 0f), Fill = new Color32(255, 200, 40) },
            new ShapeSpec { Kind = ShapeKind.Rectangle, Size = new Vector2(20f, 44f), Offset = new Vector2(110f, -28f), Fill = new Color32(255, 200, 40) },
            new ShapeSpec { Kind = ShapeKind.Rectangle, Size = new Vector2(20f, 32f), Offset = new Vector2(75f, -22f), Fill = new Color32(255, 200, 40) },
        ],
    }, "key reward");

    /// <summary>
    /// Creates the root of a full-window overlay: a shade stretched from corner to corner. The
    /// returned panel is both the parent for the card and the way to the GameObject that receives
    /// the overlay component.
    /// </summary>
    private static UIPanel FullScreen(RuxEngine engine, string name)
    {
        var go = engine.CreateObject(name);
        engine.Scenes.KeepAcrossLoads(go);
        var shade = go.AddComponent<UIPanel>();
        shade.SortingLayer = FullScreenLayer;
        shade.Color = new Color32(18, 20, 34, 235);
        shade.Stretch(Vector2.Zero, Vector2.One);
        return shade;
    }

    /// <summary>
    /// Places a panel of fixed size at the parent's centre. The offsets given to Label, Picture and
    /// Button count from this card's centre, with positive y upwards, so changing a card's size
    /// means checking them again.
    /// </summary>
    private static UIPanel Card(UIElement parent, Vector2 size, Color32 color)
    {
        var card = parent.Engine.CreateObject("Card", parent.Transform).AddComponent<UIPanel>();
        card.Color = color;
        card.Place(new Vector2(0.5f, 0.5f), size);
        return card;
    }

    /// <summary>
    /// The band spans the card's full width and hangs 96 down from its top edge. CloseButton relies
    /// on that height for its own position.
    /// </summary>
    private static void Header(UIElement card, string key, string title, Color32 color)
    {
        var band = card.Engine.CreateObject("Header", card.Transform).AddComponent<UIPanel>();
        band.Color = color;
        band.Stretch(new Vector2(0f, 1f), new Vector2(1f, 1f), bottom: -96f);
        var text = card.Engine.CreateObject("Title", band.Transform).AddComponent<UIText>();
        AdText.Localize(text, key, title);
        text.FontSize = 44f;
        text.Stretch(Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// Anchored to the card's top left corner, so it lies over the header band. The text is fixed
    /// and does not go through the string tables.
    /// </summary>
    private static void Tag(UIElement card)
    {
        var tag = card.Engine.CreateObject("Advert tag", card.Transform).AddComponent<UIText>();
        tag.Text = "AD";
        tag.FontSize = 16f;
        tag.Place(new Vector2(0f, 1f), new Vector2(40f, 22f), new Vector2(30f, -16f));
    }

    private static void Picture(UIElement card, string name, Sprite sprite, Vector2 size, Vector2 offset)
    {
        var image = card.Engine.CreateObject(name, card.Transform).AddComponent<UIImage>();
        image.Sprite = sprite;
        // The picture is decoration and takes no part in hit testing.
        image.RaycastTarget = false;
        image.Place(new Vector2(0.5f, 0.5f), size, offset);
    }

    /// <summary>
    /// A null key marks text that the caller sets itself, such as a countdown. Such a label gets no
    /// LocalizedText, which would be a second writer of the same text. With a key, the text
    /// argument is the English fallback.
    /// </summary>
    private static UIText Label(UIElement card, string? key, string text, float size, Color32 color, Vector2 offset, Vector2 box)
    {
        var label = card.Engine.CreateObject("Label", card.Transform).AddComponent<UIText>();
        label.Text = text;
        if (key is not null)
        {
            AdText.Localize(label, key, text);
        }

        label.FontSize = size;
        label.Color = color;
        label.Place(new Vector2(0.5f, 0.5f), box, offset);
        return label;
    }

    /// <summary>
    /// The name serves twice, as the object's name and as the English caption. The caption is
    /// looked up once, here, because Localize works on a UIText and not on a button.
    /// </summary>
    private static UIButton Button(UIElement card, string name, string key, float fontSize, Vector2 size, Vector2 offset, Color32 color)
    {
        var button = card.Engine.CreateObject(name, card.Transform).AddComponent<UIButton>();
        button.Text = AdText.Get(card.Engine, key, name);
        button.FontSize = fontSize;
        button.NormalColor = color;
        // Derives the pressed shade by going a quarter of the way to black, so a red of 255
        // becomes about 191 and a new colour needs no second constant.
        button.PressedColor = Color32.Lerp(color, Color32.Black, 0.25f);
        button.Place(new Vector2(0.5f, 0.5f), size, offset);
        return button;
    }

    /// <summary>
    /// Shared by both timed adverts, which treat it differently: the interstitial hides it until
    /// the countdown ends, while the rewarded video leaves it usable throughout and reports an
    /// early close as false.
    /// </summary>
    private static UIButton CloseButton(UIElement card)
    {
        var close = card.Engine.CreateObject("Close", card.Transform).AddComponent<UIButton>();
        close.Text = "X";
        close.FontSize = 30f;
        close.NormalColor = new Color32(0, 0, 0, 110);
        close.PressedColor = new Color32(0, 0, 0, 170);
        close.DisabledColor = new Color32(0, 0, 0, 50);
        // The -48 is half of the 96-high header, which centres the button vertically on the band.
        close.Place(new Vector2(1f, 1f), new Vector2(60f, 60f), new Vector2(-38f, -48f));
        return close;
    }
}

/// <summary>A full-window house advert: the close button wakes up when its countdown ends.</summary>
public sealed class InterstitialOverlay : Component
{
    /// <summary>
    /// Seconds left before closing is allowed. Update sets it to exactly 0 at the end, so the tests
    /// against 0 agree from then on.
    /// </summary>
    private double _remaining;
    /// <summary>
    /// The second now on screen. It starts at -1, a value Show never computes, so the first call
    /// always writes the text.
    /// </summary>
    private int _shownSecond = -1;

    public UIText Countdown { get; private set; } = null!;

    public UIButton CloseButton { get; private set; } = null!;

    public UIButton PlayButton { get; private set; } = null!;

    public bool CanClose => _remaining <= 0;

    public event Action? Closed;

    public event Action? Clicked;

    internal void Setup(double closeAfter, UIText countdown, UIButton close, UIButton play)
    {
        _remaining = closeAfter;
        Countdown = countdown;
        CloseButton = close;
        PlayButton = play;
        // Hidden, not only disabled, until the countdown ends: a player saw the X beside "close in 3" and pressed it.
        close.Interactable = _remaining <= 0;
        close.GameObject.SetActive(_remaining <= 0);
        // The lambda reads the event when the click happens, so handlers added after Setup has
        // returned are still called.
        close.onClick.AddListener(() => Closed?.Invoke());
        // A tap on the play button raises Clicked only; the countdown and the advert carry on as
        // before.
        play.onClick.AddListener(() => Clicked?.Invoke());
        Show();
    }

    /// <summary>
    /// Counts in unscaled time, so slowing or pausing the game's time scale does not hold up the
    /// countdown.
    /// </summary>
    protected override void Update()
    {
        if (_remaining <= 0)
        {
            return;
        }

        _remaining -= Engine.Time.UnscaledDeltaTime;
        // Repeated subtraction seldom lands on exactly 0: taking 0.1 from 1.0 ten times in doubles
        // leaves about 1.4e-16. The tolerance ends the countdown on that frame instead of one
        // later.
        if (_remaining <= 1e-6)
        {
            _remaining = 0;
            CloseButton.Interactable = true;
            CloseButton.GameObject.SetActive(true);
        }

        Show();
    }

    // The text changes once a second, not every frame.
    private void Show()
    {
        // Rounds up, so 2.2 seconds left shows 3 and the last second shows 1, not 0. Taking off
        // 1e-6 first keeps a rounding residue such as 2.0000000001 from showing as 3.
        var second = _remaining > 0 ? (int)Math.Ceiling(_remaining - 1e-6) : 0;
        if (second == _shownSecond)
        {
            return;
        }

        _shownSecond = second;
        Countdown.Text = second > 0
            ? AdText.Format(Engine, "ad.close.wait", "You can close this advert in {0}", second)
            : AdText.Get(Engine, "ad.close.now", "You can close this advert now");
    }
}

/// <summary>A rewarded video: a countdown and a progress bar; only a video that ran to the end pays.</summary>
public sealed class RewardedVideoOverlay : Component
{
    /// <summary>
    /// The full length, never below 0 and fixed after Setup; Show divides by it to get the watched
    /// share.
    /// </summary>
    private double _duration;
    private double _remaining;
    private int _shownSecond = -1;

    public UIText Countdown { get; private set; } = null!;

    public UIImage Progress { get; private set; } = null!;

    public UIButton CloseButton { get; private set; } = null!;

    /// <summary>
    /// Turns true once, in Update, and never goes back. Even a video of zero length only ends on
    /// its first Update, not in Setup, which leaves the caller time to subscribe to Finished.
    /// </summary>
    public bool Ended { get; private set; }

    /// <summary>The video ran to its end.</summary>
    public event Action? Finished;

    /// <summary>The player closed the advert; true when it had run to the end.</summary>
    public event Action<bool>? Closed;

    internal void Setup(double seconds, UIText countdown, UIImage progress, UIButton close)
    {
        _duration = Math.Max(seconds, 0);
        _remaining = _duration;
        Countdown = countdown;
        Progress = progress;
        CloseButton = close;
        // Ended is read at the moment of the click, so the same button reports false before the
        // end and true after it.
        close.onClick.AddListener(() => Closed?.Invoke(Ended));
        Show();
    }

    protected override void Update()
    {
        // Stops the clock for good, which also ensures that Finished is raised only once.
        if (Ended)
        {
            return;
        }

        _remaining -= Engine.Time.UnscaledDeltaTime;
        if (_remaining <= 1e-6)
        {
            _remaining = 0;
            // Ended has to be set before the two calls below: Show picks the final text by it, and
            // a Finished handler that reads it must see true.
            Ended = true;
            Show();
            Finished?.Invoke();
            return;
        }

        Show();
    }

    /// <summary>
    /// Updates the bar on each call but the text only when the whole second changes. With a length
    /// of 30 and 7.5 seconds left, the bar stands at 0.75 and the text says 8.
    /// </summary>
    private void Show()
    {
        // A zero length counts as a full bar, since dividing 0 by 0 would give NaN.
        Progress.FillAmount = _duration <= 0 ? 1f : (float)(1 - (_remaining / _duration));
        var second = Ended ? 0 : (int)Math.Ceiling(_remaining - 1e-6);
        if (second == _shownSecond)
        {
            return;
        }

        _shownSecond = second;
        Countdown.Text = Ended
            ? AdText.Get(Engine, "ad.reward.done", "Reward earned! Close to collect")
            : AdText.Format(Engine, "ad.reward.in", "Reward in {0} s - closing now gives nothing", second);
    }
}

/// <summary>The banner strip; a tap on it counts as a click.</summary>
public sealed class BannerOverlay : Component
{
    public UIButton Strip { get; private set; } = null!;

    public event Action? Clicked;

    /// <summary>
    /// Returns the overlay itself so that ShowBanner can add, set up and return it in one
    /// expression.
    /// </summary>
    internal BannerOverlay Setup(UIButton strip)
    {
        Strip = strip;
        strip.onClick.AddListener(() => Clicked?.Invoke());
        return this;
    }
}

/// <summary>The small privacy dialog.</summary>
public sealed class ConsentOverlay : Component
{
    /// <summary>
    /// The caller's own label for this dialog, kept unchanged and not interpreted here.
    /// </summary>
    public string ConsentViewType { get; private set; } = string.Empty;

    public UIButton AcceptButton { get; private set; } = null!;

    public event Action? Accepted;

    internal ConsentOverlay Setup(string consentViewType, UIButton accept)
    {
        ConsentViewType = consentViewType;
        AcceptButton = accept;
        accept.onClick.AddListener(() => Accepted?.Invoke());
        return this;
    }
}

/// <summary>The overlays' texts from the game's string tables, in English where a table lacks them.</summary>
internal static class AdText
{
    /// <summary>
    /// Never returns null as long as the English text is not null. It copes with an engine that has
    /// no localization at all.
    /// </summary>
    public static string Get(RuxEngine engine, string key, string english)
    {
        var text = engine.Localization?.Get(key);
        // An empty result or the key handed back unchanged both count as a missing entry, so
        // players see English and not a raw key such as "ad.close.now".
        return string.IsNullOrEmpty(text) || text == key ? english : text;
    }

    /// <summary>
    /// Both the table's text and the English one are format patterns with {0} for the number: "You
    /// can close this advert in {0}" with 3 ends in "in 3".
    /// </summary>
    public static string Format(RuxEngine engine, string key, string english, int number)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, Get(engine, key, english), number);
        }
        catch (FormatException)
        {
            // A translation with a broken placeholder, such as {1} when only one value is passed,
            // must not throw out of an overlay's Update. The English pattern is returned as it
            // stands.
            return english;
        }
    }

    /// <summary>Sets the label's text and keeps it in the selected language while it lives (the banner stays up).</summary>
    public static void Localize(UIText label, string key, string english)
    {
        label.Text = Get(label.Engine, key, english);
        // Asking again with an empty fallback tells whether the table really has the key, since a
        // missing entry then comes back with length 0. A label showing the English fallback
        // therefore gets no LocalizedText and keeps that text.
        if (label.Engine.Localization is { } system && Get(label.Engine, key, string.Empty).Length > 0 && system.IsInitialized)
        {
            // The key must be in place before Refresh runs, because it names the entry the
            // component is to show.
            label.GameObject.AddComponent<LocalizedText>().Key = key;
            label.GameObject.GetComponent<LocalizedText>()!.Refresh();
        }
    }
}

/*
 * Paints the interface's sprites with IconPainter from fixed coordinates and the shared palette.
 * The first use of the lazy cache, from Get or from the background task, runs the Sprites
 * constructor, which calls one painting method per sprite and keeps the results in readonly
 * fields. Most methods layer shapes from back to front and finish with ToSprite; the backdrop,
 * rays and vignette compute their pixels directly. Frames that stretch pass a slice border, which
 * has to stay in step with their corner radii, while icons share a square grid of S pixels with C
 * as its centre.
 */
using FinRush.Platform.Rendering;
using FinRush.Platform.UI;

namespace FinRush.Game.Art.Interface;

/// <summary>The interface's colours, shared by the art and the layout.</summary>
public static class UIPalette
{
    /// <summary>
    /// These colours reach beyond this class: AppIconArt paints its tile with Sea, Lagoon and Aqua,
    /// so a change there alters the application icon too.
    /// </summary>
    public static readonly Color Abyss = Color.FromHex(0x041a30);
    public static readonly Color Deep = Color.FromHex(0x07294a);
    public static readonly Color Sea = Color.FromHex(0x0d4f80);
    public static readonly Color Lagoon = Color.FromHex(0x1e92cf);
    public static readonly Color Aqua = Color.FromHex(0x4fe3d6);
    public static readonly Color Foam = Color.FromHex(0xe6fbff);
    public static readonly Color Sun = Color.FromHex(0xffc93c);
    public static readonly Color Amber = Color.FromHex(0xf08c1a);
    public static readonly Color Kelp = Color.FromHex(0x2fc37a);
    public static readonly Color KelpDark = Color.FromHex(0x16804b);
    public static readonly Color Coral = Color.FromHex(0xff6b6b);
    public static readonly Color CoralDark = Color.FromHex(0xc23b4a);
    public static readonly Color Diamond = Color.FromHex(0x6ff3ff);
    public static readonly Color KeyGold = Color.FromHex(0xffd65a);
    /// <summary>
    /// Shadow and Dim carry an alpha below 1 (0.45 and 0.62), so what lies beneath them still shows
    /// through.
    /// </summary>
    public static readonly Color Shadow = new(0f, 0.04f, 0.1f, 0.45f);
    public static readonly Color Dim = new(0.01f, 0.05f, 0.12f, 0.62f);
}

/// <summary>
/// Every sprite of the interface, drawn in code once per process: panels and buttons (9-sliced),
/// the currency and power-up icons, stars, switches, badges and the underwater backdrop.
/// </summary>
public static class InterfaceArt
{
    // Painted once per process and never changed after: every world shares the same sprites.
    static readonly Lazy<Sprites> cache = new(() => new Sprites());

    /// <summary>
    /// Lazy's default mode lets one thread paint while others block on Value, so calling this
    /// before, during or after PaintInBackground gives the same instance. An exception from the
    /// painting is kept and thrown again on each later call.
    /// </summary>
    public static Sprites Get() => cache.Value;

    /// <summary>Paints the sprites on a worker thread (the fast start); <see cref="Get"/> then waits for that painting.</summary>
    public static void PaintInBackground() => System.Threading.Tasks.Task.Run(() => cache.Value);

    public sealed class Sprites
    {
        public readonly Sprite Panel, PanelBorderless, Pill, White, Circle, Ring, Bubble, Backdrop, Rays, Vignette;
        public readonly Sprite ButtonYellow, ButtonGreen, ButtonBlue, ButtonCoral, ButtonRound;
        /// <summary>White copies of the button bodies, laid faintly over a face under the mouse.</summary>
        public readonly Sprite ButtonGlow, RoundGlow;
        public readonly Sprite Diamond, Key, Pause, Play, Gear, Trophy, Question, Info, Close, Share, Heart, Bag, Home, Restart,
            Speaker, Note, Oxygen, ArrowLeft, ArrowRight;
        public readonly Sprite Magnet, DoubleCoin, Shield, Turbo;
        public readonly Sprite StarLock, StarUnlock, NewBest, SwitchOn, SwitchOff, BarTrack, BarFill;
        public readonly Sprite SwipeSides, SwipeUp, SwipeDown;
        /// <summary>The keyboard focus outline: a bright rounded frame, 9-sliced.</summary>
        public readonly Sprite FocusRing;

        /// <summary>
        /// Runs as the cache's factory, possibly on a worker thread. One failing painter leaves the
        /// whole set unavailable, and a sprite field added above stays null until it is assigned
        /// here.
        /// </summary>
        internal Sprites()
        {
            Panel = PanelSprite(true);
            PanelBorderless = PanelSprite(false);
            Pill = PillSprite();
            White = SpriteShapes.RoundedRect(16, 0, "ui-white");
            Circle = SpriteShapes.Circle(128, "ui-circle");
            Ring = RingSprite();
            FocusRing = FocusRingSprite();
            Bubble = BubbleSprite();
            Backdrop = BackdropSprite();
            Rays = RaysSprite();
            Vignette = VignetteSprite();
            ButtonYellow = ButtonSprite(UIPalette.Sun, UIPalette.Amber, "btn-yellow");
            ButtonGreen = ButtonSprite(UIPalette.Kelp, UIPalette.KelpDark, "btn-green");
            ButtonBlue = ButtonSprite(UIPalette.Lagoon, UIPalette.Sea, "btn-blue");
            ButtonCoral = ButtonSprite(UIPalette.Coral, UIPalette.CoralDark, "btn-coral");
            ButtonRound = RoundButtonSprite();
            ButtonGlow = ButtonGlowSprite();
            RoundGlow = RoundGlowSprite();
            Diamond = DiamondIcon();
            Key = KeyIcon();
            Pause = PauseIcon();
            Play = PlayIcon();
            Gear = GearIcon();
            Trophy = TrophyIcon();
            Question = QuestionIcon();
            Info = InfoIcon();
            Close = CloseIcon();
            Share = ShareIcon();
            Heart = HeartIcon();
            Bag = BagIcon();
            Home = HomeIcon();
            Restart = RestartIcon();
            Speaker = SpeakerIcon();
            Note = NoteIcon();
            Oxygen = OxygenIcon();
            ArrowLeft = ArrowIcon(false);
            ArrowRight = ArrowIcon(true);
            Magnet = MagnetIcon();
            DoubleCoin = DoubleCoinIcon();
            Shield = ShieldIcon();
            Turbo = TurboIcon();
            StarLock = StarIcon(false);
            StarUnlock = StarIcon(true);
            NewBest = NewBestBadge();
            SwitchOn = SwitchSprite(true);
            SwitchOff = SwitchSprite(false);
            BarTrack = BarSprite(new Color(0.01f, 0.07f, 0.15f, 0.75f), true, "bar-track");
            BarFill = BarSprite(Color.White, false, "bar-fill");
            SwipeSides = SwipeIcon(0);
            SwipeUp = SwipeIcon(1);
            SwipeDown = SwipeIcon(2);
        }
    }

    const int S = 128; // icon size
    const float C = S / 2f;

    /// <summary>
    /// Position y within a height h picks the mix, and the clamp holds the end colours beyond it.
    /// Callers whose shape starts above zero subtract its lower edge first: y - 20 over 86 runs
    /// from 20 to 106.
    /// </summary>
    static Color Vertical(float y, float h, Color bottom, Color top) => Color.Lerp(bottom, top, Math.Clamp(y / h, 0f, 1f));

    // ---------- panels and buttons ----------

    static Sprite PanelSprite(bool border)
    {
        var p = new IconPainter(96, 96, border ? "ui-panel" : "ui-panel-plain");
        const float R = 30;
        // The frame is a full aqua box with the body laid over it 4 pixels further in. Taking the
        // same 4 from the radius (30 to 26) keeps the rim equally wide around the corners.
        if (border) p.RoundBox(48, 48, 48, 48, R, UIPalette.Aqua.WithAlpha(0.9f));
        float inset = border ? 4 : 0;
        p.RoundBox(48, 48, 48 - inset, 48 - inset, R - inset, (x, y) => Vertical(y, 96, new Color(0.03f, 0.12f, 0.24f, 0.94f), new Color(0.06f, 0.24f, 0.4f, 0.94f)));
        // A soft shine along the top edge.
        p.RoundBox(48, 86, 40, 4, 4, new Color(1, 1, 1, 0.10f));
        // Slices of 36 hold the radius of 30 whole, so corners keep their shape, and the middle 24
        // pixels stretch. The shine, at y 82 to 90, lies inside the top slice and keeps its
        // thickness.
        return p.ToSprite(new Vector4(36, 36, 36, 36));
    }

    static Sprite PillSprite()
    {
        var p = new IconPainter(64, 64, "ui-pill");
        p.RoundBox(32, 32, 32, 32, 32, new Color(0.01f, 0.08f, 0.17f, 0.72f));
        // The outline is the absolute distance to a slightly smaller box, less half the line
        // width: 30.5 + 1.5 puts its outer edge at 32, flush with the body.
        p.Shape(0, 0, 64, 64, (x, y) => MathF.Abs(Sdf.RoundBox(x - 32, y - 32, 30.5f, 30.5f, 30.5f)) - 1.5f, UIPalette.Aqua.WithAlpha(0.55f));
        // Slices of 31 from each side of a 64 pixel circle leave two pixels to stretch, so the
        // ends stay round.
        return p.ToSprite(new Vector4(31, 31, 31, 31));
    }

    /// <summary>
    /// Paints from the back forwards. The dark base spans y 0 to 88 and the body 10 to 94, so a lip
    /// of 10 pixels shows beneath the face.
    /// </summary>
    static Sprite ButtonSprite(Color light, Color dark, string name)
    {
        var p = new IconPainter(96, 96, name);
        const float R = 34;
        // Drop edge, body with a gradient, glossy top half, thin rim.
        p.RoundBox(48, 44, 48, 44, R, new Color(dark.R * 0.6f, dark.G * 0.6f, dark.B * 0.6f, 1f));
        p.RoundBox(48, 52, 46, 42, R - 2, (x, y) => Vertical(y - 10, 86, dark, light));
        p.RoundBox(48, 74, 38, 16, 16, new Color(1, 1, 1, 0.22f));
        // Half-sizes 45 and 41 plus 1 for half the line meet the body's 46 and 42, which keeps the
        // rim on the face and off the lip.
        p.Shape(0, 0, 96, 96, (x, y) => MathF.Abs(Sdf.RoundBox(x - 48, y - 52, 45, 41, R - 3)) - 1f, new Color(1, 1, 1, 0.35f));
        return p.ToSprite(new Vector4(40, 40, 40, 40));
    }

    // The body of ButtonSprite and RoundButtonSprite alone, in white: a tint can only darken a coloured face.
    static Sprite ButtonGlowSprite()
    {
        var p = new IconPainter(96, 96, "btn-glow");
        // Same centre, half-sizes and radius (34 - 2) as the body in ButtonSprite, and the same
        // slices below. Change one without the other and the glow no longer covers the face.
        p.RoundBox(48, 52, 46, 42, 32, Color.White);
        return p.ToSprite(new Vector4(40, 40, 40, 40));
    }

    static Sprite RoundGlowSprite()
    {
        var p = new IconPainter(S, S, "btn-round-glow");
        // Matches the centre and radius of the face in RoundButtonSprite and has to move with it.
        p.Circle(C, C + 2, 58, Color.White);
        return p.ToSprite();
    }

    static Sprite RoundButtonSprite()
    {
        var p = new IconPainter(S, S, "btn-round");
        // The dark disc reaches down to y 0 and the face to y 8, leaving a lip below as on the
        // wide buttons. The ring at 56 ends at radius 57.5, just within the face's 58.
        p.Circle(C, C - 4, 60, new Color(0.02f, 0.1f, 0.22f, 0.9f));
        p.Circle(C, C + 2, 58, (x, y) => Vertical(y, S, UIPalette.Sea, UIPalette.Lagoon));
        p.Ring(C, C + 2, 56, 3, UIPalette.Aqua.WithAlpha(0.8f));
        p.Shape(0, 0, S, S, (x, y) => Sdf.RoundBox(x - C, y - 98, 34, 14, 14), new Color(1, 1, 1, 0.18f));
        return p.ToSprite();
    }

    static Sprite FocusRingSprite()
    {
        var p = new IconPainter(96, 96, "ui-focus-ring");
        // A dark halo under a sunny line keeps the outline visible on light and dark faces alike.
        p.Shape(0, 0, 96, 96, (x, y) => MathF.Abs(Sdf.RoundBox(x - 48, y - 48, 41, 41, 30)) - 6.5f, new Color(0.01f, 0.05f, 0.12f, 0.55f));
        p.Shape(0, 0, 96, 96, (x, y) => MathF.Abs(Sdf.RoundBox(x - 48, y - 48, 41, 41, 30)) - 3.5f, UIPalette.Sun);
        return p.ToSprite(new Vector4(40, 40, 40, 40));
    }

    static Sprite RingSprite()
    {
        var p = new IconPainter(S, S, "ui-ring");
        // The outer edge lies at 58 + 4 = 62, inside the 64 available from the centre.
        p.Ring(C, C, 58, 8, Color.White);
        return p.ToSprite();
    }

    static Sprite BubbleSprite()
    {
        var p = new IconPainter(64, 64, "ui-bubble");
        p.Circle(32, 32, 30, new Color(0.7f, 0.95f, 1f, 0.12f));
        p.Ring(32, 32, 29, 2.5f, new Color(0.8f, 1f, 1f, 0.75f));
        p.Circle(22, 43, 6, new Color(1, 1, 1, 0.8f));
        return p.ToSprite();
    }

    /// <summary>
    /// The rimmed version gets an outline, the other a highlight near its top. Rounded ends of
    /// radius 16 match half the 32 pixel height, so the bar is a full pill.
    /// </summary>
    static Sprite BarSprite(Color c, bool rim, string name)
    {
        var p = new IconPainter(64, 32, name);
        p.RoundBox(32, 16, 32, 16, 16, c);
        if (rim) p.Shape(0, 0, 64, 32, (x, y) => MathF.Abs(Sdf.RoundBox(x - 32, y - 16, 31, 15, 15)) - 1.2f, new Color(0.6f, 0.95f, 1f, 0.6f));
        else p.RoundBox(32, 22, 26, 4, 4, new Color(1, 1, 1, 0.35f));
        return p.ToSprite(new Vector4(16, 15, 16, 15));
    }

    static Sprite SwitchSprite(bool on)
    {
        var p = new IconPainter(128, 64, on ? "switch-on" : "switch-off");
        var body = on ? UIPalette.Kelp : new Color(0.2f, 0.27f, 0.36f);
        // Multiplying the colour by 0.8 lowers its alpha as well; adding 0.2 of alpha brings the
        // darker end back to opaque.
        p.RoundBox(64, 32, 62, 30, 30, (x, y) => Vertical(y, 64, body * 0.8f + new Color(0, 0, 0, 0.2f), body));
        p.Shape(0, 0, 128, 64, (x, y) => MathF.Abs(Sdf.RoundBox(x - 64, y - 32, 61, 29, 29)) - 1.5f, new Color(1, 1, 1, 0.35f));
        // The knob sits at 32 or 96, mirrored about the middle at 64, so both states share one
        // outline. Its shadow is drawn first and 3 pixels lower, to peep out underneath.
        float kx = on ? 96 : 32;
        p.Circle(kx, 30, 24, new Color(0, 0, 0, 0.25f));
        p.Circle(kx, 33, 24, (x, y) => Vertical(y - 9, 48, new Color(0.82f, 0.88f, 0.92f), Color.White));
        return p.ToSprite();
    }

    // ---------- backdrop ----------

    static Sprite BackdropSprite()
    {
        const int W = 90, H = 160;
        var p = new IconPainter(W, H, "ui-backdrop");
        var top = Color.FromHex(0x1a7fb8);
        var mid = Color.FromHex(0x0a3f6e);
        var bottom = Color.FromHex(0x041a30);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float t = (y + 0.5f) / H;
                // Two gradients meet at 55% of the height. Both give mid at that point, so no seam
                // shows.
                var c = t > 0.55f ? Color.Lerp(mid, top, (t - 0.55f) / 0.45f) : Color.Lerp(bottom, mid, t / 0.55f);
                // The sea floor glows faintly in the middle.
                float fx = (x + 0.5f) / W - 0.5f;
                // Rises from 0 at 12% of the height to nearly 0.3 at the bottom centre. At the
                // sides |fx| nears 0.5 and the factor drops to about 0.2, so it stays positive.
                float floor = MathF.Max(0, 0.12f - t) * 2.5f * (1 - MathF.Abs(fx) * 1.6f);
                c = c + new Color(0.02f, 0.08f, 0.08f, 0) * MathF.Max(0, floor);
                // Sets the backdrop opaque whatever the colour arithmetic did to alpha.
                c.A = 1;
                p.Texture.SetPixel(x, y, c);
            }
        // Filtering smooths the steps between pixels when this small 90 by 160 image is drawn
        // larger.
        p.Texture.Filter = TextureFilter.Bilinear;
        return p.ToSprite();
    }

    static Sprite RaysSprite()
    {
        const int W = 180, H = 320;
        var p = new IconPainter(W, H, "ui-rays");
        float[] angles = { -0.34f, -0.18f, -0.05f, 0.09f, 0.22f, 0.37f };
        // Half-widths in radians, paired by index with angles, so both arrays need the same
        // length.
        float[] widths = { 0.05f, 0.035f, 0.06f, 0.03f, 0.05f, 0.04f };
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // Rays fan out from a point above the top edge.
                float dx = x + 0.5f - W * 0.45f, dy = H * 1.25f - (y + 0.5f);
                // The apex is at x 81, y 400, 80 pixels above the texture. With dx as the first
                // argument the angle is measured from straight down, positive to the right, and dy
                // stays above 0 for these rows.
                float a = MathF.Atan2(dx, dy);
                float v = 0;
                for (int i = 0; i < angles.Length; i++)
                {
                    float d = MathF.Abs(a - angles[i]) / widths[i];
                    // A parabola gives each ray full strength on its axis and 0 at its half-width.
                    // The rays do not overlap with the present values, so the sum stays within 1.
                    v += MathF.Max(0, 1 - d * d);
                }
                float fade = Math.Clamp((y + 0.5f) / H, 0, 1);
                // Squaring the height makes the rays die away quickly with depth: on a ray's axis
                // alpha is near 0.16 at the top, but 0.04 halfway down.
                v *= fade * fade * 0.16f;
                p.Texture.SetPixel(x, y, new Color(0.75f, 0.95f, 1f, Math.Clamp(v, 0, 1)));
            }
        return p.ToSprite();
    }

    static Sprite VignetteSprite()
    {
        const int W = 90, H = 160;
        var p = new IconPainter(W, H, "ui-vignette");
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float fx = (x + 0.5f) / W * 2 - 1, fy = (y + 0.5f) / H * 2 - 1;
                float d = MathF.Sqrt(fx * fx * 0.8f + fy * fy * 0.6f);
                // Nothing darkens until d passes 0.55. The middle of a side reaches d of about
                // 0.89 and alpha 0.31; the corners come to about 0.56 and are capped at 0.55.
                p.Texture.SetPixel(x, y, new Color(0.0f, 0.03f, 0.08f, Math.Clamp((d - 0.55f) * 0.9f, 0, 0.55f)));
            }
        return p.ToSprite();
    }

    // ---------- icons ----------

    static Sprite DiamondIcon()
    {
        var p = new IconPainter(S, S, "icon-diamond");
        var outline = new[] { new Vector2(24, 84), new Vector2(44, 106), new Vector2(84, 106), new Vector2(104, 84), new Vector2(64, 20) };
        // The outline moved down 4 pixels serves as a shadow, so it must be painted before the gem
        // covers it.
        p.Polygon(outline.Select(v => v + new Vector2(0, -4)).ToArray(), (_, _) => new Color(0.02f, 0.2f, 0.32f, 0.55f));
        p.Polygon(outline, (x, y) => Vertical(y - 20, 86, Color.FromHex(0x18a9d8), UIPalette.Diamond));
        // The part below the widest line, y 84, is repainted with its own gradient; the
        // translucent facets that follow lighten what is already there and depend on this order.
        p.Polygon(new[] { new Vector2(24, 84), new Vector2(104, 84), new Vector2(64, 20) }, (x, y) => Vertical(y - 20, 64, Color.FromHex(0x0f86c0), Color.FromHex(0x55dcf5)));
        p.Polygon(new[] { new Vector2(44, 84), new Vector2(84, 84), new Vector2(64, 28) }, new Color(1, 1, 1, 0.22f));
        p.Polygon(new[] { new Vector2(44, 106), new Vector2(56, 84), new Vector2(24, 84) }, new Color(1, 1, 1, 0.45f));
        p.Polygon(new[] { new Vector2(64, 106), new Vector2(84, 106), new Vector2(72, 84), new Vector2(56, 84) }, new Color(1, 1, 1, 0.3f));
        return p.ToSprite();
    }

    static Sprite KeyIcon()
    {
        var p = new IconPainter(S, S, "icon-key");
        var gold = UIPalette.KeyGold;
        var dark = UIPalette.Amber;
        p.Line(62, 62, 104, 22, 19, dark);
        p.Line(62, 64, 104, 24, 14, gold);
        p.Line(88, 38, 100, 50, 12, gold);
        p.Line(98, 28, 108, 38, 12, gold);
        p.Circle(46, 80, 32, dark);
        p.Circle(46, 82, 29, (x, y) => Vertical(y - 52, 60, dark, gold));
        // The hole is punched after both discs, so it goes through the dark edge and the gold
        // alike. The shaft starts outside radius 12 and is left whole.
        p.Erase(20, 56, 72, 108, (x, y) => Sdf.Circle(x - 46, y - 82, 12));
        p.Shape(0, 0, S, S, (x, y) => MathF.Abs(Sdf.Circle(x - 40, y - 92, 18)) - 2f, new Color(1, 1, 1, 0.35f));
        return p.ToSprite();
    }

    static Sprite PauseIcon()
    {
        var p = new IconPainter(S, S, "icon-pause");
        p.RoundBox(44, 64, 12, 36, 6, Color.White);
        p.RoundBox(84, 64, 12, 36, 6, Color.White);
        return p.ToSprite();
    }

    static Sprite PlayIcon()
    {
        var p = new IconPainter(S, S, "icon-play");
        // Subtracting 6 from the distance grows the triangle by 6 pixels and rounds its corners,
        // so its left side lands at x 34 instead of 40.
        p.Shape(0, 0, S, S, (x, y) => Sdf.Polygon(new[] { new Vector2(40, 24), new Vector2(40, 104), new Vector2(108, 64) }, x, y) - 6, Color.White);
        return p.ToSprite();
    }

    static Sprite GearIcon()
    {
        var p = new IconPainter(S, S, "icon-gear");
        var teeth = new Vector2[32];
        for (int i = 0; i < teeth.Length; i++)
        {
            float a = i * MathF.PI * 2 / teeth.Length + MathF.PI / 16;
            // Vertices come in pairs, two at radius 50 and then two at 38. Four make one tooth, so
            // 32 give eight teeth with flat tips.
            float r = (i / 2) % 2 == 0 ? 50 : 38;
            teeth[i] = new Vector2(C + MathF.Cos(a) * r, C + MathF.Sin(a) * r);
        }
        p.Shape(0, 0, S, S, (x, y) => Sdf.Polygon(teeth, x, y) - 2, Color.White);
        p.Erase(0, 0, S, S, (x, y) => Sdf.Circle(x - C, y - C, 16));
        return p.ToSprite();
    }

    static Sprite TrophyIcon()
    {
        var p = new IconPainter(S, S, "icon-trophy");
        var w = Color.White;
        p.Shape(0, 0, S, S, (x, y) => MathF.Abs(Sdf.Circle(x - 34, y - 82, 16)) - 5, w);
        p.Shape(0, 0, S, S, (x, y) => MathF.Abs(Sdf.Circle(x - 94, y - 82, 16)) - 5, w);
        // The larger of two distances keeps what both shapes share: here the disc below y 106,
        // which gives the bowl a flat top for the lip to cover.
        p.Shape(0, 0, S, S, (x, y) => MathF.Max(Sdf.Circle(x - C, y - 86, 32), y - 106), w);
        p.RoundBox(C, 104, 34, 6, 3, w);
        p.RoundBox(C, 46, 7, 12, 2, w);
        p.RoundBox(C, 28, 26, 8, 4, w);
        return p.ToSprite();
    }

    /// <summary>
    /// Sets up the S by S canvas and turns it into an unsliced sprite around the caller's strokes.
    /// The callback just draws, and its layers follow the order of its calls.
    /// </summary>
    static Sprite TextLikeIcon(string name, Action<IconPainter> draw)
    {
        var p = new IconPainter(S, S, name);
        draw(p);
        return p.ToSprite();
    }

    static Sprite QuestionIcon() => TextLikeIcon("icon-question", p =>
    {
        // A hook: the upper arc, the stem and the dot.
        p.Shape(0, 0, S, S, (x, y) =>
        {
            float arc = MathF.Abs(Sdf.Circle(x - C, y - 80, 24)) - 9;
            // Leave the arc open at the lower left.
            if (x < C && y < 80) arc = MathF.Max(arc, -(y - 80 + (C - x) * 0.2f));
            float stem = Sdf.Segment(x, y, C + 14, 62, C, 48) - 9;
            return MathF.Min(arc, stem);
        }, Color.White);
        p.Circle(C, 24, 10, Color.White);
    });

    static Sprite InfoIcon() => TextLikeIcon("icon-info", p =>
    {
        p.Circle(C, 96, 11, Color.White);
        p.RoundBox(C, 50, 10, 30, 5, Color.White);
        p.RoundBox(C - 6, 76, 16, 6, 3, Color.White);
        p.RoundBox(C, 22, 22, 6, 3, Color.White);
    });

    static Sprite CloseIcon() => TextLikeIcon("icon-close", p =>
    {
        p.Line(36, 36, 92, 92, 18, Color.White);
        p.Line(36, 92, 92, 36, 18, Color.White);
    });

    static Sprite ShareIcon() => TextLikeIcon("icon-share", p =>
    {
        p.Line(40, 64, 88, 92, 9, Color.White);
        p.Line(40, 64, 88, 36, 9, Color.White);
        p.Circle(40, 64, 17, Color.White);
        p.Circle(90, 94, 17, Color.White);
        p.Circle(90, 34, 17, Color.White);
    });

    static Sprite HeartIcon() => TextLikeIcon("icon-heart", p =>
    {
        p.Circle(46, 78, 24, UIPalette.Coral);
        p.Circle(82, 78, 24, UIPalette.Coral);
        // The triangle overlaps both discs in the same opaque colour, so the joins vanish.
        p.Polygon(new[] { new Vector2(24, 70), new Vector2(104, 70), new Vector2(64, 22) }, UIPalette.Coral);
        p.Circle(40, 86, 7, new Color(1, 1, 1, 0.5f));
    });

    static Sprite BagIcon() => TextLikeIcon("icon-bag", p =>
    {
        // The 80 - y term cuts away the ring's lower half. The body reaches up to y 86 and hides
        // the cut ends.
        p.Shape(0, 0, S, S, (x, y) => MathF.Max(MathF.Abs(Sdf.Circle(x - C, y - 86, 20)) - 5, 80 - y), Color.White);
        p.RoundBox(C, 54, 38, 32, 8, Color.White);
        p.Erase(0, 0, S, S, (x, y) => Sdf.Polygon(new[] { new Vector2(50, 62), new Vector2(58, 70), new Vector2(70, 70), new Vector2(78, 62), new Vector2(64, 42) }, x, y));
    });

    static Sprite HomeIcon() => TextLikeIcon("icon-home", p =>
    {
        p.Shape(0, 0, S, S, (x, y) => Sdf.Polygon(new[] { new Vector2(18, 66), new Vector2(64, 108), new Vector2(110, 66) }, x, y) - 3, Color.White);
        p.RoundBox(C, 44, 32, 28, 3, Color.White);
        // The door starts at y 16, level with the foot of the wall, so the opening reaches the
        // ground.
        p.Erase(0, 0, S, S, (x, y) => Sdf.RoundBox(x - C, y - 34, 10, 18, 3));
    });

    static Sprite RestartIcon() => TextLikeIcon("icon-restart", p =>
    {
        p.Shape(0, 0, S, S, (x, y) =>
        {
            float ring = MathF.Abs(Sdf.Circle(x - C, y - C, 34)) - 8;
            // A gap at the upper right where the arrow head sits.
            if (x > C && y > C && (y - C) > (x - C) * 0.4f) ring = MathF.Max(ring, 1);
            return ring;
        }, Color.White);
        p.Polygon(new[] { new Vector2(84, 112), new Vector2(110, 84), new Vector2(76, 78) }, Color.White);
    });

    static Sprite SpeakerIcon() => TextLikeIcon("icon-speaker", p =>
    {
        p.Polygon(new[] { new Vector2(20, 50), new Vector2(20, 78), new Vector2(42, 78), new Vector2(66, 100), new Vector2(66, 28), new Vector2(42, 50) }, Color.White);
        // The 72 - x term keeps the part of each ring to the right of x 72, leaving 6 pixels
        // between the cone and the waves.
        p.Shape(0, 0, S, S, (x, y) => MathF.Max(MathF.Abs(Sdf.Circle(x - 66, y - C, 22)) - 4, 72 - x), Color.White);
        p.Shape(0, 0, S, S, (x, y) => MathF.Max(MathF.Abs(Sdf.Circle(x - 66, y - C, 40)) - 4, 72 - x), Color.White);
    });

    static Sprite NoteIcon() => TextLikeIcon("icon-note", p =>
    {
        p.Circle(40, 34, 16, Color.White);
        p.Circle(92, 44, 16, Color.White);
        p.RoundBox(53, 70, 4, 36, 2, Color.White);
        p.RoundBox(105, 80, 4, 36, 2, Color.White);
        // The beam climbs 10 pixels from left to right, the same rise as between the two heads and
        // stems, and its ends line up with the stems' outer sides at x 49 and 109.
        p.Polygon(new[] { new Vector2(49, 96), new Vector2(49, 110), new Vector2(109, 120), new Vector2(109, 106) }, Color.White);
    });

    static Sprite OxygenIcon() => TextLikeIcon("icon-oxygen", p =>
    {
        p.Circle(C, C, 56, new Color(0.6f, 0.95f, 1f, 0.25f));
        p.Ring(C, C, 54, 6, new Color(0.85f, 1f, 1f, 0.95f));
        // "O" and a small "2".
        p.Ring(54, 64, 20, 9, Color.White);
        p.Shape(0, 0, S, S, (x, y) =>
        {
            float top = MathF.Max(MathF.Abs(Sdf.Circle(x - 88, y - 54, 8)) - 3.5f, 50 - y);
            float diag = Sdf.Segment(x, y, 95, 52, 81, 38) - 3.5f;
            float bottom = Sdf.Segment(x, y, 81, 38, 97, 38) - 3.5f;
            // The smaller of the distances joins the three strokes into one shape, so their
            // overlapping soft edges are blended once, not three times.
            return MathF.Min(top, MathF.Min(diag, bottom));
        }, Color.White);
        p.Circle(38, 92, 8, new Color(1, 1, 1, 0.7f));
    });

    static Sprite ArrowIcon(bool right) => TextLikeIcon(right ? "icon-arrow-right" : "icon-arrow-left", p =>
    {
        // The sign mirrors the arrow about C: the tip falls at x 86 for right and 42 for left.
        float s = right ? 1 : -1;
        p.Line(C - 14 * s, 100, C + 22 * s, 64, 18, Color.White);
        p.Line(C - 14 * s, 28, C + 22 * s, 64, 18, Color.White);
    });

    static Sprite MagnetIcon() => TextLikeIcon("icon-magnet", p =>
    {
        var red = UIPalette.Coral;
        p.Shape(0, 0, S, S, (x, y) =>
        {
            // Keeps the ring below y 58, where the arms begin. Its radii of 17 and 43 put the left
            // end at x 21 to 47, exactly the width of the left arm, and the right end matches
            // likewise.
            float arc = MathF.Max(MathF.Abs(Sdf.Circle(x - C, y - 58, 30)) - 13, y - 58);
            float left = MathF.Max(MathF.Abs(x - 34) - 13, MathF.Abs(y - 80) - 22);
            float rightArm = MathF.Max(MathF.Abs(x - 94) - 13, MathF.Abs(y - 80) - 22);
            return MathF.Min(arc, MathF.Min(left, rightArm));
        }, red);
        p.RoundBox(34, 96, 13, 8, 2, UIPalette.Foam);
        p.RoundBox(94, 96, 13, 8, 2, UIPalette.Foam);
        p.Line(40, 40, 50, 32, 5, new Color(1, 1, 1, 0.4f));
    });

    static Sprite DoubleCoinIcon() => TextLikeIcon("icon-double", p =>
    {
        // The rear coin is finished before the front one starts, so the front overlaps it. Each is
        // a darker disc with a smaller one 2 pixels higher, which leaves a thicker edge below.
        p.Circle(52, 70, 38, UIPalette.Amber);
        p.Circle(52, 72, 34, UIPalette.Sun);
        p.Circle(80, 56, 38, UIPalette.Amber);
        p.Circle(80, 58, 34, UIPalette.Sun);
        p.Ring(80, 58, 26, 3, new Color(1, 1, 1, 0.5f));
        // "x2"
        p.Line(60, 72, 76, 48, 6, UIPalette.Deep);
        p.Line(60, 48, 76, 72, 6, UIPalette.Deep);
        p.Shape(0, 0, S, S, (x, y) =>
        {
            float top = MathF.Max(MathF.Abs(Sdf.Circle(x - 92, y - 66, 8)) - 3f, 62 - y);
            float diag = Sdf.Segment(x, y, 100, 64, 84, 46) - 3f;
            float bottom = Sdf.Segment(x, y, 84, 46, 101, 46) - 3f;
            return MathF.Min(top, MathF.Min(diag, bottom));
        }, UIPalette.Deep);
    });

    static Sprite ShieldIcon() => TextLikeIcon("icon-shield", p =>
    {
        p.Circle(C, C, 52, new Color(0.45f, 0.8f, 1f, 0.35f));
        p.Ring(C, C, 50, 6, new Color(0.7f, 0.95f, 1f, 1f));
        var shield = new[] { new Vector2(36, 90), new Vector2(64, 100), new Vector2(92, 90), new Vector2(88, 54), new Vector2(64, 28), new Vector2(40, 54) };
        p.Polygon(shield, (x, y) => Vertical(y - 28, 72, UIPalette.Lagoon, UIPalette.Foam));
        // The right half of the outline, split at x 64, is darkened by a translucent layer, so the
        // gradient underneath still shows.
        p.Polygon(new[] { new Vector2(64, 100), new Vector2(92, 90), new Vector2(88, 54), new Vector2(64, 28) }, new Color(0, 0.1f, 0.3f, 0.25f));
        p.Circle(44, 96, 7, new Color(1, 1, 1, 0.8f));
    });

    static Sprite TurboIcon() => TextLikeIcon("icon-turbo", p =>
    {
        var bolt = new[] { new Vector2(74, 116), new Vector2(34, 60), new Vector2(60, 60), new Vector2(50, 12), new Vector2(96, 72), new Vector2(68, 72) };
        // Shifted right 3 and down 4, and laid before the bolt so that a sliver stays visible as
        // its shadow.
        p.Polygon(bolt.Select(v => v + new Vector2(3, -4)).ToArray(), (_, _) => new Color(0.3f, 0.15f, 0f, 0.45f));
        p.Polygon(bolt, (x, y) => Vertical(y - 12, 104, UIPalette.Amber, Color.FromHex(0xfff27a)));
        p.Line(18, 86, 36, 86, 5, new Color(1, 1, 1, 0.7f));
        p.Line(12, 64, 28, 64, 5, new Color(1, 1, 1, 0.7f));
        p.Line(18, 42, 34, 42, 5, new Color(1, 1, 1, 0.7f));
    });

    static Sprite StarIcon(bool lit)
    {
        var p = new IconPainter(S, S, lit ? "star-lit" : "star-dark");
        // Both states use these same two stars, so swapping one sprite for the other does not move
        // the outline. The larger star, grown by 2, shows around the smaller as a rim.
        var pts = IconPainter.StarPoints(C, C - 2, 58, 25);
        var inner = IconPainter.StarPoints(C, C - 2, 50, 21);
        if (lit)
        {
            p.Shape(0, 0, S, S, (x, y) => Sdf.Polygon(pts, x, y) - 2, UIPalette.Amber);
            p.Polygon(inner, (x, y) => Vertical(y - 10, 100, UIPalette.Sun, Color.FromHex(0xfff1a8)));
            p.Circle(50, 84, 6, new Color(1, 1, 1, 0.7f));
        }
        else
        {
            p.Shape(0, 0, S, S, (x, y) => Sdf.Polygon(pts, x, y) - 2, new Color(0.5f, 0.7f, 0.85f, 0.55f));
            p.Polygon(inner, new Color(0.04f, 0.14f, 0.26f, 0.9f));
        }
        return p.ToSprite();
    }

    static Sprite NewBestBadge()
    {
        var p = new IconPainter(192, 192, "badge-new-best");
        // Sixteen shallow tips, from radius 76 to 94, make a seal-like edge. The ring ends at
        // 69.5, so it stays inside the notches.
        var burst = IconPainter.StarPoints(96, 96, 94, 76, 16);
        p.Polygon(burst, (x, y) => Vertical(y, 192, UIPalette.CoralDark, UIPalette.Coral));
        p.Ring(96, 96, 68, 3, new Color(1, 1, 1, 0.6f));
        return p.ToSprite();
    }

    /// <summary>A hand-and-arrow hint: 0 sideways, 1 up, 2 down.</summary>
    static Sprite SwipeIcon(int kind) => TextLikeIcon("icon-swipe" + kind, p =>
    {
        var w = Color.White;
        switch (kind)
        {
            case 0:
                p.Line(26, 64, 102, 64, 10, w);
                p.Line(26, 64, 44, 82, 10, w); p.Line(26, 64, 44, 46, 10, w);
                p.Line(102, 64, 84, 82, 10, w); p.Line(102, 64, 84, 46, 10, w);
                break;
            case 1:
                p.Line(64, 24, 64, 104, 10, w);
                p.Line(64, 104, 46, 86, 10, w); p.Line(64, 104, 82, 86, 10, w);
                break;
            // Takes 2 and any other value. It shares the shaft with kind 1; the head's strokes
            // start from the lower end instead of the upper.
            default:
                p.Line(64, 24, 64, 104, 10, w);
                p.Line(64, 24, 46, 42, 10, w); p.Line(64, 24, 82, 42, 10, w);
                break;
        }
    });
}

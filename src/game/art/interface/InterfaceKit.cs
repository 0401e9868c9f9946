using FinRush.Game.Interface;
using FinRush.Platform.Animation;
using FinRush.Platform.Rendering;
using FinRush.Platform.UI;
using TextAnchor = FinRush.Platform.UI.TextAnchor;

namespace FinRush.Game.Art.Interface;

/// <summary>Small helpers the interface scene data is written with: rectangles, images, labels and buttons.</summary>
internal static class InterfaceKit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    // Made once and never changed after, shared by every button of every world.
    static readonly Lazy<AnimationClip> pressClip = new(() => new AnimationClip("press").LocalScale("Visual",
        (0f, Vector3.One), (0.08f, new Vector3(0.92f))));
    static readonly Lazy<AnimationClip> releaseClip = new(() => new AnimationClip("release").LocalScale("Visual",
        (0f, new Vector3(0.92f)), (0.09f, new Vector3(1.06f)), (0.18f, Vector3.One)));

    public static InterfaceArt.Sprites Sprites => InterfaceArt.Get();

    public static Node Rect(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var n = new Node(name) { Layer = GameLayers.UI };
        n.SetParent(parent, false);
        var r = n.AddComponent<UIRect>();
        r.SetAnchor(anchor);
        r.Pivot = pivot ?? Center;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return n;
    }

    public static Node Stretch(Node parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var n = new Node(name) { Layer = GameLayers.UI };
        n.SetParent(parent, false);
        n.AddComponent<UIRect>().Stretch(left, bottom, right, top);
        return n;
    }

    public static UIImage Image(Node parent, string name, Sprite? sprite, Color color, Vector2 anchor, Vector2 position, Vector2 size,
        bool sliced = false, bool raycast = false, Vector2? pivot = null)
    {
        var n = Rect(parent, name, anchor, position, size, pivot);
        return Decorate(n, sprite, color, sliced, raycast);
    }

    public static UIImage Decorate(Node n, Sprite? sprite, Color color, bool sliced = false, bool raycast = false)
    {
        var img = n.AddComponent<UIImage>();
        img.Sprite = sprite;
        img.Color = color;
        img.Type = sliced ? UIImageType.Sliced : UIImageType.Simple;
        img.RaycastTarget = raycast;
        return img;
    }

    public static UIImage Fill(Node parent, string name, Sprite? sprite, Color color, bool raycast = false)
    {
        var n = Stretch(parent, name);
        return Decorate(n, sprite, color, false, raycast);
    }

    public static UIText Text(Node parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = true, Vector2? pivot = null)
    {
        var n = Rect(parent, name, anchor, position, box, pivot);
        return Label(n, text, size, color, align, bold);
    }

    public static UIText Label(Node n, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = true)
    {
        var t = n.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.FontStyle = bold ? UIFontStyle.Bold : UIFontStyle.Normal;
        return t;
    }

    /// <summary>A static label with a soft drop shadow under it.</summary>
    public static UIText Title(Node parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var holder = Rect(parent, name, anchor, position, box);
        var shadow = Label(Stretch(holder, "Shadow", 3, -4, -3, 4), text, size, UIPalette.Shadow, align);
        shadow.Color = new Color(0f, 0.05f, 0.12f, 0.55f);
        var label = Label(Stretch(holder, "Text"), text, size, color, align);
        // Some titles are reworded while shown (the revive offer names what ended the run).
        holder.AddComponent<LabelEcho>().Link(label, shadow);
        return label;
    }

    /// <summary>
    /// A push button: a 9-sliced face with an optional icon and label on a "Visual" child that the
    /// press and release animation scales, so tweens may scale the button itself.
    /// </summary>
    public static UIButton Button(Node parent, string name, Sprite face, string label, Sprite? icon, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick, float fontSize = 40f, bool isDefault = false, bool round = false)
    {
        var n = Rect(parent, name, anchor, position, size);
        var visual = Stretch(n, "Visual");
        var image = Decorate(visual, face, Color.White, sliced: !round, raycast: true);
        // Under the icon and label: the face grows lighter while the mouse is over the button.
        var glow = Stretch(visual, "Hover");
        Decorate(glow, round ? Sprites.RoundGlow : Sprites.ButtonGlow, new Color(1f, 1f, 1f, HoverGlow.Strength), sliced: !round);
        glow.SetActive(false);
        if (icon != null)
        {
            float s = round ? size.Y * 0.5f : size.Y * 0.55f;
            var iconPos = label.Length == 0 ? new Vector2(0, round ? 4 : 2) : new Vector2(-size.X * 0.5f + size.Y * 0.55f, 3);
            Image(visual, "Icon", icon, Color.White, Center, iconPos, new Vector2(s, s));
        }
        if (label.Length > 0)
        {
            float left = icon != null ? size.Y * 0.75f : 0f;
            var box = Rect(visual, "Label", Center, new Vector2(left * 0.5f, 4), new Vector2(size.X - left - 24, size.Y));
            var shadow = Label(Stretch(box, "Shadow", 2, -3, -2, 3), label, fontSize, new Color(0f, 0.08f, 0.15f, 0.45f));
            shadow.Wrap = false;
            Label(Stretch(box, "Text"), label, fontSize, Color.White).Wrap = false;
        }
        var button = n.AddComponent<UIButton>();
        button.TargetGraphic = image;
        button.HighlightedColor = new Color(1.08f, 1.08f, 1.08f);
        button.PressedColor = new Color(0.82f, 0.82f, 0.86f);
        button.IsDefault = isDefault;
        if (onClick != null) button.Click.AddListener(onClick);

        var animator = n.AddComponent<Animator>();
        animator.States.Add(new AnimatorStateInfo("Normal", null));
        animator.States.Add(new AnimatorStateInfo("Pressed", PressClip()));
        animator.States.Add(new AnimatorStateInfo("Release", ReleaseClip()));
        animator.Transitions.Add(new AnimatorTransition("", ButtonAnimationContoller.PressedTrigger, "Pressed"));
        animator.Transitions.Add(new AnimatorTransition("", ButtonAnimationContoller.ReleaseTrigger, "Release"));
        animator.Transitions.Add(new AnimatorTransition("Release", "", "Normal"));
        n.AddComponent<HoverGlow>().glow = glow;
        var anim = n.AddComponent<ButtonAnimationContoller>();
        button.PointerDown.AddListener(anim.OnButtonPressed);
        button.PointerUp.AddListener(anim.OnButtonRelease);
        return button;
    }

    static AnimationClip PressClip() => pressClip.Value;

    static AnimationClip ReleaseClip() => releaseClip.Value;

    /// <summary>A rounded, bordered panel.</summary>
    public static UIImage Panel(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Image(parent, name, Sprites.Panel, Color.White, anchor, position, size, sliced: true, raycast: true);

    /// <summary>A screen or popup: stretched over <paramref name="parent"/>, hidden until shown, over a veil unless told otherwise.</summary>
    public static Node Popup(Node parent, string name, bool veil = true)
    {
        var popup = Stretch(parent, name);
        popup.SetActive(false);
        if (veil) Veil(popup);
        return popup;
    }

    /// <summary>A popup over a veil with a rounded panel at its centre; returns the panel, the popup comes out.</summary>
    public static Node PanelPopup(Node parent, string name, Vector2 position, Vector2 size, out Node popup)
    {
        popup = Popup(parent, name);
        return Panel(popup, "Panel", Center, position, size).Node;
    }

    /// <summary>A full screen: hidden until shown, over its own underwater backdrop instead of a veil.</summary>
    public static Node FullScreen(Node parent, string name, int bubbleSeed)
    {
        var screen = Popup(parent, name, veil: false);
        Backdrop(screen, bubbleSeed);
        return screen;
    }

    /// <summary>
    /// A camera that draws only <paramref name="layer"/>, after the main view and over its picture
    /// (clearing depth alone): models shown as part of the interface.
    /// </summary>
    public static Camera OverlayCamera(Node parent, string name, int layer, Vector3 position, float fieldOfView, float depth, float far)
    {
        var node = new Node(name) { Layer = layer, LocalPosition = position };
        node.SetParent(parent, false);
        var cam = node.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.Depth = depth;
        cam.CullingMask = 1 << layer;
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = far;
        return cam;
    }

    /// <summary>A dark veil over the whole screen that also keeps clicks from reaching what lies below.</summary>
    public static UIImage Veil(Node parent) => Fill(parent, "Veil", null, UIPalette.Dim, raycast: true);

    /// <summary>The underwater backdrop of the full-screen panels: gradient, light rays, bubbles.</summary>
    public static void Backdrop(Node parent, int seed)
    {
        Fill(parent, "Backdrop", Sprites.Backdrop, Color.White, raycast: true);
        Fill(parent, "Rays", Sprites.Rays, Color.White);
        Bubbles(parent, seed, 14);
        Fill(parent, "Vignette", Sprites.Vignette, Color.White);
    }

    public static void Bubbles(Node parent, int seed, int count)
    {
        var rng = new Random(seed);
        var holder = Stretch(parent, "Bubbles");
        for (int i = 0; i < count; i++)
        {
            float size = 10 + (float)rng.NextDouble() * (i % 4 == 0 ? 46 : 22);
            float x = (float)rng.NextDouble() * 720, y = (float)rng.NextDouble() * 1280;
            // Anchored across the width, so a wide window gets bubbles all the way over.
            var img = Image(holder, "Bubble" + i, Sprites.Bubble, new Color(1, 1, 1, 0.35f + (float)rng.NextDouble() * 0.4f),
                new Vector2(x / 720f, 0f), new Vector2(0f, y), new Vector2(size, size), pivot: Center);
            var rise = img.Node.AddComponent<BubbleRise>();
            rise.speed = 18f + (float)rng.NextDouble() * 30f;
            rise.sway = 4f + (float)rng.NextDouble() * 8f;
            rise.phase = (float)rng.NextDouble() * 6.28f;
        }
    }

    /// <summary>A dark rounded pill holding an icon and a value.</summary>
    public static UIText Counter(Node parent, string name, Sprite icon, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 38f)
    {
        var pill = Image(parent, name, Sprites.Pill, Color.White, anchor, position, size, sliced: true);
        float s = size.Y * 0.9f;
        Image(pill.Node, "Icon", icon, Color.White, Left, new Vector2(size.Y * 0.08f, 0), new Vector2(s, s), pivot: Left);
        var text = Text(pill.Node, "Value", "0", fontSize, Color.White, Left, new Vector2(size.Y, 2), new Vector2(size.X - size.Y - 18, size.Y),
            TextAnchor.MiddleRight, pivot: Left);
        text.Wrap = false;
        return text;
    }

    /// <summary>A dark pill with an icon and a digit-per-label counter, right-aligned.</summary>
    public static DigitCounter DigitPill(Node parent, string name, Sprite icon, Vector2 anchor, Vector2 position, Vector2 size, int count, float fontSize = 38f)
    {
        var pill = Image(parent, name, Sprites.Pill, Color.White, anchor, position, size, sliced: true);
        float s = size.Y * 0.9f;
        Image(pill.Node, "Icon", icon, Color.White, Left, new Vector2(size.Y * 0.08f, 0), new Vector2(s, s), pivot: Left);
        return Digits(pill.Node, "Value", count, fontSize, Right, new Vector2(-18, 2), Right, centred: false);
    }

    /// <summary>
    /// A row of <paramref name="count"/> one-digit labels in fixed slots (sans digits share one
    /// width), placed like a label at <paramref name="anchor"/> / <paramref name="position"/>.
    /// </summary>
    public static DigitCounter Digits(Node parent, string name, int count, float fontSize, Vector2 anchor, Vector2 position, Vector2 pivot, bool centred,
        Color? color = null)
    {
        float slot = fontSize * 0.66f, height = fontSize * 1.3f;
        var holder = Rect(parent, name, anchor, position, new Vector2(count * slot, height), pivot);
        var row = Rect(holder, "Row", Center, Vector2.Zero, new Vector2(count * slot, height));
        var counter = holder.AddComponent<DigitCounter>();
        counter.row = row.GetComponent<UIRect>();
        counter.slotWidth = slot;
        counter.centred = centred;
        counter.digits = new UIText[count];
        for (int i = 0; i < count; i++)
        {
            var t = Text(row, "Digit" + i, "", fontSize, color ?? Color.White, Right, new Vector2(-i * slot, 0), new Vector2(slot + 10, height),
                TextAnchor.MiddleCenter, pivot: Right);
            t.Wrap = false;
            counter.digits[i] = t;
        }
        counter.SetValue(0);
        return counter;
    }

    /// <summary>A horizontal bar (track and fill) driven by a slider the pointer cannot move.</summary>
    public static UISlider Bar(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fill, out UIImage fillImage)
    {
        var track = Image(parent, name, Sprites.BarTrack, Color.White, anchor, position, size, sliced: true);
        var area = Stretch(track.Node, "FillArea", 5, 5, 5, 5);
        var fillNode = Stretch(area, "Fill");
        fillImage = Decorate(fillNode, Sprites.BarFill, fill, sliced: true);
        fillImage.PixelsPerUnitMultiplier = 32f / MathF.Max(8f, size.Y - 10f);
        var slider = track.Node.AddComponent<UISlider>();
        slider.Interactable = false;
        slider.FillRect = fillNode.GetComponent<UIRect>();
        slider.TargetGraphic = null;
        slider.SetValueWithoutNotify(1f);
        return slider;
    }
}

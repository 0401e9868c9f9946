/*
 * Builds text, panels and buttons in code, each as a new node under a given parent and measured
 * from that parent's centre. Text and Panel get their node from Child and position it with Place;
 * Button puts a Text label on a Panel. No state is kept between calls, so a caller that wants to
 * change an element later holds on to the returned component.
 */
using FinRush.Platform.UI;

namespace FinRush.Game.Boot;

/// <summary>Small helpers the boot and service screens lay their interface out with.</summary>
internal static class BootUi
{
    public static Node Child(Node parent, string name)
    {
        var n = new Node(name);
        n.AddComponent<UIRect>();
        n.SetParent(parent, false);
        return n;
    }

    /// <summary>Centred on its parent, offset by <paramref name="position"/>.</summary>
    public static UIRect Place(Node n, Vector2 position, Vector2 size)
    {
        // Reuses the rect that Child added, so placing a node again moves it.
        var r = n.GetComponent<UIRect>() ?? n.AddComponent<UIRect>();
        // With anchor and pivot both central, position (0, 100) and size (200, 80) span -100 to
        // 100 across and 60 to 140 in y.
        r.SetAnchor(new Vector2(0.5f, 0.5f));
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    public static UIText Text(Node parent, string name, string content, float size, Vector2 position, Vector2 box, Color color, bool bold = false)
    {
        var n = Child(parent, name);
        var t = n.AddComponent<UIText>();
        t.Text = content;
        t.FontSize = size;
        t.FontStyle = bold ? UIFontStyle.Bold : UIFontStyle.Normal;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = color;
        Place(n, position, box);
        return t;
    }

    public static UIImage Panel(Node parent, string name, Vector2 position, Vector2 size, Color color, float cornerRadius = 0f)
    {
        var n = Child(parent, name);
        var img = n.AddComponent<UIImage>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        Place(n, position, size);
        return img;
    }

    public static UIButton Button(Node parent, string name, string label, Vector2 position, Vector2 size, Color color, Action onClick)
    {
        var img = Panel(parent, name, position, size, color, 22f);
        var b = img.Node.AddComponent<UIButton>();
        b.TargetGraphic = img;
        b.Click.AddListener(onClick);
        // Parented to the panel, so a zero offset centres it; the font stays 34 whatever the
        // button's size.
        Text(img.Node, "Label", label, 34f, Vector2.Zero, size, Color.White, bold: true);
        return b;
    }
}

using System.Numerics;
using FinRush.Platform.UI;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

/// <summary>A scripted pointer: tests move it and press it between frames.</summary>
sealed class FakePointer : IUIPointerSource
{
    public Vector2 Position;
    public bool Pressed;
    public bool Present = true;
    public bool Submit;

    public bool GetPointer(out Vector2 screenPosition, out bool pressed)
    {
        screenPosition = Position;
        pressed = Pressed && Present;
        return Present;
    }

    public bool SubmitPressed => Submit;
}

/// <summary>A headless world with a pointer and helpers to build canvases and widgets.</summary>
sealed class UIFixture : IDisposable
{
    public readonly TestHost T;
    public readonly FakePointer Pointer = new();
    public World World => T.World;

    public UIFixture(int width = 720, int height = 1280)
    {
        T = new TestHost();
        World.UI.ScreenSize = new Vector2(width, height);
        World.UI.Pointer = Pointer;
    }

    public Node Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var n = new Node(name);
        n.AddComponent<Canvas>().SortOrder = sortOrder;
        World.Add(n);
        return n;
    }

    /// <summary>A child rectangle with point anchors at <paramref name="anchor"/>.</summary>
    public static UIRect Rect(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var n = new Node(name);
        var r = n.AddComponent<UIRect>();
        r.SetAnchor(anchor);
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        n.SetParent(parent, false);
        return r;
    }

    /// <summary>A pointer-catching image centred at a canvas point.</summary>
    public static UIImage Image(Node parent, string name, Vector2 centre, Vector2 size)
    {
        var r = Rect(parent, name, Vector2.Zero, centre, size);
        return r.Node.AddComponent<UIImage>();
    }

    public static UIButton Button(Node parent, string name, Vector2 centre, Vector2 size)
    {
        var img = Image(parent, name, centre, size);
        return img.Node.AddComponent<UIButton>();
    }

    public void Step(int frames = 1) => T.Step(frames);

    public void MoveTo(Vector2 p) { Pointer.Position = p; Step(); }
    public void Press(Vector2 p) { Pointer.Position = p; Pointer.Pressed = true; Step(); }
    public void Release(Vector2 p) { Pointer.Position = p; Pointer.Pressed = false; Step(); }
    public void Tap(Vector2 p) { Press(p); Release(p); }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="frames"/> equal steps and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames, int holdFrames = 0)
    {
        Press(from);
        for (int i = 1; i <= frames; i++) { Pointer.Position = Vector2.Lerp(from, to, (float)i / frames); Step(); }
        for (int i = 0; i < holdFrames; i++) Step();
        Release(to);
    }

    public void Dispose() => T.Dispose();
}

/// <summary>Every character half an em wide; ascent 0.8, descent 0.2.</summary>
sealed class MonoMetrics : IUIFontMetrics
{
    public float Advance(int codepoint, bool bold) => bold ? 0.6f : 0.5f;
    public float Ascent => 0.8f;
    public float Descent => 0.2f;
    public float LineGap => 0f;
}

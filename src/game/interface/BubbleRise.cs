using FinRush.Platform.UI;

namespace FinRush.Game.Interface;

/// <summary>Lets a decorative bubble drift up its screen and come back in at the bottom.</summary>
public sealed class BubbleRise : Behaviour
{
    public float speed = 25f;
    public float sway = 6f;
    public float phase;
    UIRect? rect;
    float baseX;

    protected override void Start()
    {
        rect = Node.GetComponent<UIRect>();
        if (rect != null) baseX = rect.AnchoredPosition.X;
    }

    protected override void Update()
    {
        if (rect == null) return;
        float t = GameTime.Time;
        var p = rect.AnchoredPosition;
        p.Y += speed * GameTime.DeltaTime;
        if (p.Y > 1320f) p.Y = -40f;
        p.X = baseX + MathF.Sin(t * 1.3f + phase) * sway;
        rect.AnchoredPosition = p;
    }
}

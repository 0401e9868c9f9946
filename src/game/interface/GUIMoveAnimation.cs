/*
 * Parks the panel at startPos in Awake and again in OnDisable, so the delayed tween begun by
 * OnEnable has the whole distance to cover.
 */
using FinRush.Platform.Tweening;
using FinRush.Platform.UI;

namespace FinRush.Game.Interface;

/// <summary>Slides a panel from <see cref="startPos"/> to <see cref="endPos"/> each time it is shown.</summary>
public class GUIMoveAnimation : Behaviour
{
    public UIRect? uiRectTranform;
    public Vector2 startPos;
    public Vector2 endPos;
    public float waitTime = 1f;
    public float moveTime = 1f;

    UIRect Rect => uiRectTranform ??= Node.GetComponent<UIRect>()!;

    protected override void Awake() => Rect.AnchoredPosition = startPos;

    protected override void OnEnable() => Tweens.AnchorPosition(Rect, endPos, moveTime).SetDelay(waitTime);

    protected override void OnDisable()
    {
        Rect.AnchoredPosition = startPos;
        // A panel hidden before waitTime + moveTime is over (2 seconds by default) still has a
        // tween pending, which could move it off startPos again.
        World?.Tweens.Kill(Rect);
    }
}

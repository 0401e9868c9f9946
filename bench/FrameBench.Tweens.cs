using FinRush.Platform;
using FinRush.Platform.Tweening;

namespace FinRush.Bench;

static partial class FrameSetup
{
    // Half of the nodes carry an endless yoyo on a child, so a frame advances 1,000 tweens too.
    static partial void AddTweensImpl(World world, Node root)
    {
        for (int i = 0; i < root.ChildCount; i += 2)
        {
            var bob = new Node("bob");
            bob.SetParent(root.GetChild(i), false);
            Tweens.LocalMoveY(bob, 1f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }
}

/*
 * Checks the timing and clean-up of interface animations: the title's pop-in and wobble, a sliding
 * panel, button presses and a label's colour. Most tests build a small node tree, set the
 * component's fields, add the tree to the Fixture's world and then advance time with Run,
 * comparing scale or position before, during and after the movement. Fields are set before the
 * node is added, because some take effect at that moment. Hiding a node in mid-animation must put
 * it back at its start, so that showing it again plays the whole animation. The last test uses
 * GuiRig and the game's own menu instead.
 */
using System.Numerics;
using FinRush.Game.Audio;
using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using FinRush.Platform;
using FinRush.Platform.Animation;
using FinRush.Platform.UI;
using FinRush.Tests;

namespace FinRush.Game.Tests;

public class InterfaceAnimationTests
{
    /// <summary>
    /// Owns a test world with a recording audio component in it, so that sounds played by an
    /// animation can be counted in Log. Saved slots are cleared first, so nothing stored by an
    /// earlier test carries over.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly TestHost T = new();
        public readonly CallLog Log = new();
        public Fixture()
        {
            SessionRig.ClearSlots();
            var audio = new Node("Audio");
            audio.AddComponent<RecAudio>().log = Log;
            T.World.Add(audio);
        }
        /// <summary>
        /// Steps in whole frames of 1/60 second, rounded to the nearest: 0.9 seconds is 54 frames.
        /// Rounding keeps a float product just under a whole number from losing a frame.
        /// </summary>
        public void Run(float seconds) { for (int i = 0; i < (int)MathF.Round(seconds * 60); i++) T.StepWith(1f / 60f); }
        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void TheTitlePopsInFromNothingAfterItsWaitEveryTimeItShows()
    {
        using var f = new Fixture();
        var title = new Node("Title") { LocalScale = Vector3.Zero };
        var anim = title.AddComponent<Text3DAnimation>();
        f.T.World.Add(title);
        // The second pass repeats all checks after the title was hidden and shown again. Each pass
        // must add exactly one sound, and not before its own wait is over.
        for (int showing = 1; showing <= 2; showing++)
        {
            f.Run(0.9f);
            Assert.Equal(Vector3.Zero, title.LocalScale);
            Assert.Equal(showing - 1, f.Log.Count("audio.PlaySoundEffect(ScaleEffect)"));
            // Reaches 1.1 seconds, so the sound has to fall between 0.9 and 1.1 seconds after
            // showing.
            f.Run(0.2f);
            Assert.Equal(showing, f.Log.Count("audio.PlaySoundEffect(ScaleEffect)"));
            f.Run(1f);
            // The range is wide because the wobble is already changing the scale.
            Assert.InRange(title.LocalScale.X, 0.5f, 1.5f);
            // Hidden halfway through the wobble: back to nothing, no tween left.
            f.Run(0.7f);
            title.SetActive(false);
            Assert.Equal(Vector3.Zero, title.LocalScale);
            Assert.False(f.T.World.Tweens.IsTweening(title));
            // A delayed or leftover tween would show itself during this hidden second by changing
            // the scale.
            f.Run(1f);
            Assert.Equal(Vector3.Zero, title.LocalScale);
            // The wait starts anew here, so the next pass measures its 0.9 seconds from this
            // point.
            title.SetActive(true);
        }
    }

    [Fact]
    public void WithoutTheWobbleTheTitleStopsAtItsScaleAndStaysStill()
    {
        using var f = new Fixture();
        var title = new Node("Title") { LocalScale = Vector3.Zero };
        var anim = title.AddComponent<Text3DAnimation>();
        anim.isShakeScale = false;
        anim.endValueScale = new Vector3(2f, 2f, 2f);
        f.T.World.Add(title);
        f.Run(2.1f);
        // An exact match: the pop-in must finish on endValueScale itself within 2.1 seconds.
        Assert.Equal(new Vector3(2f), title.LocalScale);
        f.Run(3f);
        Assert.Equal(new Vector3(2f), title.LocalScale);
        Assert.False(f.T.World.Tweens.IsTweening(title));

        // The wobble, by contrast, keeps moving it.
        var wobbly = new Node("Wobbly") { LocalScale = Vector3.Zero };
        // isShakeScale keeps its default here, so this also shows that the wobble is on unless
        // switched off.
        wobbly.AddComponent<Text3DAnimation>();
        f.T.World.Add(wobbly);
        f.Run(2.2f);
        var a = wobbly.LocalScale;
        f.Run(0.3f);
        Assert.NotEqual(a, wobbly.LocalScale);
    }

    [Fact]
    public void APanelHiddenMidSlideComesBackAtItsStartAndSlidesAgain()
    {
        using var f = new Fixture();
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new Node("Panel");
        panel.SetParent(canvas, false);
        var rect = panel.AddComponent<UIRect>();
        var move = panel.AddComponent<GUIMoveAnimation>();
        move.uiRectTranform = rect;
        move.startPos = new Vector2(0, -500);
        move.endPos = new Vector2(0, 100);
        f.T.World.Add(canvas);
        // No frame has run yet: joining the world is enough to put the panel at startPos, so it
        // does not appear elsewhere first.
        Assert.Equal(new Vector2(0, -500), rect.AnchoredPosition);
        f.Run(0.9f);
        Assert.Equal(new Vector2(0, -500), rect.AnchoredPosition);
        f.Run(0.6f);
        float mid = rect.AnchoredPosition.Y;
        // At 1.5 seconds the panel must be well away from both ends, -500 and 100. Otherwise
        // hiding it would not test an interrupted slide.
        Assert.InRange(mid, -450f, 50f);
        panel.SetActive(false);
        Assert.Equal(new Vector2(0, -500), rect.AnchoredPosition);
        f.Run(2f);
        Assert.Equal(new Vector2(0, -500), rect.AnchoredPosition);
        panel.SetActive(true);
        f.Run(0.9f);
        Assert.Equal(new Vector2(0, -500), rect.AnchoredPosition);
        // Brings the time since showing to 2.1 seconds, by which the full slide must be done. A
        // slide resumed without its wait would have failed the check at 0.9 seconds.
        f.Run(1.2f);
        Assert.Equal(new Vector2(0, 100), rect.AnchoredPosition);
    }

    [Fact]
    public void AButtonAnimationSetsPressedAndReleaseOnItsStateMachine()
    {
        using var f = new Fixture();
        var button = new Node("Button");
        var animator = button.AddComponent<Animator>();
        var controller = button.AddComponent<ButtonAnimationContoller>();
        f.T.World.Add(button);
        // Nothing here assigns buttonAnimator, so the controller must have found the Animator on
        // its own node.
        Assert.Same(animator, controller.buttonAnimator);
        controller.OnButtonPressed();
        // Read before any frame runs, so the trigger is seen just as the call left it.
        Assert.True(animator.IsTriggerSet("Pressed"));
        controller.OnButtonRelease();
        Assert.True(animator.IsTriggerSet("Release"));
    }

    [Fact]
    public void ALegacyTextTakesItsColourWhenCreated()
    {
        using var f = new Fixture();
        var n = new Node("Label");
        var text = n.AddComponent<UIText>();
        n.AddComponent<GUIText_Color>().labelColor = Color.Red;
        f.T.World.Add(n);
        // Holds without a single step, since the colour is applied as the node joins the world.
        Assert.Equal(Color.Red, text.Color);
    }

    [Fact]
    public void TheGameSceneButtonsShrinkWhenPressedAndComeBackWhenReleased()
    {
        using var r = new GuiRig();
        var play = r.Button("HudCanvas/MainMenu/Sheet/Play");
        var visual = play.Node.Find("Visual")!;
        r.Run(1f);
        r.Keys.PointerDown(GuiRig.ScreenCenter(play.Node));
        r.Run(0.2f);
        Assert.InRange(visual.LocalScale.X, 0.9f, 0.94f);
        // Only the Visual child shrinks. The button's own node keeps its scale, so its layout is
        // not affected by the animation.
        Assert.Equal(Vector3.One, play.Node.LocalScale);
        // Dragging off the button before letting go separates the two effects: the visual must
        // grow back, but the release must not start the game.
        r.Keys.PointerMove(new Vector2(5, 5));
        r.Step(1);
        r.Keys.PointerUp();
        r.Run(0.4f);
        Assert.Equal(1f, visual.LocalScale.X, 3);
        Assert.Equal(GUIState.MainMenu, r.Gui.guiState); // released elsewhere: no click
    }
}

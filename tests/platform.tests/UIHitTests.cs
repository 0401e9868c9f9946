/*
 * Tests which interface element receives the pointer and how presses, hovering and the Enter key
 * turn into button events. Most tests build canvases with UIFixture, drive its pointer, and then
 * look at Raycast results, button state or a log that listeners write to, where the order of
 * entries matters as much as their presence. The listener rules of UIEvent are also tested on
 * their own, without a world. UIWorldInputTests drives the same kind of button through scripted
 * input attached to a world instead of the fixture's pointer.
 */
using System.Numerics;
using FinRush.Platform.UI;

namespace FinRush.Platform.Tests;

public class UIHitTests
{
    /// <summary>
    /// Middle of the 720 by 1280 area that a full-size image covers in these tests. Most elements
    /// are placed and probed relative to it.
    /// </summary>
    static readonly Vector2 Centre = new(360, 640);

    [Fact]
    public void TheTopmostGraphicCatchesThePointer()
    {
        using var f = new UIFixture();
        var high = f.Canvas("High", sortOrder: 5);         // enabled first, still on top
        var low = f.Canvas("Low", sortOrder: 0);
        var under = UIFixture.Image(low, "Under", Centre, new Vector2(300, 300));
        var over = UIFixture.Image(low, "Over", Centre, new Vector2(100, 100));   // later sibling: drawn above
        // Covers 90 to 150 to the right of the centre, a strip that the 300 wide image below
        // reaches as well, so the two canvases compete there.
        var topCanvasImage = UIFixture.Image(high, "Popup", Centre + new Vector2(120, 0), new Vector2(60, 60));
        var ui = f.World.UI;

        Assert.Same(over, ui.Raycast(Centre));
        // 80 to the right is outside the upper image, which ends at 50, and short of the popup,
        // which starts at 90.
        Assert.Same(under, ui.Raycast(Centre + new Vector2(80, 0)));
        Assert.Same(topCanvasImage, ui.Raycast(Centre + new Vector2(120, 0)));
        Assert.Null(ui.Raycast(new Vector2(10, 10)));

        // A label over the image does not catch the pointer unless asked to.
        var label = UIFixture.Rect(low, "Label", Vector2.Zero, Centre, new Vector2(50, 50)).Node.AddComponent<UIText>();
        Assert.Same(over, ui.Raycast(Centre));
        label.RaycastTarget = true;
        Assert.Same(label, ui.Raycast(Centre));
        label.RaycastTarget = false;

        // Sort orders are read every time.
        high.GetComponent<Canvas>()!.SortOrder = -1;
        Assert.Same(under, ui.Raycast(Centre + new Vector2(120, 0)));
    }

    [Fact]
    public void HiddenDisabledAndPassThroughPanelsLetThePointerThrough()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var back = UIFixture.Image(canvas, "Back", Centre, new Vector2(720, 1280));
        var popup = UIFixture.Image(canvas, "Popup", Centre, new Vector2(400, 400));
        // The position counts from a corner of the 400 by 400 popup, so (200, 200) is its middle
        // and also the centre of the screen.
        var button = UIFixture.Button(popup.Node, "Ok", new Vector2(200, 200), new Vector2(100, 50));
        var ui = f.World.UI;
        Assert.Same(button.Node, ui.Raycast(Centre)?.Node);

        popup.Node.SetActive(false);
        Assert.Same(back, ui.Raycast(Centre));
        popup.Node.SetActive(true);

        popup.Enabled = false;   // the popup image is off, its button still catches
        Assert.Same(button.Node, ui.Raycast(Centre)?.Node);
        // This point is inside the popup but outside its button, so only the popup's own image
        // could have caught it.
        Assert.Same(back, ui.Raycast(Centre + new Vector2(150, 150)));
        popup.Enabled = true;

        var group = popup.Node.AddComponent<UICanvasGroup>();
        // Unlike disabling the image, this setting reaches the children: the button lets the
        // pointer through as well.
        group.BlocksRaycasts = false;
        Assert.Same(back, ui.Raycast(Centre));
        group.BlocksRaycasts = true;
        Assert.Same(button.Node, ui.Raycast(Centre)?.Node);

        popup.RaycastTarget = false;
        Assert.Same(back, ui.Raycast(Centre + new Vector2(150, 150)));

        canvas.GetComponent<Canvas>()!.Enabled = false;
        Assert.Null(ui.Raycast(Centre));
        // With the only canvas off, a tap has nothing to hit and must stay unclaimed.
        f.Tap(Centre);
        Assert.False(f.World.UI.Events.PointerConsumed);
    }

    [Fact]
    public void AClickNeedsThePressAndTheReleaseOnTheButton()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var button = UIFixture.Button(canvas, "Button", Centre, new Vector2(200, 100));
        var other = UIFixture.Button(canvas, "Other", Centre + new Vector2(0, 300), new Vector2(200, 100));
        var log = new List<string>();
        button.Click.AddListener(() => log.Add("click"));
        button.PointerDown.AddListener(() => log.Add("down"));
        button.PointerUp.AddListener(() => log.Add("up"));
        other.Click.AddListener(() => log.Add("other"));

        f.Tap(Centre);
        Assert.Equal(new[] { "down", "up", "click" }, log);

        log.Clear();                                    // pressed inside, released outside
        f.Press(Centre);
        // The release lands on the other button, which would log "other" if a release alone were
        // enough for a click.
        f.Pointer.Position = Centre + new Vector2(0, 300); f.Step();
        f.Release(Centre + new Vector2(0, 300));
        Assert.Equal(new[] { "down", "up" }, log);

        log.Clear();                                    // pressed outside, released inside
        f.Press(new Vector2(20, 20));
        f.Release(Centre);
        Assert.Empty(log);

        log.Clear();                                    // dragged out and back in before the release
        f.Press(Centre);
        // 300 to the side is well outside the button, whose half width is 100.
        f.MoveTo(Centre + new Vector2(300, 0));
        f.Pointer.Position = Centre; f.Step();
        f.Release(Centre);
        Assert.Equal(new[] { "down", "up", "click" }, log);

        log.Clear();
        button.Interactable = false;
        f.Tap(Centre);
        Assert.Empty(log);
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.DrawColor);

        button.Interactable = true;
        // The group sits on the canvas above the button, so it switches the button off although
        // the button's own Interactable is true again.
        var group = canvas.AddComponent<UICanvasGroup>();
        group.Interactable = false;
        f.Tap(Centre);
        Assert.Empty(log);
        group.Interactable = true;

        // Only the click event is emptied; the down and up listeners belong to separate events and
        // still run.
        button.Click.RemoveAllListeners();
        f.Tap(Centre);
        Assert.Equal(new[] { "down", "up" }, log);
        Assert.Equal(0, button.Click.ListenerCount);
    }

    [Fact]
    public void PressesOnTheInterfaceAreConsumedForTheWholeTouch()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        UIFixture.Button(canvas, "Pause", new Vector2(660, 1220), new Vector2(80, 80));
        // The checks below read static members, so this world has to be the current one first.
        f.World.MakeCurrent();

        f.MoveTo(new Vector2(660, 1220));
        Assert.True(UIEventSystem.IsPointerOverUI);
        Assert.False(UIEventSystem.PointerConsumedThisFrame);   // hovering is not pressing

        f.Press(new Vector2(660, 1220));
        Assert.True(UIEventSystem.PointerConsumedThisFrame);
        f.MoveTo(new Vector2(300, 600));                         // a swipe that began on the button
        Assert.False(UIEventSystem.IsPointerOverUI);
        Assert.True(UIEventSystem.PointerConsumedThisFrame);
        f.Release(new Vector2(300, 500));
        Assert.True(UIEventSystem.PointerConsumedThisFrame);    // the release frame still belongs to it
        f.Step();
        Assert.False(UIEventSystem.PointerConsumedThisFrame);

        f.Press(new Vector2(300, 600));                          // a swipe on the open water
        Assert.False(UIEventSystem.PointerConsumedThisFrame);
        // The owner of a touch is settled when it is pressed. This one began outside the interface
        // and stays unclaimed even while it is over the button.
        f.MoveTo(new Vector2(660, 1220));
        Assert.False(UIEventSystem.PointerConsumedThisFrame);
        f.Release(new Vector2(660, 1220));
    }

    [Fact]
    public void EnterAndExitFollowThePointer()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var button = UIFixture.Button(canvas, "Button", Centre, new Vector2(200, 100));
        var log = new List<string>();
        button.PointerEnter.AddListener(() => log.Add("enter"));
        button.PointerExit.AddListener(() => log.Add("exit"));
        var label = UIFixture.Rect(button.Node, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 20)).Node.AddComponent<UIText>();
        // A label lets the pointer through by default. It has to catch here so that the hit
        // element changes from the button to its child.
        label.RaycastTarget = true;

        f.MoveTo(Centre + new Vector2(80, 0));
        f.MoveTo(Centre);                 // onto the label, still inside the button
        Assert.True(button.IsHovered);
        Assert.Equal(button.HighlightedColor, button.TargetGraphic!.DrawColor);
        f.MoveTo(new Vector2(10, 10));
        // Moving onto the child is not leaving the button, so there is one enter and one exit and
        // nothing between them.
        Assert.Equal(new[] { "enter", "exit" }, log);
        Assert.False(button.IsHovered);

        f.Press(Centre);
        Assert.Equal(button.PressedColor, button.TargetGraphic.DrawColor);
        f.Release(Centre);
    }

    [Fact]
    public void EnterPressesTheTopmostUncoveredDefaultButton()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var menu = UIFixture.Rect(canvas, "Menu", Vector2.Zero, Centre, new Vector2(720, 1280)).Node;
        var play = UIFixture.Button(menu, "Play", new Vector2(360, 300), new Vector2(200, 80));
        play.IsDefault = true;
        var popupCanvas = f.Canvas("Popups", sortOrder: 10);
        var popup = UIFixture.Image(popupCanvas, "Confirm", Centre, new Vector2(500, 500));
        var ok = UIFixture.Button(popup.Node, "Ok", new Vector2(250, 100), new Vector2(150, 60));
        ok.IsDefault = true;
        var log = new List<string>();
        play.Click.AddListener(() => log.Add("play"));
        ok.Click.AddListener(() => log.Add("ok"));

        // Holds the submit input for one step and then lets go, so that each call counts as a new
        // press.
        void Enter() { f.Pointer.Submit = true; f.Step(); f.Pointer.Submit = false; }

        // Both buttons are defaults and neither is covered; the one on the canvas with sort order
        // 10 wins.
        Enter();
        Assert.Equal(new[] { "ok" }, log);

        // A popup without its own default covers the play button: Enter does nothing.
        ok.IsDefault = false;
        // At 500 high the popup reached from 390 to 890 and left the play button at 260 to 340
        // free. At full size it covers that button.
        popup.UIRect.SizeDelta = new Vector2(720, 1280);
        Enter();
        Assert.Equal(new[] { "ok" }, log);

        popup.Node.SetActive(false);
        Enter();
        // With the popup gone the previous Enter reached play; switched off, it must not answer a
        // second time.
        play.Interactable = false;
        Enter();
        Assert.Equal(new[] { "ok", "play" }, log);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var button = UIFixture.Button(canvas, "Button", Centre, new Vector2(200, 100));
        int calls = 0;
        // The throwing listener is added first, so the count below rises only if the call goes on
        // past it.
        button.Click.AddListener(() => throw new InvalidOperationException("boom"));
        button.Click.AddListener(() => calls++);
        f.T.ExpectError("boom");
        f.Tap(Centre);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ListenersAddedOrRemovedDuringAClickApplyFromTheNextOne()
    {
        var ev = new UIEvent();
        var log = new List<string>();
        // Named local functions are used because removal needs a delegate equal to the one that
        // was added, which a newly written lambda would not be.
        void Second() => log.Add("second");
        void First() { log.Add("first"); ev.RemoveListener(Second); ev.AddListener(() => log.Add("third")); }
        ev.AddListener(First);
        ev.AddListener(Second);
        ev.Invoke();
        // The call works on the listeners present when it began: the second still runs although it
        // was just removed, and the third has to wait.
        Assert.Equal(new[] { "first", "second" }, log);
        log.Clear();
        // Without this the first listener would run again and add another third.
        ev.RemoveListener(First);
        ev.Invoke();
        Assert.Equal(new[] { "third" }, log);
    }

    [Fact]
    public void ACopiedButtonStartsWithoutTheOriginalsListeners()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var button = UIFixture.Button(canvas, "Button", Centre, new Vector2(200, 100));
        int originalClicks = 0, copyClicks = 0;
        button.Click.AddListener(() => originalClicks++);

        var copy = Node.Instantiate(button.Node, canvas).GetComponent<UIButton>()!;
        Assert.NotSame(button.Click, copy.Click);
        Assert.Equal(0, copy.Click.ListenerCount);
        copy.Click.AddListener(() => copyClicks++);
        f.Step();

        f.Tap(Centre);                 // the copy is the later sibling: on top
        Assert.Equal((0, 1), (originalClicks, copyClicks));
        // The copy must refer to its own image; a reference to the source's image would make it
        // recolour the wrong button.
        Assert.Same(copy.Node.GetComponent<UIImage>(), copy.TargetGraphic);
        // Both buttons lie in the same place, so hiding the copy lets the next tap reach the one
        // below.
        copy.Node.SetActive(false);
        f.Tap(Centre);
        Assert.Equal((1, 1), (originalClicks, copyClicks));
    }
}

/// <summary>
/// Runs the event system on a world's own input, to show that touches and the Enter key arrive
/// there without the fixture.
/// </summary>
public class UIWorldInputTests
{
    [Fact]
    public void TheEventSystemReadsTheWorldsTouchesAndSubmitAction()
    {
        using var t = new FinRush.Tests.TestHost();
        var input = FinRush.Platform.Input.ScriptedInput.Attach(t.World);
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        t.World.Add(canvas);
        var button = UIFixture.Button(canvas, "Play", new Vector2(360, 640), new Vector2(200, 100));
        button.IsDefault = true;
        int clicks = 0;
        button.Click.AddListener(() => clicks++);

        input.PointerDown(new Vector2(360, 640));
        // Press and release are in separate steps so that the pressed state can be seen in
        // between.
        t.Step();
        Assert.True(button.IsPressed);
        Assert.True(t.World.UI.Events.PointerConsumed);
        input.PointerUp();
        t.Step();
        Assert.Equal(1, clicks);

        // Enter clicks the default button without any pointer, which brings the count from 1 to 2.
        input.TapKey(FinRush.Platform.Input.Key.Enter);
        t.Step();
        Assert.Equal(2, clicks);
    }
}

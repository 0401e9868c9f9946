using System.Numerics;
using FinRush.Platform.Input;
using FinRush.Platform.UI;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

/// <summary>A field on a canvas, driven by the scripted keyboard and the fake pointer.</summary>
sealed class FieldRig : IDisposable
{
    public readonly UIFixture F = new();
    public readonly ScriptedInput Keys;
    public readonly UIInputField Field;
    public readonly UIButton Above, Below;
    public readonly List<string> Events = new();

    public FieldRig(string text = "", int maxLength = 64, Func<int, bool>? filter = null, Func<string, string?>? validator = null)
    {
        Keys = ScriptedInput.Attach(F.World);
        var canvas = F.Canvas();
        Above = UIFixture.Button(canvas, "Above", new Vector2(360, 900), new Vector2(300, 80));
        Below = UIFixture.Button(canvas, "Below", new Vector2(360, 400), new Vector2(300, 80));
        Below.IsDefault = true;
        Below.Click.AddListener(() => Events.Add("default pressed"));
        Field = Build(canvas, "Name", new Vector2(360, 640), text, maxLength);
        Field.CharacterFilter = filter;
        Field.Validator = validator;
        Field.Confirmed.AddListener(v => Events.Add("confirmed " + v));
        Field.Refused.AddListener(r => Events.Add("refused " + r));
        Field.Cancelled.AddListener(() => Events.Add("cancelled"));
        F.Step(2);
        // What the window's painter does every frame: lay the label out with a font (here ten units a character).
        var label = Field.TextLabel!;
        label.Layout(label.UIRect.Rect, new MonoMetrics());
    }

    /// <summary>A 300 × 60 field: a clipping view 280 wide, a 20-unit label in it and a caret 2 wide.</summary>
    public static UIInputField Build(Node canvas, string name, Vector2 centre, string text, int maxLength)
    {
        var back = UIFixture.Image(canvas, name, centre, new Vector2(300, 60));
        var view = UIFixture.Rect(back.Node, "View", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        view.Stretch(10, 5, 10, 5);
        view.Node.AddComponent<UIRectMask>();
        var labelRect = UIFixture.Rect(view.Node, "Text", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        labelRect.Stretch();
        var label = labelRect.Node.AddComponent<UIText>();
        label.FontSize = 20; label.Wrap = false; label.RichText = false; label.Alignment = TextAnchor.MiddleLeft;
        var caret = UIFixture.Rect(labelRect.Node, "Caret", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(2, 24), pivot: new Vector2(0, 0.5f))
            .Node.AddComponent<UIImage>();
        caret.RaycastTarget = false;
        var field = back.Node.AddComponent<UIInputField>();
        field.TextLabel = label;
        field.Caret = caret;
        field.MaxLength = maxLength;
        field.SetTextWithoutNotify(text);
        return field;
    }

    public World World => F.World;
    public UINavigation Nav => World.UI.Events.Navigation;

    /// <summary>A key down for one frame, then up for <paramref name="settle"/> (a key tapped again at once would read as held).</summary>
    public void Tap(Key k, int settle = 1) { Keys.TapKey(k); F.Step(1 + settle); }
    public void Type(string s) { Keys.Type(s); F.Step(); }

    /// <summary>Focuses the field with the keys and opens an edit with Enter.</summary>
    public void EditByKeys()
    {
        Tap(Key.Tab);
        for (int i = 0; i < 4 && Nav.Selected != Field; i++) Tap(Key.Tab);
        Assert.Same(Field, Nav.Selected);
        Tap(Key.Enter);
        Assert.True(Field.IsEditing);
    }

    /// <summary>Runs one step of a script: "Type:text" types, anything else taps the key of that name.</summary>
    public void Run(string step)
    {
        if (step.StartsWith("Type:", StringComparison.Ordinal)) Type(step[5..]);
        else Tap(Enum.Parse<Key>(step));
    }

    public void Dispose() => F.Dispose();
}

public class UIInputFieldTests
{
    static bool LettersOnly(int c) => char.IsLetter((char)c);
    static string? AtLeastThree(string v) => v.Length >= 3 ? null : "too short";

    /// <summary>Start value, steps, and what the field holds after them.</summary>
    public static IEnumerable<object[]> Edits => new[]
    {
        // name, start, max, filter?, validator?, steps, value, caret, editing, events
        new object[] { "typing goes in at the end", "Fin", 64, false, false, "Type:ny", "Finny", 5, true, "" },
        new object[] { "Enter confirms", "Fin", 64, false, false, "Type:ny|Enter", "Finny", 5, false, "confirmed Finny" },
        new object[] { "the filter drops what it refuses", "", 64, true, false, "Type:a1b! c", "abc", 3, true, "" },
        new object[] { "the length stops at the maximum", "abc", 5, false, false, "Type:defg|Type:h", "abcde", 5, true, "" },
        new object[] { "Escape restores the value", "abc", 64, false, false, "Type:xyz|Backspace|Escape", "abc", 3, false, "cancelled" },
        new object[] { "Backspace and Delete around the caret", "abcd", 64, false, false, "Left|Left|Backspace|Home|Delete", "cd", 0, true, "" },
        new object[] { "Home, End, Left and Right move the caret", "abcd", 64, false, false, "Home|Right|Type:X|End|Left|Type:Y", "aXbcYd", 5, true, "" },
        new object[] { "the caret stops at both ends", "ab", 64, false, false, "Right|Home|Left|Backspace", "ab", 0, true, "" },
        new object[] { "a character beyond the basic plane is one step", "a", 64, false, false, "Type:\U0001F41F|Left|Right|Backspace", "a", 1, true, "" },
        new object[] { "control characters never go in", "", 64, false, false, "Type:a\tb\u0007", "ab", 2, true, "" },
        new object[] { "a refused value keeps the edit open", "abc", 64, false, true, "Backspace|Backspace|Enter", "a", 1, true, "refused too short" },
        new object[] { "Escape after a refusal restores", "abc", 64, false, true, "Backspace|Enter|Escape", "abc", 3, false, "refused too short, cancelled" },
        new object[] { "Tab confirms and moves on", "abc", 64, false, false, "Type:d|Tab", "abcd", 4, false, "confirmed abcd" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void KeysEditTheValue(string name, string start, int max, bool filter, bool validator, string steps,
        string value, int caret, bool editing, string events)
    {
        using var rig = new FieldRig(start, max, filter ? LettersOnly : null, validator ? AtLeastThree : null);
        rig.EditByKeys();
        foreach (var step in steps.Split('|')) rig.Run(step);
        Assert.True((value, caret, editing) == (rig.Field.Text, rig.Field.CaretIndex, rig.Field.IsEditing),
            $"{name}: got \"{rig.Field.Text}\" caret {rig.Field.CaretIndex} editing {rig.Field.IsEditing}");
        Assert.Equal(events, string.Join(", ", rig.Events));
        Assert.Equal(value, rig.Field.TextLabel!.Text);
        // The keyboard is the field's exactly while it edits.
        Assert.Equal(editing, rig.World.Input.KeyboardCaptured);
    }

    [Fact]
    public void WhileEditingTheKeysMoveTheCaretNotTheFocusAndRaiseNoGameAction()
    {
        using var rig = new FieldRig("Fin");
        var input = rig.World.Input;
        rig.EditByKeys();
        Assert.Same(rig.Field, rig.Nav.Selected);
        Assert.Same(rig.Field, rig.Nav.Editing);

        // Arrows, and letters that are also game keys: the focus stays, no action is raised.
        var seen = new List<string>();
        foreach (var k in new[] { Key.Up, Key.Down, Key.Left, Key.Right, Key.A, Key.D, Key.W, Key.S, Key.Space, Key.P, Key.Backspace })
        {
            rig.Keys.TapKey(k);
            rig.F.Step();
            for (var a = GameAction.Left; a < GameAction.Count; a++) if (input.GetActionDown(a)) seen.Add($"{k}:{a}");
            Assert.False(input.AnyKeyDown);
            Assert.Same(rig.Field, rig.Nav.Selected);
        }
        Assert.Empty(seen);
        Assert.True(rig.Field.IsEditing);
        Assert.Equal("Fi", rig.Field.Text);

        // Enter ends the edit without pressing the default button, and held on it raises no Submit afterwards.
        rig.Keys.KeyDown(Key.Enter);
        rig.F.Step();
        Assert.False(rig.Field.IsEditing);
        for (int i = 0; i < 3; i++) { rig.F.Step(); Assert.False(input.GetActionDown(GameAction.Submit)); }
        rig.Keys.KeyUp(Key.Enter);
        rig.F.Step();
        Assert.Equal(new[] { "confirmed Fi" }, rig.Events);
        Assert.False(rig.Field.IsEditing);

        // Escape held from the cancel raises no Back later; once released the keys are the game's again.
        rig.Tap(Key.Enter);
        Assert.True(rig.Field.IsEditing);
        rig.Keys.KeyDown(Key.Escape);
        rig.F.Step(3);
        Assert.False(input.GetActionDown(GameAction.Back) || input.GetAction(GameAction.Back));
        rig.Keys.KeyUp(Key.Escape);
        rig.F.Step();
        rig.Tap(Key.Down);
        Assert.Same(rig.Below, rig.Nav.Selected);
        rig.Keys.TapKey(Key.Escape);
        rig.F.Step();
        Assert.True(input.GetActionDown(GameAction.Back));
    }

    [Fact]
    public void AClickOpensTheEditAtThePointAndAPressElsewhereConfirms()
    {
        using var rig = new FieldRig("abcdef", validator: AtLeastThree);
        var f = rig.F;
        // The label starts 10 units in from the field's left edge (210): the fourth gap lies at 260.
        f.Tap(new Vector2(258, 640));
        Assert.True(rig.Field.IsEditing);
        Assert.Equal(4, rig.Field.CaretIndex);
        Assert.False(rig.Nav.RingVisible);
        Assert.Same(rig.Field, rig.Nav.Selected);
        rig.Type("X");
        Assert.Equal("abcdXef", rig.Field.Text);
        Assert.Equal(50f, rig.Field.CaretOffset);

        f.Press(new Vector2(360, 900));
        Assert.False(rig.Field.IsEditing);
        f.Release(new Vector2(360, 900));
        Assert.Equal("confirmed abcdXef", rig.Events[0]);

        // A value the validator refuses is dropped by a press elsewhere, and the reason given.
        f.Tap(new Vector2(500, 640));
        Assert.Equal(7, rig.Field.CaretIndex);
        for (int i = 0; i < 6; i++) rig.Tap(Key.Backspace);
        Assert.Equal("a", rig.Field.Text);
        f.Tap(new Vector2(360, 900));
        Assert.False(rig.Field.IsEditing);
        Assert.Equal("abcdXef", rig.Field.Text);
        Assert.Equal("refused too short", rig.Events[^1]);
    }

    [Fact]
    public void ALongValueScrollsToKeepTheCaretInViewAndTheCaretBlinks()
    {
        using var rig = new FieldRig("");
        rig.EditByKeys();
        var label = rig.Field.TextLabel!.UIRect;
        rig.Type(new string('m', 20));
        // Ten units a character in a 280-wide view with a 2-wide caret: 200 fit, 20 − 28 = nothing to scroll yet.
        Assert.Equal(0f, label.AnchoredPosition.X);
        rig.Type(new string('m', 10));
        Assert.Equal(-(300f + 2f - 280f), label.AnchoredPosition.X);
        rig.Tap(Key.Home);
        Assert.Equal(0f, label.AnchoredPosition.X);
        Assert.Equal(0f, rig.Field.Caret!.UIRect.AnchoredPosition.X);

        // On for half a second, off for half a second, on again after a key.
        rig.F.T.RunSeconds(0.3f);
        Assert.True(rig.Field.CaretVisible);
        rig.F.T.RunSeconds(0.4f);
        Assert.False(rig.Field.CaretVisible);
        rig.Tap(Key.End);
        Assert.True(rig.Field.CaretVisible);
        rig.Tap(Key.Enter);
        Assert.False(rig.Field.CaretVisible);
        Assert.Equal(0f, label.AnchoredPosition.X);
    }

    [Fact]
    public void HeldEditingKeysRepeatAndAFieldClosedMidEditKeepsItsValue()
    {
        using var rig = new FieldRig("abcdefghijklmnopqrstuvwxyz");
        rig.EditByKeys();
        rig.Keys.KeyDown(Key.Backspace);
        rig.F.T.RunSeconds(RepeatSpan(11));
        rig.Keys.KeyUp(Key.Backspace);
        rig.F.Step();
        // One at the press, then one every interval after the delay.
        int removed = 26 - rig.Field.Text.Length;
        Assert.InRange(removed, 10, 12);

        rig.Type("Z");
        rig.Field.Node.SetActive(false);
        rig.F.Step();
        Assert.False(rig.Field.IsEditing);
        Assert.False(rig.World.Input.KeyboardCaptured);
        Assert.Equal("abcdefghijklmnopqrstuvwxyz", rig.Field.Text);
        Assert.Null(rig.Nav.Editing);
    }

    static float RepeatSpan(int presses) => UIInputField.RepeatDelay + (presses - 1.5f) * UIInputField.RepeatInterval;

    [Fact]
    public void TypedCharactersArriveInOrderForOneFrame()
    {
        using var t = new TestHost();
        var keys = ScriptedInput.Attach(t.World);
        keys.Type("hé🐟");
        t.Step();
        Assert.Equal(new[] { 'h', 'é', 0x1F41F }, t.World.Input.TypedCharacters.ToArray());
        t.Step();
        Assert.Equal(0, t.World.Input.TypedCharacters.Length);
    }
}

[Collection(AllocationChecks.Name)]
public class UIInputFieldAllocationTests
{
    [Fact]
    public void AFieldAllocatesNothingWhileIdleOrWhileAnEditWaits()
    {
        using var rig = new FieldRig("Swimmer");
        for (int i = 0; i < 30; i++) rig.F.Step();
        Assert.Equal(0, Allocations.Steady(() => rig.F.Step(100), out _));
        rig.EditByKeys();
        for (int i = 0; i < 30; i++) rig.F.Step();
        Assert.Equal(0, Allocations.Steady(() => rig.F.Step(100), out _));
        Assert.True(rig.Field.IsEditing);
    }
}

/*
 * Builds the mission views of the interface: a full panel, a short strip and a banner shown during
 * a run. Each method lays out its nodes and stores the parts that change in the fields of a
 * MissionsPanel or MissionBanner component. In both lists the array index is the row and the
 * mission slot, so the arrays must stay in step. Mission titles and counts start empty, as no
 * mission data is read here.
 */
using FinRush.Platform.UI;
using static FinRush.Game.Art.Interface.InterfaceKit;
using TextAnchor = FinRush.Platform.UI.TextAnchor;

namespace FinRush.Game.Scenes;

public static partial class MainGameScene
{
    /// <summary>The three missions and the multiplier in a panel of their own (menu and pause screen).</summary>
    static MissionsPanel BuildMissionsPanel(Node parent, string name, Vector2 anchor, Vector2 position, bool withSkips)
    {
        var art = Sprites;
        var panel = Panel(parent, name, anchor, position, new Vector2(660, 236)).Node;
        var p = panel.AddComponent<MissionsPanel>();
        Text(panel, "Caption", "MISSIONS", 28, UIPalette.Aqua, TopLeft, new Vector2(30, -30), new Vector2(300, 40), TextAnchor.MiddleLeft, pivot: Left);
        p.multiplier = Text(panel, "Multiplier", "SCORE x1", 28, UIPalette.Sun, TopRight, new Vector2(-30, -30), new Vector2(300, 40), TextAnchor.MiddleRight, pivot: Right);
        p.titles = new UIText[3];
        p.counts = new UIText[3];
        p.ticks = new UIImage[3];
        // Assigned only when skips are wanted, so code using the panel must not count on these
        // arrays.
        if (withSkips) { p.skips = new UIButton[3]; p.skipPrices = new UIText[3]; }
        for (int i = 0; i < 3; i++)
        {
            // Rows are centred at -86, -138 and -190; the last one, 50 high, ends at -215, inside
            // the panel's 236.
            float y = -86 - i * 52;
            p.ticks[i] = Image(panel, "Tick" + i, art.StarUnlock, Color.White, TopLeft, new Vector2(42, y), new Vector2(40, 40));
            // Without skips the title ends at 70 + 450 = 520, just where the count begins: 660 -
            // 30 - 110. With skips both give way to the button.
            p.titles[i] = Text(panel, "Mission" + i, "", 24, Color.White, TopLeft, new Vector2(70, y), new Vector2(withSkips ? 380 : 450, 50), TextAnchor.MiddleLeft, bold: false, pivot: Left);
            p.counts[i] = Text(panel, "Count" + i, "", 24, UIPalette.Foam, TopRight, new Vector2(withSkips ? -130 : -30, y), new Vector2(110, 50), TextAnchor.MiddleRight, pivot: Right);
            if (!withSkips) continue;
            // The lambda needs its own copy: the loop's i is shared by all three handlers and
            // would be 3 by the time of a click.
            int slot = i;
            var skip = Button(panel, "Skip" + i, art.ButtonBlue, "", art.Diamond, TopRight, new Vector2(-66, y), new Vector2(104, 48), () => p.Skip(slot), fontSize: 22);
            // Pointer only: the keyboard's walk through the menu stays Play, the round buttons, Daily, Credits.
            skip.Navigable = false;
            p.skips[i] = skip;
            p.skipPrices[i] = Text(skip.Node, "Price", "40", 22, Color.White, Right, new Vector2(-10, 1), new Vector2(60, 40), TextAnchor.MiddleRight, pivot: Right);
        }
        return p;
    }

    /// <summary>The game over's short list of the missions: one line each, with the multiplier.</summary>
    static MissionsPanel BuildMissionsStrip(Node parent, Vector2 position)
    {
        var strip = Rect(parent, "Missions", Top, position, new Vector2(560, 100));
        var p = strip.AddComponent<MissionsPanel>();
        // This method assigns only titles and counts; the panel's other fields are left as they
        // are.
        p.titles = new UIText[3];
        p.counts = new UIText[3];
        for (int i = 0; i < 3; i++)
        {
            // Offsets of 30, 0 and -30 from the centre; three lines of 30 fill 90 of the strip's
            // 100.
            float y = 30 - i * 30;
            p.titles[i] = Text(strip, "Mission" + i, "", 20, Color.White, Center, new Vector2(-60, y), new Vector2(440, 30), TextAnchor.MiddleLeft, bold: false);
            p.counts[i] = Text(strip, "Count" + i, "", 20, UIPalette.Foam, Center, new Vector2(230, y), new Vector2(100, 30), TextAnchor.MiddleRight);
        }
        return p;
    }

    /// <summary>The banner that tells of a finished mission during the run.</summary>
    static void BuildMissionBanner(Node inGame)
    {
        var art = Sprites;
        var holder = Rect(inGame, "MissionBanner", Top, new Vector2(0, -260), new Vector2(620, 84));
        var banner = holder.AddComponent<MissionBanner>();
        var box = Image(holder, "Box", art.Pill, Color.White, Center, Vector2.Zero, new Vector2(620, 84), sliced: true).Node;
        Text(box, "Caption", "MISSION DONE", 20, UIPalette.Aqua, Top, new Vector2(-60, -16), new Vector2(400, 26));
        banner.label = Text(box, "Text", "", 24, Color.White, Center, new Vector2(-50, -10), new Vector2(480, 36), bold: false);
        // Keeps a long title on one line, as the box is only 36 high.
        banner.label.Wrap = false;
        Image(box, "Diamond", art.Diamond, Color.White, Right, new Vector2(-40, 0), new Vector2(44, 44));
        banner.reward = Text(box, "Reward", "+0", 28, UIPalette.Sun, Right, new Vector2(-70, 0), new Vector2(90, 40), TextAnchor.MiddleRight, pivot: Right);
        // The component sits on the holder and points at the box below it, so hiding the box does
        // not deactivate the component's own node.
        banner.banner = box;
    }
}

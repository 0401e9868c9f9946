using FinRush.Platform.UI;

namespace FinRush.Game.Interface;

/// <summary>Keeps a copy of a label (its drop shadow) showing the same text.</summary>
public class LabelEcho : Behaviour
{
    public UIText? source;
    public UIText? echo;

    public void Link(UIText source, UIText echo) { this.source = source; this.echo = echo; }

    protected override void LateUpdate()
    {
        if (source != null && echo != null && !ReferenceEquals(echo.Text, source.Text)) echo.Text = source.Text;
    }
}

using FinRush.Platform.Rendering;
using FinRush.Platform.UI;

namespace FinRush.Game.Interface;

/// <summary>Gives a text its designer colour when it is created.</summary>
public class GUIText_Color : Behaviour
{
    public Color labelColor = Color.White;

    protected override void Awake()
    {
        var label = Node.GetComponent<UIText>();
        if (label != null) label.Color = labelColor;
        var text3D = Node.GetComponent<TextMesh3D>();
        if (text3D != null) text3D.Color = labelColor;
    }
}

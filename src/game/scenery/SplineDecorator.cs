namespace FinRush.Game.Scenery;

/// <summary>
/// Lays <see cref="frequency"/> passes of its item set along a spline, evenly by spline parameter,
/// each time it is enabled. The copies are made once and placed again on every later enable,
/// so a pooled course piece that comes back is decorated anew without creating anything.
/// </summary>
public class SplineDecorator : Behaviour
{
    public BezierSpline? spline;
    /// <summary>Copies of the whole item set laid along the spline.</summary>
    public int frequency;
    /// <summary>Turn each copy to face along the spline.</summary>
    public bool lookForward;
    /// <summary>Templates, laid in this order within each pass.</summary>
    public Node[] items = Array.Empty<Node>();

    /// <summary>The copies, in creation order.</summary>
    public List<Node> instantiatedItems = new();
    public bool firstTimeInit = true;
    public Vector3 positionAfterDisable;

    protected override void OnEnable() => Decorate();

    void Decorate()
    {
        if (frequency <= 0 || items.Length == 0 || spline == null) return;
        int steps = frequency * items.Length;
        if (!spline.loop && steps != 1) steps -= 1;
        if (instantiatedItems.Count > 0)
        {
            firstTimeInit = false;
            positionAfterDisable = spline.Node.Position - spline.Node.LocalPosition;
        }

        for (int p = 0, k = 0; p < frequency; p++)
        {
            for (int i = 0; i < items.Length; i++, k++)
            {
                Node item;
                if (k < instantiatedItems.Count) item = instantiatedItems[k];
                else
                {
                    item = Node.Instantiate(items[i]);
                    instantiatedItems.Add(item);
                }

                float t = k / (float)steps;
                var position = spline.GetPoint(t);
                // Placed by world position: a fresh copy stands at the scene root, and one already
                // under the decorator stays right however the piece it rides on is turned or scaled.
                item.Position = position;
                if (lookForward) item.LookAt(position + spline.GetDirection(t));
                item.SetParent(Node, true);
            }
        }
    }
}

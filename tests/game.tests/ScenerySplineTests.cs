/*
 * Checks the geometry of Bézier chains and the placing of decoration copies along them. Spline
 * attaches a chain to a node; its tests read points, directions and handles directly, with no
 * world or frames. Decorator builds a holder containing a decorator and its spline, and the copies
 * are laid when the caller adds that holder to the world and again each time it is re-enabled.
 * Expected positions come from asking the spline itself for the same parameter, backed by
 * hand-worked distances for the straight row.
 */
using System.Numerics;
using FinRush.Game.Scenery;
using FinRush.Platform;

namespace FinRush.Game.Tests;

/// <summary>Bézier chains and the rows of decorations laid along them.</summary>
public class ScenerySplineTests
{
    /// <summary>
    /// The points are in the node's local space, while GetPoint and GetDirection answer in world
    /// space.
    /// </summary>
    static BezierSpline Spline(Node n, bool loop, params Vector3[] points)
    {
        var s = n.AddComponent<BezierSpline>();
        s.loop = loop;
        s.SetPoints(points);
        return s;
    }

    /// <summary>Two curves: a straight one along z, then a quarter bend to +x.</summary>
    static readonly Vector3[] Bend =
    {
        new(0, 0, 0), new(0, 0, 1), new(0, 0, 2), new(0, 0, 3),
        new(0, 0, 4), new(1, 0, 5), new(2, 0, 5),
    };

    /// <summary>
    /// The parameter is shared equally between the two curves: 0.25 is halfway along the first, at
    /// z = 1.5, and 0.5 is the joint at z = 3. Values outside 0 to 1 give the end points.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.25f, 0f, 0f, 1.5f)]
    [InlineData(0.5f, 0f, 0f, 3f)]
    [InlineData(1f, 2f, 0f, 5f)]
    [InlineData(3f, 2f, 0f, 5f)]
    public void Points_run_curve_by_curve_and_clamp_at_the_ends(float t, float x, float y, float z)
    {
        var n = new Node("Spline");
        var s = Spline(n, false, Bend);
        // Neighbouring curves share their joint, so seven points make (7 − 1) / 3 = 2 curves.
        Assert.Equal(2, s.CurveCount);
        var p = s.GetPoint(t);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
    }

    [Fact]
    public void Points_and_directions_come_out_in_world_space()
    {
        var parent = new Node("Platform") { LocalPosition = new Vector3(10f, 1f, 0f), LocalRotation = GameMath.Euler(0f, 90f, 0f) };
        var n = new Node("Spline") { LocalScale = new Vector3(2f) };
        parent.AddChild(n);
        var s = Spline(n, false, Bend);
        // Local +z is world +x after the quarter turn; the scale doubles distances.
        var p = s.GetPoint(0.25f);
        // The local point is z = 1.5; doubled and turned it becomes 3 along world x, and the
        // parent's offset of 10 makes 13.
        Assert.Equal(13f, p.X, 4);
        Assert.Equal(1f, p.Y, 4);
        Assert.Equal(0f, p.Z, 4);
        var d = s.GetDirection(0.25f);
        Assert.Equal(1f, d.X, 4);
        Assert.Equal(0f, d.Z, 4);
        // At the end of the bend the chain heads along local +x: world −z.
        var end = s.GetDirection(1f);
        Assert.Equal(0f, end.X, 4);
        Assert.Equal(-1f, end.Z, 4);
        // The handles are 1 apart, so the velocity is 3 per curve in local units and 6 after the
        // scale. It is measured against the curve's own parameter, not that of the whole chain.
        Assert.Equal(1f, s.GetVelocity(0.25f).Length() / 6f, 4);
    }

    [Fact]
    public void Joints_keep_their_handles_aligned_or_mirrored()
    {
        var s = Spline(new Node("Spline"), false, Bend);
        s.SetControlPointMode(3, BezierControlPointMode.Mirrored);
        // The handles already lie 1 on either side of the joint at z = 3, so mirroring changes
        // nothing yet.
        Assert.Equal(new Vector3(0, 0, 4), s.GetControlPoint(4));
        s.SetControlPoint(2, new Vector3(1, 0, 2));
        // Handle 2 is now (1, 0, −1) from the joint, so its mirror lies at (−1, 0, 1) from it,
        // which is (−1, 0, 4).
        Assert.Equal(new Vector3(-1, 0, 4), s.GetControlPoint(4));
        s.SetControlPointMode(3, BezierControlPointMode.Aligned);
        s.SetControlPoint(4, new Vector3(0, 0, 5));
        Assert.Equal(Vector3.Normalize(s.GetControlPoint(3) - s.GetControlPoint(2)), Vector3.Normalize(s.GetControlPoint(4) - s.GetControlPoint(3)));
        // Aligned keeps the far handle's length: √2 back along the new line.
        Assert.Equal(3f - MathF.Sqrt(2f), s.GetControlPoint(2).Z, 4);
        // Moving a joint carries both of its handles.
        var before = s.GetControlPoint(2);
        s.SetControlPoint(3, new Vector3(0, 1, 3));
        Assert.Equal(before + Vector3.UnitY, s.GetControlPoint(2));
        Assert.Equal(new Vector3(0, 1, 5), s.GetControlPoint(4));
    }

    /// <summary>
    /// Returns a decorator that has not laid anything, because its holder is not in a world yet.
    /// The straight spline has evenly spaced handles, so equal parameter steps give equal
    /// distances.
    /// </summary>
    static (SplineDecorator decorator, Node[] items) Decorator(SceneryRig r, bool loop, Node holder)
    {
        var splineNode = new Node("Row") { LocalPosition = new Vector3(0f, 0f, 2f) };
        var decoratorNode = new Node("Decorations");
        holder.AddChild(decoratorNode);
        decoratorNode.AddChild(splineNode);
        var spline = loop
            ? Spline(splineNode, true, new(0, 0, 0), new(3, 0, 0), new(3, 0, 3), new(0, 0, 3), new(-3, 0, 3), new(-3, 0, 0), new(0, 0, 0))
            : Spline(splineNode, false, new(0, 0, 0), new(0, 0, 10f / 3f), new(0, 0, 20f / 3f), new(0, 0, 10));
        var items = new[] { new Node("Kelp"), new Node("Coral") };
        var d = decoratorNode.AddComponent<SplineDecorator>();
        d.spline = spline;
        d.frequency = 3;
        d.items = items;
        d.lookForward = true;
        return (d, items);
    }

    /// <summary>
    /// Six copies on an open spline have five gaps, which puts the last one at the very end. On a
    /// closed spline the end is also the start, so six gaps are used to keep the last copy off the
    /// first.
    /// </summary>
    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 6)]
    public void Two_items_three_times_are_spaced_evenly_along_the_spline(bool loop, int steps)
    {
        using var r = new SceneryRig();
        var holder = new Node("Platform") { LocalPosition = new Vector3(4f, 0f, 30f) };
        var (d, items) = Decorator(r, loop, holder);
        r.Add(holder);
        // Three rounds of two items make six copies, laid during Add without a frame.
        Assert.Equal(6, d.instantiatedItems.Count);
        Assert.True(d.firstTimeInit);
        for (int k = 0; k < 6; k++)
        {
            var copy = d.instantiatedItems[k];
            float t = k / (float)steps;
            Assert.Equal(items[k % 2].Name, copy.Name);
            Assert.Same(d.Node, copy.Parent);
            Assert.True(Vector3.Distance(d.spline!.GetPoint(t), copy.Position) < 1e-4f);
            Assert.True(Vector3.Distance(d.spline.GetDirection(t), copy.Forward) < 1e-3f);
        }
        // The row starts at world z = 32, the holder's 30 plus the spline node's 2, and its length
        // of 10 divides into gaps of 2.
        if (!loop)
            Assert.Equal(new[] { 0f, 2f, 4f, 6f, 8f, 10f }, d.instantiatedItems.Select(c => MathF.Round(c.Position.Z - 32f, 3)).ToArray());
    }

    [Fact]
    public void Enabling_again_places_the_same_copies_where_the_spline_now_is()
    {
        using var r = new SceneryRig();
        var holder = new Node("Platform") { LocalPosition = new Vector3(4f, 0f, 30f) };
        var (d, _) = Decorator(r, false, holder);
        r.Add(holder);
        var copies = d.instantiatedItems.ToArray();
        holder.SetActive(false);
        // Pooled, then laid again further on and turned.
        holder.Position = new Vector3(-2f, 0f, 90f);
        holder.Rotation = GameMath.Euler(0f, 30f, 0f);
        holder.SetActive(true);
        // The copies must be the same objects in the same order: enabling moves them and creates
        // no new ones.
        Assert.Equal(copies, d.instantiatedItems.ToArray());
        Assert.False(d.firstTimeInit);
        for (int k = 0; k < 6; k++)
            Assert.True(Vector3.Distance(d.spline!.GetPoint(k / 5f), copies[k].Position) < 1e-4f);
        // One child is the spline's own node; the other six are the copies, so none were left
        // behind or added.
        Assert.Equal(6, d.Node.ChildCount - 1);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(3, 0)]
    public void Nothing_is_laid_without_copies_or_items(int frequency, int itemCount)
    {
        using var r = new SceneryRig();
        var n = new Node("Row");
        var d = n.AddComponent<SplineDecorator>();
        d.spline = Spline(n, false, Bend);
        d.frequency = frequency;
        d.items = Enumerable.Range(0, itemCount).Select(i => new Node("Item " + i)).ToArray();
        r.Add(n);
        Assert.Empty(d.instantiatedItems);
        // The spline sits on the decorator's node here, so with nothing laid there are no children
        // at all.
        Assert.Equal(0, n.ChildCount);
    }
}

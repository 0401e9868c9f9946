using System.Numerics;
using FinRush.Game.Course;
using FinRush.Game.Feel;
using FinRush.Game.GameSession;
using FinRush.Game.Player;
using FinRush.Game.Hazards;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.Rendering;

namespace FinRush.Game.Tests;

/// <summary>
/// What the hazards say at a glance, checked on the catalogue's own templates: jump pieces tied to
/// the sand, dive pieces hanging with water under them, a shadow under whatever floats.
/// </summary>
public class HazardReadabilityTests
{
    static InfiniteObject Template(string name) =>
        InfiniteObjectManager.instance!.obstacles.Concat(InfiniteObjectManager.instance.coins).Concat(InfiniteObjectManager.instance.powerUps)
            .Single(o => o.Name == name);

    /// <summary>The triangles of a template's part, in the template's own space (y = 0 is the sand).</summary>
    static List<(Vector3 a, Vector3 b, Vector3 c)> Triangles(Node part)
    {
        var mesh = part.GetComponent<MeshRenderer>()!.SharedMesh!;
        var m = part.LocalToWorld;
        var v = mesh.VertexSpan;
        var t = mesh.TriangleSpan;
        var list = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < t.Length; i += 3)
            list.Add((Vector3.Transform(v[t[i]], m), Vector3.Transform(v[t[i + 1]], m), Vector3.Transform(v[t[i + 2]], m)));
        return list;
    }

    /// <summary>The cells of an x–y grid (seen from the course, along z) that some triangle covers.</summary>
    sealed class FrontView
    {
        public readonly float X0, Y0, Cell;
        public readonly bool[,] Covered;

        public FrontView(IEnumerable<(Vector3 a, Vector3 b, Vector3 c)> triangles, float x0, float x1, float y0, float y1, float cell = 0.01f)
        {
            X0 = x0; Y0 = y0; Cell = cell;
            int nx = (int)MathF.Ceiling((x1 - x0) / cell), ny = (int)MathF.Ceiling((y1 - y0) / cell);
            Covered = new bool[nx, ny];
            foreach (var (a, b, c) in triangles)
            {
                var p = new Vector2(a.X, a.Y); var q = new Vector2(b.X, b.Y); var r = new Vector2(c.X, c.Y);
                float area = Cross(q - p, r - p);
                if (MathF.Abs(area) < 1e-9f) continue;
                int i0 = Math.Max(0, (int)((MathF.Min(p.X, MathF.Min(q.X, r.X)) - x0) / cell)), i1 = Math.Min(nx - 1, (int)((MathF.Max(p.X, MathF.Max(q.X, r.X)) - x0) / cell));
                int j0 = Math.Max(0, (int)((MathF.Min(p.Y, MathF.Min(q.Y, r.Y)) - y0) / cell)), j1 = Math.Min(ny - 1, (int)((MathF.Max(p.Y, MathF.Max(q.Y, r.Y)) - y0) / cell));
                for (int i = i0; i <= i1; i++)
                    for (int j = j0; j <= j1; j++)
                    {
                        var s = new Vector2(x0 + (i + 0.5f) * cell, y0 + (j + 0.5f) * cell);
                        float u = Cross(q - p, s - p) / area, w = Cross(r - q, s - q) / area, z = Cross(p - r, s - r) / area;
                        if (u >= 0f && w >= 0f && z >= 0f) Covered[i, j] = true;
                    }
            }
        }

        static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

        public float Fraction(float x0, float x1, float y0, float y1)
        {
            int n = 0, hit = 0;
            for (int i = 0; i < Covered.GetLength(0); i++)
                for (int j = 0; j < Covered.GetLength(1); j++)
                {
                    float x = X0 + (i + 0.5f) * Cell, y = Y0 + (j + 0.5f) * Cell;
                    if (x < x0 || x > x1 || y < y0 || y > y1) continue;
                    n++;
                    if (Covered[i, j]) hit++;
                }
            return n == 0 ? 0f : (float)hit / n;
        }

        /// <summary>The largest share of one row (or column) of cells inside the box that is covered.</summary>
        public float LongestLine(float x0, float x1, float y0, float y1, bool rows)
        {
            float best = 0f;
            int outer = rows ? Covered.GetLength(1) : Covered.GetLength(0), inner = rows ? Covered.GetLength(0) : Covered.GetLength(1);
            for (int o = 0; o < outer; o++)
            {
                int n = 0, hit = 0;
                for (int k = 0; k < inner; k++)
                {
                    int i = rows ? k : o, j = rows ? o : k;
                    float x = X0 + (i + 0.5f) * Cell, y = Y0 + (j + 0.5f) * Cell;
                    if (x < x0 || x > x1 || y < y0 || y > y1) continue;
                    n++;
                    if (Covered[i, j]) hit++;
                }
                if (n > 0) best = MathF.Max(best, (float)hit / n);
            }
            return best;
        }
    }

    [Fact]
    public void The_net_lets_the_water_show_through_has_no_rail_or_post_and_open_water_under_its_hem()
    {
        using var t = HazardFairnessTests.LoadMainScene(seed: 2, unlockPowerUps: false);
        var net = Template("Hanging Net").Node;
        var box = net.GetComponent<FinRush.Platform.Physics.BoxCollider>()!;
        float left = net.LocalPosition.X - box.Size.X / 2f, right = net.LocalPosition.X + box.Size.X / 2f;
        float bottom = MainGameScene.DiveObstacleBottom, top = box.Center.Y + box.Size.Y / 2f;
        var view = new FrontView(Triangles(net.Find("Net")!), left - 0.5f, right + 0.5f, -0.2f, top + 0.6f);

        // Mostly holes: the ropes hide well under a third of what is behind the net.
        float body = view.Fraction(left, right, bottom + 0.1f, top - 0.1f);
        Assert.InRange(body, 0.05f, 0.3f);
        // No straight rope runs across or down the whole body of the net, as a fence's rails and posts would.
        Assert.True(view.LongestLine(left + 0.1f, right - 0.1f, bottom + 0.1f, top - 0.1f, rows: true) < 0.5f, "a rail across the net");
        Assert.True(view.LongestLine(left + 0.1f, right - 0.1f, bottom + 0.1f, top - 0.1f, rows: false) < 0.5f, "a post down the net");
    }

    [Theory]
    [InlineData("Stone Arch", "Arch")]
    [InlineData("Hanging Net", "Net")]
    [InlineData("Jellyfish Curtain", "Jellyfish")]
    public void A_dive_piece_hangs_with_open_water_under_it_across_its_whole_width(string name, string part)
    {
        using var t = HazardFairnessTests.LoadMainScene(seed: 2, unlockPowerUps: false);
        var piece = Template(name).Node;
        var box = piece.GetComponent<FinRush.Platform.Physics.BoxCollider>()!;
        float left = piece.LocalPosition.X + box.Center.X - box.Size.X / 2f, right = left + box.Size.X;
        float bottom = box.Center.Y - box.Size.Y / 2f;
        Assert.Equal(MainGameScene.DiveObstacleBottom, bottom, 3);
        var view = new FrontView(Triangles(piece.Find(part)!), left - 0.5f, right + 0.5f, -0.2f, bottom + 0.2f);
        // No pillar, post or fringe comes down to the sand where the fish could dive: a net's weights at most dip a little.
        Assert.Equal(0f, view.Fraction(left, right, -0.2f, bottom - 0.2f));
        // And the piece itself starts right above the gap: it is seen hanging, not floating high.
        Assert.True(view.Fraction(left, right, bottom, bottom + 0.2f) > 0.02f, "nothing at the gap's top");
    }

    [Fact]
    public void The_mine_sits_on_a_sinker_on_the_sand_with_no_gap_below_its_ball()
    {
        using var t = HazardFairnessTests.LoadMainScene(seed: 2, unlockPowerUps: false);
        var mine = Template("Spinning Mine").Node;
        var core = Triangles(mine.Find("Core")!);
        float ball = mine.Find("Horns")!.LocalPosition.Y;

        // A broad foot on the sand, not a single chain link.
        var foot = core.SelectMany(tr => new[] { tr.a, tr.b, tr.c }).Where(p => p.Y <= 0.02f).ToList();
        Assert.NotEmpty(foot);
        Assert.True(foot.Max(p => p.X) - foot.Min(p => p.X) >= 0.8f && foot.Max(p => p.Z) - foot.Min(p => p.Z) >= 0.8f, "no foot on the sand");
        // Solid from the sand up to the ball's middle, close round its axis: it does not float.
        for (float y = 0.005f; y < ball; y += 0.01f)
        {
            float level = y;
            Assert.True(core.Any(tr => MathF.Min(tr.a.Y, MathF.Min(tr.b.Y, tr.c.Y)) <= level && MathF.Max(tr.a.Y, MathF.Max(tr.b.Y, tr.c.Y)) >= level
                && new[] { tr.a, tr.b, tr.c }.All(p => MathF.Abs(p.X) < 0.6f && MathF.Abs(p.Z) < 0.6f)), $"open water at height {level:0.00}");
        }
    }

    [Fact]
    public void Everything_that_floats_casts_a_shadow_on_the_sand()
    {
        using var t = HazardFairnessTests.LoadMainScene(seed: 2, unlockPowerUps: true);
        var m = InfiniteObjectManager.instance!;
        var floating = new List<string>();
        foreach (var template in m.obstacles.Concat(m.coins).Concat(m.powerUps))
        {
            // A refill is laid at its own height; everything else stands on the sand at its node's y = 0.
            float sand = template is LifeObject life ? -life.yPos : 0f;
            var parts = template.Node.GetComponentsInChildren<MeshRenderer>(true);
            var shadows = parts.Where(r => r.Node.Name == "Shadow").ToList();
            float lowest = parts.Except(shadows).SelectMany(r => Triangles(r.Node)).Min(tr => MathF.Min(tr.a.Y, MathF.Min(tr.b.Y, tr.c.Y)));
            // The refill's bubble and the pufferfish's spines graze the sand, but the heart and the fish float.
            bool swims = template is LifeObject || template is MovingObstacleObject;
            if (lowest - sand < 0.05f && !swims) continue;
            floating.Add(template.Name);
            Assert.True(shadows.Count > 0, template.Name + " floats without a shadow");
            Assert.All(shadows, s => Assert.InRange(s.Node.Position.Y - sand, 0f, 0.05f));
        }
        // The pickups, the hanging pieces and the swimmer.
        Assert.Superset(new HashSet<string> { "Diamond", "Diamond Row", "Key", "Life Bubble", "Hanging Net", "Jellyfish Curtain", "Pufferfish", "DoubleCoin Pickup" }, floating.ToHashSet());
    }

    [Theory]
    [InlineData(2)]
    public void Every_diamond_and_key_taken_pops_a_ring_in_its_colour_at_the_fish_that_is_gone_soon_after(int seed)
    {
        using var t = HazardFairnessTests.LoadMainScene(seed, unlockPowerUps: false);
        AutoplayBot.Install(t.World);
        var pop = t.World.FindFirstActive<GemPop>()!;
        var gm = GameManager.instance!;
        int diamondPops = 0, keyPops = 0, quietFrames = 0, diamonds = 0, keys = 0;
        RunRecord? run = null;
        float life = pop.grow + pop.fade;
        for (int frame = 0; frame < 60 * 90; frame++)
        {
            t.Step();
            var current = gm.Records.Current;
            int d = current?.diamondsTaken ?? 0, k = current?.keysTaken ?? 0;
            if (current != run) { run = current; diamonds = d; keys = k; }
            if (d > diamonds || k > keys)
            {
                quietFrames = 0;
                var fish = PlayerController.instance!.ThisTransform.Position;
                var look = k > keys ? pop.keyRing : pop.diamondRing;
                Assert.True(pop.rings.Any(r => r.Enabled && r.SharedMesh == look && Vector3.Distance(r.Node.Position, fish) < 1f),
                    $"frame {frame}: a {(k > keys ? "key" : "diamond")} taken without its pop at the fish");
                if (k > keys) keyPops++; else diamondPops++;
            }
            else if (++quietFrames > life * 60f + 1f) Assert.Equal(0, pop.Showing);
            diamonds = d;
            keys = k;
        }
        Assert.True(diamondPops >= 10 && keyPops >= 1, $"{diamondPops} diamonds and {keyPops} keys taken");
    }
}

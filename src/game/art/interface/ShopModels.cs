/*
 * Build assembles each model by cloning the template's visible parts with CopyLook, and when that
 * yields no renderer it hangs a generated Fish under the same body node. LocalBounds then measures
 * the body through Visit, so content must be attached before the measuring. The result scales and
 * shifts the body until the model is centred on the root. Calls share no changing state of this
 * class, but copies do share meshes and clips with their template.
 */
using FinRush.Platform.Rendering;
using Animation = FinRush.Platform.Animation.Animation;

namespace FinRush.Game.Art.Interface;

/// <summary>
/// The store's display models: a look-only copy of a character template (its nodes, meshes,
/// materials and clips, none of its behaviours, so nothing of the player wakes up in the store),
/// or a small generated fish when the template has nothing to show.
/// </summary>
public static class ShopModels
{
    /// <summary>
    /// Each row is a main and an accent colour. Fish wraps its index over the rows, so 7 picks row
    /// 7 % 5 = 2; a negative index would throw.
    /// </summary>
    static readonly Color[][] fallbackColors =
    {
        new[] { Color.FromHex(0xff8a2b), Color.White },
        new[] { Color.FromHex(0x2bd8ff), Color.FromHex(0x0b4f80) },
        new[] { Color.FromHex(0xff5fa2), Color.FromHex(0xffd65a) },
        new[] { Color.FromHex(0x7cff6b), Color.FromHex(0x167a4b) },
        new[] { Color.FromHex(0xb58cff), Color.FromHex(0x3a2b7a) },
    };

    /// <summary>
    /// A model of character <paramref name="index"/> fitted to <paramref name="size"/> world units,
    /// on <paramref name="layer"/>; <paramref name="animation"/> is its clip player, when the template has one.
    /// </summary>
    public static Node Build(Node? template, int index, int layer, float size, out Animation? animation)
    {
        // The fit is applied to the body alone, which leaves the root's own position, rotation and
        // scale free for the caller.
        var root = new Node("ShopModel" + index) { Layer = layer };
        var body = new Node("Body") { Layer = layer };
        body.SetParent(root, false);
        animation = null;
        int renderers = 0;
        if (template != null)
        {
            var copy = CopyLook(template, layer, ref renderers);
            // The template's own place and turn are dropped, but its scale is kept and enters the
            // measured bounds.
            copy.LocalPosition = Vector3.Zero;
            copy.LocalRotation = Quaternion.Identity;
            copy.SetParent(body, false);
            animation = copy.GetComponent<Animation>();
            // A copy without renderers is detached and its clip player forgotten, so the caller
            // never gets one that drives nodes outside the model.
            if (renderers == 0) { copy.SetParent(null, false); animation = null; }
        }
        if (renderers == 0) Fish(index).SetParent(body, false);

        // Centre the model and fit its largest side to the requested size.
        var bounds = LocalBounds(body);
        float largest = MathF.Max(bounds.size.X, MathF.Max(bounds.size.Y, bounds.size.Z));
        // With bounds from (0,0,0) to (2,4,1) and size 2, the scale is 2 / 4 = 0.5 and the body
        // moves to (-0.5,-1,-0.25), putting the centre on the root's origin. Near-zero bounds keep
        // scale 1 to avoid dividing by almost nothing.
        float scale = largest > 1e-4f ? size / largest : 1f;
        body.LocalScale = new Vector3(scale);
        body.LocalPosition = -bounds.center * scale;
        // Fish creates its node without a layer, so the whole tree is set here.
        SetLayer(root, layer);
        return root;
    }

    static void SetLayer(Node n, int layer)
    {
        n.Layer = layer;
        for (int i = 0; i < n.ChildCount; i++) SetLayer(n.GetChild(i), layer);
    }

    /// <summary>
    /// Node names and nesting are kept because clips find their targets by name. The count runs
    /// through the whole recursion and includes inactive nodes.
    /// </summary>
    static Node CopyLook(Node source, int layer, ref int renderers)
    {
        var n = new Node(source.Name) { Layer = layer, LocalPosition = source.LocalPosition, LocalRotation = source.LocalRotation, LocalScale = source.LocalScale };
        if (!source.ActiveSelf) n.SetActive(false);
        var mr = source.GetComponent<MeshRenderer>();
        // The mesh is shared with the template, and so is the material unless it has fog, so
        // changing either here could alter the template too.
        if (mr?.SharedMesh != null && mr.SharedMaterial != null) { MeshRenderer.Create(n, mr.SharedMesh, Unfogged(mr.SharedMaterial)); renderers++; }
        var sr = source.GetComponent<SkinnedMeshRenderer>();
        if (sr?.SharedMesh != null && sr.SharedMaterial != null) { SkinnedMeshRenderer.Create(n, sr.SharedMesh, Unfogged(sr.SharedMaterial)); renderers++; }
        var anim = source.GetComponent<Animation>();
        if (anim != null)
        {
            var a = n.AddComponent<Animation>();
            a.PlayAutomatically = false;
            a.Clip = anim.Clip;
            a.Clips.AddRange(anim.Clips);
        }
        for (int i = 0; i < source.ChildCount; i++) CopyLook(source.GetChild(i), layer, ref renderers).SetParent(n, false);
        return n;
    }

    // The store stands far from the course; its fog must not grey the models.
    static Material Unfogged(Material m) => m.Fog ? new Material(m) { Fog = false, ReceiveProjectors = false } : m;

    /// <summary>A small stylised fish swimming along +z: body, tail, fins and eyes.</summary>
    public static Node Fish(int index)
    {
        var colors = fallbackColors[index % fallbackColors.Length];
        var main = colors[0];
        var accent = colors[1];
        var b = new MeshBuilder();
        b.WithColor(main).Ellipsoid(Vector3.Zero, new Vector3(0.32f, 0.42f, 0.62f), 16, 12);
        b.WithColor(accent).Ellipsoid(new Vector3(0, -0.12f, 0.08f), new Vector3(0.26f, 0.26f, 0.46f), 12, 8);
        var tail = new MeshBuilder().WithColor(accent).Cone(Vector3.Zero, 0.34f, 0.5f, 10);
        // Factors apply left to right: flatten across X, turn +Y towards -Z, then move to the
        // rear.
        b.Merge(tail, Matrix4x4.CreateScale(0.35f, 1f, 1f) * Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, -0.55f));
        var fin = new MeshBuilder().WithColor(accent).Cone(Vector3.Zero, 0.16f, 0.34f, 8);
        b.Merge(fin, Matrix4x4.CreateScale(0.3f, 1f, 1f) * Matrix4x4.CreateRotationX(-0.4f) * Matrix4x4.CreateTranslation(0, 0.36f, -0.05f));
        // The same fin is merged again for both sides, with mirrored turn and X offset.
        b.Merge(fin, Matrix4x4.CreateScale(1f, 0.3f, 1f) * Matrix4x4.CreateRotationZ(-1.2f) * Matrix4x4.CreateTranslation(0.3f, -0.08f, 0.1f));
        b.Merge(fin, Matrix4x4.CreateScale(1f, 0.3f, 1f) * Matrix4x4.CreateRotationZ(1.2f) * Matrix4x4.CreateTranslation(-0.3f, -0.08f, 0.1f));
        b.WithColor(Color.White).Sphere(new Vector3(0.22f, 0.1f, 0.38f), 0.09f, 8, 6).Sphere(new Vector3(-0.22f, 0.1f, 0.38f), 0.09f, 8, 6);
        // Pupils sit further out than the whites, about 0.065 from their centres; with radius
        // 0.045 they reach 0.11, past the white's 0.09.
        b.WithColor(new Color(0.05f, 0.05f, 0.1f)).Sphere(new Vector3(0.27f, 0.11f, 0.42f), 0.045f, 6, 4).Sphere(new Vector3(-0.27f, 0.11f, 0.42f), 0.045f, 6, 4);
        var node = new Node("Fish");
        MeshRenderer.Create(node, b.ToMesh("shop-fish-" + index), new Material(MaterialKind.Lit, Color.White, "shop-fish") { Fog = false, ReceiveProjectors = false });
        return node;
    }

    static (Vector3 center, Vector3 size) LocalBounds(Node root)
    {
        // The inverted start lets any first corner replace both limits. If no mesh is found they
        // stay inverted, and a unit box at the origin is returned.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Visit(root, Matrix4x4.Identity, ref min, ref max, true);
        if (min.X > max.X) return (Vector3.Zero, Vector3.One);
        return ((min + max) * 0.5f, max - min);
    }

    static void Visit(Node n, Matrix4x4 parent, ref Vector3 min, ref Vector3 max, bool isRoot)
    {
        // The root's own transform is skipped, so the bounds are in its local space, as Build's
        // fit needs.
        var m = isRoot ? Matrix4x4.Identity
            : Matrix4x4.CreateScale(n.LocalScale) * Matrix4x4.CreateFromQuaternion(n.LocalRotation) * Matrix4x4.CreateTranslation(n.LocalPosition) * parent;
        // Skinned meshes are measured by their mesh bounds, not by an animated pose.
        Mesh? mesh = n.GetComponent<MeshRenderer>()?.SharedMesh ?? n.GetComponent<SkinnedMeshRenderer>()?.SharedMesh;
        if (mesh != null)
        {
            var b = mesh.Bounds;
            for (int i = 0; i < 8; i++)
            {
                // The bits of i pick the corner: 5 is binary 101, giving max X, min Y, max Z. All
                // eight are needed since a rotation can make any of them the outermost.
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        for (int i = 0; i < n.ChildCount; i++) Visit(n.GetChild(i), m, ref min, ref max, false);
    }
}

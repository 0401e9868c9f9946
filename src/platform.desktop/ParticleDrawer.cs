/*
 * Turns the live particles of a world into textured quads on the GPU, in two steps per camera.
 * Collect drops emitters that are empty, on a masked layer or out of view, and hands the rest to
 * the SceneRenderer with a depth. Draw then builds the quads of one emitter from the renderer's
 * camera axes, uploads them and issues a single indexed draw. All emitters share the same CPU
 * arrays and GPU buffers, which Ensure enlarges on demand and Release frees, so each Draw
 * overwrites the quads of the one before.
 */
using FinRush.Platform.Particles;
using FinRush.Platform.Rendering;
using Camera = FinRush.Platform.Rendering.Camera;
using Material = FinRush.Platform.Rendering.Material;
using Texture2D = FinRush.Platform.Rendering.Texture2D;

namespace FinRush.Platform.Desktop;

/// <summary>
/// Draws live particle emitters as camera-facing quads: one streamed vertex buffer, refilled per
/// emitter, and one draw per emitter. Emitters without a texture get a soft round dot.
/// </summary>
internal sealed unsafe class ParticleDrawer : IDisposable
{
    // 16-bit indices reach 65535 vertices: four per quad.
    const int MaxQuads = 16383;

    /// <summary>What an emitter without a material is drawn with.</summary>
    static readonly Material defaultMaterial = new(MaterialKind.Transparent, "Particle") { Lighting = false };
    readonly Texture2D dot = SoftDot(32);

    /// <summary>
    /// Zero means not created; Release relies on this to skip handles that were never made.
    /// </summary>
    uint vao, vboPos, vboUv, vboNormal, vboColor, ebo;
    /// <summary>
    /// Counted in quads: the arrays and buffers hold four vertices for each, the index buffer six
    /// indices.
    /// </summary>
    int capacity;
    Vector3[] positions = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    byte[] colors = Array.Empty<byte>();

    /// <summary>
    /// Bounds are rebuilt from the live particles on every call, so culling follows their current
    /// positions.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The per-frame pair of Draw: the renderer calls both on its own drawer.")]
    public void Collect(World world, Camera cam, SceneRenderer renderer)
    {
        var list = ParticleEmitter.LiveEmitters(world);
        int mask = cam.CullingMask;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            // The mask has one bit per layer: layer 3 is tested against 1 << 3 = 8.
            if (e.ParticleCount == 0 || (mask & (1 << e.Node.Layer)) == 0) continue;
            var ps = e.LiveParticles;
            // Starts inside out, so the first particle replaces both corners.
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            for (int k = 0; k < ps.Length; k++)
            {
                var h = new Vector3(ps[k].Size * 0.5f);
                min = Vector3.Min(min, ps[k].Position - h);
                max = Vector3.Max(max, ps[k].Position + h);
            }
            var b = Bounds.FromMinMax(min, max);
            if (!renderer.Visible(b)) continue;
            // Depth is the offset from camera to bounds centre projected on the view direction,
            // not the straight-line distance.
            renderer.AddParticles(e, e.Material ?? defaultMaterial, Vector3.Dot(b.Center - renderer.CameraPosition, renderer.CameraForward));
        }
    }

    /// <summary>Fills the quads of one emitter and draws them; returns the draw calls made.</summary>
    public int Draw(object target, int instance, SceneRenderer renderer)
    {
        var e = (ParticleEmitter)target;
        var ps = e.LiveParticles;
        // Particles past MaxQuads are left out of the draw, which keeps every index within 16
        // bits.
        int n = Math.Min(ps.Length, MaxQuads);
        if (n == 0) return 0;
        Ensure(n);
        var right = renderer.CameraRight; var up = renderer.CameraUp;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref ps[i];
            float half = p.Size * 0.5f;
            float a = p.Rotation * GameMath.DegreesToRadians;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            // Turns the camera axes by the particle's rotation and scales them to half its size.
            // With size 2 and 90 degrees, c is 0 and s is 1, so ar becomes up and au becomes
            // -right: a quarter turn from right towards up.
            var ar = (right * c + up * s) * half;
            var au = (up * c - right * s) * half;
            int v = i * 4;
            positions[v] = p.Position - ar - au;
            positions[v + 1] = p.Position + ar - au;
            positions[v + 2] = p.Position + ar + au;
            positions[v + 3] = p.Position - ar + au;
            byte r = p.Color.RByte, g = p.Color.GByte, bl = p.Color.BByte, al = p.Color.AByte;
            for (int k = 0; k < 4; k++)
            {
                int o = (v + k) * 4;
                colors[o] = r; colors[o + 1] = g; colors[o + 2] = bl; colors[o + 3] = al;
            }
        }
        // Only positions and colours change per draw, and only the first n quads are sent; UVs,
        // normals and indices stay as Ensure wrote them.
        fixed (Vector3* pp = positions) Rlgl.UpdateVertexBuffer(vboPos, pp, n * 4 * 12, 0);
        fixed (byte* pc = colors) Rlgl.UpdateVertexBuffer(vboColor, pc, n * 4 * 4, 0);
        var mat = e.Material ?? defaultMaterial;
        var slot = mat.MainSlot;
        var tex = renderer.PrepareTexture(slot.Texture ?? dot);
        // Colour, fog and additive blending follow the material, but lighting is off whatever its
        // Lighting says.
        renderer.ApplyRaw(tex, mat.Color, new Vector4(slot.Scale, slot.Offset.X, slot.Offset.Y), lit: false, fog: mat.Fog,
            additive: mat.Kind == MaterialKind.Additive, doubleSided: true);
        renderer.DrawElements(vao, n * 6, instance);
        return 1;
    }

    /// <summary>
    /// Makes room for the given number of quads, rebuilding everything when there is too little.
    /// Callers must pass at most MaxQuads, as Draw does, because the capacity is capped there.
    /// </summary>
    void Ensure(int quads)
    {
        if (quads <= capacity) return;
        // Frees the old buffers while their handles are still known; the loads below overwrite
        // them.
        Release();
        capacity = Math.Min(MaxQuads, Math.Max(quads, Math.Max(64, capacity * 2)));
        int verts = capacity * 4;
        positions = new Vector3[verts];
        uvs = new Vector2[verts];
        colors = new byte[verts * 4];
        var normals = new Vector3[verts];
        var indices = new ushort[capacity * 6];
        for (int q = 0; q < capacity; q++)
        {
            int v = q * 4;
            uvs[v] = new Vector2(0, 0); uvs[v + 1] = new Vector2(1, 0); uvs[v + 2] = new Vector2(1, 1); uvs[v + 3] = new Vector2(0, 1);
            for (int k = 0; k < 4; k++) normals[v + k] = -Vector3.UnitZ;
            int o = q * 6;
            // Two triangles share the diagonal from corner 0 to corner 2: quad 1 gives 4, 5, 6 and
            // 4, 6, 7. The last possible quad starts at 65528 and ends at 65531, so the casts lose
            // nothing.
            indices[o] = (ushort)v; indices[o + 1] = (ushort)(v + 1); indices[o + 2] = (ushort)(v + 2);
            indices[o + 3] = (ushort)v; indices[o + 4] = (ushort)(v + 2); indices[o + 5] = (ushort)(v + 3);
        }
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (Vector3* p = positions) vboPos = Rlgl.LoadVertexBuffer(p, verts * 12, true);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0); Rlgl.EnableVertexAttribute(0);
        fixed (Vector2* p = uvs) vboUv = Rlgl.LoadVertexBuffer(p, verts * 8, false);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, 0, 0); Rlgl.EnableVertexAttribute(1);
        fixed (Vector3* p = normals) vboNormal = Rlgl.LoadVertexBuffer(p, verts * 12, false);
        Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, 0, 0); Rlgl.EnableVertexAttribute(2);
        fixed (byte* p = colors) vboColor = Rlgl.LoadVertexBuffer(p, verts * 4, true);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0); Rlgl.EnableVertexAttribute(3);
        fixed (ushort* p = indices) ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * 2, false);
        // The vertex array is unbound first: it remembers its element buffer, and clearing that
        // binding while it was bound would detach the indices.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
    }

    /// <summary>A white dot fading out to the rim.</summary>
    static Texture2D SoftDot(int size)
    {
        var t = new Texture2D(size, size, "Particle dot") { Wrap = Rendering.TextureWrap.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Maps pixel centres to the range -1 to 1: at size 32, column 0 gives -0.96875 and
                // column 31 gives 0.96875.
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep flattens the fall-off at centre and rim: a = 0.5 stays 0.5, a = 0.25
                // drops to about 0.16. Corners lie beyond distance 1 and are clamped to fully
                // transparent.
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Zeroing the handles and capacity makes a second call harmless and forces the next Ensure to
    /// build anew.
    /// </summary>
    void Release()
    {
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        foreach (var b in new[] { vboPos, vboUv, vboNormal, vboColor, ebo }) if (b != 0) Rlgl.UnloadVertexBuffer(b);
        vao = vboPos = vboUv = vboNormal = vboColor = ebo = 0;
        capacity = 0;
    }

    public void Dispose() => Release();
}

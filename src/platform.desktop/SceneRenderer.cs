/*
 * Draws a frame in camera passes that share the scratch arrays and cached GL state held in the
 * renderer's fields. RenderFrame orders the cameras and, for a camera with a non-empty pixel
 * rectangle, DrawCamera runs fixed steps: PrepareProjectors picks the light slots, Collect culls
 * and fills the opaque and transparent lists, BuildInstances sorts them and uploads the model
 * matrices. The draws then find their matrices by index into that upload, so nothing may be pushed
 * after it. Within a draw the order is Use, then ApplyMaterial or ApplyRaw, then the draw call,
 * because uniforms go to the program that Use has bound. Everything here issues GL calls and needs
 * the GL context current.
 */
using System.Runtime.CompilerServices;
using FinRush.Platform.Rendering;
using Camera = FinRush.Platform.Rendering.Camera;
using Material = FinRush.Platform.Rendering.Material;
using Mesh = FinRush.Platform.Rendering.Mesh;

namespace FinRush.Platform.Desktop;

/// <summary>
/// Draws a world's cameras into the bound render target. Per camera: clear as asked, cull live
/// renderers by layer mask and view frustum, draw opaque surfaces grouped by mesh and material
/// (each group one instanced call, the nearest groups first), then transparent ones (3D text and particles among them)
/// back to front. Interface painters run in canvas sort-order segments between the cameras that
/// draw over canvases. Nothing is allocated per frame once the scratch arrays have grown.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const int KindRenderer = 0, KindText = 1, KindParticles = 2;
    const int CullFront = 0, CullBack = 1;

    /// <summary>
    /// One renderer, or one run of its slabs, that survived culling. Collect makes these and
    /// BuildInstances folds equal neighbours into a Batch.
    /// </summary>
    struct OpaqueItem
    {
        public Renderer Renderer;
        public Material Material;
        public Mesh Mesh;
        /// <summary>
        /// Bit k stands for slots[k] of the current pass, so 0b101 means lit by slots 0 and 2. The
        /// same mask may name other projectors in the next pass.
        /// </summary>
        public int ProjMask;
        /// <summary>
        /// Squared distance from the camera to the nearest point of the bounds, compared with other
        /// squares so that no root is needed.
        /// </summary>
        public float Distance2;
        /// <summary>The run of the mesh's indices drawn (a slab of it); 0 indices: the whole mesh.</summary>
        public int FirstIndex, IndexCount;
    }

    struct Batch
    {
        public Mesh Mesh;
        public Material Material;
        /// <summary>
        /// Start and Count name a consecutive stretch of the instances array. Sorting the batches
        /// moves these numbers and not the matrices, so they stay right.
        /// </summary>
        public int ProjMask, Start, Count, FirstIndex, IndexCount;
        public float Distance2;
    }

    struct TransparentItem
    {
        public int Kind;
        public object Target;
        public Material Material;
        /// <summary>
        /// Instance is an index into the instances array, filled in by BuildInstances after the
        /// sort; until then it is 0 and means nothing.
        /// </summary>
        public int ProjMask, Instance;
    }

    struct ProjectorSlot
    {
        public int IgnoreLayers;
        /// <summary>
        /// World box around the projector's frustum, used as a cheap first test before the slot's
        /// planes.
        /// </summary>
        public Bounds Reach;
        public Matrix4x4 ViewProj;
        /// <summary>
        /// ST packs the texture scale in x and y and the offset in z and w.
        /// </summary>
        public Vector4 ST, Color;
        public Vector3 Direction;
        public uint Texture;
    }

    readonly GpuResources gpu = new();
    // Per projector count: without a main texture (most of the scenery) and with one, each for any
    // projectors and for orthographic ones only.
    readonly SceneShader?[] programs = new SceneShader?[(SceneShader.MaxProjectors + 1) * 4];
    readonly TextTextures texts;
    readonly ParticleDrawer particles;
    readonly Mesh quad;
    readonly Material defaultMaterial = new(MaterialKind.Lit, "Default");

    Camera[] cameras = new Camera[8];
    int cameraCount;
    Camera[] overCameras = new Camera[4];
    int overCount;
    OpaqueItem[] opaque = new OpaqueItem[256];
    /// <summary>
    /// Sort keys parallel to the opaque items. Array.Sort moves both together, so the two arrays
    /// must grow together and be filled at the same index; the batch and transparent pairs follow
    /// the same rule.
    /// </summary>
    long[] opaqueKeys = new long[256];
    int opaqueCount;
    Batch[] batches = new Batch[64];
    long[] batchKeys = new long[64];
    int batchCount;
    TransparentItem[] transparent = new TransparentItem[64];
    float[] transparentKeys = new float[64];
    int transparentCount;
    Matrix4x4[] instances = new Matrix4x4[512];
    int instanceCount;
    /// <summary>
    /// 0 until the first pass that has something to draw; the buffer is replaced when a pass
    /// outgrows it.
    /// </summary>
    uint instanceVbo;
    /// <summary>
    /// Size of the GL buffer in matrices, not bytes.
    /// </summary>
    int instanceCapacity;
    readonly Vector4[] planes = new Vector4[6];
    readonly ProjectorSlot[] slots = new ProjectorSlot[SceneShader.MaxProjectors];
    /// <summary>
    /// Squared distance of each slot's reach from the camera, parallel to slots and read when a
    /// nearer projector wants a place.
    /// </summary>
    readonly float[] slotDistance = new float[SceneShader.MaxProjectors];
    // Six clip planes per projector slot: a renderer outside them is never lit by it.
    readonly Vector4[] slotPlanes = new Vector4[SceneShader.MaxProjectors * 6];
    readonly Vector4[] scratchPlanes = new Vector4[6];
    // The texture bound on each projector unit (state shared by every program).
    readonly uint[] unitTexture = new uint[SceneShader.MaxProjectors];
    int slotCount;
    // The slots whose projectors are orthographic.
    int affineSlots;
    /// <summary>
    /// The pass number rises with each camera drawn and is not reset per frame, so a program can
    /// tell uniforms set for an earlier camera from those of the current one.
    /// </summary>
    int frame, pass;

    // Per-camera state used while drawing.
    Matrix4x4 viewProj;
    Vector3 camPos, camForward, camRight, camUp;
    Vector3 fogColor;
    /// <summary>
    /// Program that Use last bound; null means the bound program is unknown and must be bound
    /// again.
    /// </summary>
    SceneShader? current;
    /// <summary>
    /// Texture on unit 0; uint.MaxValue marks it as unknown, which makes the next ApplyRaw bind.
    /// </summary>
    uint boundTexture;
    int cullState = -1; // 0 off, 1 on
    Material? lastMaterial;
    /// <summary>
    /// Catches a material that was changed between two draws: same object, different version, so
    /// its uniforms are sent again.
    /// </summary>
    int lastMaterialVersion;

    /// <summary>Draw calls and culled renderers of the last frame (for statistics).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>
    /// Counts whole renderers dropped by frustum or fog. Slabs dropped one by one are not counted,
    /// and a renderer whose slabs all fail still counts as visible.
    /// </summary>
    public int CulledRenderers { get; private set; }
    public int VisibleRenderers { get; private set; }
    /// <summary>Triangles submitted in the last frame, instances counted.</summary>
    public long Triangles { get; private set; }
    /// <summary>When set, the next frame's 3D draws are copied into it (the limit benchmark).</summary>
    internal DrawRecorder? Recorder;

    public SceneRenderer(FontSource fonts)
    {
        texts = new TextTextures(fonts);
        particles = new ParticleDrawer();
        var b = new MeshBuilder();
        // V runs against Y: the lower edge at y = 0 takes v = 1 and the upper edge v = 0. Texts
        // scale this unit quad through their instance matrix.
        int a = b.AddVertex(new Vector3(0, 0, 0), -Vector3.UnitZ, new Vector2(0, 1));
        int c = b.AddVertex(new Vector3(1, 0, 0), -Vector3.UnitZ, new Vector2(1, 1));
        int d = b.AddVertex(new Vector3(1, 1, 0), -Vector3.UnitZ, new Vector2(1, 0));
        int e = b.AddVertex(new Vector3(0, 1, 0), -Vector3.UnitZ, new Vector2(0, 0));
        b.AddQuad(a, c, d, e);
        quad = b.ToMesh("Quad");
        // Every variant compiles up front, so a driver that rejects one says so at start-up.
        for (int k = 0; k < programs.Length; k++)
            if (k >> 2 > 0 || (k & 2) == 0) programs[k] = new SceneShader(k >> 2, (k & 1) != 0, (k & 2) != 0);
    }

    /// <summary>
    /// Use passes affine as true for an empty mask, so the flag is dropped at zero projectors. Two
    /// orthographic projectors with a texture give 2 * 4 + 2 + 1 = 11.
    /// </summary>
    SceneShader Program(int projectors, bool textured, bool affine) =>
        programs[projectors * 4 + (affine && projectors > 0 ? 2 : 0) + (textured ? 1 : 0)] ??= new SceneShader(projectors, textured, affine);

    /// <summary>Draws the whole frame into the bound target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void RenderFrame(World world, int width, int height, IReadOnlyList<IOverlayPainter> painters)
    {
        frame++;
        DrawCalls = 0; CulledRenderers = 0; VisibleRenderers = 0; Triangles = 0;
        SortCameras(world.Rendering);

        // Cameras without a canvas order come first, by depth, and so lie under the whole
        // interface.
        for (int i = 0; i < cameraCount; i++)
            if (cameras[i].DrawOverCanvasOrder == null) DrawCamera(world, cameras[i], width, height);

        // Canvases in sort-order segments, with the cameras that draw over some of them in between.
        long min = int.MinValue;
        // With cameras at orders 5 and 10, painters get int.MinValue to 5, then the first camera
        // draws, then 6 to 10, the second camera, and 11 to int.MaxValue. Two cameras at order 5
        // give the second an empty range, 6 to 5, which Paint skips.
        for (int i = 0; i < overCount; i++)
        {
            int order = overCameras[i].DrawOverCanvasOrder!.Value;
            Paint(world, painters, min, order, width, height);
            DrawCamera(world, overCameras[i], width, height);
            // Computed as long so that an order of int.MaxValue does not wrap round to the lowest
            // value and paint the canvases twice.
            min = (long)order + 1;
        }
        Paint(world, painters, min, int.MaxValue, width, height);

        DrawCover(world, width, height);
        // The arrays outlive the frame, so the references are dropped to let destroyed cameras be
        // collected.
        Array.Clear(cameras, 0, cameraCount);
        Array.Clear(overCameras, 0, overCount);
        if (frame % 600 == 0) gpu.Sweep();
    }

    void SortCameras(RenderWorld rw)
    {
        cameraCount = 0; overCount = 0;
        var live = rw.Cameras;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (cameraCount == cameras.Length) Array.Resize(ref cameras, cameras.Length * 2);
            // Insertion keeps equal depths in the order the cameras came alive.
            int k = cameraCount++;
            while (k > 0 && cameras[k - 1].Depth > c.Depth) { cameras[k] = cameras[k - 1]; k--; }
            cameras[k] = c;
        }
        // The cameras are already in depth order here and the insertion moves past strictly
        // greater orders alone, so cameras with equal canvas orders stay sorted by depth.
        for (int i = 0; i < cameraCount; i++)
        {
            var c = cameras[i];
            if (c.DrawOverCanvasOrder == null) continue;
            if (overCount == overCameras.Length) Array.Resize(ref overCameras, overCameras.Length * 2);
            int k = overCount++;
            while (k > 0 && overCameras[k - 1].DrawOverCanvasOrder!.Value > c.DrawOverCanvasOrder.Value) { overCameras[k] = overCameras[k - 1]; k--; }
            overCameras[k] = c;
        }
    }

    static void Paint(World world, IReadOnlyList<IOverlayPainter> painters, long min, int max, int w, int h)
    {
        // Both ends of the range are inclusive. This test also keeps the cast to int below from
        // overflowing: a min past int.MaxValue exceeds max and has returned.
        if (min > max || painters.Count == 0) return;
        // Raylib queues 2D draws. Flushing before and after the painters keeps the queued shapes
        // in their place between the 3D passes, which go straight to GL.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, w, h);
        for (int i = 0; i < painters.Count; i++)
        {
            // A painter that throws is logged and the remaining ones still run, so one broken
            // overlay does not cost the frame.
            try { painters[i].Paint(world, (int)min, max, w, h); }
            catch (Exception ex) { world.Log.Error($"Interface painter {painters[i].GetType().Name} failed: {ex.Message}"); }
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The screen-fade cover: a full-frame colour over everything, interface included.</summary>
    static void DrawCover(World world, int w, int h)
    {
        var c = world.Display.Cover;
        if (c.A <= 0f) return;
        Rlgl.Viewport(0, 0, w, h);
        Raylib.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(c.RByte, c.GByte, c.BByte, c.AByte));
        // Flushed here so that the rectangle is submitted before RenderFrame returns.
        Rlgl.DrawRenderBatchActive();
    }

    // ---------- one camera ----------
    void DrawCamera(World world, Camera cam, int w, int h)
    {
        var (px, py, pw, ph) = cam.PixelRectFor(w, h);
        // An empty rectangle leaves before the pass number, the clear and the lists are touched.
        if (pw <= 0 || ph <= 0) return;
        pass++;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(px, py, pw, ph);
        // A GL clear obeys the depth mask, so depth writes must be on before the buffers are
        // cleared.
        Rlgl.EnableDepthMask();
        if (cam.ClearFlags != CameraClearFlags.Nothing)
        {
            // A GL clear ignores the viewport; without the scissor a camera covering part of the
            // target would wipe the rest of it.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(px, py, pw, ph);
            if (cam.ClearFlags == CameraClearFlags.SolidColor)
            {
                var bg = cam.BackgroundColor;
                Rlgl.ClearColor(bg.RByte, bg.GByte, bg.BByte, 255);
                Rlgl.ClearScreenBuffers();
            }
            else
            {
                // ClearScreenBuffers clears colour and depth together. With colour writes masked
                // off, depth alone is reset and the picture of earlier cameras stays.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }
            Rlgl.DisableScissorTest();
        }

        var node = cam.Node;
        // Vectors are rows here, so the view matrix stands left of the projection. The aspect
        // comes from the camera's own rectangle, not from the whole target.
        viewProj = cam.WorldToCameraMatrix * cam.ProjectionFor((float)pw / ph);
        // The planes and camera position must be set before the projectors and renderers are
        // gathered, since both are culled and ranked by them.
        ExtractPlanes(viewProj, planes);
        camPos = node.Position;
        var rot = node.Rotation;
        camForward = Vector3.Transform(Vector3.UnitZ, rot);
        camRight = Vector3.Transform(Vector3.UnitX, rot);
        camUp = Vector3.Transform(Vector3.UnitY, rot);

        PrepareProjectors(world);
        Collect(world, cam);
        BuildInstances();
        Recorder?.BeginCamera(viewProj, px, py, pw, ph, cam.ClearFlags, cam.BackgroundColor);

        // The 2D batch changes GL state between passes without telling these caches. Each is set
        // to a value no draw will match, so the first draw binds everything afresh.
        current = null; boundTexture = uint.MaxValue; cullState = -1; lastMaterial = null;
        Array.Fill(unitTexture, uint.MaxValue);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront); // our front faces are OpenGL's back faces: the view mirrors the game's handedness
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthMask();
        for (int i = 0; i < batchCount; i++)
        {
            ref var b = ref batches[i];
            var g = gpu.Prepare(b.Mesh);
            // A mesh that cannot be prepared is skipped. Its matrices stay unused in the buffer,
            // and other batches are unaffected because Start is an absolute index.
            if (g == null) continue;
            Use(world, b.ProjMask, b.Material.MainSlot.Texture != null);
            ApplyMaterial(b.Material);
            DrawInstanced(g, b.Start, b.Count, b.FirstIndex, b.IndexCount);
        }

        if (transparentCount > 0)
        {
            Recorder?.BeginTransparent();
            Rlgl.EnableColorBlend();
            // Transparent surfaces are still hidden by opaque ones through the depth test, but
            // write no depth, so they do not cut holes in one another.
            Rlgl.DisableDepthMask();
            // Matches no real mode, so the first item sets its blend mode.
            var blend = (BlendMode)(-1);
            for (int i = 0; i < transparentCount; i++)
            {
                ref var t = ref transparent[i];
                var mode = t.Material.Kind == MaterialKind.Additive ? BlendMode.Additive : BlendMode.Alpha;
                if (mode != blend)
                {
                    // Raylib flushes its 2D batch on a blend change, which may bind its own program.
                    Rlgl.SetBlendMode(mode);
                    blend = mode;
                    current = null;
                }
                DrawTransparent(world, ref t);
            }
        }

        // Leave the state as the 2D batch expects it.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        // Projector textures sit on units of their own, which the 2D batch would not reset. Unit 0
        // is made active last, as later binds expect.
        for (int i = 0; i < slotCount; i++) { Rlgl.ActiveTextureSlot(SceneShader.ProjectorUnit + i); Rlgl.DisableTexture(); }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.Viewport(0, 0, w, h);
        // Drop references so destroyed objects are not held on to.
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(batches, 0, batchCount);
        Array.Clear(transparent, 0, transparentCount);
    }

    void PrepareProjectors(World world)
    {
        slotCount = 0; affineSlots = 0;
        var pl = world.Rendering.Projectors;
        for (int i = 0; i < pl.Count; i++)
        {
            var p = pl[i];
            // A projector without a shadow texture has nothing to cast and takes no slot.
            var slot = p.Material?.FindTextureSlot(Material.ShadowTextureProperty);
            if (slot?.Texture == null) continue;
            var vp = p.ViewProjection;
            // Drops projectors whose matrix cannot be turned into a box and those whose reach lies
            // outside the view.
            if (!FrustumBox(vp, out var reach) || !InFrustum(planes, reach)) continue;
            // More in view than the shader takes: the nearest ones light what is seen best.
            float near = Vector3.DistanceSquared(reach.ClosestPoint(camPos), camPos);
            int k = slotCount;
            // When the table is full the farthest slot gives way. With stored distances 4, 25 and
            // 9, a newcomer at 16 replaces the 25, while one at 30 is skipped; on a tie the
            // earlier projector stays.
            if (slotCount == SceneShader.MaxProjectors)
            {
                k = 0;
                for (int j = 1; j < slotCount; j++) if (slotDistance[j] > slotDistance[k]) k = j;
                if (slotDistance[k] <= near) continue;
            }
            else slotCount++;
            var c = p.Material!.Color;
            slotDistance[k] = near;
            // ExtractPlanes writes from index 0 of its array, so the planes pass through a scratch
            // array on their way to the slot's six places.
            ExtractPlanes(vp, scratchPlanes);
            Array.Copy(scratchPlanes, 0, slotPlanes, k * 6, 6);
            // The bit must be cleared as well as set, because a reused slot may have held an
            // orthographic projector before.
            if (ProjectedLight.IsAffine(vp)) affineSlots |= 1 << k; else affineSlots &= ~(1 << k);
            slots[k] = new ProjectorSlot
            {
                IgnoreLayers = p.IgnoreLayers, Reach = reach, ViewProj = vp,
                ST = new Vector4(slot.Scale, slot.Offset.X, slot.Offset.Y), Color = new Vector4(c.R, c.G, c.B, c.A),
                Direction = p.Node.Forward, Texture = gpu.Prepare(slot.Texture),
            };
        }
    }

    /// <summary>A fogged surface whose nearest point keeps less than this share of its colour is not drawn.</summary>
    public const float FogCullFraction = 0.02f;

    void Collect(World world, Camera cam)
    {
        opaqueCount = 0; transparentCount = 0;
        var rw = world.Rendering;
        int mask = cam.CullingMask;
        // The background (the fog's colour under water) takes the place of what the fog all but hides.
        float fogFar = world.RenderSettings.FogDistanceFor(FogCullFraction);
        // Squared to compare with the squared distances below.
        float fogFar2 = fogFar * fogFar;
        var list = rw.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var n = r.Node;
            // A node's layer is a bit number: layer 3 is seen when the mask holds 8.
            if ((mask & (1 << n.Layer)) == 0) continue;
            var mesh = r.RenderMesh;
            if (mesh == null || mesh.TriangleCount == 0) continue;
            var b = r.Bounds;
            if (!InFrustum(planes, b)) { CulledRenderers++; continue; }
            var mat = r.SharedMaterial ?? defaultMaterial;
            float near2 = Vector3.DistanceSquared(b.ClosestPoint(camPos), camPos);
            if (mat.Fog && near2 > fogFar2) { CulledRenderers++; continue; }
            VisibleRenderers++;
            if (mat.IsTransparent)
            {
                float dist = Vector3.Dot(b.Center - camPos, camForward);
                // Keys sort upwards, so the farther surface draws first: at sorting order 0,
                // depths 30 and 10 give -30 and -10. Order 1 at depth 30 gives 99970 and lands
                // after them. Texts and particles use the bare negative distance and so mix with
                // order 0.
                AddTransparent(KindRenderer, r, mat, ProjectorMask(n.Layer, mat, b), (r.SortingOrder + mat.SortOffset) * 100000f - dist);
                continue;
            }
            var g = gpu.Prepare(mesh);
            var slabs = g == null ? default : gpu.SlabsOf(g, mesh);
            // No slabs, or a mesh that could not be prepared, means one item for the whole mesh,
            // marked by an index count of 0.
            if (slabs.IsEmpty) { AddOpaque(r, mat, mesh, ProjectorMask(n.Layer, mat, b), near2, 0, 0); continue; }
            // A long piece in slabs: each one culled, fogged out and lit by its own projectors. Neighbouring
            // runs lit alike are drawn as one.
            var toWorld = n.LocalToWorld;
            // open is the index in opaque of the run that may still grow, or -1 for none.
            // fromAbove is worked out at the first slab that needs it, -1 meaning not yet.
            int open = -1, fromAbove = -1;
            for (int c = 0; c < slabs.Length; c++)
            {
                var cb = slabs[c].Bounds.Transformed(toWorld);
                if (!InFrustum(planes, cb)) { open = -1; continue; }
                float cn2 = Vector3.DistanceSquared(cb.ClosestPoint(camPos), camPos);
                if (mat.Fog && cn2 > fogFar2) { open = -1; continue; }
                int pm = ProjectorMask(n.Layer, mat, cb);
                // Walls and sides turned away from lights straight above them take none of their light.
                if (pm != 0 && slabs[c].TurnedAway)
                {
                    if (fromAbove < 0) fromAbove = StraightDownSlots(toWorld);
                    // The light is dropped if every projector left in the mask shines straight
                    // down. With pm 0b011 and fromAbove 0b001 a slanted one remains, so the full
                    // mask is kept.
                    if ((pm & ~fromAbove) == 0) pm = 0;
                }
                // Runs merge when their lights match and their indices touch: 300 indices from 0
                // and 150 from 300 become 450 from 0. The sort key holds the first index and not
                // the count or distance, so it stays valid as the run grows.
                if (open >= 0 && opaque[open].ProjMask == pm && opaque[open].FirstIndex + opaque[open].IndexCount == slabs[c].FirstIndex)
                {
                    ref var run = ref opaque[open];
                    run.IndexCount += slabs[c].IndexCount;
                    run.Distance2 = MathF.Min(run.Distance2, cn2);
                    continue;
                }
                // Taken before AddOpaque raises the count, so it names the item about to be added.
                open = opaqueCount;
                AddOpaque(r, mat, mesh, pm, cn2, slabs[c].FirstIndex, slabs[c].IndexCount);
            }
        }
        var tl = rw.Texts;
        for (int i = 0; i < tl.Count; i++)
        {
            var t = tl[i];
            if ((mask & (1 << t.Node.Layer)) == 0 || string.IsNullOrEmpty(t.Text)) continue;
            float dist = Vector3.Dot(t.Node.Position - camPos, camForward);
            // Texts are judged by the depth of their node's position alone; they get no frustum
            // test here.
            if (dist < cam.NearClipPlane) continue;
            AddTransparent(KindText, t, TextTextures.Material, 0, -dist);
        }
        // The drawer reads this pass's camera through the internal properties, so they must
        // already be set.
        particles.Collect(world, cam, this);
    }

    void AddOpaque(Renderer r, Material mat, Mesh mesh, int pm, float near2, int firstIndex, int indexCount)
    {
        if (opaqueCount == opaque.Length) { Array.Resize(ref opaque, opaque.Length * 2); Array.Resize(ref opaqueKeys, opaqueKeys.Length * 2); }
        opaque[opaqueCount] = new OpaqueItem { Renderer = r, Material = mat, Mesh = mesh, ProjMask = pm, Distance2 = near2, FirstIndex = firstIndex, IndexCount = indexCount };
        // Group by program, projectors, material, mesh and slab, so equal draws sit side by side.
        long textured = mat.MainSlot.Texture != null ? 1L << 59 : 0;
        // Highest bits first: projector count from 60, texture flag at 59, slot mask at 55 to 58,
        // 26 bits of material hash from 29, and 29 bits for mesh and slab. The mask thus has room
        // for four slots. Hashes may collide, which can split a group but not mix two, since
        // BuildInstances compares the references.
        opaqueKeys[opaqueCount++] = ((long)BitOperations.PopCount((uint)pm) << 60) | textured | ((long)pm << 55) |
            ((long)(RuntimeHelpers.GetHashCode(mat) & 0x3FFFFFF) << 29) | (uint)((RuntimeHelpers.GetHashCode(mesh) * 31 + firstIndex) & 0x1FFFFFFF);
    }

    /// <summary>
    /// Particles carry an empty projector mask, so projectors do not light them.
    /// </summary>
    internal void AddParticles(object emitter, Material mat, float distance) => AddTransparent(KindParticles, emitter, mat, 0, -distance);

    /// <summary>
    /// These values, and Visible below, belong to the camera being drawn and change with the next
    /// pass.
    /// </summary>
    internal Vector3 CameraPosition => camPos;
    internal Vector3 CameraRight => camRight;
    internal Vector3 CameraForward => camForward;
    internal Vector3 CameraUp => camUp;
    internal bool Visible(Bounds b) => InFrustum(planes, b);

    /// <summary>
    /// A lower key draws earlier.
    /// </summary>
    void AddTransparent(int kind, object target, Material mat, int projMask, float key)
    {
        if (transparentCount == transparent.Length) { Array.Resize(ref transparent, transparent.Length * 2); Array.Resize(ref transparentKeys, transparentKeys.Length * 2); }
        transparent[transparentCount] = new TransparentItem { Kind = kind, Target = target, Material = mat, ProjMask = projMask };
        transparentKeys[transparentCount++] = key;
    }

    /// <summary>Sorts the draws, forms the instanced groups and uploads every model matrix of the pass at once.</summary>
    void BuildInstances()
    {
        instanceCount = 0; batchCount = 0;
        // Brings equal draws next to each other, which lets the loop below compare with the last
        // batch alone.
        Array.Sort(opaqueKeys, opaque, 0, opaqueCount);
        for (int i = 0; i < opaqueCount; i++)
        {
            ref var it = ref opaque[i];
            if (batchCount > 0)
            {
                ref var last = ref batches[batchCount - 1];
                // The index count is compared too because the sort key leaves it out: two runs
                // starting at the same slab can differ in length.
                if (ReferenceEquals(last.Mesh, it.Mesh) && ReferenceEquals(last.Material, it.Material) && last.ProjMask == it.ProjMask &&
                    last.FirstIndex == it.FirstIndex && last.IndexCount == it.IndexCount)
                {
                    PushInstance(it.Renderer.Node.LocalToWorld);
                    last.Count++;
                    last.Distance2 = MathF.Min(last.Distance2, it.Distance2);
                    continue;
                }
            }
            if (batchCount == batches.Length) { Array.Resize(ref batches, batches.Length * 2); Array.Resize(ref batchKeys, batchKeys.Length * 2); }
            batches[batchCount++] = new Batch
            {
                Mesh = it.Mesh, Material = it.Material, ProjMask = it.ProjMask, Start = instanceCount, Count = 1, Distance2 = it.Distance2,
                FirstIndex = it.FirstIndex, IndexCount = it.IndexCount,
            };
            PushInstance(it.Renderer.Node.LocalToWorld);
        }
        // Nearest first: the depth test then turns away hidden fragments before they are shaded.
        for (int i = 0; i < batchCount; i++)
            batchKeys[i] = ((long)BitConverter.SingleToInt32Bits(batches[i].Distance2) << 20) | (uint)i;
        Array.Sort(batchKeys, batches, 0, batchCount);
        // Array.Sort is not stable, so items with equal keys come out in no set order.
        Array.Sort(transparentKeys, transparent, 0, transparentCount);
        for (int i = 0; i < transparentCount; i++)
        {
            ref var t = ref transparent[i];
            // Assigned after the sort, one matrix per item, since transparent draws must keep
            // their order and are not grouped.
            t.Instance = instanceCount;
            switch (t.Kind)
            {
                case KindRenderer: PushInstance(((Renderer)t.Target).Node.LocalToWorld); break;
                case KindText:
                    {
                        var tm = (TextMesh3D)t.Target;
                        var e = texts.Get(tm);
                        // The quad is sized first and placed by the node second, as row vectors
                        // read left to right. A text without an entry pushes a zero matrix, and
                        // DrawTransparent skips an item whose entry is still missing.
                        PushInstance(e == null ? default : TextTextures.QuadMatrix(tm, e.Value) * tm.Node.LocalToWorld);
                        break;
                    }
                // Particles get the identity, so the model matrix leaves their vertices where they
                // are.
                default: PushInstance(Matrix4x4.Identity); break;
            }
        }
        if (instanceCount == 0) return;
        if (instanceVbo == 0 || instanceCapacity < instanceCount)
        {
            if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
            // Sized to the whole CPU array, which grows by doubling, so the buffer is seldom
            // remade: 600 instances in an array of 1024 allocate 1024 matrices.
            instanceCapacity = Math.Max(instanceCount, instances.Length);
            instanceVbo = Rlgl.LoadVertexBuffer(null, instanceCapacity * 64, true);
        }
        // A matrix is 16 floats, 64 bytes. A later camera overwrites the same range; GL runs
        // commands in order, so earlier draws still see their own matrices.
        fixed (Matrix4x4* p = instances) Rlgl.UpdateVertexBuffer(instanceVbo, p, instanceCount * 64, 0);
        Rlgl.DisableVertexBuffer();
    }

    void PushInstance(in Matrix4x4 m)
    {
        if (instanceCount == instances.Length) Array.Resize(ref instances, instances.Length * 2);
        // A row of System.Numerics' matrix is a column of OpenGL's: the bytes go up as they are.
        instances[instanceCount++] = m;
    }

    void DrawInstanced(GpuMesh g, int start, int count, int firstIndex = 0, int indexCount = 0)
    {
        Rlgl.EnableVertexArray(g.Vao);
        SetInstanceAttributes(start);
        // An index count of 0 asks for the whole mesh. Expanded meshes have no index buffer in
        // use, so their vertices are counted and drawn directly.
        if (indexCount == 0) indexCount = g.Expanded ? g.VertexCount : g.IndexCount;
        if (g.Expanded) Rlgl.DrawVertexArrayInstanced(0, indexCount, count);
        else Rlgl.DrawVertexArrayElementsInstanced(firstIndex, indexCount, null, count);
        DrawCalls++;
        // For example, 36 indices and 10 instances add 120.
        Triangles += (long)indexCount / 3 * count;
        Recorder?.Draw(g.Vao, firstIndex, indexCount, !g.Expanded, instances.AsSpan(start, count), cullState != 0);
    }

    /// <summary>Draws <paramref name="indexCount"/> indices of a vertex array with one instance matrix.</summary>
    internal void DrawElements(uint vao, int indexCount, int instance)
    {
        Rlgl.EnableVertexArray(vao);
        SetInstanceAttributes(instance);
        Rlgl.DrawVertexArrayElementsInstanced(0, indexCount, null, 1);
        DrawCalls++;
        Triangles += indexCount / 3;
        Recorder?.Draw(vao, 0, indexCount, true, instances.AsSpan(instance, 1), cullState != 0);
    }

    void SetInstanceAttributes(int start)
    {
        // The attribute pointers record the buffer bound at this moment and are stored in the
        // bound vertex array, so both must be bound before the loop.
        Rlgl.EnableVertexBuffer(instanceVbo);
        for (uint c = 0; c < 4; c++)
        {
            uint loc = SceneShader.InstanceLocation + c;
            // The first instance is chosen by the byte offset: start 3, column 2 reads from 3 * 64
            // + 2 * 16 = 224.
            Rlgl.SetVertexAttribute(loc, 4, Rlgl.FLOAT, false, 64, start * 64 + (int)c * 16);
            Rlgl.EnableVertexAttribute(loc);
            // A divisor of 1 advances the attribute once per instance instead of once per vertex.
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
    }

    void DrawTransparent(World world, ref TransparentItem t)
    {
        switch (t.Kind)
        {
            case KindRenderer:
                {
                    var r = (Renderer)t.Target;
                    var g = gpu.Prepare(r.RenderMesh!);
                    if (g == null) return;
                    Use(world, t.ProjMask, t.Material.MainSlot.Texture != null);
                    ApplyMaterial(t.Material);
                    DrawInstanced(g, t.Instance, 1);
                    break;
                }
            case KindText:
                {
                    var tm = (TextMesh3D)t.Target;
                    var e = texts.Get(tm);
                    var g = gpu.Prepare(quad);
                    if (e == null || g == null) return;
                    Use(world, 0, textured: true);
                    ApplyRaw(e.Value.TextureId, tm.Color, new Vector4(1, 1, 0, 0), lit: false, fog: true, additive: false, doubleSided: true);
                    DrawInstanced(g, t.Instance, 1);
                    break;
                }
            case KindParticles:
                // Bound before the drawer runs, because ApplyRaw writes to the current program.
                Use(world, 0, textured: true);
                particles.Draw(t.Target, t.Instance, this);
                break;
        }
    }

    /// <summary>
    /// Binds the program for draws lit by the projectors of <paramref name="projMask"/>: its k-th
    /// projector is the k-th slot in the mask. Per-pass uniforms are set once per program and pass,
    /// the projectors' whenever the program last held other slots.
    /// </summary>
    void Use(World world, int projMask, bool textured)
    {
        // The orthographic variant is chosen when no slot in the mask is a perspective one.
        var p = Program(BitOperations.PopCount((uint)projMask), textured, (projMask & ~affineSlots) == 0);
        if (!ReferenceEquals(p, current))
        {
            current = p;
            Rlgl.EnableShader(p.Id);
            // Uniforms belong to a program, so after a switch the same material has to be sent
            // again.
            lastMaterial = null;
            if (p.FramePass != pass) { p.FramePass = pass; SetPassUniforms(world, p); }
        }
        if (p.Projectors == 0) return;
        // The pass is checked as well as the mask, because the slots are refilled for each camera.
        if (p.SlotMask != projMask || p.SlotPass != pass)
        {
            p.SlotMask = projMask; p.SlotPass = pass;
            // k packs the chosen slots together: mask 0b101 puts slot 0 in uniform 0 and slot 2 in
            // uniform 1. The texture loop below must count the same way.
            int k = 0;
            for (int slot = 0; slot < slotCount; slot++)
            {
                if ((projMask & (1 << slot)) == 0) continue;
                ref var sl = ref slots[slot];
                SceneShader.SetMatrix(p.ProjVP[k], sl.ViewProj);
                SceneShader.SetVec3(p.ProjDir[k], sl.Direction);
                SceneShader.SetVec4(p.ProjST[k], sl.ST);
                SceneShader.SetVec4(p.ProjColor[k], sl.Color);
                k++;
            }
        }
        // Texture units are shared by the programs, so they are checked even when this program's
        // uniforms are current; another mask may have rebound them since.
        bool rebound = false;
        for (int slot = 0, k = 0; slot < slotCount; slot++)
        {
            if ((projMask & (1 << slot)) == 0) continue;
            uint tex = slots[slot].Texture;
            if (unitTexture[k] != tex)
            {
                Rlgl.ActiveTextureSlot(SceneShader.ProjectorUnit + k);
                Rlgl.EnableTexture(tex);
                unitTexture[k] = tex;
                rebound = true;
            }
            k++;
        }
        if (rebound) { Rlgl.ActiveTextureSlot(0); boundTexture = uint.MaxValue; }
    }

    /// <summary>
    /// Needs p bound. It also stores fogColor, which ApplyRaw reads, so Use has to come before it
    /// in a pass.
    /// </summary>
    void SetPassUniforms(World world, SceneShader p)
    {
        var s = world.RenderSettings;
        SceneShader.SetMatrix(p.ViewProj, viewProj);
        SceneShader.SetVec3(p.CamPos, camPos);
        var sun = world.Rendering.Sun;
        if (sun != null)
        {
            var d = sun.Direction;
            // A direction of almost zero length would normalise to NaN; straight down stands in
            // for it.
            SceneShader.SetVec3(p.LightDir, d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -Vector3.UnitY);
            SceneShader.SetVec3(p.LightColor, new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity);
        }
        else
        {
            // Without a sun the light is black, and the direction is kept at unit length.
            SceneShader.SetVec3(p.LightDir, -Vector3.UnitY);
            SceneShader.SetVec3(p.LightColor, Vector3.Zero);
        }
        var a = s.AmbientLight;
        SceneShader.SetVec3(p.Ambient, new Vector3(a.R, a.G, a.B));
        fogColor = new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B);
        // Fog that is switched off is sent as density 0.
        SceneShader.SetFloat(p.FogDensity, s.Fog ? s.FogDensity : 0f);
        SceneShader.SetFloat(p.FogSquared, s.FogMode == FogMode.ExponentialSquared ? 1f : 0f);
    }

    /// <summary>The slots whose light falls straight down the local y axis of a mesh placed by <paramref name="toWorld"/>.</summary>
    int StraightDownSlots(in Matrix4x4 toWorld)
    {
        int m = 0;
        for (int k = 0; k < slotCount; k++)
            if (ProjectedLight.StraightDownOnto(toWorld, slots[k].Direction)) m |= 1 << k;
        return m;
    }

    /// <summary>
    /// Finds the slots that light a box, testing cheap conditions before the planes. A set bit in
    /// IgnoreLayers excludes that layer, and a projector colour with no alpha adds nothing.
    /// </summary>
    int ProjectorMask(int layer, Material mat, in Bounds b)
    {
        if (slotCount == 0 || !mat.ReceiveProjectors || mat.Kind == MaterialKind.Additive) return 0;
        int m = 0, bit = 1 << layer;
        for (int k = 0; k < slotCount; k++)
        {
            ref var sl = ref slots[k];
            if ((sl.IgnoreLayers & bit) != 0 || sl.Color.W <= 0f || !sl.Reach.Intersects(b)) continue;
            // The box around the projector's frustum is loose; its planes are not.
            if (InFrustum(slotPlanes.AsSpan(k * 6, 6), b)) m |= 1 << k;
        }
        return m;
    }

    void ApplyMaterial(Material mat)
    {
        if (ReferenceEquals(mat, lastMaterial) && mat.Version == lastMaterialVersion) return;
        var slot = mat.MainSlot;
        ApplyRaw(gpu.Prepare(slot.Texture), mat.Color, new Vector4(slot.Scale, slot.Offset.X, slot.Offset.Y),
            mat.Lighting, mat.Fog, mat.Kind == MaterialKind.Additive, mat.DoubleSided);
        // Recorded after ApplyRaw, which clears lastMaterial; set earlier, it would be lost and
        // the skip above would not take effect.
        lastMaterial = mat;
        lastMaterialVersion = mat.Version;
    }

    internal void ApplyRaw(uint texture, Color color, Vector4 st, bool lit, bool fog, bool additive, bool doubleSided)
    {
        var p = current!;
        // Direct callers overwrite the uniforms of the last material, so it must no longer count
        // as applied.
        lastMaterial = null;
        if (texture != boundTexture) { Rlgl.ActiveTextureSlot(0); Rlgl.EnableTexture(texture); boundTexture = texture; }
        SceneShader.SetVec4(p.Color, new Vector4(color.R, color.G, color.B, color.A));
        SceneShader.SetVec4(p.MainST, st);
        SceneShader.SetFloat(p.Lit, lit ? 1f : 0f);
        SceneShader.SetFloat(p.TwoSided, doubleSided ? 1f : 0f);
        SceneShader.SetFloat(p.FogOn, fog ? 1f : 0f);
        // Additive glow fades to nothing in fog rather than to the fog colour.
        SceneShader.SetVec3(p.FogColor, additive ? Vector3.Zero : fogColor);
        // Same coding as cullState: 0 draws both sides, 1 culls.
        int cull = doubleSided ? 0 : 1;
        if (cull != cullState)
        {
            if (cull == 1) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
            cullState = cull;
        }
    }

    internal uint PrepareTexture(Rendering.Texture2D? t) => gpu.Prepare(t);
    internal GpuResources Gpu => gpu;

    // ---------- frustum helpers ----------
    /// <summary>Clip planes (inside: dot ≥ 0) of a row-vector view-projection matrix.</summary>
    static void ExtractPlanes(in Matrix4x4 m, Vector4[] p)
    {
        // c1 to c4 are the matrix columns, so a point's clip x is its dot product with c1 and its
        // w with c4. The rule -w ≤ x ≤ w becomes c4 + c1 ≥ 0 and c4 - c1 ≥ 0, and likewise for y
        // and z. The planes are not normalised, which does not matter because just the sign is
        // used.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p[0] = c4 + c1; p[1] = c4 - c1; p[2] = c4 + c2; p[3] = c4 - c2; p[4] = c4 + c3; p[5] = c4 - c3;
    }

    static bool InFrustum(ReadOnlySpan<Vector4> p, in Bounds b)
    {
        var c = b.Center; var e = b.Extents;
        for (int i = 0; i < 6; i++)
        {
            var pl = p[i];
            // d is the centre's signed distance and r the box's reach towards the plane, both in
            // the plane's own scale. For plane x ≥ 0 and centre -3, an extent of 2 gives -1 and is
            // outside, while 4 gives 1 and stays. A box near a corner may pass although it is
            // outside; one that reaches inside is not rejected.
            float d = pl.X * c.X + pl.Y * c.Y + pl.Z * c.Z + pl.W;
            float r = MathF.Abs(pl.X) * e.X + MathF.Abs(pl.Y) * e.Y + MathF.Abs(pl.Z) * e.Z;
            if (d + r < 0f) return false;
        }
        return true;
    }

    /// <summary>World box around a frustum: its eight corners unprojected.</summary>
    static bool FrustumBox(in Matrix4x4 vp, out Bounds box)
    {
        box = default;
        if (!Matrix4x4.Invert(vp, out var inv)) return false;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // Three bits of i choose the signs of x, y and z: i = 5 gives (1, -1, 1).
            var ndc = new Vector4((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1, 1);
            var w = Vector4.Transform(ndc, inv);
            // A corner with w near zero lies at infinity and cannot be divided, so the frustum has
            // no usable box and the projector is left out.
            if (MathF.Abs(w.W) < 1e-12f) return false;
            var p = new Vector3(w.X, w.Y, w.Z) / w.W;
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        box = Bounds.FromMinMax(min, max);
        return true;
    }

    /// <summary>
    /// Frees GL objects, so the GL context must still be alive. Entries of programs may be null,
    /// and a buffer id of 0 means none was made.
    /// </summary>
    public void Dispose()
    {
        texts.Dispose();
        particles.Dispose();
        gpu.Dispose();
        foreach (var p in programs) p?.Dispose();
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
    }
}

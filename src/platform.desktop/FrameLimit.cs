using System.Diagnostics;
using System.Runtime.InteropServices;
using FinRush.Platform.Rendering;

namespace FinRush.Platform.Desktop;

/// <summary>The 3D draws of one frame, copied so they can be drawn again with another shader.</summary>
internal sealed class DrawRecorder
{
    public struct Pass
    {
        public Matrix4x4 ViewProj;
        public int X, Y, W, H, FirstDraw;
        public CameraClearFlags Clear;
        public Color Background;
    }

    public struct Call
    {
        public uint Vao;
        public int FirstIndex, Count, FirstInstance, Instances;
        public bool Indexed, Cull, Transparent;
    }

    public readonly List<Pass> Passes = new();
    public readonly List<Call> Calls = new();
    public readonly List<Matrix4x4> Instances = new();
    bool transparent;

    public void BeginCamera(in Matrix4x4 viewProj, int x, int y, int w, int h, CameraClearFlags clear, Color bg)
    {
        transparent = false;
        Passes.Add(new Pass { ViewProj = viewProj, X = x, Y = y, W = w, H = h, Clear = clear, Background = bg, FirstDraw = Calls.Count });
    }

    public void BeginTransparent() => transparent = true;

    public void Draw(uint vao, int firstIndex, int count, bool indexed, ReadOnlySpan<Matrix4x4> instances, bool cull)
    {
        Calls.Add(new Call { Vao = vao, FirstIndex = firstIndex, Count = count, Indexed = indexed, FirstInstance = Instances.Count, Instances = instances.Length, Cull = cull, Transparent = transparent });
        foreach (var m in instances) Instances.Add(m);
    }

    public long Triangles
    {
        get { long t = 0; foreach (var c in Calls) t += (long)c.Count / 3 * c.Instances; return t; }
    }
}

/// <summary>
/// Frame rates of one kind of frame, from rounds of frames drawn one after another, and the processor
/// time a frame took (all threads, the rasteriser's included): on a busy machine the wall clock
/// swings with the others' load, the processor time much less.
/// </summary>
public readonly record struct FrameRate(double MedianFps, double[] RoundFps, double MedianCpuMs)
{
    /// <summary>Frames per second of processor time.</summary>
    public double CpuFps => MedianCpuMs > 0 ? 1000.0 / MedianCpuMs : 0;
}

/// <summary>What the limit benchmark measured on one frozen frame of the game.</summary>
public sealed record FrameLimitFigures(
    int RenderWidth, int RenderHeight, int WindowWidth, int WindowHeight,
    int DrawCalls, long Triangles, long Fragments,
    FrameRate Game, FrameRate Scene, FrameRate Trivial, FrameRate ClearOffscreen, FrameRate ClearBackBuffer)
{
    /// <summary>The game's frame rate as a share of the same 3D load drawn with a trivial shader.</summary>
    public double Ratio => Trivial.MedianFps > 0 ? Game.MedianFps / Trivial.MedianFps : 0;
    /// <summary>The same share in processor time per frame.</summary>
    public double CpuRatio => Game.MedianCpuMs > 0 ? Trivial.MedianCpuMs / Game.MedianCpuMs : 0;
}

/// <summary>
/// The limit benchmark: holds the world still and draws its current frame over and over — as the
/// game draws it (scene, interface, present), its 3D scene alone, then the same draw calls, triangles and fragments with
/// a shader that does nothing but write a colour, then frames that only clear (through an offscreen
/// target and straight to the back buffer). Rounds alternate the kinds, so a noisy machine slows all
/// of them alike; the medians and the ratio come from one run.
/// </summary>
public sealed unsafe class FrameLimitProbe : IDisposable
{
    const int SamplesPassed = 0x8914, QueryResult = 0x8866;

    readonly DesktopHost host;
    readonly Shader trivial;
    readonly int trivialViewProj;
    readonly delegate* unmanaged<int, uint*, void> genQueries;
    readonly delegate* unmanaged<int, uint, void> beginQuery;
    readonly delegate* unmanaged<int, void> endQuery;
    readonly delegate* unmanaged<uint, int, uint*, void> getQueryResult;
    uint instanceVbo;
    RenderTexture2D clearTarget;

    [DllImport("libGL.so.1")] static extern IntPtr glXGetProcAddressARB(string name);
    [DllImport("libGL.so.1")] static extern void glFinish();

    public FrameLimitProbe(DesktopHost host)
    {
        this.host = host;
        trivial = Raylib.LoadShaderFromMemory("""
            #version 330 core
            in vec3 vertexPosition;
            layout(location = 8) in mat4 instanceModel;
            uniform mat4 uViewProj;
            void main() { gl_Position = uViewProj * (instanceModel * vec4(vertexPosition, 1.0)); }
            """, """
            #version 330 core
            out vec4 finalColor;
            void main() { finalColor = vec4(0.5, 0.7, 0.9, 1.0); }
            """);
        trivialViewProj = Raylib.GetShaderLocation(trivial, "uViewProj");
        genQueries = (delegate* unmanaged<int, uint*, void>)glXGetProcAddressARB("glGenQueries");
        beginQuery = (delegate* unmanaged<int, uint, void>)glXGetProcAddressARB("glBeginQuery");
        endQuery = (delegate* unmanaged<int, void>)glXGetProcAddressARB("glEndQuery");
        getQueryResult = (delegate* unmanaged<uint, int, uint*, void>)glXGetProcAddressARB("glGetQueryObjectuiv");
    }

    /// <summary>Measures the world's current frame; the world is not stepped meanwhile.</summary>
    public FrameLimitFigures Measure(int rounds = 7, int framesPerRound = 40)
    {
        var rec = new DrawRecorder();
        host.Renderer.Recorder = rec;
        host.DrawFrame();
        host.Renderer.Recorder = null;
        int drawCalls = rec.Calls.Count;
        long triangles = rec.Triangles;
        long fragments = CountFragments(rec);

        var rw = host.World.Display;
        clearTarget = Raylib.LoadRenderTexture(rw.Width, rw.Height);
        var kinds = new Action[] { () => host.DrawFrame(), DrawScene, () => DrawTrivial(rec), DrawClearOffscreen, DrawClearBack };
        var fps = new double[kinds.Length][];
        var cpu = new double[kinds.Length][];
        for (int k = 0; k < kinds.Length; k++) { fps[k] = new double[rounds]; cpu[k] = new double[rounds]; }
        var process = Process.GetCurrentProcess();
        // A warm-up round, not counted.
        foreach (var kind in kinds) for (int i = 0; i < 5; i++) { kind(); glFinish(); }
        for (int r = 0; r < rounds; r++)
            for (int k = 0; k < kinds.Length; k++)
            {
                process.Refresh();
                var c0 = process.TotalProcessorTime;
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < framesPerRound; i++) kinds[k]();
                glFinish();
                double s = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;
                process.Refresh();
                fps[k][r] = framesPerRound / s;
                cpu[k][r] = (process.TotalProcessorTime - c0).TotalMilliseconds / framesPerRound;
            }
        Raylib.UnloadRenderTexture(clearTarget);
        static double Median(double[] a) { var c = (double[])a.Clone(); Array.Sort(c); return c[c.Length / 2]; }
        FrameRate Rate(int k) => new(Median(fps[k]), fps[k], Median(cpu[k]));
        return new FrameLimitFigures(rw.Width, rw.Height, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
            drawCalls, triangles, fragments, Rate(0), Rate(1), Rate(2), Rate(3), Rate(4));
    }

    long CountFragments(DrawRecorder rec)
    {
        if (genQueries == null || beginQuery == null || endQuery == null || getQueryResult == null) return -1;
        uint q;
        genQueries(1, &q);
        Raylib.BeginDrawing();
        Rlgl.DrawRenderBatchActive();
        beginQuery(SamplesPassed, q);
        ReplayPasses(rec);
        endQuery(SamplesPassed);
        Raylib.EndDrawing();
        uint n;
        getQueryResult(q, QueryResult, &n);
        return n;
    }

    /// <summary>The game's 3D scene alone (its shaders, no interface), straight into the back buffer.</summary>
    void DrawScene()
    {
        var d = host.World.Display;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        host.Renderer.RenderFrame(host.World, d.Width, d.Height, Array.Empty<IOverlayPainter>());
        Raylib.EndDrawing();
    }

    /// <summary>The recorded 3D load with the trivial shader, straight into the back buffer.</summary>
    void DrawTrivial(DrawRecorder rec)
    {
        Raylib.BeginDrawing();
        Rlgl.DrawRenderBatchActive();
        ReplayPasses(rec);
        Raylib.EndDrawing();
    }

    void ReplayPasses(DrawRecorder rec)
    {
        if (instanceVbo == 0)
        {
            var all = CollectionsMarshal.AsSpan(rec.Instances);
            fixed (Matrix4x4* p = all) instanceVbo = Rlgl.LoadVertexBuffer(p, Math.Max(1, all.Length) * 64, false);
        }
        Rlgl.EnableShader(trivial.Id);
        Rlgl.SetCullFace(0);
        for (int pi = 0; pi < rec.Passes.Count; pi++)
        {
            var pass = rec.Passes[pi];
            int end = pi + 1 < rec.Passes.Count ? rec.Passes[pi + 1].FirstDraw : rec.Calls.Count;
            Rlgl.Viewport(pass.X, pass.Y, pass.W, pass.H);
            Rlgl.EnableDepthMask();
            if (pass.Clear != CameraClearFlags.Nothing)
            {
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(pass.X, pass.Y, pass.W, pass.H);
                var bg = pass.Background;
                Rlgl.ClearColor(bg.RByte, bg.GByte, bg.BByte, 255);
                Rlgl.ClearScreenBuffers();
                Rlgl.DisableScissorTest();
            }
            Rlgl.EnableDepthTest();
            Rlgl.DisableColorBlend();
            SceneShader.SetMatrix(trivialViewProj, pass.ViewProj);
            for (int i = pass.FirstDraw; i < end; i++)
            {
                var c = rec.Calls[i];
                if (c.Transparent) { Rlgl.EnableColorBlend(); Rlgl.DisableDepthMask(); }
                if (c.Cull) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
                Rlgl.EnableVertexArray(c.Vao);
                Rlgl.EnableVertexBuffer(instanceVbo);
                for (uint col = 0; col < 4; col++)
                {
                    uint loc = SceneShader.InstanceLocation + col;
                    Rlgl.SetVertexAttribute(loc, 4, Rlgl.FLOAT, false, 64, c.FirstInstance * 64 + (int)col * 16);
                    Rlgl.EnableVertexAttribute(loc);
                    Rlgl.SetVertexAttributeDivisor(loc, 1);
                }
                if (c.Indexed) Rlgl.DrawVertexArrayElementsInstanced(c.FirstIndex, c.Count, null, c.Instances);
                else Rlgl.DrawVertexArrayInstanced(0, c.Count, c.Instances);
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.Viewport(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    void DrawClearOffscreen()
    {
        Raylib.BeginTextureMode(clearTarget);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(clearTarget.Texture, new Rectangle(0, 0, clearTarget.Texture.Width, -clearTarget.Texture.Height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
    }

    static void DrawClearBack()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        Raylib.UnloadShader(trivial);
    }
}

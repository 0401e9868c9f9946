using System.Runtime.CompilerServices;
using FinRush.Platform.Rendering;
using Task = System.Threading.Tasks.Task;

namespace FinRush.Game.Art;

/// <summary>How a caustic sheet looks: cell sizes, line sharpness, tint.</summary>
public sealed record CausticStyle(int CoarseCells, int FineCells, float Sharpness, float FineWeight, float Warp, Color Tint, int Seed)
{
    /// <summary>The light the projector throws on the course: broad, soft, bright web.</summary>
    public static readonly CausticStyle Water = new(4, 7, 7f, 0.55f, 0.035f, new Color(0.85f, 0.97f, 1f), 11);
    /// <summary>The caustic surfaces: finer, crisper lines, a little more blue.</summary>
    public static readonly CausticStyle Plane = new(5, 9, 9f, 0.45f, 0.03f, new Color(0.7f, 0.92f, 1f), 23);
}

/// <summary>
/// Paints a caustic sprite sheet: tiles × tiles frames of an animated light web, seamless in
/// space (each frame tiles) and in time (the last frame runs on into the first). The web is
/// the border network of two periodic Voronoi layers whose points circle their cells an
/// integer number of times per loop. Pixels are RGBA, rows from the bottom of the sheet up;
/// frame k sits at column k mod tiles of row k div tiles counted from the top.
/// </summary>
public sealed class CausticSheetArt
{
    public int Size { get; }
    public int Tiles { get; }
    public int FrameSize { get; }
    public int FrameCount => Tiles * Tiles;
    public CausticStyle Style { get; }
    /// <summary>The sheet being painted (RGBA, row 0 at the bottom); applied once done.</summary>
    public Texture2D Texture { get; }
    byte[] Rgba => Texture.Pixels;
    public int FramesPainted { get; private set; }
    public bool IsDone => FramesPainted == FrameCount;

    readonly Layer coarse, fine;

    public CausticSheetArt(CausticStyle style, int size = 1024, int tiles = 8, string name = "caustics")
    {
        if (size % tiles != 0) throw new ArgumentException($"Sheet size {size} does not split into {tiles} tiles.");
        Style = style;
        Size = size;
        Tiles = tiles;
        FrameSize = size / tiles;
        Texture = new Texture2D(size, size, name) { MipMaps = false };
        var rng = new Random(style.Seed);
        coarse = new Layer(style.CoarseCells, rng);
        fine = new Layer(style.FineCells, rng);
    }

    Task? worker;

    /// <summary>Paints the whole sheet on a worker thread; <see cref="PaintNext"/> then waits for it.</summary>
    public Task PaintInBackground()
    {
        return worker ??= Task.Run(() =>
        {
            while (!IsDone) PaintFrames(FrameCount);
        });
    }

    /// <summary>Waits for the painting on the worker thread, if there is one; the sheet is done after it.</summary>
    public void WaitForBackground() => worker?.Wait();

    /// <summary>Paints the next <paramref name="frames"/> frames; returns the share of the sheet done.</summary>
    public float PaintNext(int frames)
    {
        if (worker != null) { worker.Wait(); return 1f; }
        return PaintFrames(frames);
    }

    float PaintFrames(int frames)
    {
        int end = Math.Min(FrameCount, FramesPainted + Math.Max(1, frames));
        for (int k = FramesPainted; k < end; k++) PaintFrame(k);
        FramesPainted = end;
        if (IsDone) Texture.Apply();
        return FramesPainted / (float)FrameCount;
    }

    /// <summary>Paints everything a slice at a time, one slice per step of the enumeration.</summary>
    public IEnumerable<float> Paint(int framesPerSlice = 4)
    {
        while (!IsDone) yield return PaintNext(framesPerSlice);
    }

    /// <summary>Lower-left pixel of frame k in the sheet.</summary>
    public (int X, int Y) FrameOrigin(int k) => (k % Tiles * FrameSize, (Tiles - 1 - k / Tiles) * FrameSize);

    // The painting runs once, at start-up, while the tiered compiler would still run it unoptimised:
    // these hot paths are compiled fully at once (the pixels are the same either way).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void PaintFrame(int k)
    {
        float phase = Place(k);
        var (ox, oy) = FrameOrigin(k);
        int n = FrameSize;
        var tint = Style.Tint;
        for (int y = 0; y < n; y++)
        {
            float v = (y + 0.5f) / n;
            int row = ((oy + y) * Size + ox) * 4;
            for (int x = 0; x < n; x++)
            {
                float c = Intensity((x + 0.5f) / n, v, phase);
                int i = row + x * 4;
                Rgba[i] = ToByte(c * tint.R);
                Rgba[i + 1] = ToByte(c * tint.G);
                Rgba[i + 2] = ToByte(c * tint.B);
                Rgba[i + 3] = ToByte(c);
            }
        }
    }

    /// <summary>Moves the cell points to frame <paramref name="frame"/> (any real number; one loop is <see cref="FrameCount"/>).</summary>
    float Place(float frame)
    {
        float phase = MathF.Tau * frame / FrameCount;
        coarse.Place(phase, 1);
        fine.Place(phase, 2);
        return phase;
    }

    /// <summary>The light at (u, v) of the unit frame at a time: 0 dark to 1 bright.</summary>
    internal float Sample(float u, float v, float frame) => Intensity(u, v, Place(frame));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float Intensity(float u, float v, float phase)
    {
        float warp = Style.Warp;
        // A gentle periodic warp keeps the cell borders from looking straight.
        float wu = u + warp * MathF.Sin(MathF.Tau * (2f * v) + phase);
        float wv = v + warp * MathF.Sin(MathF.Tau * (2f * u) - phase);
        float c = Web(coarse.Edge(wu, wv), Style.Sharpness)
                + Style.FineWeight * Web(fine.Edge(wu + 0.37f, wv + 0.11f), Style.Sharpness * 1.3f);
        return MathF.Min(1f, c);
    }

    // Bright where the two nearest cell points are almost equally near: the borders.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Web(float edge, float sharpness)
    {
        float t = MathF.Max(0f, 1f - edge * sharpness);
        return t * t * (3f - 2f * t);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>A periodic grid of moving Voronoi points.</summary>
    sealed class Layer
    {
        readonly int cells;
        readonly float[] baseX, baseY, radius, offset;
        readonly int[] turns;
        readonly float[] px, py;

        public Layer(int cells, Random rng)
        {
            this.cells = cells;
            int count = cells * cells;
            baseX = new float[count]; baseY = new float[count]; radius = new float[count]; offset = new float[count];
            turns = new int[count]; px = new float[count]; py = new float[count];
            for (int i = 0; i < count; i++)
            {
                baseX[i] = 0.3f + 0.4f * (float)rng.NextDouble();
                baseY[i] = 0.3f + 0.4f * (float)rng.NextDouble();
                radius[i] = 0.12f + 0.14f * (float)rng.NextDouble();
                offset[i] = MathF.Tau * (float)rng.NextDouble();
                // Whole turns per loop (either way round) close the animation on itself.
                turns[i] = rng.Next(2) == 0 ? 1 : -1;
            }
        }

        /// <summary>Moves the points to the loop phase; fast layers go round <paramref name="speed"/> times.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Place(float phase, int speed)
        {
            for (int i = 0; i < px.Length; i++)
            {
                float a = offset[i] + phase * turns[i] * speed;
                px[i] = baseX[i] + radius[i] * MathF.Cos(a);
                py[i] = baseY[i] + radius[i] * MathF.Sin(a);
            }
        }

        /// <summary>F2 − F1 at (u, v) in cell units of the unit square, wrapping at its edges.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Edge(float u, float v)
        {
            float gx = u * cells, gy = v * cells;
            int cx = (int)MathF.Floor(gx), cy = (int)MathF.Floor(gy);
            float f1 = float.MaxValue, f2 = float.MaxValue;
            for (int dy = -1; dy <= 1; dy++)
            {
                int yy = cy + dy;
                int wy = ((yy % cells) + cells) % cells;
                for (int dx = -1; dx <= 1; dx++)
                {
                    int xx = cx + dx;
                    int wx = ((xx % cells) + cells) % cells;
                    int i = wy * cells + wx;
                    float ex = xx + px[i] - gx, ey = yy + py[i] - gy;
                    float d = MathF.Sqrt(ex * ex + ey * ey);
                    if (d < f1) { f2 = f1; f1 = d; }
                    else if (d < f2) f2 = d;
                }
            }
            return f2 - f1;
        }
    }
}

using FinRush.Platform.Rendering;
using FinRush.Platform.UI;

namespace FinRush.Game.Art;

/// <summary>
/// The studio's emblem for the logo scene: a round deep-blue badge with a white ring, a
/// leaping fish and three bubbles, on a transparent ground. RGBA, rows from the bottom up
/// (as textures keep them), edges anti-aliased from signed distances.
/// </summary>
public static class StudioLogoArt
{
    public const string StudioName = "BLUEFIN WORKS";

    public static Sprite Sprite(int size = 512)
    {
        var tex = new Texture2D(size, size, "studio logo") { Wrap = TextureWrap.Clamp, MipMaps = false };
        Paint(size).CopyTo(tex.Pixels, 0);
        tex.Apply();
        return Platform.UI.Sprite.FromTexture(tex, name: "studio logo");
    }

    public static byte[] Paint(int size = 512)
    {
        var rgba = new byte[size * size * 4];
        float px = 1f / size; // one pixel in unit coordinates, for anti-aliasing
        var deep = new Color(0.02f, 0.16f, 0.36f);
        var shallow = new Color(0.05f, 0.52f, 0.78f);
        var white = new Color(0.96f, 0.99f, 1f);
        var fin = new Color(1f, 0.62f, 0.18f);
        for (int y = 0; y < size; y++)
        {
            float v = (y + 0.5f) / size * 2f - 1f; // -1 bottom .. 1 top
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);

                // Badge: gradient from shallow at the top to deep at the bottom.
                var c = Color.Lerp(deep, shallow, 0.5f + 0.5f * v);
                float a = Cover(r - 0.92f, px);
                // Ring.
                c = Color.Lerp(c, white, Cover(MathF.Abs(r - 0.84f) - 0.03f, px));
                // Light waves across the top of the badge.
                float wave = v - (0.42f + 0.05f * MathF.Sin(u * 9f));
                c = Color.Lerp(c, shallow * 1.15f, 0.35f * Cover(-wave, px) * Cover(r - 0.8f, px));

                // The fish: an ellipse body leaning up, a forked tail and an eye.
                float fu = (u + 0.05f) * 0.94f + (v + 0.05f) * 0.34f;
                float fv = -(u + 0.05f) * 0.34f + (v + 0.05f) * 0.94f;
                float body = Ellipse(fu, fv, 0.42f, 0.2f);
                float tail = Tail(fu + 0.52f, fv);
                float fish = MathF.Min(body, tail);
                c = Color.Lerp(c, white, Cover(fish, px) * Cover(r - 0.8f, px));
                // Dorsal fin in the studio's orange.
                float dorsal = Ellipse(fu + 0.02f, fv - 0.2f, 0.14f, 0.07f);
                c = Color.Lerp(c, fin, Cover(MathF.Max(dorsal, -body), px));
                float eye = MathF.Sqrt((fu - 0.26f) * (fu - 0.26f) + (fv - 0.05f) * (fv - 0.05f)) - 0.035f;
                c = Color.Lerp(c, deep, Cover(eye, px));

                // Bubbles rising ahead of the fish.
                c = Color.Lerp(c, white, Cover(Bubble(u, v, 0.42f, 0.32f, 0.06f), px));
                c = Color.Lerp(c, white, Cover(Bubble(u, v, 0.52f, 0.5f, 0.04f), px));
                c = Color.Lerp(c, white, Cover(Bubble(u, v, 0.44f, 0.63f, 0.028f), px));

                int i = ((y * size) + x) * 4;
                rgba[i] = c.RByte; rgba[i + 1] = c.GByte; rgba[i + 2] = c.BByte;
                rgba[i + 3] = (byte)Math.Clamp((int)(a * 255f + 0.5f), 0, 255);
            }
        }
        return rgba;
    }

    // 1 inside (distance < 0), 0 outside, a pixel-wide ramp between.
    static float Cover(float distance, float px) => Math.Clamp(0.5f - distance / (1.5f * px), 0f, 1f);

    static float Ellipse(float u, float v, float ru, float rv)
    {
        float k = MathF.Sqrt(u * u / (ru * ru) + v * v / (rv * rv));
        return (k - 1f) * MathF.Min(ru, rv);
    }

    // Two lobes meeting at the body.
    static float Tail(float u, float v)
    {
        float upper = Ellipse(u + 0.02f, v - 0.1f, 0.14f, 0.07f);
        float lower = Ellipse(u + 0.02f, v + 0.1f, 0.14f, 0.07f);
        float stem = Ellipse(u - 0.1f, v, 0.12f, 0.06f);
        return MathF.Min(stem, MathF.Min(upper, lower));
    }

    // A ring-shaped bubble.
    static float Bubble(float u, float v, float cx, float cy, float radius)
    {
        float d = MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy));
        return MathF.Abs(d - radius) - radius * 0.28f;
    }
}

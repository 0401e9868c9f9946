/*
 * Builds a complete PNG in memory from top-down RGB or RGBA bytes. The public overloads all lead
 * to one private Encode, which writes the signature and then passes each part to WriteChunk for
 * its length and checksum. Text goes through TextChunk, pixels through Compress, which tries every
 * filter on each row before deflating. Nothing is kept between calls, since all buffers are local
 * to the call.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using FinRush.Platform.Rendering;

namespace FinRush.Platform.Services;

/// <summary>
/// Encodes 8-bit RGB pictures as PNG: IHDR, tEXt chunks, one IDAT (zlib), IEND. Each row
/// picks the filter with the smallest sum of absolute residuals, the usual heuristic.
/// </summary>
public static class PngEncoder
{
    static readonly byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static byte[] Encode(RgbImage image, IReadOnlyList<KeyValuePair<string, string>>? texts = null) =>
        Encode(image.Width, image.Height, image.Pixels, texts);

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgbTopDown, IReadOnlyList<KeyValuePair<string, string>>? texts = null) =>
        Encode(width, height, rgbTopDown, 3, texts);

    /// <summary>8-bit RGBA, top row first (icons with transparent corners).</summary>
    public static byte[] EncodeRgba(int width, int height, ReadOnlySpan<byte> rgbaTopDown, IReadOnlyList<KeyValuePair<string, string>>? texts = null) =>
        Encode(width, height, rgbaTopDown, 4, texts);

    static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgbTopDown, int channels, IReadOnlyList<KeyValuePair<string, string>>? texts)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        int stride = width * channels;
        // A longer buffer is accepted and the surplus ignored; only the first stride * height
        // bytes are read.
        if (rgbTopDown.Length < stride * height) throw new ArgumentException("Not enough pixel data.", nameof(rgbTopDown));

        using var ms = new MemoryStream();
        ms.Write(signature);

        // The header is exactly 13 bytes, with width and height big-endian as everywhere in PNG.
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = (byte)(channels == 4 ? 6 : 2);  // colour type: truecolour (with alpha)
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(ms, "IHDR", ihdr);

        if (texts != null)
            foreach (var kv in texts) WriteChunk(ms, "tEXt", TextChunk(kv.Key, kv.Value));

        WriteChunk(ms, "IDAT", Compress(width, height, rgbTopDown, channels));
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>keyword (1–79 Latin-1 characters), a zero byte, then the Latin-1 text.</summary>
    static byte[] TextChunk(string keyword, string text)
    {
        // Trimming comes before the length test, so a keyword of nothing but spaces is refused
        // too.
        var key = ToLatin1(keyword, allowNewlines: false).Trim();
        if (key.Length == 0) throw new ArgumentException("A PNG text keyword may not be empty.", nameof(keyword));
        if (key.Length > 79) key = key[..79];
        var value = ToLatin1(text, allowNewlines: true);
        var bytes = new byte[key.Length + 1 + value.Length];
        Encoding.Latin1.GetBytes(key, bytes);
        bytes[key.Length] = 0;
        Encoding.Latin1.GetBytes(value, bytes.AsSpan(key.Length + 1));
        return bytes;
    }

    // tEXt holds Latin-1 only, and no zero bytes; anything else becomes '?'.
    static string ToLatin1(string s, bool allowNewlines)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            // Control characters, including carriage return, and the range U+007F to U+00A0 are
            // replaced. Each char yields exactly one, so a surrogate pair becomes "??" and the
            // string length equals the Latin-1 byte count that TextChunk allocates.
            bool ok = c is >= ' ' and <= '~' || c is >= '\u00A1' and <= '\u00FF' || (allowNewlines && c == '\n');
            sb.Append(ok ? c : '?');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Returns the zlib stream of all rows, each preceded by its filter number. Filters predict
    /// from unfiltered pixels, so prev holds the raw row above; it starts as zeros because PNG
    /// treats the row above the first as zero.
    /// </summary>
    static byte[] Compress(int width, int height, ReadOnlySpan<byte> rgb, int bpp)
    {
        int stride = width * bpp;
        var prev = new byte[stride];
        var cur = new byte[stride];
        var best = new byte[stride];
        var trial = new byte[stride];
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                rgb.Slice(y * stride, stride).CopyTo(cur);
                long bestScore = long.MaxValue;
                byte bestFilter = 0;
                for (byte f = 0; f <= 4; f++)
                {
                    long score = Filter(f, cur, prev, trial, bpp);
                    // Swapping the buffers keeps the winning row in best without a copy and frees
                    // the other for the next trial. The strict comparison gives ties to the lower
                    // filter number: an all-zero first row scores 0 for all five and stays at
                    // filter 0.
                    if (score < bestScore) { bestScore = score; bestFilter = f; (best, trial) = (trial, best); }
                }
                z.WriteByte(bestFilter);
                z.Write(best);
                (prev, cur) = (cur, prev);
            }
        }
        // The zlib stream must already be disposed here, since that writes its final block and
        // checksum; leaveOpen keeps raw readable afterwards.
        return raw.ToArray();
    }

    /// <summary>Filters one row into <paramref name="output"/>; returns the sum of residuals as signed bytes.</summary>
    static long Filter(byte type, byte[] row, byte[] prev, byte[] output, int bpp)
    {
        long sum = 0;
        for (int i = 0; i < row.Length; i++)
        {
            // a is the same channel of the pixel to the left, b the byte above and c the one above
            // left. Left of the row's first pixel, a and c count as 0.
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            int pred = type switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            // The difference wraps modulo 256, which a decoder undoes by adding the prediction
            // back. Value 2 predicted as 250 gives -248, stored as 8. For scoring the byte is read
            // as signed, so 254 counts as 2; widening to int first lets Math.Abs take -128 without
            // overflow.
            byte v = (byte)(row[i] - pred);
            output[i] = v;
            sum += Math.Abs((int)(sbyte)v);
        }
        return sum;
    }

    /// <summary>
    /// Returns whichever neighbour lies closest to a + b - c. With a = 10, b = 20, c = 15 the
    /// estimate is 15, the distances are 5, 5 and 0, and c wins. Ties must go to a, then b, then c,
    /// because decoders repeat the same choice.
    /// </summary>
    internal static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// The length field counts only the data, while the checksum covers type and data but not the
    /// length. Running the CRC over the two pieces in turn avoids joining them first. The type must
    /// be four ASCII letters to fill the head, and empty data is valid, as for IEND.
    /// </summary>
    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(data);
        uint crc = Crc32.Update(Crc32.Begin, head[4..]);
        crc = Crc32.End(Crc32.Update(crc, data));
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }
}

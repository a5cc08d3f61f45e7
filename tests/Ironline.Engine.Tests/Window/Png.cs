/*
 * Decodes a PNG file completely in Read, so that tests can look up single pixels with At. Read
 * walks the chunks, joins the compressed image data, inflates it, undoes the filter of each row
 * and widens the result to four bytes per pixel. Chunk checksums are skipped, and unsupported
 * formats or data that ends early raise InvalidDataException.
 */
using System.IO.Compression;

namespace Ironline.Engine.Tests.Window;

/// <summary>Reads 8-bit RGB or RGBA PNG files (what screenshots are) into rows of RGBA bytes, top row first.</summary>
internal sealed class Png
{
    public int width { get; }
    public int height { get; }
    private readonly byte[] _rgba;

    private Png(int w, int h, byte[] rgba) { width = w; height = h; _rgba = rgba; }

    /// <summary>The pixel at column x, row y counted from the top, as 0..1 floats.</summary>
    public (float r, float g, float b) At(int x, int y)
    {
        // Callers must keep x and y inside the image. With a width of 1280, pixel (3, 2) starts at
        // byte (2 * 1280 + 3) * 4 = 10252.
        int i = (y * width + x) * 4;
        return (_rgba[i] / 255f, _rgba[i + 1] / 255f, _rgba[i + 2] / 255f);
    }

    public static Png Read(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> sig = stackalloc byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException($"{path} is not a PNG");
        int pos = 8, w = 0, h = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int len = BigEndian(file, pos);
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            int data = pos + 8;
            if (type == "IHDR")
            {
                w = BigEndian(file, data);
                h = BigEndian(file, data + 4);
                int depth = file[data + 8], colour = file[data + 9], interlace = file[data + 12];
                // The unfiltering below works on whole bytes and on rows in plain order, so only
                // 8-bit, non-interlaced RGB (2) or RGBA (6) gets through.
                if (depth != 8 || interlace != 0 || (colour != 2 && colour != 6))
                    throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colour}, interlace {interlace}");
                channels = colour == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(file, data, len);
            else if (type == "IEND") break;
            // The extra 4 bytes are the chunk's checksum. IHDR at 8 has 13 data bytes from 16, so
            // the next chunk starts at 33.
            pos = data + len + 4;
        }
        // The IDAT chunks form one zlib stream, hence a single buffer, rewound because writing
        // left its position at the end.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = w * channels;
        // Each row has one filter byte before its pixels: 1280 RGB pixels take 3841 bytes.
        var raw = new byte[(stride + 1) * h];
        int read = 0;
        while (read < raw.Length)
        {
            // A single read may return fewer bytes than asked for, so the loop runs until the
            // buffer is full.
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("PNG data ends early");
            read += n;
        }
        var pixels = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1, dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // Here a, b and c are the decoded bytes to the left, above and above-left, or 0
                // outside the image. They come from pixels already restored, so rows must go top
                // down and bytes left to right.
                int a = x >= channels ? pixels[dst + x - channels] : 0;
                int b = y > 0 ? pixels[dst - stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[dst - stride + x - channels] : 0;
                int v = raw[src + x];
                // The cast wraps sums modulo 256, as the format requires: 250 + 10 gives 4.
                pixels[dst + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad PNG filter {filter}"),
                });
            }
        }
        var rgba = new byte[w * h * 4];
        for (int i = 0, j = 0; i < w * h; i++, j += channels)
        {
            rgba[i * 4] = pixels[j];
            rgba[i * 4 + 1] = pixels[j + 1];
            rgba[i * 4 + 2] = pixels[j + 2];
            rgba[i * 4 + 3] = channels == 4 ? pixels[j + 3] : (byte)255;
        }
        return new Png(w, h, rgba);
    }

    private static int BigEndian(byte[] b, int i) => (b[i] << 24) | (b[i + 1] << 16) | (b[i + 2] << 8) | b[i + 3];

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 12
        // the estimate is 18, the distances are 8, 2 and 6, and b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironline.Bench;

/// <summary>
/// Compares two pictures of the same size pixel by pixel: how many pixels differ, by how much at most, and the
/// bounding box of the differences; <c>--diff FILE</c> writes a picture with the differing pixels in magenta over a
/// dimmed copy of the first. Used to check that a drawing change keeps the picture (screenshots before and after).
/// </summary>
public static unsafe class PixelsBench
{
    public static int Run(string[] args)
    {
        string? diff = null;
        var files = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--diff" && i + 1 < args.Length) diff = args[++i];
            else files.Add(args[i]);
        }
        if (files.Count != 2)
        {
            Console.Error.WriteLine("pixels: two PNG files to compare, [--diff OUT.png]");
            return 2;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var a = RL.LoadImage(files[0]);
        var b = RL.LoadImage(files[1]);
        if (a.Width == 0 || b.Width == 0 || a.Width != b.Width || a.Height != b.Height)
        {
            Console.Error.WriteLine($"pixels: the pictures cannot be compared ({a.Width}x{a.Height}, {b.Width}x{b.Height})");
            return 1;
        }
        RL.ImageFormat(ref a, PixelFormat.UncompressedR8G8B8A8);
        RL.ImageFormat(ref b, PixelFormat.UncompressedR8G8B8A8);
        byte* pa = (byte*)a.Data, pb = (byte*)b.Data;
        int w = a.Width, h = a.Height, differ = 0, worst = 0, x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int k = (y * w + x) * 4, d = 0;
                for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(pa[k + c] - pb[k + c]));
                if (diff is not null)
                {
                    if (d > 0) { pa[k] = 255; pa[k + 1] = 0; pa[k + 2] = 255; }
                    else for (int c = 0; c < 3; c++) pa[k + c] = (byte)(pa[k + c] / 3);
                }
                if (d == 0) continue;
                differ++;
                worst = Math.Max(worst, d);
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        Console.WriteLine(differ == 0
            ? $"identical: {w} x {h} pixels"
            : $"{differ} of {w * h} pixels differ (largest channel difference {worst}; within x {x0}..{x1}, y {y0}..{y1})");
        if (diff is not null) RL.ExportImage(a, diff);
        RL.UnloadImage(a);
        RL.UnloadImage(b);
        return 0;
    }
}

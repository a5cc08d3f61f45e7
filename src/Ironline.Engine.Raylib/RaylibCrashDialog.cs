using System.Numerics;
using Ironline.Engine.Hosting;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironline.Engine.Raylib;

/// <summary>
/// What the window shows of a fault that stopped the game: a small modal dialog with a title, a few lines and the
/// report's path, drawn straight through raylib with nothing of the game's UI (which may be what broke). It waits for
/// OK (or Enter, Escape, the window's close button); COPY PATH puts the path on the clipboard.
/// </summary>
public static class RaylibCrashDialog
{
    private static readonly Color Back = new(14, 13, 18, 255), Panel = new(34, 31, 40, 255), Text = new(255, 248, 236, 255),
        Accent = new(255, 194, 71, 255), ButtonFace = new(201, 120, 46, 255), ButtonAlt = new(78, 106, 134, 255);

    /// <summary>
    /// Shows the dialog until it is dismissed; returns false at once (showing nothing) when the window is gone or drawing
    /// into it fails.
    /// </summary>
    public static bool Show(string title, IReadOnlyList<string> lines, string path)
    {
        try
        {
            if (!RL.IsWindowReady()) return false;
            RL.EnableCursor();
            RL.ShowCursor();
            var font = LoadFont(out bool own);
            try
            {
                string copied = "";
                while (!RL.WindowShouldClose())
                {
                    int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
                    float scale = Math.Clamp(MathF.Min(w / 1280f, h / 720f), 0.5f, 2f);
                    float pw = MathF.Min(w - 40, 900 * scale), ph = MathF.Min(h - 40, 360 * scale);
                    var panel = new Rectangle((w - pw) / 2, (h - ph) / 2, pw, ph);
                    float pad = 28 * scale, size = 22 * scale;
                    var ok = new Rectangle(panel.X + panel.Width - pad - 160 * scale, panel.Y + panel.Height - pad - 50 * scale, 160 * scale, 50 * scale);
                    var copy = new Rectangle(ok.X - 20 * scale - 200 * scale, ok.Y, 200 * scale, ok.Height);
                    var mouse = RL.GetMousePosition();
                    bool clicked = RL.IsMouseButtonReleased(MouseButton.Left);
                    if (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.Escape) || RL.IsKeyPressed(KeyboardKey.KpEnter) ||
                        (clicked && RL.CheckCollisionPointRec(mouse, ok)))
                        break;
                    if (clicked && RL.CheckCollisionPointRec(mouse, copy))
                    {
                        RL.SetClipboardText(path);
                        copied = "the path is on the clipboard";
                    }

                    RL.BeginDrawing();
                    RL.ClearBackground(Back);
                    RL.DrawRectangleRec(panel, Panel);
                    RL.DrawRectangleRec(new Rectangle(panel.X, panel.Y, panel.Width, 6 * scale), Accent);
                    float y = panel.Y + pad;
                    RL.DrawTextEx(font, title, new Vector2(panel.X + pad, y), size * 1.5f, 1, Accent);
                    y += size * 2.4f;
                    foreach (string line in lines)
                    {
                        foreach (string part in Wrap(font, line, size, panel.Width - 2 * pad))
                        {
                            RL.DrawTextEx(font, part, new Vector2(panel.X + pad, y), size, 1, Text);
                            y += size * 1.35f;
                        }
                    }
                    if (copied.Length > 0) RL.DrawTextEx(font, copied, new Vector2(panel.X + pad, ok.Y + ok.Height / 2 - size / 2), size * 0.8f, 1, Accent);
                    DrawButton(font, copy, "COPY PATH", ButtonAlt, size, RL.CheckCollisionPointRec(mouse, copy));
                    DrawButton(font, ok, "OK", ButtonFace, size, RL.CheckCollisionPointRec(mouse, ok));
                    RL.EndDrawing();
                }
            }
            finally
            {
                if (own) RL.UnloadFont(font);
            }
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    private static void DrawButton(Font font, Rectangle r, string caption, Color face, float size, bool hover)
    {
        RL.DrawRectangleRec(r, hover ? RL.ColorBrightness(face, 0.15f) : face);
        var m = RL.MeasureTextEx(font, caption, size, 1);
        RL.DrawTextEx(font, caption, new Vector2(r.X + (r.Width - m.X) / 2, r.Y + (r.Height - m.Y) / 2), size, 1, Text);
    }

    /// <summary>The line broken at spaces (or anywhere, for a long path) to fit <paramref name="width"/>.</summary>
    private static IEnumerable<string> Wrap(Font font, string line, float size, float width)
    {
        string rest = line;
        while (RL.MeasureTextEx(font, rest, size, 1).X > width && rest.Length > 1)
        {
            int cut = rest.Length - 1;
            while (cut > 1 && RL.MeasureTextEx(font, rest[..cut], size, 1).X > width) cut--;
            int space = rest.LastIndexOf(' ', cut - 1);
            if (space > 0) cut = space;
            yield return rest[..cut];
            rest = rest[cut..].TrimStart(' ');
        }
        yield return rest;
    }

    /// <summary>The bundled sans-serif face (to be unloaded when <paramref name="own"/>), or raylib's built-in one when it cannot be read.</summary>
    internal static Font LoadFont(out bool own)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");
        if (File.Exists(path))
        {
            var f = RL.LoadFontEx(path, 48, (int[]?)null!, 0);
            if (f.Texture.Id != 0)
            {
                RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                own = true;
                return f;
            }
        }
        own = false;
        return RL.GetFontDefault();
    }
}

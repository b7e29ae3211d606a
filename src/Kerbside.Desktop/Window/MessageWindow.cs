using System.Diagnostics;
using System.Numerics;
using Kerbside.Desktop.Input;
using Kerbside.Desktop.Ui;
using Kerbside.Engine;
using Kerbside.Content;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kerbside.Desktop.Window;

/// <summary>
/// A small window of its own for what the player must read when the game itself cannot start,
/// so that a copy started from the desktop, with no terminal to see, does not just vanish: a
/// title, a few lines and an OK button. It closes on OK, Enter, Esc or Space, when its window is
/// closed, and by itself after a while, so an unattended start never waits on it.
/// </summary>
internal static class MessageWindow
{
    const int Width = 640, Margin = 28, TitleSize = 26, TextSize = 19, Gap = 8;
    const int ButtonWidth = 120, ButtonHeight = 40;
    const int FontBaseSize = 48;
    const double ClosesAfter = 30;

    static readonly RColor Plate = new(34, 38, 46, 255);
    static readonly RColor Ink = new(236, 238, 242, 255);
    static readonly RColor Soft = new(190, 198, 212, 255);
    static readonly RColor Button = new(58, 120, 214, 255);
    static readonly RColor ButtonHover = new(84, 144, 236, 255);

    /// <summary>What the window shows: a title, then paragraphs; the one at <paramref name="PathAt"/> is a path, broken at its slashes.</summary>
    public sealed record Message(string Title, IReadOnlyList<string> Paragraphs, int PathAt = -1);

    /// <summary>
    /// Shows the message until the player closes it. With a screenshot asked for, takes it after
    /// that many seconds and closes. False when no window could be opened: the caller's line on
    /// the terminal has said it all the same.
    /// </summary>
    public static bool Show(Message message, string contentRoot, string? screenshotPath, double screenshotAfter,
                            TextWriter output, Action? shown = null)
    {
        if (DisplayCheck.Problem() != null) return false;
        if (!WindowGame.OpenWindow(vsync: true, Width, 240)) return false;
        var font = LoadFont(contentRoot, message);
        try
        {
            var lines = Lay(message, font);
            int height = Margin + TitleSize + Gap * 2 + lines.Count * (TextSize + Gap) + Gap + ButtonHeight + Margin;
            Raylib.SetWindowSize(Width, height);
            Raylib.SetWindowMinSize(Width, height);
            var log = new EngineLog(() => 0);
            log.Written += entry => output.WriteLine(entry.ToString());
            MouseClicks.Hook(log);
            var clock = Stopwatch.StartNew();
            while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < ClosesAfter)
            {
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                var button = new Rectangle(w - Margin - ButtonWidth, h - Margin - ButtonHeight, ButtonWidth, ButtonHeight);
                bool over = Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), button);
                var (_, released) = MouseClicks.Take();
                bool ok = (over && (released || Raylib.IsMouseButtonReleased(MouseButton.Left)))
                          || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)
                          || Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Space);
                bool capture = screenshotPath != null && clock.Elapsed.TotalSeconds >= screenshotAfter;

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Plate);
                float y = Margin;
                Raylib.DrawTextEx(font, message.Title, new Vector2(Margin, y), TitleSize, 0, Ink);
                y += TitleSize + Gap * 2;
                foreach (var line in lines)
                {
                    Raylib.DrawTextEx(font, line, new Vector2(Margin, y), TextSize, 0, Soft);
                    y += TextSize + Gap;
                }
                Raylib.DrawRectangleRounded(button, 0.3f, 8, over ? ButtonHover : Button);
                var label = Raylib.MeasureTextEx(font, "OK", TextSize, 0);
                Raylib.DrawTextEx(font, "OK", new Vector2(button.X + (button.Width - label.X) / 2, button.Y + (button.Height - label.Y) / 2),
                                  TextSize, 0, Ink);
                if (capture) Screenshots.Capture(screenshotPath!, log);
                Raylib.EndDrawing();
                shown?.Invoke();
                shown = null;
                if (ok || capture) break;
            }
        }
        finally
        {
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            Raylib.CloseWindow();
        }
        return true;
    }

    /// <summary>The shipped font with the message's own letters (a folder's name may hold any), or the built-in one.</summary>
    static Font LoadFont(string contentRoot, Message message)
    {
        var path = Path.Combine(contentRoot, UiRenderer.FontFile);
        var text = message.Title + "OK" + string.Concat(message.Paragraphs);
        var glyphs = UiRenderer.Glyphs.Concat(EnumerateCodepoints(text)).Distinct().ToArray();
        var font = ContentPaths.IsMediaFile(path) ? Raylib.LoadFontEx(path, FontBaseSize, glyphs, glyphs.Length) : default;
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0) return Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    static IEnumerable<int> EnumerateCodepoints(string text)
    {
        foreach (var rune in text.EnumerateRunes()) yield return rune.Value;
    }

    /// <summary>The paragraphs broken into lines that fit the window.</summary>
    static List<string> Lay(Message message, Font font)
    {
        float width = Width - 2 * Margin;
        float Measure(string s) => Raylib.MeasureTextEx(font, s, TextSize, 0).X;
        var lines = new List<string>();
        var wrapped = new List<string>();
        for (int i = 0; i < message.Paragraphs.Count; i++)
        {
            if (i == message.PathAt) lines.AddRange(BreakPath(message.Paragraphs[i], width, Measure));
            else
            {
                TextWrap.Wrap(message.Paragraphs[i], width, Measure, wrapped);
                lines.AddRange(wrapped);
            }
        }
        return lines;
    }

    /// <summary>A path has no spaces to break at: it breaks before a slash, or anywhere in a name too long for a line.</summary>
    internal static List<string> BreakPath(string path, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        var line = "";
        int start = 0;
        while (start < path.Length)
        {
            int slash = path.IndexOf('/', start + 1);
            var piece = slash < 0 ? path[start..] : path[start..slash];
            start += piece.Length;
            if (line.Length > 0 && measure(line + piece) > width)
            {
                lines.Add(line);
                line = "";
            }
            line += piece;
            // A single name wider than the line is cut where it has to be.
            while (line.Length > 1 && measure(line) > width)
            {
                int fit = line.Length - 1;
                while (fit > 1 && measure(line[..fit]) > width) fit--;
                if (char.IsHighSurrogate(line[fit - 1]) && fit > 1) fit--;
                lines.Add(line[..fit]);
                line = line[fit..];
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}

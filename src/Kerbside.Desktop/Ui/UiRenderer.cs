using System.Numerics;
using Kerbside.Desktop.Rendering;
using Kerbside.Engine;
using Kerbside.Content;
using Kerbside.Game.guidance;
using Kerbside.Vehicles;
using Raylib_cs;
using Image = Kerbside.Engine.Image;
using RColor = Raylib_cs.Color;

namespace Kerbside.Desktop.Ui;

/// <summary>
/// Draws the laid-out widgets: images (plain, rounded or from a picture, with their fill),
/// button looks as a tint of the button's image, scroll bars, and text labels in the shipped
/// font, wrapped to their rectangle.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    public const string FontFile = "fonts/DejaVuSans.ttf";
    const int FontBaseSize = 96;   // big titles stay sharp; mipmaps keep small labels smooth

    sealed class Label
    {
        public string Value = "";
        public float Width = -1;
        public float Size = -1;
        public readonly List<string> Lines = new();
        // Each line in UTF-8, null-terminated; the buffers are kept and reused, so neither
        // drawing nor a changed text allocates once they are big enough.
        public readonly List<byte[]> Utf8 = new();
        public readonly List<float> LineWidths = new();
    }

    readonly string _contentRoot;
    readonly EngineLog _log;
    readonly Font _font;
    readonly bool _ownFont;
    readonly Dictionary<Text, Label> _labels = new();
    readonly List<Text> _stale = new();
    readonly Dictionary<string, Texture2D?> _sprites = new(StringComparer.Ordinal);
    readonly List<Vector2> _pie = new();

    /// <summary>
    /// The characters labels may use: Latin-1, the dashes, quotes and dots of typeset text, the
    /// arrows and the few signs the menus and the way's card show (play and back, check, star,
    /// music, gear, coins, the turns, a dot for a light, a face for a passenger, a flag, a warning).
    /// </summary>
    internal static readonly int[] Glyphs =
    [
        .. Enumerable.Range(32, 256 - 32),
        .. Enumerable.Range(0x2010, 0x2027 - 0x2010 + 1),
        0x2190, 0x2191, 0x2192, 0x2193, 0x21B0, 0x21B1, 0x21BA, 0x25B2, 0x25CF, 0x263A, 0x2691, 0x26A0, 0x25B6, 0x25C0, 0x2605, 0x2699, 0x266A, 0x266B, 0x26C1, 0x2713, 0x2714,
    ];

    public UiRenderer(string contentRoot, EngineLog log)
    {
        _contentRoot = contentRoot;
        _log = log;
        var path = Path.Combine(contentRoot, FontFile);
        var glyphs = Glyphs;
        var refused = ContentPaths.MediaFault(path);
        var font = refused == null ? Raylib.LoadFontEx(path, FontBaseSize, glyphs, glyphs.Length) : default;
        if (Raylib.IsFontValid(font) && font.Texture.Id != 0)
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            _font = font;
            _ownFont = true;
        }
        else
        {
            _log.Info(refused is { IsMissing: false }
                ? $"font content/{FontFile} {refused.Text}; using the built-in font"
                : $"font content/{FontFile} is missing or unreadable; using the built-in font");
            _font = Raylib.GetFontDefault();
        }
    }

    // The frame-rate display's lines, in UTF-8, made again only when the text changes.
    string _overlayRate = "", _overlaySplit = "";
    readonly byte[] _overlayRateUtf8 = new byte[128], _overlaySplitUtf8 = new byte[128];

    /// <summary>The frame-rate display: two lines on a dark plate in the top-left corner.</summary>
    public void DrawOverlay(string rate, string split)
    {
        if (rate.Length == 0) return;
        Utf8Line(rate, ref _overlayRate, _overlayRateUtf8);
        Utf8Line(split, ref _overlaySplit, _overlaySplitUtf8);
        const float size = 20, pad = 8;
        Raylib.DrawRectangleRounded(new Rectangle(6, 6, 330, size * 2 + pad * 3), 0.2f, 6, new RColor(0, 0, 0, 170));
        fixed (byte* a = _overlayRateUtf8)
            Raylib.DrawTextEx(_font, (sbyte*)a, new Vector2(6 + pad, 6 + pad), size, 0, new RColor(255, 255, 255, 255));
        fixed (byte* b = _overlaySplitUtf8)
            Raylib.DrawTextEx(_font, (sbyte*)b, new Vector2(6 + pad, 6 + pad * 2 + size), size, 0, new RColor(200, 220, 255, 255));
    }

    static void Utf8Line(string text, ref string shown, byte[] into)
    {
        if (ReferenceEquals(text, shown)) return;
        shown = text;
        int n = System.Text.Encoding.UTF8.GetBytes(text.AsSpan(0, Math.Min(text.Length, (into.Length - 1) / 4)), into);
        into[n] = 0;
    }

    /// <summary>The lettering font, for text drawn outside the widgets (road signs).</summary>
    public Font Font => _font;

    /// <param name="focus">The keyboard's and the pad's focus, outlined where its ring shows.</param>
    public void Draw(UiDrawList list, UiPointer pointer, UiFocus? focus = null)
    {
        var focused = focus is { RingShown: true } ? focus.Focused : null;
        RectF? ring = null;
        for (int i = 0; i < list.Nodes.Count; i++)
        {
            var n = list.Nodes[i];
            bool hasFocus = focused != null && (n.Button == focused || n.ScrollBar == focused);
            if (hasFocus) ring = n.Rect;
            if (n.Image != null)
            {
                var tint = n.Button != null ? UiPointer.Tint(n.Button, hasFocus ? ButtonLook.Hover : pointer.LookOf(n.Button))
                    : n.HoldButton != null ? HoldTint(n.HoldButton)
                    : Kerbside.Engine.Color.White;
                float turn = ScreenAngle(n.Object.LocalRotation) + ((n.Dragged as SteeringWheel)?.Angle ?? 0);
                DrawImage(n.Image, n.Rect, n.Scale, Multiply(n.Image.Color, tint), turn);
            }
            else if (n.HoldButton != null)
                Raylib.DrawRectangleRounded(ToRect(n.Rect), 0.3f, 8, SceneRenderer.ToRay(HoldTint(n.HoldButton)));
            else if (n.Dragged is SteeringWheel wheel) DrawWheel(wheel, n.Rect, n.Scale);
            if (n.SelfDrawn is Minimap map) MinimapDrawer.Draw(map, n.Rect, n.Scale);
            if (n.ScrollBar != null) DrawScrollBar(n.ScrollBar, n.Rect, n.Scale, n.Image == null);
            if (n.Text != null) DrawText(n.Text, n.Rect, n.Scale);
        }
        if (ring is { } r) DrawFocusRing(r, list.Nodes.Count > 0 ? list.Nodes[0].Scale : 1);
    }

    // A white ring just inside the control's edge with a dark line inside it, plain on the yellow
    // buttons and the dark cards alike, and clear of the neighbours of a tight row of slots.
    static void DrawFocusRing(RectF r, float scale)
    {
        // Bolder on a big button, still clear of the label on a small slot.
        float width = Math.Clamp(0.09f * MathF.Min(r.Width, r.Height), 2, 6 * scale), edge = MathF.Max(1, 2 * scale);
        var outer = new Rectangle(r.Left, r.Top, r.Width, r.Height);
        var inner = new Rectangle(r.Left + width, r.Top + width, MathF.Max(0, r.Width - 2 * width), MathF.Max(0, r.Height - 2 * width));
        float round = MathF.Min(0.5f, 20 * scale / MathF.Max(1, MathF.Min(r.Width, r.Height)));
        Raylib.DrawRectangleRoundedLinesEx(Inset(outer, width / 2), round, 8, width, new RColor(255, 255, 255, 255));
        Raylib.DrawRectangleRoundedLinesEx(Inset(inner, edge / 2), round, 8, edge, new RColor(20, 26, 36, 230));
    }

    static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, MathF.Max(0, r.Width - 2 * by), MathF.Max(0, r.Height - 2 * by));

    /// <summary>Forgets labels of destroyed widgets, after a scene load.</summary>
    public void Prune()
    {
        _stale.Clear();
        foreach (var t in _labels.Keys)
            if (t.IsDestroyed) _stale.Add(t);
        foreach (var t in _stale) _labels.Remove(t);
    }

    // ---- images --------------------------------------------------------------------------

    static Kerbside.Engine.Color HoldTint(HoldButton b) =>
        !b.CanHold ? b.Disabled : b.IsHeld ? b.Pressed : b.Normal;

    // A wheel without a picture of its own: a rim with a mark at the top that turns with it.
    static void DrawWheel(SteeringWheel wheel, RectF rect, float scale)
    {
        var centre = new Vector2((rect.Left + rect.Right) / 2, (rect.Top + rect.Bottom) / 2);
        float outer = MathF.Min(rect.Width, rect.Height) / 2;
        float rim = MathF.Max(outer * 0.16f, 4 * scale);
        var colour = wheel.Interactable ? new RColor(240, 240, 240, 210) : new RColor(150, 150, 150, 150);
        Raylib.DrawRing(centre, outer - rim, outer, 0, 360, 64, colour);
        float a = (wheel.Angle - 90) * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        Raylib.DrawLineEx(centre, centre + dir * (outer - rim), rim * 0.7f, colour);
        Raylib.DrawCircleV(centre, rim, colour);
        Raylib.DrawCircleV(centre + dir * (outer - rim / 2), rim * 0.55f, new RColor(242, 182, 50, 255));
    }

    /// <param name="angle">Degrees clockwise on screen.</param>
    void DrawImage(Image image, RectF rect, float scale, Kerbside.Engine.Color color, float angle)
    {
        if (color.A <= 0) return;
        var c = SceneRenderer.ToRay(color);
        var sprite = Sprite(image.Sprite);

        if (image.Fill == FillMethod.Radial && image.FillAmount < 1f)
        {
            float side = MathF.Min(rect.Width, rect.Height);
            if (sprite == null && image.Corner * scale * 2 >= side - 0.5f)
            {
                // A round image fills as a round dial.
                if (image.FillAmount > 0)
                    Raylib.DrawCircleSector(new Vector2((rect.Left + rect.Right) / 2, (rect.Top + rect.Bottom) / 2), side / 2,
                                            -90, -90 + 360 * image.FillAmount, 64, c);
            }
            else DrawPie(rect, image.FillAmount, c, sprite);
            return;
        }

        var (filled, u0, v0, u1, v1) = FillGeometry.Filled(rect, image.Fill, image.FillAmount);
        if (filled.Width <= 0 || filled.Height <= 0) return;
        var dest = new Rectangle(filled.Left, filled.Top, filled.Width, filled.Height);
        if (sprite is { } tex)
        {
            var src = new Rectangle(u0 * tex.Width, v0 * tex.Height, (u1 - u0) * tex.Width, (v1 - v0) * tex.Height);
            var (d, o) = Pivot(dest, angle);
            Raylib.DrawTexturePro(tex, src, d, o, angle, c);
        }
        else if (image.Corner > 0 && angle == 0)
        {
            float roundness = Math.Clamp(image.Corner * scale * 2 / MathF.Max(1, MathF.Min(dest.Width, dest.Height)), 0f, 1f);
            Raylib.DrawRectangleRounded(dest, roundness, 8, c);
        }
        else
        {
            var (d, o) = Pivot(dest, angle);
            Raylib.DrawRectanglePro(d, o, angle, c);
        }
    }

    // A radial fill shows a wedge of the image, clockwise from the top, as a dial fills.
    void DrawPie(RectF rect, float amount, RColor c, Texture2D? sprite)
    {
        FillGeometry.RadialOutline(rect, amount, _pie);
        if (_pie.Count < 2) return;
        var centre = new Vector2((rect.Left + rect.Right) / 2, (rect.Top + rect.Bottom) / 2);
        Rlgl.SetTexture(sprite?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i + 1 < _pie.Count; i++)
        {
            // Counter-clockwise on screen, as the library draws fronts.
            Corner(rect, centre);
            Corner(rect, _pie[i + 1]);
            Corner(rect, _pie[i]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Corner(RectF rect, Vector2 p)
    {
        Rlgl.TexCoord2f((p.X - rect.Left) / MathF.Max(rect.Width, 1e-3f), (p.Y - rect.Top) / MathF.Max(rect.Height, 1e-3f));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // A turned widget turns about its centre.
    static (Rectangle, Vector2) Pivot(Rectangle dest, float angle)
    {
        if (angle == 0) return (dest, Vector2.Zero);
        var origin = new Vector2(dest.Width / 2, dest.Height / 2);
        return (new Rectangle(dest.X + origin.X, dest.Y + origin.Y, dest.Width, dest.Height), origin);
    }

    /// <summary>Degrees clockwise on screen for a widget turned about Z (counter-clockwise positive).</summary>
    static float ScreenAngle(Quaternion q)
    {
        if (q == Quaternion.Identity) return 0;
        var x = Vector3.Transform(Vector3.UnitX, q);
        return -MathF.Atan2(x.Y, x.X) * 180f / MathF.PI;
    }

    Texture2D? Sprite(string name)
    {
        if (name.Length == 0) return null;
        if (_sprites.TryGetValue(name, out var cached)) return cached;
        Texture2D? result = null;
        foreach (var candidate in new[] { name, name + ".png" })
        {
            var path = Path.Combine(_contentRoot, candidate);
            if (!ContentPaths.IsMediaFile(path)) continue;
            var tex = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(tex))
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                result = tex;
                break;
            }
        }
        if (result == null) _log.Info($"picture '{name}' is not under content/; drawing a plain rectangle");
        _sprites[name] = result;
        return result;
    }

    void DrawScrollBar(ScrollBar bar, RectF rect, float scale, bool drawTrack)
    {
        if (drawTrack)
            Raylib.DrawRectangleRounded(ToRect(rect), 0.5f, 6, new RColor(30, 30, 30, 160));
        var handle = ScrollBarGeometry.Handle(rect, bar.Vertical, bar.Value);
        float inset = 2 * scale;
        var h = new RectF(handle.Left + inset, handle.Top + inset, handle.Right - inset, handle.Bottom - inset);
        var colour = bar.Interactable ? new RColor(245, 245, 245, 255) : new RColor(150, 150, 150, 200);
        Raylib.DrawRectangleRounded(ToRect(h), 0.5f, 6, colour);
    }

    // ---- text ------------------------------------------------------------------------------

    void DrawText(Text text, RectF rect, float scale)
    {
        if (string.IsNullOrEmpty(text.Value) || text.Color.A <= 0) return;
        float size = MathF.Max(1, text.FontSize * scale);
        var label = Layout(text, rect.Width, size);
        float lineHeight = size * 1.15f;
        float y = (rect.Top + rect.Bottom) / 2 - lineHeight * label.Lines.Count / 2 + (lineHeight - size) / 2;
        var colour = SceneRenderer.ToRay(text.Color);
        // Light text gets a soft dark shadow, so it reads over a bright sky as well as a dark road.
        var c = text.Color;
        bool shadow = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B > 0.6f;
        var shadowColour = new RColor((byte)0, (byte)0, (byte)0, (byte)(90 * Math.Clamp(c.A, 0f, 1f)));
        for (int i = 0; i < label.Lines.Count; i++, y += lineHeight)
        {
            float w = label.LineWidths[i];
            float x = text.Align switch
            {
                TextAlign.Left => rect.Left,
                TextAlign.Right => rect.Right - w,
                _ => (rect.Left + rect.Right - w) / 2,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            fixed (byte* line = label.Utf8[i])
            {
                if (shadow) Raylib.DrawTextEx(_font, (sbyte*)line, at + new Vector2(MathF.Max(1, size / 24)), size, 0, shadowColour);
                Raylib.DrawTextEx(_font, (sbyte*)line, at, size, 0, colour);
            }
        }
    }

    // Wrapping is redone only when the text, the width or the size changes.
    Label Layout(Text text, float width, float size)
    {
        if (!_labels.TryGetValue(text, out var label)) _labels[text] = label = new Label();
        if (label.Value != text.Value || label.Width != width || label.Size != size) Rewrap(label, text.Value, width, size);
        return label;
    }

    void Rewrap(Label label, string value, float width, float size)
    {
        label.Value = value;
        label.Width = width;
        label.Size = size;
        label.LineWidths.Clear();
        // The usual label, a number or a few words on one line that fits, is measured as it is.
        if (TextWrap.WrapsToItself(value))
        {
            label.Lines.Clear();
            label.Lines.Add(value);
            float whole = Measure(label, 0, value, size);
            if (whole <= MathF.Max(width, size) || value.IndexOf(' ') < 0)
            {
                label.LineWidths.Add(whole);
                return;
            }
        }
        TextWrap.Wrap(value, MathF.Max(width, size), s => Raylib.MeasureTextEx(_font, s, size, 0).X, label.Lines);
        for (int i = 0; i < label.Lines.Count; i++) label.LineWidths.Add(Measure(label, i, label.Lines[i], size));
    }

    /// <summary>Puts a line into the label's UTF-8 buffer of that line and measures it from there.</summary>
    float Measure(Label label, int line, string text, float size)
    {
        int bytes = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        while (label.Utf8.Count <= line) label.Utf8.Add(new byte[Math.Max(16, bytes)]);
        if (label.Utf8[line].Length < bytes) label.Utf8[line] = new byte[bytes];
        var buffer = label.Utf8[line];
        int n = System.Text.Encoding.UTF8.GetBytes(text, buffer);
        buffer[n] = 0;
        fixed (byte* p = buffer) return Raylib.MeasureTextEx(_font, (sbyte*)p, size, 0).X;
    }

    static Kerbside.Engine.Color Multiply(Kerbside.Engine.Color a, Kerbside.Engine.Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    static Rectangle ToRect(RectF r) => new(r.Left, r.Top, r.Width, r.Height);

    public void Dispose()
    {
        if (_ownFont) Raylib.UnloadFont(_font);
        foreach (var t in _sprites.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _sprites.Clear();
    }
}

/// <summary>The part of an image that a fill shows.</summary>
internal static class FillGeometry
{
    /// <summary>
    /// The rim of a radial fill's wedge: points on the rectangle's edge from the top middle,
    /// clockwise, through every corner passed, to where the fill amount ends.
    /// </summary>
    public static void RadialOutline(RectF r, float amount, List<Vector2> points)
    {
        points.Clear();
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0 || r.Width <= 0 || r.Height <= 0) return;
        var centre = new Vector2((r.Left + r.Right) / 2, (r.Top + r.Bottom) / 2);
        // Corners as turns from the top, clockwise on screen.
        Span<Vector2> corners = [new(r.Right, r.Top), new(r.Right, r.Bottom), new(r.Left, r.Bottom), new(r.Left, r.Top)];
        points.Add(new Vector2(centre.X, r.Top));
        foreach (var corner in corners)
        {
            if (TurnOf(corner - centre) >= amount) break;
            points.Add(corner);
        }
        points.Add(EdgeAt(r, centre, amount));
    }

    static float TurnOf(Vector2 d)
    {
        float t = MathF.Atan2(d.X, -d.Y) / (2 * MathF.PI);
        return t < 0 ? t + 1 : t;
    }

    // Where the ray from the centre at the given turn leaves the rectangle.
    static Vector2 EdgeAt(RectF r, Vector2 centre, float turn)
    {
        float a = turn * 2 * MathF.PI;
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float hx = r.Width / 2, hy = r.Height / 2;
        float tx = MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.PositiveInfinity;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.PositiveInfinity;
        return centre + d * MathF.Min(tx, ty);
    }

    /// <summary>Horizontal fills from the left, vertical from the bottom; other methods show the whole image.</summary>
    public static (RectF Rect, float U0, float V0, float U1, float V1) Filled(RectF r, FillMethod method, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        return method switch
        {
            FillMethod.Horizontal => (new RectF(r.Left, r.Top, r.Left + r.Width * amount, r.Bottom), 0, 0, amount, 1),
            FillMethod.Vertical => (new RectF(r.Left, r.Bottom - r.Height * amount, r.Right, r.Bottom), 0, 1 - amount, 1, 1),
            _ => (r, 0, 0, 1, 1),
        };
    }
}

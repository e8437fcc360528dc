using System.Numerics;
using Quintorax.Engine;
using Raylib_cs;
using EngineColor = Quintorax.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Quintorax.Raylib;

/// <summary>
/// Draws the canvases over the 3D view: each object's rectangle comes from its layout inside its parent's,
/// images and texts are drawn in child order, buttons tint their image and show their shortcut key.
/// </summary>
internal sealed class UiRenderer
{
    /// <summary>The most sides a rounded corner (a quarter circle) is drawn with: enough for the biggest buttons.</summary>
    private const int CornerSegments = 12;

    /// <summary>
    /// Sides for each corner of a rounded rectangle: as few as keep the polygon within a quarter of a pixel of the
    /// true arc. A panel's small corners need three or four where a big round button needs twelve; every side is a
    /// thin triangle that the software rasteriser sets up and shades in whole 4x4 blocks.
    /// </summary>
    internal static int CornerSegmentsFor(Rectangle r, float roundness)
    {
        var radius = MathF.Min(r.Width, r.Height) * Math.Clamp(roundness, 0f, 1f) / 2f;
        if (!(radius > 0.5f))
        {
            return 1;
        }

        // An arc of angle a strays from its chord by radius * (1 - cos(a / 2)).
        var step = 2f * MathF.Acos(MathF.Max(0f, 1f - (0.25f / radius)));
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2f / step), 1, CornerSegments);
    }

    private readonly FontSet fonts;
    private readonly GpuResources gpu;
    private readonly List<Canvas> canvases = [];
    private float scale = 1f;

    public UiRenderer(FontSet fonts, GpuResources gpu)
    {
        this.fonts = fonts;
        this.gpu = gpu;
    }

    /// <summary>Images and texts drawn in the last frame.</summary>
    public int Items { get; private set; }

    public void Draw(Runtime runtime, Scene scene)
    {
        Items = 0;
        var ui = runtime.Ui;
        ui.CollectCanvases(scene, canvases);
        for (var i = 0; i < canvases.Count; i++)
        {
            // A canvas that follows the HUD size is laid out smaller and drawn larger by the same factor.
            var k = ui.ScaleOf(canvases[i]);
            scale = ui.Scale * k;
            DrawObject(canvases[i].GameObject, ui.CanvasRectAt(k), isCanvas: true);
        }

        scale = ui.Scale;
        DrawPadFocus(ui.Navigation);
    }

    // The gamepad's focus: a bright ring with a dark rim just outside the focused button, on top of everything.
    private void DrawPadFocus(PadNavigation navigation)
    {
        if (!navigation.Visible || navigation.Focused is not { } button || !button.IsActiveAndEnabled)
        {
            return;
        }

        var r = navigation.FocusedRect;
        var gap = 5f * scale;
        var px = new Rectangle((r.X * scale) - gap, (r.Y * scale) - gap, (r.Width * scale) + (2f * gap), (r.Height * scale) + (2f * gap));
        var roundness = Math.Clamp(button.GameObject.GetComponent<UIImage>()?.Roundness ?? 0.35f, 0.2f, 1f);
        var segments = CornerSegmentsFor(px, roundness);
        var thick = MathF.Max(2f, 4f * scale);
        var rim = new Rectangle(px.X - thick, px.Y - thick, px.Width + (2f * thick), px.Height + (2f * thick));
        Rl.DrawRectangleRoundedLinesEx(rim, roundness, segments, thick, new RlColor((byte)12, (byte)14, (byte)20, (byte)200));
        Rl.DrawRectangleRoundedLinesEx(px, roundness, segments, thick, new RlColor((byte)255, (byte)214, (byte)64, (byte)255));
        Items++;
    }

    /// <summary>Draws text in window pixels (the overlay uses it too).</summary>
    public void DrawText(string text, Rectangle area, float pixelSize, EngineColor color, TextAlign align, bool verticalCenter, bool outline, bool bold, float lineSpacing = 1.15f)
    {
        if (text.Length == 0 || pixelSize < 1f || color.A <= 0f)
        {
            return;
        }

        var font = fonts.Pick(pixelSize, bold);
        var spacing = fonts.IsTrueType ? 0f : pixelSize / 10f;
        var lineHeight = pixelSize * lineSpacing;
        var lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                lines++;
            }
        }

        var blockHeight = pixelSize + ((lines - 1) * lineHeight);
        var y = verticalCenter ? area.Y + ((area.Height - blockHeight) / 2f) : area.Y;
        var main = ToRl(color);
        var shade = new RlColor((byte)10, (byte)12, (byte)16, (byte)Math.Clamp((int)(color.A * 220f), 0, 255));
        var o = MathF.Max(1f, MathF.Round(pixelSize * 0.06f));
        var outlineTop = outline ? fonts.OutlineTop(font) : 0;
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            var width = Measure(font, text, start, end, pixelSize, spacing);
            var x = align switch
            {
                TextAlign.Left => area.X,
                TextAlign.Right => area.X + area.Width - width,
                _ => area.X + ((area.Width - width) / 2f),
            };
            var origin = new Vector2(MathF.Round(x), MathF.Round(y));
            if (outline && outlineTop > 0)
            {
                // The atlas holds the glyphs with their dark rim baked in: one quad a glyph.
                DrawRun(font, text, start, end, origin, pixelSize, spacing, main, outlineTop);
            }
            else
            {
                if (outline)
                {
                    // raylib's built-in font has no outlined glyphs: four dark copies on the diagonals make the rim.
                    for (var dy = -1; dy <= 1; dy += 2)
                    {
                        for (var dx = -1; dx <= 1; dx += 2)
                        {
                            DrawRun(font, text, start, end, origin + new Vector2(dx * o, dy * o), pixelSize, spacing, shade, 0);
                        }
                    }
                }

                DrawRun(font, text, start, end, origin, pixelSize, spacing, main, 0);
            }
            y += lineHeight;
            start = end + 1;
        }

        Items++;
    }

    /// <summary>The width in pixels of one line of text.</summary>
    public float MeasureLine(string text, float pixelSize, bool bold)
    {
        var font = fonts.Pick(pixelSize, bold);
        return Measure(font, text, 0, text.Length, pixelSize, fonts.IsTrueType ? 0f : pixelSize / 10f);
    }

    private void DrawObject(GameObject go, UiRect parentRect, bool isCanvas)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var rect = isCanvas ? parentRect : go.GetComponent<UiLayout>()?.Resolve(parentRect) ?? parentRect;
        var px = new Rectangle(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);
        var button = go.GetComponent<UIButton>();
        if (button is { Enabled: false })
        {
            button = null;
        }

        if (go.GetComponent<UIImage>() is { Enabled: true } image)
        {
            DrawImage(image, px, button?.CurrentTint ?? EngineColor.White);
        }

        if (go.GetComponent<UIText>() is { Enabled: true } label)
        {
            DrawText(label.Text, px, label.FontSize * scale, label.Color, label.Align, label.VerticalCenter, label.Outline, label.Bold, label.LineSpacing);
        }

        if (button is not null && button.Shortcut != Key.None)
        {
            DrawShortcut(button, px);
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawObject(children[i].GameObject, rect, isCanvas: false);
        }
    }

    private void DrawImage(UIImage image, Rectangle px, EngineColor tint)
    {
        var c = image.Color;
        var color = new EngineColor(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
        if (px.Width <= 0f || px.Height <= 0f)
        {
            return;
        }

        var rl = ToRl(color);
        var amount = image.FillMethod == FillMethod.None ? 1f : image.FillAmount;
        if (color.A > 0f && amount > 0f)
        {
            Items++;
            var texture = image.Texture is { } t ? gpu.Get(t) : default;
            switch (image.FillMethod)
            {
                case FillMethod.Radial when amount < 1f:
                    DrawRadial(px, amount, rl, round: image.Roundness >= 0.99f);
                    break;
                case FillMethod.Horizontal:
                case FillMethod.Vertical:
                case FillMethod.None:
                case FillMethod.Radial:
                    var fill = Part(px, image.FillMethod, amount);
                    if (texture.Id != 0)
                    {
                        var uv = image.UvRect;
                        var whole = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
                        var src = Part(whole, image.FillMethod, amount);
                        if (image.Roundness >= 0.99f && image.FillMethod == FillMethod.None)
                        {
                            // A fully round textured image (the minimap): a textured disc, turned about its centre.
                            DrawTexturedDisc(texture, uv, fill, image.Rotation, rl);
                        }
                        else if (image.Rotation != 0f)
                        {
                            // Rotate about the centre: raylib turns the destination about its origin point.
                            var centred = new Rectangle(fill.X + (fill.Width / 2f), fill.Y + (fill.Height / 2f), fill.Width, fill.Height);
                            Rl.DrawTexturePro(texture, src, centred, new Vector2(fill.Width / 2f, fill.Height / 2f), image.Rotation, rl);
                        }
                        else
                        {
                            Rl.DrawTexturePro(texture, src, fill, Vector2.Zero, 0f, rl);
                        }
                    }
                    else if (image.Rotation != 0f)
                    {
                        var centred = new Rectangle(fill.X + (fill.Width / 2f), fill.Y + (fill.Height / 2f), fill.Width, fill.Height);
                        Rl.DrawRectanglePro(centred, new Vector2(fill.Width / 2f, fill.Height / 2f), image.Rotation, rl);
                    }
                    else if (image.Roundness > 0f)
                    {
                        Rl.DrawRectangleRounded(fill, Math.Clamp(image.Roundness, 0f, 1f), CornerSegmentsFor(fill, image.Roundness), rl);
                    }
                    else
                    {
                        Rl.DrawRectangleRec(fill, rl);
                    }

                    break;
            }
        }

        if (image.BorderColor is { } border && image.BorderWidth > 0f && border.A > 0f)
        {
            var b = ToRl(new EngineColor(border.R * tint.R, border.G * tint.G, border.B * tint.B, border.A * tint.A));
            var thick = MathF.Max(1f, image.BorderWidth * scale);
            if (image.Roundness > 0f)
            {
                Rl.DrawRectangleRoundedLinesEx(px, Math.Clamp(image.Roundness, 0f, 1f), CornerSegmentsFor(px, image.Roundness), thick, b);
            }
            else
            {
                Rl.DrawRectangleLinesEx(px, thick, b);
            }
        }
    }

    private const int DiscSegments = 48;

    /// <summary>
    /// The disc's triangles as corners on its rim: one big triangle, then on each arc the triangle to its middle, and
    /// so on down to single sides. The software rasteriser shades every 4x4 block a triangle touches, so a disc of a
    /// few large triangles costs far less than a fan of thin slices that all meet at the centre.
    /// </summary>
    internal static readonly int[] DiscTriangles = SplitDisc(DiscSegments);

    internal static int[] SplitDisc(int sides)
    {
        var list = new List<int>((sides - 2) * 3);
        var third = sides / 3;
        Add(0, third);
        Add(third, 2 * third);
        Add(2 * third, sides);
        list.InsertRange(0, [0, third, 2 * third]);
        return [.. list];

        void Add(int a, int b)
        {
            if (b - a < 2)
            {
                return;
            }

            var m = (a + b) / 2;
            list.Add(a);
            list.Add(m);
            list.Add(b % sides);
            Add(a, m);
            Add(m, b);
        }
    }

    /// <summary>
    /// Draws the ellipse inscribed in <paramref name="dest"/> filled with the <paramref name="uv"/> part of a texture,
    /// the picture turned by <paramref name="degrees"/> clockwise about the centre.
    /// </summary>
    private static void DrawTexturedDisc(Texture2D texture, UiRect uv, Rectangle dest, float degrees, Raylib_cs.Color tint)
    {
        var cx = dest.X + (dest.Width / 2f);
        var cy = dest.Y + (dest.Height / 2f);
        var rx = dest.Width / 2f;
        var ry = dest.Height / 2f;
        var turn = degrees * (MathF.PI / 180f);
        var cu = uv.X + (uv.Width / 2f);
        var cv = uv.Y + (uv.Height / 2f);
        var cos = MathF.Cos(-turn);
        var sin = MathF.Sin(-turn);
        // Begin first: a new draw mode starts a fresh batch entry that forgets the texture set before it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var corners = DiscTriangles;
        for (var i = 0; i < corners.Length; i += 3)
        {
            // raylib's 2D view has y down: corners clockwise on screen are counter-clockwise to GL and stay visible.
            Vertex(corners[i]);
            Vertex(corners[i + 2]);
            Vertex(corners[i + 1]);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);

        // The picture turns inside a disc that stays put: the texture coordinate is the screen point turned back.
        void Vertex(int corner)
        {
            var a = corner * MathF.Tau / DiscSegments;
            var dx = MathF.Cos(a);
            var dy = MathF.Sin(a);
            var tx = (dx * cos) - (dy * sin);
            var ty = (dx * sin) + (dy * cos);
            Rlgl.TexCoord2f(cu + (tx * uv.Width / 2f), cv + (ty * uv.Height / 2f));
            Rlgl.Vertex2f(cx + (dx * rx), cy + (dy * ry));
        }
    }

    /// <summary>The filled part of a rectangle: from the left, from the bottom, or all of it.</summary>
    internal static Rectangle Part(Rectangle r, FillMethod method, float amount) => method switch
    {
        FillMethod.Horizontal => new Rectangle(r.X, r.Y, r.Width * amount, r.Height),
        FillMethod.Vertical => new Rectangle(r.X, r.Y + (r.Height * (1f - amount)), r.Width, r.Height * amount),
        _ => r,
    };

    private static void DrawRadial(Rectangle px, float amount, RlColor color, bool round)
    {
        // A pie from twelve o'clock, clockwise, clipped to the rectangle; on a round image, the circle inside it.
        var center = new Vector2(px.X + (px.Width / 2f), px.Y + (px.Height / 2f));
        var radius = round ? MathF.Min(px.Width, px.Height) / 2f : MathF.Sqrt((px.Width * px.Width) + (px.Height * px.Height)) / 2f;
        Rl.BeginScissorMode((int)MathF.Floor(px.X), (int)MathF.Floor(px.Y), (int)MathF.Ceiling(px.Width), (int)MathF.Ceiling(px.Height));
        Rl.DrawCircleSector(center, radius, -90f, -90f + (360f * amount), 64, color);
        Rl.EndScissorMode();
    }

    private void DrawShortcut(UIButton button, Rectangle px)
    {
        var name = KeyMap.DisplayName(button.Shortcut);
        var size = Math.Clamp(px.Height * 0.26f, 10f * scale, 18f * scale);
        var pad = MathF.Round(size * 0.3f);
        var w = MeasureLine(name, size, bold: true) + (pad * 2f);
        var h = size + pad;
        var cap = new Rectangle(px.X + px.Width - w - (pad * 0.8f), px.Y + px.Height - h - (pad * 0.8f), w, h);
        var alpha = button.Interactable ? 1f : 0.5f;
        Rl.DrawRectangleRounded(cap, 0.35f, 6, ToRl(new EngineColor(0.05f, 0.06f, 0.09f, 0.6f * alpha)));
        DrawText(name, cap, size, new EngineColor(1f, 1f, 1f, 0.85f * alpha), TextAlign.Center, verticalCenter: true, outline: false, bold: true);
    }

    private static unsafe float Measure(Font font, string text, int start, int end, float pixelSize, float spacing)
    {
        var k = pixelSize / font.BaseSize;
        var width = 0f;
        var glyphs = 0;
        for (var i = start; i < end; i++)
        {
            var cp = Codepoint(text, ref i);
            var g = Rl.GetGlyphIndex(font, cp);
            var advance = font.Glyphs[g].AdvanceX;
            width += (advance == 0 ? font.Recs[g].Width : advance) * k;
            glyphs++;
        }

        return glyphs == 0 ? 0f : width + (spacing * (glyphs - 1));
    }

    /// <summary>
    /// Draws one line of glyphs from <paramref name="origin"/>, each as a quad of its padded atlas rectangle (as raylib's
    /// own text drawing does); <paramref name="atlasTop"/> moves the rectangles down to the atlas's outlined copy.
    /// </summary>
    private static unsafe void DrawRun(Font font, string text, int start, int end, Vector2 origin, float pixelSize, float spacing, RlColor color, int atlasTop)
    {
        var k = pixelSize / font.BaseSize;
        var pad = font.GlyphPadding;
        var x = origin.X;
        for (var i = start; i < end; i++)
        {
            var cp = Codepoint(text, ref i);
            var g = Rl.GetGlyphIndex(font, cp);
            var rec = font.Recs[g];
            var glyph = font.Glyphs[g];
            if (cp != ' ' && cp != '\t')
            {
                var src = new Rectangle(rec.X - pad, rec.Y - pad + atlasTop, rec.Width + (2f * pad), rec.Height + (2f * pad));
                var dst = new Rectangle(x + ((glyph.OffsetX - pad) * k), origin.Y + ((glyph.OffsetY - pad) * k), src.Width * k, src.Height * k);
                Rl.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, color);
            }

            var advance = glyph.AdvanceX;
            x += ((advance == 0 ? rec.Width : advance) * k) + spacing;
        }
    }

    private static int Codepoint(string text, ref int i)
    {
        var ch = text[i];
        if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(ch, text[i]);
        }

        return ch;
    }

    internal static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);
}

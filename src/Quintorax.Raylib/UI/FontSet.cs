using System.Diagnostics;
using Quintorax.Engine;
using Raylib_cs;

namespace Quintorax.Raylib;

/// <summary>
/// The UI's typefaces: DejaVu Sans (regular and bold) rasterised at two sizes so that both small labels and big
/// titles are drawn from a glyph atlas close to their size. Falls back to raylib's built-in font with one log line.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>Atlas sizes in pixels; text picks the smallest one at least as big as it is drawn.</summary>
    private static readonly int[] Sizes = [32, 72];

    private const string Extra = "×•←→↑↓★☆…–—°±·✓✗©";

    private readonly Font[] regular = new Font[Sizes.Length];
    private readonly Font[] bold = new Font[Sizes.Length];
    private readonly int[] regularOutlineTop = new int[Sizes.Length];
    private readonly int[] boldOutlineTop = new int[Sizes.Length];
    private readonly bool loaded;

    public FontSet(DebugLog log)
    {
        var codepoints = Codepoints();
        var regularPath = FindFont(bold: false);
        var boldPath = FindFont(bold: true) ?? regularPath;
        if (regularPath is not null && ReadFile(regularPath) is { } regularFile && ReadFile(boldPath!) is { } boldFile)
        {
            loaded = true;
            for (var i = 0; i < Sizes.Length; i++)
            {
                (regular[i], regularOutlineTop[i]) = Load(regularFile, Sizes[i], codepoints);
                (bold[i], boldOutlineTop[i]) = Load(boldFile, Sizes[i], codepoints);
                loaded &= regular[i].Texture.Id != 0 && bold[i].Texture.Id != 0;
            }
        }

        if (!loaded)
        {
            for (var i = 0; i < Sizes.Length; i++)
            {
                Unload(regular[i]);
                if (bold[i].Texture.Id != regular[i].Texture.Id)
                {
                    Unload(bold[i]);
                }
            }

            Array.Clear(regularOutlineTop);
            Array.Clear(boldOutlineTop);
            log.Warning("No TrueType font found (looked for DejaVu Sans); the UI uses raylib's built-in pixel font.");
            var fallback = Rl.GetFontDefault();
            Array.Fill(regular, fallback);
            Array.Fill(bold, fallback);
            return;
        }

        SharesShapes = DrawShapesFrom(bold[0]);
    }

    /// <summary>
    /// Panels, bars and buttons are drawn from the white corner of the small bold atlas, the face most labels use: a
    /// panel and the label on it are then one draw instead of two (raylib starts a new draw on every change of
    /// texture).
    /// </summary>
    public bool SharesShapes { get; }

    private static bool DrawShapesFrom(Font font)
    {
        // raylib leaves a 3x3 white square in the bottom-right corner of an atlas it makes for this; check it is there.
        var image = Rl.LoadImageFromTexture(font.Texture);
        try
        {
            var w = font.Texture.Width;
            var h = font.Texture.Height;
            for (var y = h - 3; y < h; y++)
            {
                for (var x = w - 3; x < w; x++)
                {
                    var c = Rl.GetImageColor(image, x, y);
                    if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255)
                    {
                        return false;
                    }
                }
            }

            Rl.SetShapesTexture(font.Texture, new Rectangle(w - 2, h - 2, 1, 1));
            return true;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public bool IsTrueType => loaded;

    /// <summary>The font to draw text of <paramref name="pixelSize"/> with.</summary>
    public Font Pick(float pixelSize, bool isBold)
    {
        var set = isBold ? bold : regular;
        for (var i = 0; i < Sizes.Length - 1; i++)
        {
            if (pixelSize <= Sizes[i] * 1.1f)
            {
                return set[i];
            }
        }

        return set[^1];
    }

    /// <summary>
    /// Where the outlined copy of <paramref name="font"/>'s glyphs starts in its atlas (the glyph rectangles moved
    /// down by this many texels), or 0 when the font has none (raylib's built-in font).
    /// </summary>
    public int OutlineTop(Font font)
    {
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (font.Texture.Id == bold[i].Texture.Id)
            {
                return boldOutlineTop[i];
            }

            if (font.Texture.Id == regular[i].Texture.Id)
            {
                return regularOutlineTop[i];
            }
        }

        return 0;
    }

    public void Dispose()
    {
        if (!loaded)
        {
            return;
        }

        if (SharesShapes)
        {
            // Back to raylib's own white texel before the atlas goes.
            Rl.SetShapesTexture(default, default);
        }

        for (var i = 0; i < Sizes.Length; i++)
        {
            var sameFace = bold[i].Texture.Id == regular[i].Texture.Id;
            Unload(regular[i]);
            if (!sameFace)
            {
                Unload(bold[i]);
            }
        }
    }

    private static void Unload(Font font)
    {
        if (font.Texture.Id != 0)
        {
            Rl.UnloadFont(font);
        }
    }

    /// <summary>Printable ASCII and the few symbols the game's texts use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        foreach (var ch in Extra)
        {
            list.Add(ch);
        }

        return [.. list];
    }

    private static byte[]? ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Rasterises the face at <paramref name="size"/> into an atlas twice as tall as the glyphs need: the plain glyphs
    /// on top, the same glyphs with their dark rim baked in below (see <see cref="GlyphOutline"/>), at the same places
    /// moved down by the returned number of texels. Padding around each glyph leaves room for its rim.
    /// </summary>
    private static (Font Font, int OutlineTop) Load(byte[] file, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            glyphs = Rl.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return default;
        }

        var count = codepoints.Length;
        var padding = GlyphOutline.PaddingFor(size);
        Rectangle* recs = null;
        var atlas = Rl.GenImageFontAtlas(glyphs, &recs, count, size, padding, 0);
        if (atlas.Data == null || recs == null)
        {
            Rl.UnloadFontData(glyphs, count);
            return default;
        }

        Rl.ImageFormat(ref atlas, PixelFormat.UncompressedGrayAlpha);
        var w = atlas.Width;
        var h = atlas.Height;
        var plain = new ReadOnlySpan<byte>(atlas.Data, w * h * 2);
        var rects = new (int X, int Y, int W, int H)[count];
        for (var i = 0; i < count; i++)
        {
            rects[i] = ((int)recs[i].X, (int)recs[i].Y, (int)recs[i].Width, (int)recs[i].Height);
        }

        var outlined = GlyphOutline.Bake(plain, w, h, rects, padding, size * GlyphOutline.OffsetShare);

        // raylib leaves a small white square in the atlas's bottom-right corner; the shapes are drawn from it, and
        // that corner is now the outlined half's.
        for (var y = h - 3; y < h; y++)
        {
            for (var x = w - 3; x < w; x++)
            {
                var i = ((y * w) + x) * 2;
                outlined[i] = plain[i];
                outlined[i + 1] = plain[i + 1];
            }
        }

        var both = (byte*)Rl.MemAlloc((uint)(w * h * 4));
        plain.CopyTo(new Span<byte>(both, w * h * 2));
        outlined.CopyTo(new Span<byte>(both + (w * h * 2), w * h * 2));
        Rl.UnloadImage(atlas);
        var image = new Image { Data = both, Width = w, Height = h * 2, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        if (texture.Id == 0)
        {
            Rl.UnloadFontData(glyphs, count);
            Rl.MemFree(recs);
            return default;
        }

        Rl.SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        return (font, h);
    }

    private static string? FindFont(bool bold)
    {
        string[] candidates = bold
            ? ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"]
            : ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf"];
        foreach (var c in candidates)
        {
            if (File.Exists(c))
            {
                return c;
            }
        }

        var matched = FontConfigMatch(bold ? "sans:bold" : "sans");
        return matched is not null && File.Exists(matched) && matched.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? matched : null;
    }

    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null)
            {
                return null;
            }

            var output = p.StandardOutput.ReadToEnd();
            return p.WaitForExit(2000) && p.ExitCode == 0 ? output.Trim() : null;
        }
#pragma warning disable CA1031 // No fontconfig: fall back to the built-in font.
        catch (Exception)
#pragma warning restore CA1031
        {
            return null;
        }
    }
}

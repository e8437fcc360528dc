namespace Quintorax.Raylib;

/// <summary>
/// Bakes the dark rim of outlined text into a copy of a glyph atlas, so that outlined text is one textured quad per
/// glyph instead of five (four dark copies on the diagonals and the glyph over them, every one of them blended). The
/// rim is what those four copies made: the glyph's coverage shifted by <c>offset</c> atlas pixels to each diagonal,
/// each copy laid over the last at <see cref="RimOpacity"/>, and the glyph itself in white on top. Texels keep
/// straight alpha (grey, alpha) as raylib's font atlases do, so the text's colour tints the white core and leaves
/// the rim dark. Each glyph's rim stays inside its own padded rectangle, where drawing samples it.
/// </summary>
internal static class GlyphOutline
{
    /// <summary>The rim's opacity over a fully covered texel (the old copies were drawn at 220 of 255).</summary>
    public const float RimOpacity = 220f / 255f;

    /// <summary>Grey level of the rim: the copies were drawn in (10, 12, 16).</summary>
    public const byte RimGrey = 12;

    /// <summary>The rim's shift as a share of the atlas's glyph size (the old copies were offset by 6 % of the text size).</summary>
    public const float OffsetShare = 0.06f;

    /// <summary>Padding around each glyph in an atlas of <paramref name="size"/> pixels that holds its rim and a texel of its soft edge.</summary>
    public static int PaddingFor(int size) => Math.Max(4, (int)MathF.Ceiling((size * OffsetShare) + 1.5f));

    /// <summary>
    /// The outlined copy of a grey-alpha atlas (two bytes a texel, alpha second) of <paramref name="width"/> x
    /// <paramref name="height"/>: for every glyph rectangle, grown by <paramref name="padding"/>, the white glyph over
    /// its dark rim; everything else transparent.
    /// </summary>
    public static byte[] Bake(ReadOnlySpan<byte> grayAlpha, int width, int height, ReadOnlySpan<(int X, int Y, int W, int H)> glyphs, int padding, float offset)
    {
        if (grayAlpha.Length < width * height * 2)
        {
            throw new ArgumentException($"an atlas of {width}x{height} needs {width * height * 2} bytes, got {grayAlpha.Length}", nameof(grayAlpha));
        }

        var result = new byte[width * height * 2];
        for (var i = 0; i < result.Length; i += 2)
        {
            // Transparent texels carry the rim's grey, so filtering at a glyph's edge does not brighten the rim.
            result[i] = RimGrey;
        }

        foreach (var g in glyphs)
        {
            var x0 = Math.Max(0, g.X - padding);
            var y0 = Math.Max(0, g.Y - padding);
            var x1 = Math.Min(width, g.X + g.W + padding);
            var y1 = Math.Min(height, g.Y + g.H + padding);
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var core = Coverage(grayAlpha, width, x0, y0, x1, y1, x, y);
                    var clear = 1f;
                    for (var d = 0; d < 4; d++)
                    {
                        var dx = (d & 1) == 0 ? -offset : offset;
                        var dy = (d & 2) == 0 ? -offset : offset;
                        clear *= 1f - (RimOpacity * Sample(grayAlpha, width, x0, y0, x1, y1, x - dx, y - dy));
                    }

                    var rim = 1f - clear;
                    var alpha = core + ((1f - core) * rim);
                    var i = ((y * width) + x) * 2;
                    if (alpha <= 0f)
                    {
                        continue;
                    }

                    var grey = ((core * 255f) + ((1f - core) * rim * RimGrey)) / alpha;
                    result[i] = (byte)Math.Clamp((int)MathF.Round(grey), 0, 255);
                    result[i + 1] = (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255);
                }
            }
        }

        return result;
    }

    // A texel's coverage inside the glyph's own padded rectangle; nothing outside it (a neighbour's texels).
    private static float Coverage(ReadOnlySpan<byte> atlas, int width, int x0, int y0, int x1, int y1, int x, int y) =>
        x < x0 || y < y0 || x >= x1 || y >= y1 ? 0f : atlas[(((y * width) + x) * 2) + 1] / 255f;

    // Bilinear coverage at a point given in texel units (texel x covers x to x + 1, so its centre is x + 0.5).
    private static float Sample(ReadOnlySpan<byte> atlas, int width, int x0, int y0, int x1, int y1, float x, float y)
    {
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        var tx = x - fx;
        var ty = y - fy;
        var ix = (int)fx;
        var iy = (int)fy;
        var a = Coverage(atlas, width, x0, y0, x1, y1, ix, iy);
        var b = Coverage(atlas, width, x0, y0, x1, y1, ix + 1, iy);
        var c = Coverage(atlas, width, x0, y0, x1, y1, ix, iy + 1);
        var d = Coverage(atlas, width, x0, y0, x1, y1, ix + 1, iy + 1);
        return ((a * (1f - tx)) + (b * tx)) * (1f - ty) + (((c * (1f - tx)) + (d * tx)) * ty);
    }
}

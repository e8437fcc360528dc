/*
 * Builds the smaller versions of an RGBA image, four bytes per pixel, in one buffer. LevelCount
 * tells how many levels lead down to 1x1, and Build makes as many as its caller asks for, each
 * computed from the level just written before it.
 */
namespace Quintorax.Raylib;

/// <summary>A texture's mip levels, each a 2x2 average of the one above, packed one after another as raylib uploads them.</summary>
internal static class MipChain
{
    /// <summary>
    /// Halves round down but stop at 1, so 5x3 goes to 2x1 and then 1x1, giving 3 levels.
    /// </summary>
    public static int LevelCount(int width, int height)
    {
        var levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }

        return levels;
    }

    /// <summary>Level 0 (the given RGBA pixels) followed by the smaller levels.</summary>
    public static byte[] Build(byte[] pixels, int width, int height, int levels)
    {
        // The sizes must shrink exactly as in the loop below, or the offsets would miss the
        // buffer's end; 4x2 with 3 levels takes 32 + 8 + 4 = 44 bytes.
        var total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * 4;
        }

        var data = new byte[total];
        pixels.AsSpan(0, width * height * 4).CopyTo(data);
        var from = 0;
        var to = width * height * 4;
        var sw = width;
        var sh = height;
        for (var level = 1; level < levels; level++)
        {
            var dw = Math.Max(1, sw / 2);
            var dh = Math.Max(1, sh / 2);
            for (var y = 0; y < dh; y++)
            {
                var y0 = Math.Min(sh - 1, y * 2);
                // The clamp matters once a side is down to 1 pixel: both samples then take that
                // same row or column.
                var y1 = Math.Min(sh - 1, (y * 2) + 1);
                for (var x = 0; x < dw; x++)
                {
                    var x0 = Math.Min(sw - 1, x * 2);
                    var x1 = Math.Min(sw - 1, (x * 2) + 1);
                    var a = from + (((y0 * sw) + x0) * 4);
                    var b = from + (((y0 * sw) + x1) * 4);
                    var c = from + (((y1 * sw) + x0) * 4);
                    var d = from + (((y1 * sw) + x1) * 4);
                    var o = to + (((y * dw) + x) * 4);
                    for (var k = 0; k < 4; k++)
                    {
                        // Adding 2 rounds to nearest: 0, 0, 0, 2 gives 1, and four times 255 stays
                        // 255.
                        data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
                    }
                }
            }

            from = to;
            to += dw * dh * 4;
            sw = dw;
            sh = dh;
        }

        return data;
    }
}

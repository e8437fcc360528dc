using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Quintorax.Window.Tests;

/// <summary>What the window tests read off a screenshot: how many pixels of a kind, how many colours.</summary>
internal static class ImageChecks
{
    /// <summary>
    /// Where the desktop HUD's compact row puts the fire button (its first) at 1280x720, for any form: the row is
    /// centred along the bottom edge, so fire starts further left the more buttons the form has.
    /// </summary>
    public static readonly Rectangle CompactFireArea = new(230, 650, 330, 66);

    /// <summary>Pixels in <paramref name="area"/> that match, sampled every other pixel and scaled up to the whole area.</summary>
    public static int Count(Image image, Rectangle area, Func<Color, bool> match) => Count(image, area, match, 2);

    /// <summary>Pixels in <paramref name="area"/> that match, every one of them.</summary>
    public static int CountEvery(Image image, Rectangle area, Func<Color, bool> match) => Count(image, area, match, 1);

    /// <summary>Distinct colours over the whole image (sampled every third pixel).</summary>
    public static int CountColours(Image image) => CountColours(image, new Rectangle(0, 0, image.Width, image.Height));

    public static int CountColours(Image image, Rectangle area)
    {
        var seen = new HashSet<int>();
        for (var y = (int)area.Y; y < (int)(area.Y + area.Height); y += 3)
        {
            for (var x = (int)area.X; x < (int)(area.X + area.Width); x += 3)
            {
                var c = Rl.GetImageColor(image, x, y);
                seen.Add((c.R << 16) | (c.G << 8) | c.B);
            }
        }

        return seen.Count;
    }

    /// <summary>Copies a screenshot next to the test results so a reader can look at it after the run.</summary>
    public static void KeepForReaders(string png, string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        File.Copy(png, Path.Combine(folder, name), overwrite: true);
    }

    private static int Count(Image image, Rectangle area, Func<Color, bool> match, int step)
    {
        var n = 0;
        for (var y = (int)area.Y; y < (int)(area.Y + area.Height); y += step)
        {
            for (var x = (int)area.X; x < (int)(area.X + area.Width); x += step)
            {
                if (match(Rl.GetImageColor(image, x, y)))
                {
                    n++;
                }
            }
        }

        return n * step * step;
    }
}

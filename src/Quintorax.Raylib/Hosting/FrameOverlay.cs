/*
 * Draws a timing panel from the figures FrameStats and the renderers hold, rebuilding its text
 * only when the refresh time has come and redrawing the kept text in between.
 */
using System.Globalization;
using Quintorax.Engine;
using Raylib_cs;
using EngineColor = Quintorax.Engine.Color;

namespace Quintorax.Raylib;

/// <summary>F3: frame time, frame rate and draw counts in the top-left corner.</summary>
internal sealed class FrameOverlay(UiRenderer ui)
{
    private string text = string.Empty;
    private double nextUpdate;
    private float worst;

    public bool Visible { get; set; }

    public void Draw(FrameStats stats, SceneRenderer renderer, UiRenderer items, int width, double now)
    {
        if (!Visible)
        {
            return;
        }

        // Taken on each visible draw, before the refresh check, so a spike between two refreshes
        // still shows in the next text.
        worst = MathF.Max(worst, stats.LastFrame);
        if (now >= nextUpdate)
        {
            var ms = stats.LastFrame * 1000f;
            // A frame time of 0 gives 0 fps instead of a division by zero; 20 ms gives 50.
            text = string.Create(CultureInfo.InvariantCulture,
                $"{ms:0.0} ms  ({(ms > 0f ? 1000f / ms : 0f):0} fps)  worst {worst * 1000f:0.0} ms\nupdate+draw {stats.LastWork * 1000f:0.0} ms\nmesh draws {renderer.DrawCalls}  instances {renderer.Instances}  culled {renderer.Culled}\nui items {items.Items}");
            nextUpdate = now + 0.25;
            worst = 0f;
        }

        var size = Math.Clamp(width / 80f, 13f, 20f);
        // Four text lines at 1.2 spacing plus 6 above and below: width 1280 gives size 16 and a
        // box 384 by 88.8. A fifth line needs the 4 raised.
        var box = new Rectangle(8f, 8f, size * 24f, (size * 1.2f * 4f) + 12f);
        Rl.DrawRectangleRec(box, new Raylib_cs.Color(0, 0, 0, 170));
        ui.DrawText(text, new Rectangle(box.X + 8f, box.Y + 6f, box.Width - 16f, box.Height), size, new EngineColor(0.85f, 1f, 0.85f), TextAlign.Left, verticalCenter: false, outline: false, bold: false, lineSpacing: 1.2f);
    }
}

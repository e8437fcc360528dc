using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// Builds the HUD's hit feedback (<see cref="HitFeedback"/>): four thin red strips that fade inward from the screen's
/// edges, three direction arrows around the centre and the four arms of the hit cross. Everything is small and off
/// until a hit, so the HUD costs nothing more in a quiet moment.
/// </summary>
internal static class HitFeedbackUi
{
    /// <summary>Depth of the edge flash, in UI units.</summary>
    public const float EdgeDepth = 40f;

    private static readonly Lazy<(Texture Top, Texture Bottom, Texture Left, Texture Right, Texture Arrow)> Pictures = new(Paint);

    public static HitFeedback Build(GameObject hud)
    {
        var root = UiKit.Group(hud, "HitFeedback", UiLayout.Stretch());
        var feedback = root.AddComponent<HitFeedback>();
        var p = Pictures.Value;
        feedback.edges.Add(Edge(root, "Top", new Vector2(0f, 0f), new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, EdgeDepth), p.Top));
        feedback.edges.Add(Edge(root, "Bottom", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -EdgeDepth), Vector2.Zero, p.Bottom));
        feedback.edges.Add(Edge(root, "Left", new Vector2(0f, 0f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(EdgeDepth, 0f), p.Left));
        feedback.edges.Add(Edge(root, "Right", new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(-EdgeDepth, 0f), Vector2.Zero, p.Right));

        for (var i = 0; i < 3; i++)
        {
            var arrow = UiKit.Group(root, "DamageArrow" + i, UiLayout.At(new Vector2(0.5f), Vector2.Zero, new Vector2(54f, 30f)));
            feedback.arrows.Add(arrow.AddComponent(new UIImage { Texture = p.Arrow, Color = new Color(1f, 0.2f, 0.15f, 0f) }));
        }

        // The hit cross: four short arms on the diagonals, a gap at the centre where the aim is.
        foreach (var (x, y) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var arm = UiKit.Group(root, "HitArm", UiLayout.At(new Vector2(0.5f), new Vector2(x, y) * 11f, new Vector2(13f, 3.5f)));
            feedback.markerArms.Add(arm.AddComponent(new UIImage { Color = Color.White, Roundness = 1f, Rotation = x * y > 0f ? 45f : -45f }));
        }

        return feedback;
    }

    private static UIImage Edge(GameObject root, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Texture fade)
    {
        var strip = UiKit.Group(root, "DamageFlash" + name, new UiLayout { AnchorMin = anchorMin, AnchorMax = anchorMax, OffsetMin = offsetMin, OffsetMax = offsetMax });
        return strip.AddComponent(new UIImage { Texture = fade, Color = Color.White.WithAlpha(0f) });
    }

    private static (Texture, Texture, Texture, Texture, Texture) Paint()
    {
        const int n = 32;
        Texture Fade(string name, int w, int h, Func<int, int, float> depth)
        {
            var t = new TextureBuilder(w, h);
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    // Strongest at the screen's edge, gone at the strip's inner side, easing out.
                    var d = depth(x, y) / (n - 1f);
                    var a = (1f - d) * (1f - d);
                    t[x, y] = new Color(1f, 0.12f, 0.08f, a);
                }
            }

            var texture = t.Build(name);
            texture.Filter = TextureFilter.Bilinear;
            texture.Repeat = false;
            return texture;
        }

        var top = Fade("ui/hurt-top", 1, n, (x, y) => y);
        var bottom = Fade("ui/hurt-bottom", 1, n, (x, y) => n - 1 - y);
        var left = Fade("ui/hurt-left", n, 1, (x, y) => x);
        var right = Fade("ui/hurt-right", n, 1, (x, y) => n - 1 - x);
        return (top, bottom, left, right, ArrowPicture());
    }

    // A wide, soft chevron pointing up: the tip towards the shooter, the open side towards the centre.
    private static Texture ArrowPicture()
    {
        const int w = 64;
        const int h = 36;
        var t = new TextureBuilder(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;

                // Outer triangle (32,2) (62,34) (2,34) less an inner notch, each edge with a one-pixel ramp.
                var outer = MathF.Min(Edge(px, py, 32f, 2f, 62f, 34f), MathF.Min(Edge(px, py, 62f, 34f, 2f, 34f), Edge(px, py, 2f, 34f, 32f, 2f)));
                var notch = MathF.Min(Edge(px, py, 32f, 18f, 52f, 36f), MathF.Min(Edge(px, py, 52f, 36f, 12f, 36f), Edge(px, py, 12f, 36f, 32f, 18f)));
                var a = Math.Clamp(outer + 0.5f, 0f, 1f) * (1f - Math.Clamp(notch + 0.5f, 0f, 1f));
                t[x, y] = new Color(1f, 1f, 1f, a);
            }
        }

        var texture = t.Build("ui/hurt-arrow");
        texture.Filter = TextureFilter.Bilinear;
        texture.Repeat = false;
        return texture;
    }

    private static float Edge(float px, float py, float ax, float ay, float bx, float by)
    {
        var ex = bx - ax;
        var ey = by - ay;
        var len = MathF.Sqrt((ex * ex) + (ey * ey));
        return ((ex * (py - ay)) - (ey * (px - ax))) / len;
    }
}

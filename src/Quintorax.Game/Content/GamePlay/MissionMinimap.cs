using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// The mission's corner map: a top-down picture of the city's streets, blocks and buildings, centred on the playable
/// form and turned with its camera, with a marker for every living opponent and every pickup on the streets. The
/// avatar controller points it at the new body after each change of form (<see cref="Minimap.FindPlayer"/>).
/// </summary>
public static class MissionMinimap
{
    /// <summary>Side of the map on the HUD, in reference units.</summary>
    public const float Size = 190f;

    /// <summary>World units from the map's centre to its rim: about two blocks each way.</summary>
    public const float ViewRadius = 110f;

    /// <summary>Pixels of the city picture per world unit.</summary>
    private const float PixelsPerUnit = 1.25f;

    private static readonly Lazy<Texture> CityPicture = new(() => Paint(GamePlayScene.CityContent.Layout));

    /// <summary>
    /// Marker colours and shapes, one look per kind of thing on the map. The opponents' match the chips of the
    /// HUD's tallies (violet dot robots, pink square tanks, orange diamond cats), so the tallies read as the legend,
    /// and the glowing band each opponent wears (see <see cref="Palette"/>), so the map and the street agree.
    /// </summary>
    public static class Markers
    {
        public static readonly Color RobotColor = Palette.EnemyRobotMarker;
        public static readonly Color TankColor = Palette.TankMarker;
        public static readonly Color CatColor = Palette.EnemyCatMarker;

        public static MinimapMarker Robot() => new() { Color = RobotColor, Shape = MinimapMarkerShape.Dot };

        public static MinimapMarker Cat() => new() { Color = CatColor, Shape = MinimapMarkerShape.Diamond, Scale = 1.05f };

        public static MinimapMarker Tank() => new() { Color = TankColor, Shape = MinimapMarkerShape.Square, Scale = 1.25f };

        public static MinimapMarker HealthPickup() => new() { Color = Color.FromHex("#5cff8a"), Shape = MinimapMarkerShape.Dot, Scale = 0.7f };

        public static MinimapMarker TimePickup() => new() { Color = Color.FromHex("#32d6ff"), Shape = MinimapMarkerShape.Dot, Scale = 0.7f };
    }

    /// <summary>Adds the map to the HUD's top-left corner, under the health panel.</summary>
    public static Minimap Build(GameObject hud)
    {
        ArgumentNullException.ThrowIfNull(hud);
        var layout = GamePlayScene.CityContent.Layout;
        // The frame is a dark ring just outside the map: only its border is drawn, since a disc under the opaque map
        // would be shaded and blended for nothing.
        var frame = UiKit.Panel(hud, "MinimapFrame", UiLayout.At(Vector2.Zero, new Vector2(22f + (Size / 2f), 100f + (Size / 2f)), new Vector2(Size, Size)), Color.Clear, 1f, new Color(0.03f, 0.05f, 0.09f, 0.55f));
        frame.BorderWidth = 5f;
        frame.BlocksPointer = false;
        var mapObject = UiKit.Group(frame.GameObject, "Minimap", UiLayout.Stretch());
        var minimap = mapObject.AddComponent(new Minimap
        {
            ViewRadius = ViewRadius,
            RotateWithCamera = true,
            MarkerSize = 11f,
            EdgeArrowSize = 12f,
            PlayerArrowSize = 20f,
            RimWidth = 2.5f,
            RimColor = new Color(0.86f, 0.9f, 0.96f, 0.9f),
            PlayerColor = Color.White,
        });
        minimap.SetMap(CityPicture.Value, layout.Min, layout.Max);

        // The picture blocks clicks for the demo yard's map; on the HUD the 3D view under it stays the player's.
        if (minimap.MapImage is { } picture)
        {
            picture.BlocksPointer = false;
        }

        return minimap;
    }

    /// <summary>The city from above: dark streets, pale blocks with darker buildings, green parks, a rim of dark ground.</summary>
    internal static Texture Paint(CityLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var size = layout.Max - layout.Min;
        var w = (int)MathF.Ceiling(size.X * PixelsPerUnit);
        var h = (int)MathF.Ceiling(size.Y * PixelsPerUnit);
        var t = new TextureBuilder(w, h);
        var street = Color.FromHex("#26303d");
        var block = Color.FromHex("#5b6676");
        var park = Color.FromHex("#2f6a3e");
        var building = Color.FromHex("#8c97a8");
        var roof = Color.FromHex("#a5b0c0");
        t.Fill(street);

        foreach (var b in layout.Blocks)
        {
            Rect(t, layout, b.Min, b.Max, b.Kind == BlockKind.Park ? park : block);
        }

        foreach (var b in layout.Buildings)
        {
            var min = new Vector2(b.Min.X, b.Min.Z);
            var max = new Vector2(b.Max.X, b.Max.Z);
            Rect(t, layout, min, max, building);

            // A lighter core reads as a roof and keeps neighbouring buildings apart.
            Rect(t, layout, min + new Vector2(1.2f), max - new Vector2(1.2f), roof);
        }

        // Centre lines on the streets, so they read as roads at a glance.
        var lane = Color.FromHex("#3b4757");
        foreach (var s in layout.Streets)
        {
            var (min, max) = s.Bounds;
            var c = (min + max) / 2f;
            var alongX = max.X - min.X > max.Y - min.Y;
            var half = alongX ? new Vector2((max.X - min.X) / 2f, 0.4f) : new Vector2(0.4f, (max.Y - min.Y) / 2f);
            Rect(t, layout, c - half, c + half, lane);
        }

        var texture = t.Build("ui/city-map");
        texture.Filter = TextureFilter.Bilinear;
        texture.Repeat = false;
        return texture;
    }

    private static void Rect(TextureBuilder t, CityLayout layout, Vector2 min, Vector2 max, Color color)
    {
        // World x runs right; world z (north) runs up the picture, so its largest value is the top row.
        var x0 = (int)MathF.Round((min.X - layout.Min.X) * PixelsPerUnit);
        var x1 = (int)MathF.Round((max.X - layout.Min.X) * PixelsPerUnit);
        var y0 = (int)MathF.Round((layout.Max.Y - max.Y) * PixelsPerUnit);
        var y1 = (int)MathF.Round((layout.Max.Y - min.Y) * PixelsPerUnit);
        if (x1 > x0 && y1 > y0)
        {
            t.FillRect(x0, y0, x1 - x0, y1 - y0, color);
        }
    }
}

using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>The colours of the world, kept in one place so the city, its textures and its light agree.</summary>
public static class Palette
{
    // Sky and light: a clear late afternoon.
    public static readonly Color Sky = Color.FromHex("#8fb8e0");
    public static readonly Color Fog = Color.FromHex("#a9c3dd");
    public static readonly Color Sun = Color.FromHex("#fff0d6");
    public static readonly Color Ambient = Color.FromHex("#6b7890");

    // Streets.
    public static readonly Color Asphalt = Color.FromHex("#3b3e43");
    public static readonly Color AsphaltWorn = Color.FromHex("#4a4c50");
    public static readonly Color AsphaltPatch = Color.FromHex("#2c2f33");
    public static readonly Color LaneWhite = Color.FromHex("#e8e6dc");
    public static readonly Color LaneYellow = Color.FromHex("#e8b830");
    public static readonly Color Paving = Color.FromHex("#a9a49a");
    public static readonly Color PavingDark = Color.FromHex("#8f8a80");
    public static readonly Color Grout = Color.FromHex("#6e6a63");

    // Facades.
    public static readonly Color GlassDeep = Color.FromHex("#2b4a5f");
    public static readonly Color GlassSky = Color.FromHex("#9dbfd8");
    public static readonly Color Mullion = Color.FromHex("#b9c2c9");
    public static readonly Color Spandrel = Color.FromHex("#3d4e5c");
    public static readonly Color Brick = Color.FromHex("#8e4a36");
    public static readonly Color BrickDark = Color.FromHex("#6d3526");
    public static readonly Color Mortar = Color.FromHex("#b3a999");
    public static readonly Color StoneTrim = Color.FromHex("#d6cfc0");
    public static readonly Color Concrete = Color.FromHex("#b4b1aa");
    public static readonly Color ConcreteDark = Color.FromHex("#8c8983");
    public static readonly Color WindowDark = Color.FromHex("#1c2630");
    public static readonly Color WindowReflection = Color.FromHex("#4d6a82");
    public static readonly Color WindowLit = Color.FromHex("#ffd98a");
    public static readonly Color WindowLitCool = Color.FromHex("#e9f1ff");
    public static readonly Color Roof = Color.FromHex("#6f6c68");
    public static readonly Color RoofDark = Color.FromHex("#57544f");

    // Parks.
    public static readonly Color Grass = Color.FromHex("#4f7d34");
    public static readonly Color GrassLight = Color.FromHex("#78a047");
    public static readonly Color Leaves = Color.FromHex("#3f7a2c");
    public static readonly Color LeavesLight = Color.FromHex("#7bb048");
    public static readonly Color Bark = Color.FromHex("#5a4030");
    public static readonly Color Water = Color.FromHex("#4f8fb8");
    public static readonly Color Stone = Color.FromHex("#bdb7aa");

    // Street furniture.
    public static readonly Color Metal = Color.FromHex("#3c4148");
    public static readonly Color LampGlow = Color.FromHex("#ffe2a0");
    public static readonly Color BenchWood = Color.FromHex("#8a5a34");
    public static readonly Color HydrantRed = Color.FromHex("#c0392b");
    public static readonly Color BinGreen = Color.FromHex("#2f5d46");
    public static readonly Color SignalAmber = Color.FromHex("#ffb000");
    public static readonly Color AntennaRed = Color.FromHex("#ff3b30");

    // The wall round the city: a concrete plinth, panels with ribs and steel posts.
    public static readonly Color BarrierPanel = Color.FromHex("#7c8c84");
    public static readonly Color BarrierRib = Color.FromHex("#65756e");

    // The opponents' team: a violet no garage skin or trail uses (those are red, blue, black and yellow, green,
    // cyan), on every enemy robot, cat and tank, so a body with it reads as hostile from across a square.
    public static readonly Color OpponentTeam = Color.FromHex("#a43cf0");
    public static readonly Color OpponentTeamLight = Color.FromHex("#d58cff");
    public static readonly Color OpponentTeamDark = Color.FromHex("#2e2238");
    public static readonly Color OpponentEye = Color.FromHex("#ff3df2");

    // What the minimap paints each kind of opponent with; the bodies carry the same colour on their markings
    // (the robot's chest, the cat's stripes, the tank's turret band) so the map and the street agree.
    public static readonly Color EnemyRobotMarker = Color.FromHex("#c65cff");
    public static readonly Color EnemyCatMarker = Color.FromHex("#ff8a1e");
    public static readonly Color TankMarker = Color.FromHex("#ff4fd8");

    // Titles over the city.
    public static readonly Color Title = Color.FromHex("#fff4dc");
    public static readonly Color Subtitle = Color.FromHex("#d9e6f2");
}

/*
 * Paints the eight city textures pixel by pixel on the CPU, with no image assets. Generate runs
 * the private constructor, which builds one ValueNoise shared by the painters and a numbered
 * random fork for each painter that makes random draws. A painter fills a TextureBuilder in a
 * per-pixel loop from noise, Hash and Palette colours, lays shapes over it, and hands it to Finish
 * for the final Texture. Within a painter the order of steps matters, because later shapes cover
 * earlier pixels. The facade painters also report the share of windows they lit, which the
 * constructor collects in LitWindowFraction.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// The city's textures, painted by code from a seed. All of them tile. Facades are an 8 x 8 grid of window bays
/// (one bay wide, one floor high each) so buildings of whole bays and floors show whole windows; a seeded share of
/// the windows is lit, painted bright and warm so they read as light at dusk and in shadow.
/// </summary>
public sealed class CityTextures
{
    /// <summary>Window bays across and floors up one facade texture.</summary>
    public const int FacadeCells = 8;

    /// <summary>World units one tile of each tiling texture covers.</summary>
    public const float SidewalkTileSize = 4f;

    /// <summary>
    /// With the 256-pixel grass texture this gives 32 pixels per world unit, half the density of
    /// the sidewalk.
    /// </summary>
    public const float GrassTileSize = 8f;

    /// <summary>
    /// At 256 / 8 = 32 pixels per unit, the seams PaintRooftop draws every 64 pixels land two units
    /// apart; changing this value moves them.
    /// </summary>
    public const float RoofTileSize = 8f;

    /// <summary>
    /// Must stay a multiple of FacadeCells so that Cell is exact.
    /// </summary>
    private const int FacadeSize = 512;
    /// <summary>
    /// Comes to 512 / 8 = 64 pixels. The facade painters place slabs, windows and trim with pixel
    /// offsets chosen for a 64-pixel cell, so a new size means reworking those offsets too.
    /// </summary>
    private const int Cell = FacadeSize / FacadeCells;

    /// <summary>
    /// All painting happens here, so an instance is complete once constructed. Grass works from
    /// noise and Hash alone and takes no random source, which is why fork 7 does not appear.
    /// Changing a fork number or the draws inside a painter changes the picture a given seed
    /// yields.
    /// </summary>
    private CityTextures(int seed)
    {
        Seed = seed;
        var random = new ContentRandom(seed);
        var noise = new ValueNoise(seed);
        Asphalt = PaintAsphalt(random.Fork(1), noise);
        Sidewalk = PaintSidewalk(random.Fork(2), noise);
        GlassFacade = PaintGlassFacade(random.Fork(3), noise, out var litGlass);
        BrickFacade = PaintBrickFacade(random.Fork(4), noise, out var litBrick);
        ConcreteFacade = PaintConcreteFacade(random.Fork(5), noise, out var litConcrete);
        Rooftop = PaintRooftop(random.Fork(6), noise);
        Grass = PaintGrass(noise);
        Foliage = PaintFoliage(random.Fork(8), noise);
        LitWindowFraction = new Dictionary<FacadeStyle, float>
        {
            [FacadeStyle.Glass] = litGlass,
            [FacadeStyle.Brick] = litBrick,
            [FacadeStyle.Concrete] = litConcrete,
        };
    }

    public int Seed { get; }

    /// <summary>
    /// The road atlas, 2 x 2 cells each showing 12 x 12 units of a four-lane street: (0, 0) plain road, (1, 0) road
    /// ending in a stop line and a zebra crossing at v = 1, (0, 1) intersection, (1, 1) road with patches and a
    /// manhole. In a road cell u runs across the street and v along it.
    /// </summary>
    public Texture Asphalt { get; }

    public Texture Sidewalk { get; }

    public Texture GlassFacade { get; }

    public Texture BrickFacade { get; }

    public Texture ConcreteFacade { get; }

    public Texture Rooftop { get; }

    public Texture Grass { get; }

    public Texture Foliage { get; }

    /// <summary>The share of windows painted lit in each facade.</summary>
    public IReadOnlyDictionary<FacadeStyle, float> LitWindowFraction { get; }

    /// <summary>
    /// Builds a new list on each read, so keep the result in a local when looping by index.
    /// </summary>
    public IReadOnlyList<Texture> All => [Asphalt, Sidewalk, GlassFacade, BrickFacade, ConcreteFacade, Rooftop, Grass, Foliage];

    /// <summary>
    /// Nothing is cached: each call paints four 512-pixel and four 256-pixel textures again, so
    /// call it once per seed and keep the result.
    /// </summary>
    public static CityTextures Generate(int seed = ContentRandom.CitySeed) => new(seed);

    /// <summary>
    /// A value other than Glass or Brick gets concrete. A style added to FacadeStyle needs an arm
    /// here and an entry in LitWindowFraction, whose indexer throws for a missing key.
    /// </summary>
    public Texture Facade(FacadeStyle style) => style switch
    {
        FacadeStyle.Glass => GlassFacade,
        FacadeStyle.Brick => BrickFacade,
        _ => ConcreteFacade,
    };

    /// <summary>The uv rectangle of one road atlas cell (column, row).</summary>
    public static (Vector2 Min, Vector2 Max) AsphaltCell(int column, int row) =>
        (new Vector2(column * 0.5f, row * 0.5f), new Vector2((column + 1) * 0.5f, (row + 1) * 0.5f));

    /// <summary>
    /// The loops scale and mix colours as vectors. Scaling also changes W, so the loops set alpha
    /// back to 1 when they write the pixel.
    /// </summary>
    private static Vector4 V(Color c) => c.ToVector4();

    /// <summary>
    /// The clamp is relied on by callers, whose blend amounts often leave 0..1. For example (n -
    /// 0.35) * 1.6 with n = 0.2 gives -0.24, which becomes 0 and yields pure a instead of a colour
    /// beyond it.
    /// </summary>
    private static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// Repeatable per-pixel randomness in [0, 1), computed from the coordinates alone. The seed
    /// plays no part, so the fine grain is the same for each seed. Distinct salts give unrelated
    /// patterns at the same pixel.
    /// </summary>
    private static float Hash(int x, int y, int salt)
    {
        // Wrapping is part of the hash: x = 6 already takes the first product past the int range,
        // which would throw in a checked build.
        unchecked
        {
            var h = (uint)((x * 374_761_393) + (y * 668_265_263) + (salt * 1_442_695_041));
            h = (h ^ (h >> 13)) * 1_274_126_177u;
            h ^= h >> 16;
            // Keeps 24 bits, which a float holds exactly, so the largest result is 16,777,215 /
            // 16,777,216 and never rounds up to 1.
            return (h & 0xFFFFFF) / 16_777_216f;
        }
    }

    // ---- Streets ---------------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture PaintAsphalt(ContentRandom random, ValueNoise noise)
    {
        // Each 256-pixel cell shows 12 units, about 21 pixels per unit, so a lane of 64 pixels is
        // 3 units wide.
        const int size = 512;
        const int cell = 256;
        var t = new TextureBuilder(size, size);
        var baseColor = V(Palette.Asphalt);
        var worn = V(Palette.AsphaltWorn);

        // Asphalt everywhere: large soft blotches, fine aggregate, and tyre tracks along each lane.
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var lx = x % cell;
                // The texture is 512 / 64 = 8 noise units wide, the same number as the third
                // argument; keep the two equal when rescaling the noise.
                var n = noise.Fbm(x / 64f, y / 64f, 8, 4);
                var grain = Hash(x, y, 11);
                // No wear shows up to n = 0.35, and full wear would need n = 0.975.
                var c = Mix(baseColor, worn, (n - 0.35f) * 1.6f);
                c *= 0.9f + (grain * 0.2f);
                // About 1.5% of pixels become pale stones. They are also the brightest ones, since
                // the same grain value set the brightness just above.
                if (grain > 0.985f)
                {
                    c = Mix(c, V(Palette.LaneWhite), 0.25f);
                }

                // Leaves out only cell (0, 1), the intersection, where traffic crosses both ways
                // and lane tracks and gutters would be wrong.
                var isRoadCell = !(x < cell && y >= cell);
                if (isRoadCell)
                {
                    // Tyres polish a band in the middle of each lane and oil darkens the space between them.
                    var laneCenter = lx % 64;
                    // Despite its name, laneCenter is the pixel's offset within its 64-pixel lane,
                    // and d is the distance from the lane's middle. Offsets 13 to 21 and 43 to 51
                    // become the two light wheel tracks, 28 to 36 the dark strip between them.
                    var d = MathF.Abs(laneCenter - 32f);
                    if (d > 10f && d < 20f)
                    {
                        c *= 1.05f;
                    }
                    else if (d < 5f)
                    {
                        c *= 0.94f;
                    }

                    // Gutters by the kerbs.
                    if (lx < 7 || lx > cell - 8)
                    {
                        // Covers seven pixels on each side of the cell, about a third of a unit.
                        c *= 0.8f;
                    }
                }

                c.W = 1f;
                t[x, y] = new Color(c.X, c.Y, c.Z, 1f);
            }
        }

        var white = Palette.LaneWhite.Scaled(0.95f);
        var yellow = Palette.LaneYellow;
        // Paints the lines of one road cell whose first pixel is (ox, oy). It must run after the
        // asphalt loop, which would overwrite it, and before the wear pass, which ages the paint.
        void Markings(int ox, int oy, bool crossing)
        {
            // Before a crossing the lane dashes end at 120 and the double yellow at 150, which
            // keeps the stop line and the zebra stripes clear.
            var dashEnd = crossing ? 120 : cell;

            // Edge lines half a unit from the kerbs, double yellow in the middle, dashed lane lines.
            t.FillRect(ox + 11, oy, 3, cell, white);
            // Columns 242 to 244 mirror the left line at 11 to 13.
            t.FillRect(ox + cell - 14, oy, 3, cell, white);
            t.FillRect(ox + 123, oy, 3, crossing ? 150 : cell, yellow);
            t.FillRect(ox + 130, oy, 3, crossing ? 150 : cell, yellow);
            // A dash of 64 and a gap of 64 make a period of 128, two per cell, so the rhythm
            // carries on when road cells are laid end to end. With a crossing only the dash at 0
            // is drawn.
            for (var dy = 0; dy < dashEnd; dy += 128)
            {
                // Four pixels centred on the lane boundary at 64; the next line does the same at
                // 192.
                t.FillRect(ox + 62, oy + dy, 4, Math.Min(64, dashEnd - dy), white);
                t.FillRect(ox + 190, oy + dy, 4, Math.Min(64, dashEnd - dy), white);
            }

            if (crossing)
            {
                // Stop line over the incoming lanes, then a zebra crossing up to the intersection.
                t.FillRect(ox + 128, oy + 150, cell - 142, 9, white);
                // Gives ten stripes starting at 18, 40 and so on up to 216; the next, at 238,
                // would run into the right edge line.
                for (var sx = 18; sx + 12 <= cell - 14; sx += 22)
                {
                    t.FillRect(ox + sx, oy + 176, 12, 70, white);
                }
            }
        }

        // Three of the four cells get markings; the intersection at (0, cell) stays bare.
        Markings(0, 0, crossing: false);
        Markings(cell, 0, crossing: true);
        Markings(cell, cell, crossing: false);

        // Wear on the paint: let the asphalt show through in speckles.
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var c = t[x, y];
                // Paint is recognised by its red value alone, with no mask. A palette change that
                // lifts asphalt above 0.6 red, or drops a line colour below it, changes what gets
                // worn.
                if (c.R > 0.6f)
                {
                    var wear = noise.Fbm(x / 16f, y / 16f, 32, 3);
                    // Low noise wears whole areas, while the hash adds single specks on about 5%
                    // of the paint. Blending by 0.45 fades the line without erasing it.
                    if (wear < 0.3f || Hash(x, y, 5) > 0.95f)
                    {
                        t[x, y] = Color.Lerp(c, Palette.AsphaltWorn, 0.45f);
                    }
                }
            }
        }

        // Intersection: an oil stain where cars wait, a manhole.
        t.FillCircle(128, cell + 128, 60, Palette.AsphaltPatch.WithAlpha(0.35f));
        t.FillCircle(128, cell + 128, 30, Palette.AsphaltPatch.WithAlpha(0.3f));
        Manhole(t, 70, cell + 190);

        // Repaired road: darker patches laid over the markings, and a manhole.
        for (var i = 0; i < 3; i++)
        {
            // The size is drawn first because the position range depends on it: px + pw stays
            // within 240 pixels of the cell's left side and py + ph within its height, so a patch
            // cannot spill into a neighbouring atlas cell.
            var pw = random.Range(24, 52);
            var ph = random.Range(20, 60);
            var px = cell + random.Range(16, cell - 16 - pw);
            var py = cell + random.Range(0, cell - ph);
            t.BlendRect(px, py, pw, ph, Palette.AsphaltPatch.WithAlpha(0.55f));
            t.StrokeRect(px, py, pw, ph, 1, Palette.AsphaltPatch.Scaled(0.85f));
        }

        // Drawn after the patches so that it stays on top, in the middle of the cell's second lane
        // (64 to 127).
        Manhole(t, cell + 96, cell + 128);
        return Finish(t, "city/asphalt");
    }

    /// <summary>
    /// The smaller, lighter disc on the larger one leaves a two-pixel rim. The five grooves reach
    /// at most about 11.3 pixels from the centre, inside the outer radius of 13.
    /// </summary>
    private static void Manhole(TextureBuilder t, int cx, int cy)
    {
        t.FillCircle(cx, cy, 13, Palette.Metal.Scaled(0.8f));
        t.FillCircle(cx, cy, 11, Palette.Metal.Scaled(1.1f));
        for (var k = -8; k <= 8; k += 4)
        {
            t.FillRect(cx - 8, cy + k, 16, 1, Palette.Metal.Scaled(0.7f));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture PaintSidewalk(ContentRandom random, ValueNoise noise)
    {
        // Four by four slabs of one unit, with grout, bevelled edges and stains.
        const int size = 256;
        const int slab = 64;
        var t = new TextureBuilder(size, size);
        var paving = V(Palette.Paving);
        var dark = V(Palette.PavingDark);
        var grout = V(Palette.Grout);
        // Shifts the lookup of slab shades, so the random fork also influences which slabs come
        // out dark.
        var salt = random.Range(0, 1000);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var sx = x / slab;
                var sy = y / slab;
                var lx = x % slab;
                var ly = y % slab;
                // Sampled by slab index, not by pixel, so one slab has one tone.
                var shade = noise.Cell(sx + salt, sy + 7);
                var c = Mix(paving, dark, shade * 0.6f);
                var n = noise.Fbm(x / 32f, y / 32f, 8, 4);
                c *= 0.88f + (n * 0.24f);
                c *= 0.94f + (Hash(x, y, 3) * 0.12f);
                var edge = Math.Min(Math.Min(lx, slab - 1 - lx), Math.Min(ly, slab - 1 - ly));
                // Two pixels on each side of a slab make a four-pixel joint with its neighbour,
                // including across the border of the tile. Assigning grout outright drops the
                // noise and grain computed above.
                if (edge < 2)
                {
                    c = grout;
                }
                else if (edge < 4)
                {
                    // The low-x and low-y bevels are light and the opposite ones dark. Where the
                    // two meet in a corner light wins, as at lx = 2, ly = 61.
                    c *= lx < 4 || ly < 4 ? 1.08f : 0.9f;
                }

                t[x, y] = new Color(c.X, c.Y, c.Z, 1f);
            }
        }

        // A few dark stains (chewing gum, drips).
        for (var i = 0; i < 14; i++)
        {
            var cx = random.Range(0f, size);
            var cy = random.Range(0f, size);
            t.FillCircle(cx, cy, random.Range(1.5f, 4f), Palette.Grout.WithAlpha(0.5f));
        }

        return Finish(t, "city/sidewalk");
    }

    // ---- Facades ---------------------------------------------------------------------------------------------

    private static bool[,] LitCells(ContentRandom random, float fraction, out float actual)
    {
        // Indexed [bay, floor], as the painters read it. The fraction passed in is only a
        // probability; the share really lit is counted and returned through actual.
        var lit = new bool[FacadeCells, FacadeCells];
        var count = 0;

        // Lights come on in runs along a floor (one office, one flat), not as salt and pepper.
        for (var floor = 0; floor < FacadeCells; floor++)
        {
            var on = random.Chance(fraction);
            for (var bay = 0; bay < FacadeCells; bay++)
            {
                // The state carries over from bay to bay unless this 30% chance triggers a new
                // draw, which may repeat the old state. With fraction 0.3, a lit bay is followed
                // by a dark one with chance 0.3 * 0.7 = 0.21.
                if (random.Chance(0.3f))
                {
                    on = random.Chance(fraction);
                }

                lit[bay, floor] = on;
                count += on ? 1 : 0;
            }
        }

        // For example, 20 lit windows give 20 / 64 = 0.3125. The cast prevents integer division,
        // which would give 0 for anything short of a fully lit facade.
        actual = count / (float)(FacadeCells * FacadeCells);
        return lit;
    }

    /// <summary>
    /// Picks warm light four times in five, otherwise a slightly dimmed cool one, then varies the
    /// brightness so that neighbouring windows differ.
    /// </summary>
    private static Vector4 LitColor(ContentRandom random)
    {
        var warm = random.Chance(0.8f);
        var c = warm ? V(Palette.WindowLit) : V(Palette.WindowLitCool) * 0.9f;
        return c * random.Range(0.88f, 1.05f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture PaintGlassFacade(ContentRandom random, ValueNoise noise, out float litFraction)
    {
        var t = new TextureBuilder(FacadeSize, FacadeSize);
        var lit = LitCells(random, 0.3f, out litFraction);
        var deep = V(Palette.GlassDeep);
        var sky = V(Palette.GlassSky);
        var mullion = V(Palette.Mullion);
        var spandrel = V(Palette.Spandrel);
        var litColors = new Vector4[FacadeCells, FacadeCells];
        for (var b = 0; b < FacadeCells; b++)
        {
            for (var f = 0; f < FacadeCells; f++)
            {
                // Chosen once per window before the pixel loop, so a window has one colour
                // throughout. Dark windows get one as well, which keeps the sequence of draws
                // independent of the lit pattern.
                litColors[b, f] = LitColor(random);
            }
        }

        for (var y = 0; y < FacadeSize; y++)
        {
            for (var x = 0; x < FacadeSize; x++)
            {
                var bay = x / Cell;
                var floor = y / Cell;
                var lx = x % Cell;
                var ly = y % Cell;
                Vector4 c;
                if (ly >= Cell - 12)
                {
                    // Floor slab behind dark spandrel glass, with a bright edge at its top.
                    c = spandrel * (0.9f + (noise.Fbm(x / 64f, y / 8f, 8, 2) * 0.2f));
                    // Replaces the spandrel colour on the slab's first row, 52, to form the bright
                    // edge.
                    if (ly == Cell - 12)
                    {
                        c = mullion * 0.8f;
                    }
                }
                else if (lit[bay, floor])
                {
                    // A lit office: bright ceiling, light falling off toward the floor, desks as dark shapes.
                    // Seen through tinted glass: a little of the glass colour stays.
                    var fall = ly / (float)(Cell - 12);
                    // Halfway down the pane, at ly = 26, fall is 0.5: 22% glass colour and a
                    // brightness of 1.0.
                    c = Mix(litColors[bay, floor], deep, 0.12f + (fall * 0.2f)) * (1.1f - (fall * 0.2f));
                    if (ly < 4)
                    {
                        c *= 1.1f;
                    }

                    // Splits the lower rows into blocks ten pixels wide, of which about 45% turn
                    // dark. The block number lx / 10 is at most 6, so bay * 8 plus it is never
                    // shared by two bays.
                    if (ly > 38 && Hash(bay * 8 + (lx / 10), floor, 9) > 0.55f)
                    {
                        c *= 0.55f;
                    }
                }
                else
                {
                    // Dark glass reflecting the sky: lighter at the top of each pane and in diagonal streaks.
                    var streak = noise.Fbm((x + y) / 96f, (x - y) / 512f, 8, 3);
                    var gradient = 1f - (ly / (float)(Cell - 12));
                    // Streak noise under 0.4 pulls the amount down, possibly below zero, where Mix
                    // clamps it to plain deep glass.
                    c = Mix(deep, sky, (gradient * 0.35f) + ((streak - 0.4f) * 0.9f));
                }

                // Mullions between panes, a transom across each floor.
                if (lx < 3 || (ly >= 20 && ly < 22))
                {
                    // Runs after all three cases, so mullions also cross the spandrel. The transom
                    // lets 40% of the pane show through and gives way to the solid mullion where
                    // they meet; column 0 is darker, as the mullion's shaded side.
                    c = ly >= 20 && ly < 22 && lx >= 3 ? Mix(c, mullion, 0.6f) : mullion * (lx == 0 ? 0.75f : 1f);
                }

                t[x, y] = new Color(c.X, c.Y, c.Z, 1f);
            }
        }

        return Finish(t, "city/facade-glass");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture PaintBrickFacade(ContentRandom random, ValueNoise noise, out float litFraction)
    {
        var t = new TextureBuilder(FacadeSize, FacadeSize);
        var lit = LitCells(random, 0.32f, out litFraction);
        var brick = V(Palette.Brick);
        var brickDark = V(Palette.BrickDark);
        var mortar = V(Palette.Mortar);
        const int brickW = 16;
        const int brickH = 8;

        // Running bond: every other course shifted by half a brick; each brick its own shade.
        for (var y = 0; y < FacadeSize; y++)
        {
            var course = y / brickH;
            var shift = (course & 1) * (brickW / 2);
            for (var x = 0; x < FacadeSize; x++)
            {
                // In shifted courses bx reaches (511 + 8) / 16 = 32, one more than the last full
                // brick.
                var bx = (x + shift) / brickW;
                var lx = (x + shift) % brickW;
                var ly = y % brickH;
                Vector4 c;
                // One row and one column of mortar per brick are enough, because the neighbouring
                // bricks supply the other two sides.
                if (lx == 0 || ly == 0)
                {
                    c = mortar * (0.85f + (Hash(x, y, 2) * 0.15f));
                }
                else
                {
                    // The modulo folds brick 32 onto brick 0, so the half bricks at the left and
                    // right borders share a shade and join into one when the texture repeats.
                    var shade = noise.Cell(bx % 32, course);
                    c = Mix(brick, brickDark, shade);
                    if (shade > 0.92f)
                    {
                        c = Mix(c, V(Palette.StoneTrim), 0.25f);
                    }

                    c *= 0.92f + (Hash(x, y, 4) * 0.12f);
                    if (ly == 1)
                    {
                        c *= 1.08f;
                    }
                }

                // Soot and rain: grime that darkens from the top of each floor down.
                var grime = noise.Fbm(x / 32f, y / 128f, 16, 3);
                // The noise is stretched four times as far in y as in x, which makes long vertical
                // streaks. It dims brick and mortar alike, but not the windows, which are painted
                // afterwards.
                c *= 0.82f + (grime * 0.3f);
                t[x, y] = new Color(c.X, c.Y, c.Z, 1f);
            }
        }

        // Windows: stone lintel and sill, white frame, four panes.
        for (var floor = 0; floor < FacadeCells; floor++)
        {
            for (var bay = 0; bay < FacadeCells; bay++)
            {
                // Centres the 28-pixel window in its cell with 18 pixels on each side. With
                // lintel, sill and shadow the window takes rows 6 to 53, clear of the string
                // course at row 60.
                var ox = (bay * Cell) + 18;
                var oy = (floor * Cell) + 12;
                const int w = 28;
                const int h = 36;
                t.FillRect(ox - 3, oy - 6, w + 6, 5, Palette.StoneTrim);
                t.FillRect(ox - 4, oy + h + 1, w + 8, 4, Palette.StoneTrim);
                t.FillRect(ox - 3, oy + h + 5, w + 6, 1, Palette.BrickDark.Scaled(0.6f));
                // Drawn for dark windows too, so the later colours do not depend on which windows
                // are lit.
                var litColor = LitColor(random);
                for (var py = 0; py < h; py++)
                {
                    for (var px = 0; px < w; px++)
                    {
                        Vector4 c;
                        if (lit[bay, floor])
                        {
                            c = litColor * (1.05f - (py / (float)h * 0.25f));

                            // Curtains drawn part way on some windows.
                            if ((px < 6 && Hash(bay, floor, 21) > 0.5f) || (px > w - 7 && Hash(bay, floor, 22) > 0.6f))
                            {
                                // The hashes use only bay and floor, so a curtain runs the full
                                // height of its window. Left and right are decided separately, at
                                // about 50% and 40%.
                                c *= 0.72f;
                            }
                        }
                        else
                        {
                            var refl = 1f - (py / (float)h);
                            // Adds a diagonal glint four pixels wide every 23 pixels to a
                            // reflection that fades downward.
                            c = Mix(V(Palette.WindowDark), V(Palette.WindowReflection), (refl * 0.5f) + ((px + py) % 23 < 4 ? 0.25f : 0f));
                        }

                        t[ox + px, oy + py] = new Color(c.X, c.Y, c.Z, 1f);
                    }
                }

                // Frame and glazing bars go on after the panes, which would otherwise paint over
                // them.
                t.StrokeRect(ox, oy, w, h, 2, Color.FromHex("#e9e4d8"));
                t.FillRect(ox + (w / 2) - 1, oy, 2, h, Color.FromHex("#e9e4d8"));
                t.FillRect(ox, oy + (h / 2) - 1, w, 2, Color.FromHex("#e9e4d8"));
            }

            // A string course of stone under each floor's windows.
            t.BlendRect(0, (floor * Cell) + Cell - 4, FacadeSize, 3, Palette.StoneTrim.WithAlpha(0.55f));
        }

        return Finish(t, "city/facade-brick");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture PaintConcreteFacade(ContentRandom random, ValueNoise noise, out float litFraction)
    {
        var t = new TextureBuilder(FacadeSize, FacadeSize);
        var lit = LitCells(random, 0.26f, out litFraction);
        var concrete = V(Palette.Concrete);
        var dark = V(Palette.ConcreteDark);
        var litColors = new Vector4[FacadeCells, FacadeCells];
        for (var b = 0; b < FacadeCells; b++)
        {
            for (var f = 0; f < FacadeCells; f++)
            {
                litColors[b, f] = LitColor(random);
            }
        }

        // The band is 30 rows high, and the shading below divides by a literal 30; change both
        // together.
        const int windowTop = 14;
        const int windowBottom = 44;
        for (var y = 0; y < FacadeSize; y++)
        {
            for (var x = 0; x < FacadeSize; x++)
            {
                var bay = x / Cell;
                var floor = y / Cell;
                var lx = x % Cell;
                var ly = y % Cell;
                Vector4 c;
                if (ly >= windowTop && ly < windowBottom)
                {
                    // Ribbon windows: one band per floor, split by thin dark frames.
                    if (lx < 2 || lx == Cell / 2)
                    {
                        // Two pixels at the cell's edge and one in its middle split each bay into
                        // two panes.
                        c = V(Palette.Metal) * 1.2f;
                    }
                    else if (lit[bay, floor])
                    {
                        c = litColors[bay, floor] * (1.04f - ((ly - windowTop) / 30f * 0.25f));
                        // Darkens about half of the 12-pixel blocks in the last eight rows, as
                        // furniture against the light.
                        if (ly > windowBottom - 9 && Hash((bay * 8) + (lx / 12), floor, 7) > 0.5f)
                        {
                            c *= 0.6f;
                        }
                    }
                    else
                    {
                        var refl = 1f - ((ly - windowTop) / 30f);
                        var streak = noise.Fbm((x + (y * 2)) / 128f, y / 256f, 4, 2);
                        c = Mix(V(Palette.WindowDark), V(Palette.WindowReflection), (refl * 0.4f) + ((streak - 0.45f) * 1.2f));
                    }
                }
                else
                {
                    // Precast panels: a fine mottle, joints between panels, rain streaks under the windows.
                    var mottle = noise.Fbm(x / 16f, y / 16f, 32, 4);
                    c = Mix(concrete, dark, (mottle - 0.3f) * 0.9f);
                    c *= 0.95f + (Hash(x, y, 8) * 0.08f);
                    if (ly >= windowBottom && ly < windowBottom + 16)
                    {
                        // The sample depends on x and floor but not on the row, so a streak stays
                        // in its column on the way down and only depth fades it.
                        var streak = noise.Fbm(x / 3f, floor * 7f, 64, 2);
                        var depth = 1f - ((ly - windowBottom) / 16f);
                        // Only noise above 0.5 darkens. A streak of 0.7 gives a factor of 0.9
                        // right under the window and 0.95 eight rows lower.
                        c *= 1f - (MathF.Max(0f, streak - 0.5f) * depth * 0.5f);
                    }

                    if (ly == windowBottom || ly == windowTop - 1)
                    {
                        // Light on the sill row below the band, shadow on the row just above it.
                        c *= ly == windowBottom ? 1.15f : 0.75f;
                    }

                    // Vertical joints fall on even bays only, so panels are two bays wide; eight
                    // bays hold four panels, and the pattern continues across the tile's border.
                    if ((lx == 0 && (bay & 1) == 0) || ly == Cell - 1)
                    {
                        c *= 0.72f;
                    }
                }

                t[x, y] = new Color(c.X, c.Y, c.Z, 1f);
            }
        }

        return Finish(t, "city/facade-concrete");
    }

    // ---- Roofs and green ---------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture PaintRooftop(ContentRandom random, ValueNoise noise)
    {
        // Gravel on a tar membrane, with the membrane's seams every two units.
        const int size = 256;
        var t = new TextureBuilder(size, size);
        var roof = V(Palette.Roof);
        var dark = V(Palette.RoofDark);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var n = noise.Fbm(x / 32f, y / 32f, 8, 4);
                var c = Mix(roof, dark, (n - 0.3f) * 1.4f);
                var g = Hash(x, y, 13);
                c *= 0.8f + (g * 0.35f);
                if (x % 64 is 0 or 1)
                {
                    c *= 1.15f;
                }

                t[x, y] = new Color(c.X, c.Y, c.Z, 1f);
            }
        }

        for (var i = 0; i < 5; i++)
        {
            // Centres keep 20 pixels from the border and the radius is at most 20, so no stain is
            // cut off at the tile's edge.
            t.FillCircle(random.Range(20f, 236f), random.Range(20f, 236f), random.Range(8f, 20f), Palette.RoofDark.WithAlpha(0.3f));
        }

        return Finish(t, "city/rooftop");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture PaintGrass(ValueNoise noise)
    {
        // The seed acts only through the noise patches; the blades and flower dots come from Hash
        // and are the same for each seed.
        const int size = 256;
        var t = new TextureBuilder(size, size);
        var grass = V(Palette.Grass);
        var light = V(Palette.GrassLight);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var patches = noise.Fbm(x / 64f, y / 64f, 4, 4);
                var c = Mix(grass, light, (patches - 0.3f) * 1.5f);

                // Blades: short vertical streaks of lighter and darker green.
                var blade = Hash(x, y / 4, 17);
                // Dividing y by 4 gives four rows the same value, so each blade is one pixel wide
                // and four high.
                c *= 0.82f + (blade * 0.3f);
                // Marks about 0.5% of pixels, some 330 dots, as flowers. They borrow the road's
                // LaneYellow, so changing that colour changes the meadow as well.
                if (Hash(x, y, 19) > 0.995f)
                {
                    c = Mix(c, V(Palette.LaneYellow), 0.6f);
                }

                t[x, y] = new Color(c.X, c.Y, c.Z, 1f);
            }
        }

        return Finish(t, "city/grass");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture PaintFoliage(ContentRandom random, ValueNoise noise)
    {
        const int size = 256;
        var t = new TextureBuilder(size, size);
        var leaves = V(Palette.Leaves);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var n = noise.Fbm(x / 32f, y / 32f, 8, 3);
                // A dark undercoat that remains visible in the gaps between the leaf blobs.
                var c = leaves * (0.55f + (n * 0.5f));
                t[x, y] = new Color(c.X, c.Y, c.Z, 1f);
            }
        }

        // Leaf clusters: overlapping blobs, lit from above, drawn wrapped so the texture tiles.
        for (var i = 0; i < 900; i++)
        {
            var cx = random.Range(0f, size);
            var cy = random.Range(0f, size);
            var r = random.Range(2.5f, 5f);
            // All random values are drawn before the wrap loops, so that the wrapped copies of a
            // blob are identical and match at the seam.
            var tone = Color.Lerp(Palette.Leaves, Palette.LeavesLight, random.Value()).Scaled(random.Range(0.8f, 1.1f));
            for (var ox = -size; ox <= size; ox += size)
            {
                for (var oy = -size; oy <= size; oy += size)
                {
                    // Skips copies that miss the tile. A blob at cx = 254 with r = 4 is drawn
                    // there and again at -2, where it supplies the part cut off at the right
                    // border; the copy at 510 is skipped.
                    if (cx + ox + r < 0 || cx + ox - r > size || cy + oy + r < 0 || cy + oy - r > size)
                    {
                        continue;
                    }

                    // The order builds the depth: a dark shadow one pixel lower, the leaf over it,
                    // then a small highlight towards the upper left.
                    t.FillCircle(cx + ox, cy + oy + 1f, r, Palette.Leaves.Scaled(0.5f).WithAlpha(0.6f));
                    t.FillCircle(cx + ox, cy + oy, r * 0.9f, tone);
                    t.FillCircle(cx + ox - (r * 0.3f), cy + oy - (r * 0.3f), r * 0.4f, tone.Scaled(1.12f).WithAlpha(0.5f));
                }
            }
        }

        return Finish(t, "city/foliage");
    }

    /// <summary>
    /// Last step of every painter. Repeat lets surfaces use uv beyond 0..1 to tile the image, and
    /// trilinear filtering blends between mip levels so the fine grain shimmers less at a distance.
    /// </summary>
    private static Texture Finish(TextureBuilder t, string name)
    {
        var texture = t.Build(name);
        texture.Filter = TextureFilter.Trilinear;
        texture.Repeat = true;
        return texture;
    }
}

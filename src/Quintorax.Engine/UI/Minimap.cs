using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quintorax.Engine;

/// <summary>The outline of a minimap.</summary>
public enum MinimapShape
{
    Circle,
    RoundedSquare,
}

/// <summary>What a minimap does with a marker beyond its edge.</summary>
public enum MinimapEdgeMode
{
    /// <summary>Shown on the rim as a small arrow pointing towards it.</summary>
    ClampToRim,

    /// <summary>Not shown until it comes into view.</summary>
    Hide,
}

public enum MinimapMarkerShape
{
    Dot,
    Square,
    Diamond,

    /// <summary>A triangle pointing along the object's heading.</summary>
    Triangle,
}

/// <summary>
/// A corner map on a UI object: a top-down picture of the streets scrolled (and optionally turned) around the
/// followed object, an arrow for that object in the centre and one marker per <see cref="MinimapMarker"/> of the
/// scene. World x runs to the right of the map and world z (north) to its top.
/// </summary>
/// <remarks>
/// The map builds its parts as children in its creation step: "Map" (the picture), "Markers" (a pool of marker
/// images, grown only when more markers are shown than ever before), "Rim" and "Player". It lays them out in its
/// late step, after everything has moved, and allocates nothing per frame once the pool is big enough.
/// </remarks>
public sealed class Minimap : Behaviour
{
    private const string MapName = "Map";
    private const string MarkersName = "Markers";
    private const string RimName = "Rim";
    private const string PlayerName = "Player";

    private readonly List<UIImage> slotImages = [];
    private readonly List<UiLayout> slotLayouts = [];
    private readonly List<MinimapMarker?> slotMarkers = [];
    private readonly List<bool> slotOnRim = [];
    private MinimapRegistry? registry;
    private GameObject? markersRoot;
    private Texture? arrowTexture;
    private Vector2 worldMin;
    private Vector2 worldMax = Vector2.One;
    private Vector2 lastCentre;
    private float lastHeading;
    private float lastCameraHeading;
    private float viewRadius = 60f;
    private int shownCount;

    /// <summary>World units from the centre to the map's edge (along its shorter side).</summary>
    public float ViewRadius
    {
        get => viewRadius;
        set
        {
            if (float.IsFinite(value) && value > 0f)
            {
                viewRadius = value;
            }
        }
    }

    /// <summary>Turns the map so the followed object's heading points up; otherwise north is up.</summary>
    public bool RotateWithTarget { get; set; }

    /// <summary>
    /// Turns the map so the drawing camera's view points up (what is ahead on screen is ahead on the map); the
    /// followed object's arrow then shows its own heading. Takes precedence over <see cref="RotateWithTarget"/>.
    /// </summary>
    public bool RotateWithCamera { get; set; }

    /// <summary>The map's turn in the last frame, in degrees clockwise (0: north up).</summary>
    public float MapTurnDegrees { get; private set; }

    public MinimapShape Shape { get; set; } = MinimapShape.Circle;

    /// <summary>Corner roundness of the <see cref="MinimapShape.RoundedSquare"/> outline, 0 to 1.</summary>
    public float CornerRoundness { get; set; } = 0.2f;

    public MinimapEdgeMode EdgeMode { get; set; } = MinimapEdgeMode.ClampToRim;

    /// <summary>Side of a marker in UI units.</summary>
    public float MarkerSize { get; set; } = 14f;

    /// <summary>Side of a rim arrow in UI units.</summary>
    public float EdgeArrowSize { get; set; } = 12f;

    public float PlayerArrowSize { get; set; } = 22f;

    /// <summary>Gap between the rim and markers clamped to it, in UI units.</summary>
    public float RimInset { get; set; } = 3f;

    public Color PlayerColor { get; set; } = new(0.2f, 0.85f, 1f);

    /// <summary>Tint of the map picture, and its colour while there is no picture.</summary>
    public Color MapTint { get; set; } = Color.White;

    public Color RimColor { get; set; } = new(0.95f, 0.95f, 0.95f, 0.9f);

    public float RimWidth { get; set; } = 3f;

    /// <summary>The object at the centre of the map; null until one is followed.</summary>
    public Transform? Target { get; private set; }

    public Texture? MapTexture { get; private set; }

    public Vector2 WorldMin => worldMin;

    public Vector2 WorldMax => worldMax;

    /// <summary>UI units per world unit, as laid out in the last frame.</summary>
    public float MapScale { get; private set; }

    /// <summary>The picture of the streets (a child image, scrolled through its texture rectangle).</summary>
    public UIImage? MapImage { get; private set; }

    public UIImage? PlayerArrow { get; private set; }

    public UIImage? RimImage { get; private set; }

    /// <summary>Markers shown in the last frame.</summary>
    public int ShownMarkerCount => shownCount;

    /// <summary>Marker images made so far (shown or waiting in the pool).</summary>
    public int PooledMarkerCount => slotImages.Count;

    /// <summary>
    /// Makes marker images ahead of need, switched off, until there are <paramref name="markers"/>, and room for as many
    /// markers in the scene, so that markers joining in play (pickups dropped, opponents sent in) allocate nothing.
    /// </summary>
    public void ReserveMarkers(int markers)
    {
        if (markersRoot is null || markers <= slotImages.Count)
        {
            return;
        }

        registry?.Markers.EnsureCapacity(markers);
        while (slotImages.Count < markers)
        {
            var go = markersRoot.CreateChild("Marker");
            var layout = go.AddComponent(UiLayout.At(new Vector2(0.5f), Vector2.Zero, new Vector2(MarkerSize)));
            var image = go.AddComponent<UIImage>();
            slotImages.Add(image);
            slotLayouts.Add(layout);
            slotMarkers.Add(null);
            slotOnRim.Add(false);
            go.SetActive(false);
        }
    }

    /// <summary>The active minimap of a scene, or null.</summary>
    public static Minimap? Find(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var maps = MinimapRegistry.Of(scene).Maps;
        for (var i = 0; i < maps.Count; i++)
        {
            if (maps[i].IsActiveAndEnabled)
            {
                return maps[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Sets the picture and the world rectangle it covers: its left column is <paramref name="worldMin"/>.X, its
    /// top row is <paramref name="worldMax"/>.Y (north, the largest z). Past its edges the border pixels repeat.
    /// </summary>
    public void SetMap(Texture mapTexture, Vector2 worldMin, Vector2 worldMax)
    {
        if (mapTexture is null)
        {
            Log.Warning($"Minimap '{GameObject.Name}': no map picture given; showing a plain map.");
        }

        if (!(worldMax.X > worldMin.X) || !(worldMax.Y > worldMin.Y) || !float.IsFinite(worldMin.X + worldMin.Y + worldMax.X + worldMax.Y))
        {
            Log.Error($"Minimap '{GameObject.Name}': map area {worldMin} to {worldMax} is empty; map unchanged.");
            return;
        }

        MapTexture = mapTexture;
        if (mapTexture is not null)
        {
            mapTexture.Repeat = false;
        }

        this.worldMin = worldMin;
        this.worldMax = worldMax;
        if (MapImage is not null)
        {
            MapImage.Texture = mapTexture;
        }
    }

    /// <summary>
    /// Follows the parent of the active object tagged <paramref name="tag"/>. When there is no such object, or it
    /// has no parent, the map keeps its target. True when a target was found.
    /// </summary>
    public bool FindPlayer(string tag)
    {
        var tagged = Scene.FindWithTag(tag);
        var parent = tagged?.Transform.Parent;
        if (parent is null)
        {
            return false;
        }

        Follow(parent);
        return true;
    }

    /// <summary>Centres the map on <paramref name="target"/> from now on (null: stay where it is).</summary>
    public void Follow(Transform? target) => Target = target;

    /// <summary>The pooled UI object showing <paramref name="marker"/> in the last frame, or null when it is not shown.</summary>
    public GameObject? MarkerObjectOf(MinimapMarker marker)
    {
        var i = SlotOf(marker);
        return i < 0 ? null : slotImages[i].GameObject;
    }

    /// <summary>True when <paramref name="marker"/> was beyond the edge and drawn on the rim in the last frame.</summary>
    public bool IsOnRim(MinimapMarker marker)
    {
        var i = SlotOf(marker);
        return i >= 0 && slotOnRim[i];
    }

    protected internal override void Awake()
    {
        registry = MinimapRegistry.Of(Scene);
        arrowTexture = MinimapIcons.Arrow();
        BuildParts();
    }

    protected internal override void OnEnable()
    {
        registry ??= MinimapRegistry.Of(Scene);
        if (!registry.Maps.Contains(this))
        {
            registry.Maps.Add(this);
        }
    }

    protected internal override void OnDisable() => registry?.Maps.Remove(this);

    protected internal override void OnDestroy() => registry?.Maps.Remove(this);

    protected internal override void LateUpdate()
    {
        var runtime = Runtime;
        if (runtime is null || MapImage is null || PlayerArrow is null)
        {
            return;
        }

        // Markers are laid out in the canvas's own units.
        var rect = runtime.Ui.RectOf(GameObject);
        var canvasScale = runtime.Ui.ScaleOf(GameObject);
        rect = new UiRect(rect.X / canvasScale, rect.Y / canvasScale, rect.Width / canvasScale, rect.Height / canvasScale);
        var half = MathF.Min(rect.Width, rect.Height) / 2f;
        if (half <= 0f)
        {
            HideFrom(0);
            return;
        }

        var target = Target;
        if (target is not null && !target.GameObject.IsDestroyed)
        {
            var p = target.Position;
            lastCentre = new Vector2(p.X, p.Z);
            var f = target.Forward;
            if ((f.X * f.X) + (f.Z * f.Z) > 1e-6f)
            {
                lastHeading = MathF.Atan2(f.X, f.Z);
            }
        }

        var scale = half / viewRadius;
        MapScale = scale;
        var mapTurn = RotateWithCamera ? CameraHeading() : RotateWithTarget ? lastHeading : 0f;
        MapTurnDegrees = mapTurn * MathUtil.Rad2Deg;

        LayOutMap(rect, scale, mapTurn);
        PlayerArrow.Rotation = (lastHeading - mapTurn) * MathUtil.Rad2Deg;
        LayOutMarkers(half, scale, mapTurn);
    }

    // The heading of the camera that draws, kept from the last frame while none does (during a change of form).
    private float CameraHeading()
    {
        if (Camera.FindMain(Scene) is { } camera)
        {
            var f = camera.Transform.Forward;
            if ((f.X * f.X) + (f.Z * f.Z) > 1e-6f)
            {
                lastCameraHeading = MathF.Atan2(f.X, f.Z);
            }
        }

        return lastCameraHeading;
    }

    private void LayOutMap(UiRect rect, float scale, float mapTurn)
    {
        var map = MapImage!;
        var sizeX = worldMax.X - worldMin.X;
        var sizeZ = worldMax.Y - worldMin.Y;
        var halfX = (rect.Width / 2f) / scale;
        var halfZ = (rect.Height / 2f) / scale;
        map.UvRect = new UiRect(
            (lastCentre.X - halfX - worldMin.X) / sizeX,
            (worldMax.Y - lastCentre.Y - halfZ) / sizeZ,
            2f * halfX / sizeX,
            2f * halfZ / sizeZ);
        map.Rotation = -mapTurn * MathUtil.Rad2Deg;
        map.Color = MapTint;
        var roundness = Shape == MinimapShape.Circle ? 1f : CornerRoundness;
        map.Roundness = roundness;
        if (RimImage is not null)
        {
            RimImage.Roundness = roundness;
            RimImage.BorderColor = RimColor;
            RimImage.BorderWidth = RimWidth;
        }
    }

    private void LayOutMarkers(float half, float scale, float mapTurn)
    {
        var markers = registry?.Markers;
        var used = 0;
        if (markers is not null)
        {
            var sin = MathF.Sin(mapTurn);
            var cos = MathF.Cos(mapTurn);
            for (var m = 0; m < markers.Count; m++)
            {
                var marker = markers[m];
                if (!marker.IsActiveAndEnabled)
                {
                    continue;
                }

                var wp = marker.Transform.Position;
                var dx = wp.X - lastCentre.X;
                var dz = wp.Z - lastCentre.Y;

                // Into the map's frame: across is along the map's right, ahead along its top (UI y grows down).
                var across = (dx * cos) - (dz * sin);
                var ahead = (dx * sin) + (dz * cos);
                var pos = new Vector2(across * scale, -ahead * scale);
                if (!Place(ref pos, half, out var onRim))
                {
                    continue;
                }

                var slot = TakeSlot(used++);
                ShowMarker(slot, marker, pos, onRim, mapTurn);
            }
        }

        shownCount = used;
        HideFrom(used);
    }

    /// <summary>Keeps a marker inside the map: false when it is to be hidden, else moved onto the rim if beyond.</summary>
    private bool Place(ref Vector2 pos, float half, out bool onRim)
    {
        onRim = false;
        var rim = MathF.Max(0f, half - (MathF.Max(MarkerSize, EdgeArrowSize) / 2f) - RimInset);
        var reach = Shape == MinimapShape.Circle ? pos.Length() : MathF.Max(MathF.Abs(pos.X), MathF.Abs(pos.Y));
        if (reach <= rim)
        {
            return true;
        }

        if (EdgeMode == MinimapEdgeMode.Hide)
        {
            return false;
        }

        onRim = true;
        pos *= rim / reach;
        return true;
    }

    private void ShowMarker(int slot, MinimapMarker marker, Vector2 pos, bool onRim, float mapTurn)
    {
        var image = slotImages[slot];
        var layout = slotLayouts[slot];
        slotMarkers[slot] = marker;
        slotOnRim[slot] = onRim;
        var size = onRim ? EdgeArrowSize : MarkerSize * marker.Scale;
        var halfSize = new Vector2(size / 2f);
        layout.OffsetMin = pos - halfSize;
        layout.OffsetMax = pos + halfSize;
        image.Color = marker.Color;
        if (onRim)
        {
            // Clockwise from up, pointing out through the rim towards the marker.
            image.Texture = arrowTexture;
            image.Roundness = 0f;
            image.Rotation = MathF.Atan2(pos.X, -pos.Y) * MathUtil.Rad2Deg;
            return;
        }

        switch (marker.Shape)
        {
            case MinimapMarkerShape.Dot:
                image.Texture = null;
                image.Roundness = 1f;
                image.Rotation = 0f;
                break;
            case MinimapMarkerShape.Square:
                image.Texture = null;
                image.Roundness = 0f;
                image.Rotation = 0f;
                break;
            case MinimapMarkerShape.Diamond:
                image.Texture = null;
                image.Roundness = 0f;
                image.Rotation = 45f;
                break;
            default:
                var f = marker.Transform.Forward;
                var heading = (f.X * f.X) + (f.Z * f.Z) > 1e-6f ? MathF.Atan2(f.X, f.Z) : 0f;
                image.Texture = arrowTexture;
                image.Roundness = 0f;
                image.Rotation = (heading - mapTurn) * MathUtil.Rad2Deg;
                break;
        }
    }

    private int TakeSlot(int index)
    {
        if (index == slotImages.Count)
        {
            var go = markersRoot!.CreateChild("Marker");
            var layout = go.AddComponent(UiLayout.At(new Vector2(0.5f), Vector2.Zero, new Vector2(MarkerSize)));
            var image = go.AddComponent<UIImage>();
            slotImages.Add(image);
            slotLayouts.Add(layout);
            slotMarkers.Add(null);
            slotOnRim.Add(false);
        }

        var obj = slotImages[index].GameObject;
        if (!obj.ActiveSelf)
        {
            obj.SetActive(true);
        }

        return index;
    }

    private void HideFrom(int first)
    {
        for (var i = first; i < slotImages.Count; i++)
        {
            slotMarkers[i] = null;
            var obj = slotImages[i].GameObject;
            if (obj.ActiveSelf)
            {
                obj.SetActive(false);
            }
        }

        if (first == 0)
        {
            shownCount = 0;
        }
    }

    private int SlotOf(MinimapMarker marker)
    {
        for (var i = 0; i < shownCount && i < slotMarkers.Count; i++)
        {
            if (ReferenceEquals(slotMarkers[i], marker))
            {
                return i;
            }
        }

        return -1;
    }

    private void BuildParts()
    {
        // A copied minimap arrives with its parts already made; pick them up instead of adding more.
        var mapObj = Transform.Find(MapName)?.GameObject ?? MakeChild(MapName);
        MapImage = mapObj.GetComponent<UIImage>() ?? mapObj.AddComponent<UIImage>();
        MapImage.Texture = MapTexture;
        MapImage.BlocksPointer = true;

        markersRoot = Transform.Find(MarkersName)?.GameObject ?? MakeChild(MarkersName);
        if (slotImages.Count == 0)
        {
            var children = markersRoot.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var go = children[i].GameObject;
                if (go.GetComponent<UIImage>() is { } image && go.GetComponent<UiLayout>() is { } layout)
                {
                    slotImages.Add(image);
                    slotLayouts.Add(layout);
                    slotMarkers.Add(null);
                    slotOnRim.Add(false);
                }
            }
        }

        var rimObj = Transform.Find(RimName)?.GameObject ?? MakeChild(RimName);
        RimImage = rimObj.GetComponent<UIImage>() ?? rimObj.AddComponent<UIImage>();
        RimImage.Color = Color.Clear;
        RimImage.BorderColor = RimColor;

        var playerObj = Transform.Find(PlayerName)?.GameObject;
        if (playerObj is null)
        {
            playerObj = GameObject.CreateChild(PlayerName);
            playerObj.AddComponent(UiLayout.At(new Vector2(0.5f), Vector2.Zero, new Vector2(PlayerArrowSize)));
        }

        PlayerArrow = playerObj.GetComponent<UIImage>() ?? playerObj.AddComponent<UIImage>();
        PlayerArrow.Texture = arrowTexture;
        PlayerArrow.Color = PlayerColor;
    }

    private GameObject MakeChild(string name)
    {
        var go = GameObject.CreateChild(name);
        go.AddComponent(UiLayout.Stretch());
        return go;
    }
}

/// <summary>
/// Puts its object on the scene's minimap while it is enabled on an active object. Switch it off (or the object)
/// and the marker leaves the map; a removed object's marker goes with it.
/// </summary>
public sealed class MinimapMarker : Behaviour
{
    private MinimapRegistry? registry;

    public Color Color { get; set; } = new(1f, 0.25f, 0.2f);

    public MinimapMarkerShape Shape { get; set; } = MinimapMarkerShape.Dot;

    /// <summary>Size relative to the minimap's marker size.</summary>
    public float Scale { get; set; } = 1f;

    protected internal override void OnEnable()
    {
        registry ??= MinimapRegistry.Of(Scene);
        if (!registry.Markers.Contains(this))
        {
            registry.Markers.Add(this);
        }
    }

    protected internal override void OnDisable() => registry?.Markers.Remove(this);

    protected internal override void OnDestroy() => registry?.Markers.Remove(this);

    protected internal override void OnCloned() => registry = null;
}

/// <summary>The minimaps and markers of one scene; goes away with the scene.</summary>
internal sealed class MinimapRegistry
{
    private static readonly ConditionalWeakTable<Scene, MinimapRegistry> ByScene = [];

    public List<Minimap> Maps { get; } = [];

    public List<MinimapMarker> Markers { get; } = [];

    public static MinimapRegistry Of(Scene scene) => ByScene.GetOrCreateValue(scene);
}

/// <summary>Small pictures the minimap draws, made here rather than loaded.</summary>
internal static class MinimapIcons
{
    /// <summary>A white triangle pointing up, with soft edges, on a clear background.</summary>
    public static Texture Arrow()
    {
        const int size = 32;
        var texture = new Texture("minimap-arrow", size, size) { Filter = TextureFilter.Bilinear, Repeat = false };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Inside the triangle (16,2) (29,29) (3,29), with a one-pixel ramp along each edge.
                var px = x + 0.5f;
                var py = y + 0.5f;
                var d = MathF.Min(
                    EdgeDistance(px, py, 16f, 2f, 29f, 29f),
                    MathF.Min(EdgeDistance(px, py, 29f, 29f, 3f, 29f), EdgeDistance(px, py, 3f, 29f, 16f, 2f)));
                var alpha = Math.Clamp(d + 0.5f, 0f, 1f);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, alpha));
            }
        }

        texture.Apply();
        return texture;
    }

    // Signed distance from the edge a->b, positive on the inside of a clockwise triangle (y down).
    private static float EdgeDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        var ex = bx - ax;
        var ey = by - ay;
        var len = MathF.Sqrt((ex * ex) + (ey * ey));
        return ((ex * (py - ay)) - (ey * (px - ax))) / len;
    }
}

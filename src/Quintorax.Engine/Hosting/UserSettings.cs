namespace Quintorax.Engine;

/// <summary>When the on-screen controls (stick, fire, jump and ability buttons) are shown.</summary>
public enum OnScreenControlsMode
{
    /// <summary>
    /// The desktop's compact row of buttons, until the pointer uses the (hidden) stick in its corner; then the touch
    /// controls, until a key of the controls is pressed again.
    /// </summary>
    Automatic,

    Always,

    Never,
}

/// <summary>
/// The player's own settings of one running game (not the progress): the window and the picture, the key table,
/// looking and the on-screen controls. The game loads them from its settings file at start and the settings panel
/// changes them; the window host applies <see cref="Display"/> whenever its <see cref="DisplaySettings.Version"/>
/// moves, so every change takes effect at once. Main thread only.
/// </summary>
public sealed class UserSettings
{
    public const int MinUiScalePercent = 80;
    public const int MaxUiScalePercent = 150;

    private int uiScalePercent = 100;

    public DisplaySettings Display { get; } = new();

    public KeyBindings Bindings { get; } = new();

    /// <summary>Mouse and right-stick look with the vertical axis turned over (up looks down).</summary>
    public bool InvertY { get; set; }

    public OnScreenControlsMode OnScreenControls { get; set; } = OnScreenControlsMode.Automatic;

    /// <summary>Size of the HUD and the on-screen controls, 80 to 150 per cent; other values are clamped.</summary>
    public int UiScalePercent
    {
        get => uiScalePercent;
        set => uiScalePercent = Math.Clamp(value, MinUiScalePercent, MaxUiScalePercent);
    }

    /// <summary><see cref="UiScalePercent"/> as a factor.</summary>
    public float UiScale => uiScalePercent / 100f;

    /// <summary>Writes the settings where they are kept (set by the launcher; nothing is written when unset).</summary>
    public Action<UserSettings>? Saver { get; set; }

    /// <summary>Saves now through <see cref="Saver"/> (the settings panel calls it when a change is done).</summary>
    public void Save() => Saver?.Invoke(this);
}

/// <summary>
/// The window and the picture: size, position, fullscreen, vsync, frame cap and the 3D view's render scale. The
/// host reads them when <see cref="Version"/> changes and writes back what the player did to the window itself
/// (moved it, resized it, F11) through <see cref="NoteWindow"/>.
/// </summary>
public sealed class DisplaySettings
{
    public const int MinWidth = 640;
    public const int MinHeight = 360;
    public const int MinRenderScalePercent = 50;
    public const int MaxRenderScalePercent = 100;

    /// <summary>The frame caps offered: 0 is no cap (vsync or the machine's pace).</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [0, 60, 120, 144];

    /// <summary>The window sizes offered, where the screen is big enough for them (the current size is offered too).</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> CommonSizes =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    private int width = 1280;
    private int height = 720;
    private bool fullscreen;
    private bool vsync = true;
    private int frameCap;
    private int renderScale = 100;

    /// <summary>Counts changes the host has to apply.</summary>
    public int Version { get; private set; }

    /// <summary>The windowed size in pixels (kept while fullscreen, for the way back).</summary>
    public int Width => width;

    public int Height => height;

    /// <summary>The window's top-left corner on the desktop; null lets the desktop place it.</summary>
    public (int X, int Y)? Position { get; private set; }

    public bool Fullscreen
    {
        get => fullscreen;
        set => Change(ref fullscreen, value);
    }

    public bool VSync
    {
        get => vsync;
        set => Change(ref vsync, value);
    }

    /// <summary>Frames a second at most; 0 for no cap. Values not in <see cref="FrameCaps"/> are refused (no change).</summary>
    public int FrameCap
    {
        get => frameCap;
        set
        {
            if (FrameCaps.Contains(value))
            {
                Change(ref frameCap, value);
            }
        }
    }

    /// <summary>The 3D view's resolution as a share of the window's, 50 to 100 per cent (clamped); the HUD stays sharp.</summary>
    public int RenderScalePercent
    {
        get => renderScale;
        set => Change(ref renderScale, Math.Clamp(value, MinRenderScalePercent, MaxRenderScalePercent));
    }

    /// <summary>The size of the screen the window is on, as the host last saw it; zero before a window opened.</summary>
    public (int Width, int Height) Monitor { get; set; }

    /// <summary>Asks for a windowed size (at least 640x360); the host resizes the window at once.</summary>
    public void SetSize(int w, int h)
    {
        w = Math.Max(MinWidth, w);
        h = Math.Max(MinHeight, h);
        if (w == width && h == height)
        {
            return;
        }

        width = w;
        height = h;
        Version++;
    }

    /// <summary>Asks for the window to be placed at a position (a remembered one at start).</summary>
    public void SetPosition(int x, int y)
    {
        Position = (x, y);
        Version++;
    }

    /// <summary>
    /// What the window is now, as the host sees it: kept so it can be saved, without counting as a change to apply.
    /// Only the windowed geometry is noted; fullscreen leaves the way back as it was.
    /// </summary>
    public void NoteWindow(int w, int h, int x, int y)
    {
        if (fullscreen)
        {
            return;
        }

        width = Math.Max(MinWidth, w);
        height = Math.Max(MinHeight, h);
        Position = (x, y);
    }

    /// <summary>The sizes to offer: the common sizes that fit the screen (all when it is unknown), and the current one, by area.</summary>
    public List<(int Width, int Height)> OfferedSizes()
    {
        var list = new List<(int Width, int Height)>();
        foreach (var size in CommonSizes)
        {
            if (Monitor.Width <= 0 || (size.Width <= Monitor.Width && size.Height <= Monitor.Height))
            {
                list.Add(size);
            }
        }

        if (!list.Contains((width, height)))
        {
            list.Add((width, height));
        }

        list.Sort(static (a, b) => (a.Width * a.Height).CompareTo(b.Width * b.Height));
        return list;
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Version++;
    }
}

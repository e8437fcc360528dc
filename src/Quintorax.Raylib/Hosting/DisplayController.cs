using System.Diagnostics;
using System.Numerics;
using Quintorax.Engine;
using Raylib_cs;

namespace Quintorax.Raylib;

/// <summary>
/// Applies the player's display settings to the window the moment they change: windowed size and position,
/// fullscreen, vsync, the frame cap and the 3D view's render scale; and takes F11 and Alt+Enter as the fullscreen
/// switch anywhere. Fullscreen is a borderless window the size of the monitor rather than a video-mode switch,
/// which X11 window managers handle badly (a lost context, a desktop left at the game's resolution).
/// </summary>
/// <remarks>
/// The frame cap sleeps instead of calling raylib's SetTargetFPS, which busy-waits a core away. What the player does
/// to the window itself (drags it, resizes it) is noted back into the settings so the next start opens it there.
/// </remarks>
internal sealed class DisplayController : IDisposable
{
    private readonly UserSettings settings;
    private readonly DebugLog log;
    private int appliedVersion = -1;
    private bool fullscreenApplied;
    private bool? vsyncApplied;
    private bool enterSwallowed;
    private RenderTexture2D target;
    private double nextFrameDue;

    public DisplayController(UserSettings settings, DebugLog log)
    {
        this.settings = settings;
        this.log = log;
    }

    private DisplaySettings Display => settings.Display;

    /// <summary>The 3D view's share of the window's pixels in each direction, 0.5 to 1.</summary>
    public float RenderScale => Display.RenderScalePercent / 100f;

    /// <summary>Applies every setting once, at the start (the remembered size, place and fullscreen).</summary>
    public void ApplyAtStart()
    {
        NoteMonitor();
        appliedVersion = -1;
        Apply(first: true);
    }

    /// <summary>
    /// Once a frame, after the input is read: the fullscreen keys, the settings the panel changed, and the window as
    /// the player left it. Returns nothing; the keys used here do not reach the game.
    /// </summary>
    public void Update(Runtime runtime)
    {
        // Read from the game's input, so scripted presses switch too; the key is the host's alone.
        var input = runtime.Input;
        var alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        var altEnter = alt && input.GetKeyDown(Key.Enter);
        if (input.GetKeyDown(Key.F11) || altEnter)
        {
            Display.Fullscreen = !Display.Fullscreen;
            settings.Save();
        }

        // Enter held down from an Alt+Enter is not the menus' Enter, until it is let go.
        enterSwallowed = (enterSwallowed || altEnter) && input.GetKey(Key.Enter);
        if (enterSwallowed)
        {
            input.SuppressKey(Key.Enter);
        }

        if (Display.Version != appliedVersion)
        {
            NoteMonitor();
            Apply(first: false);
        }
        else if (Rl.IsWindowResized() && !fullscreenApplied)
        {
            var position = Rl.GetWindowPosition();
            Display.NoteWindow(Rl.GetScreenWidth(), Rl.GetScreenHeight(), (int)position.X, (int)position.Y);
        }
    }

    /// <summary>Remembers where the window is as it closes (when windowed).</summary>
    public void NoteOnClose()
    {
        if (fullscreenApplied)
        {
            return;
        }

        var position = Rl.GetWindowPosition();
        Display.NoteWindow(Rl.GetScreenWidth(), Rl.GetScreenHeight(), (int)position.X, (int)position.Y);
    }

    /// <summary>
    /// Where the 3D view is drawn this frame: the window itself at full scale, else a smaller texture that
    /// <see cref="EndScene"/> stretches over the window before the HUD is drawn at the window's own resolution.
    /// </summary>
    public bool BeginScene(int width, int height)
    {
        var scale = RenderScale;
        if (scale >= 0.999f)
        {
            ReleaseTarget();
            return false;
        }

        var w = Math.Max(1, (int)MathF.Round(width * scale));
        var h = Math.Max(1, (int)MathF.Round(height * scale));
        if (target.Id == 0 || target.Texture.Width != w || target.Texture.Height != h)
        {
            ReleaseTarget();
            target = Rl.LoadRenderTexture(w, h);
            if (target.Id == 0)
            {
                log.Warning("The smaller 3D view could not be made; the scene is drawn at full resolution.");
                return false;
            }

            Rl.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
        }

        Rl.BeginTextureMode(target);
        return true;
    }

    public void EndScene(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rl.EndTextureMode();
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        Rl.DrawTexturePro(target.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    /// <summary>Sleeps off what is left of the frame under the frame cap (no cap: returns at once).</summary>
    public void WaitForFrameCap(Stopwatch clock)
    {
        var cap = Display.FrameCap;
        if (cap <= 0)
        {
            nextFrameDue = 0;
            return;
        }

        var period = 1.0 / cap;
        var now = clock.Elapsed.TotalSeconds;
        nextFrameDue = Math.Max(nextFrameDue + period, now - period);
        var wait = nextFrameDue - now;

        // Sleep most of the wait; yield the last millisecond away so the frame starts on time without spinning a core.
        if (wait > 0.0015)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        }

        while (clock.Elapsed.TotalSeconds < nextFrameDue)
        {
            Thread.Yield();
        }
    }

    public void Dispose() => ReleaseTarget();

    private void Apply(bool first)
    {
        appliedVersion = Display.Version;
        if (vsyncApplied != Display.VSync)
        {
            vsyncApplied = Display.VSync;
            if (Display.VSync)
            {
                Rl.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Rl.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }

        if (Display.Fullscreen != fullscreenApplied)
        {
            if (Display.Fullscreen)
            {
                EnterFullscreen();
            }
            else
            {
                LeaveFullscreen();
            }

            return;
        }

        if (fullscreenApplied)
        {
            return;
        }

        // Windowed: the size asked for, and at the start the remembered place (kept on the screen).
        if (Rl.GetScreenWidth() != Display.Width || Rl.GetScreenHeight() != Display.Height)
        {
            Rl.SetWindowSize(Display.Width, Display.Height);
        }

        if (first && Display.Position is { } p && OnAMonitor(p.X, p.Y))
        {
            Rl.SetWindowPosition(p.X, p.Y);
        }
    }

    private void EnterFullscreen()
    {
        // The windowed size and place to come back to.
        var position = Rl.GetWindowPosition();
        Display.NoteWindow(Rl.GetScreenWidth(), Rl.GetScreenHeight(), (int)position.X, (int)position.Y);
        var monitor = Rl.GetCurrentMonitor();
        var origin = Rl.GetMonitorPosition(monitor);
        var w = Rl.GetMonitorWidth(monitor);
        var h = Rl.GetMonitorHeight(monitor);
        if (w <= 0 || h <= 0)
        {
            log.Warning("The screen's size is unknown; the game stays in its window.");
            Display.Fullscreen = false;
            appliedVersion = Display.Version;
            return;
        }

        Rl.SetWindowState(ConfigFlags.UndecoratedWindow);
        Rl.SetWindowPosition((int)origin.X, (int)origin.Y);
        Rl.SetWindowSize(w, h);
        fullscreenApplied = true;
    }

    private void LeaveFullscreen()
    {
        Rl.ClearWindowState(ConfigFlags.UndecoratedWindow);
        Rl.SetWindowSize(Display.Width, Display.Height);
        if (Display.Position is { } p && OnAMonitor(p.X, p.Y))
        {
            Rl.SetWindowPosition(p.X, p.Y);
        }

        fullscreenApplied = false;
    }

    private void NoteMonitor()
    {
        var monitor = Rl.GetCurrentMonitor();
        Display.Monitor = (Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
    }

    // A remembered place off every screen (a monitor unplugged since) would hide the window: the desktop places it then.
    private static bool OnAMonitor(int x, int y)
    {
        var count = Rl.GetMonitorCount();
        for (var m = 0; m < count; m++)
        {
            var origin = Rl.GetMonitorPosition(m);
            var w = Rl.GetMonitorWidth(m);
            var h = Rl.GetMonitorHeight(m);
            if (x >= origin.X - 32 && y >= origin.Y - 32 && x < origin.X + w - 64 && y < origin.Y + h - 64)
            {
                return true;
            }
        }

        return false;
    }

    private void ReleaseTarget()
    {
        if (target.Id != 0)
        {
            Rl.UnloadRenderTexture(target);
            target = default;
        }
    }
}

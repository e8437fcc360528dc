using System.Numerics;

namespace Quintorax.Engine;

/// <summary>
/// Lays out the canvases for the window size and turns pointer and key input into button presses and clicks.
/// Runs at the start of each frame, before physics and the frame steps.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = [];
    private readonly List<(UIButton? Button, UiRect Rect)> hits = [];
    private readonly Action<UIButton> pressFocused;
    private UIButton? held;

    internal UiSystem(Runtime runtime)
    {
        this.runtime = runtime;
        pressFocused = PressFocused;
        SetScreenSize(new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight));
    }

    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>Pixels per reference unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The canvas in reference units: at least 1280x720, longer along the window's longer side.</summary>
    public Vector2 CanvasSize { get; private set; }

    public UiRect CanvasRect => new(0f, 0f, CanvasSize.X, CanvasSize.Y);

    /// <summary>The gamepad's focus in menus and dialogs.</summary>
    public PadNavigation Navigation { get; } = new();

    public void SetScreenSize(Vector2 pixels)
    {
        var w = Math.Max(1f, pixels.X);
        var h = Math.Max(1f, pixels.Y);
        ScreenSize = new Vector2(w, h);
        Scale = Math.Min(w / Canvas.ReferenceWidth, h / Canvas.ReferenceHeight);
        CanvasSize = new Vector2(w / Scale, h / Scale);
    }

    public Vector2 ScreenToUi(Vector2 pixels) => pixels / Scale;

    public Vector2 UiToScreen(Vector2 ui) => ui * Scale;

    /// <summary>The rectangle of a UI object in reference units (its canvas fills the window).</summary>
    public UiRect RectOf(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var parent = go.Parent;
        if (parent is null || go.GetComponent<Canvas>() is not null)
        {
            return CanvasRect;
        }

        var parentRect = RectOf(parent);
        var layout = go.GetComponent<UiLayout>();
        return layout?.Resolve(parentRect) ?? parentRect;
    }

    /// <summary>Active canvases of a scene, lowest sort order first (the drawing order).</summary>
    public void CollectCanvases(Scene scene, List<Canvas> results)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var canvas in scene.Canvases)
        {
            if (canvas.IsActiveAndEnabled && !HasCanvasAbove(canvas.GameObject))
            {
                results.Add(canvas);
            }
        }

        // Insertion sort keeps equal orders in scene order and allocates nothing.
        for (var i = 1; i < results.Count; i++)
        {
            var c = results[i];
            var j = i - 1;
            while (j >= 0 && results[j].SortOrder > c.SortOrder)
            {
                results[j + 1] = results[j];
                j--;
            }

            results[j + 1] = c;
        }
    }

    internal void ProcessInput(Scene scene)
    {
        var input = runtime.Input;
        CollectCanvases(scene, canvases);
        hits.Clear();
        Navigation.BeginFrame();
        foreach (var canvas in canvases)
        {
            CollectHits(canvas.GameObject, CanvasRect, true, canvas.PadNavigation);
        }

        UIButton? hover = null;
        var overUi = false;
        var pointer = input.PointerPosition;
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            if (hits[i].Rect.Contains(pointer))
            {
                hover = hits[i].Button;
                overUi = true;
                break;
            }
        }

        input.PointerOverUi = overUi;

        if (held is not null && (!held.IsActiveAndEnabled || held.GameObject.IsDestroyed))
        {
            held.RaiseReleased();
            held = null;
        }

        if (input.GetPointerDown(PointerButton.Left) && hover is not null)
        {
            input.PointerConsumedByUi = true;
            if (hover.Interactable)
            {
                held = hover;
                Safe(hover, static b => b.RaisePressed());
            }
            else
            {
                Safe(hover, static b => b.Refuse());
            }
        }

        if (input.GetPointerUp(PointerButton.Left) && held is not null)
        {
            var button = held;
            held = null;
            Safe(button, static b => b.RaiseReleased());
            if (hover == button)
            {
                Safe(button, static b => b.Click());
            }
        }

        Navigation.Process(input, runtime.Clock.UnscaledDeltaTime, pressFocused);
        foreach (var (button, _) in hits)
        {
            if (button is null)
            {
                continue;
            }

            HandleShortcut(input, button, button.Shortcut);
            HandleShortcut(input, button, button.AlternateShortcut);
            button.State = !button.Interactable ? ButtonState.Disabled
                : button.IsHeld ? ButtonState.Pressed
                : button == hover ? ButtonState.Hover
                : ButtonState.Normal;
        }
    }

    private void HandleShortcut(InputState input, UIButton button, Key key)
    {
        if (key == Key.None)
        {
            return;
        }

        if (input.GetKeyDown(key) && button.Interactable && !button.IsHeld)
        {
            Safe(button, static b => b.RaisePressed());
            Safe(button, static b => b.Click());

            // Pressed and let go inside one frame: the tap counts once and the button does not stay held.
            if (!input.GetKey(key) && button.IsHeld && held != button)
            {
                Safe(button, static b => b.RaiseReleased());
            }
        }
        else if (input.GetKeyDown(key) && !button.Interactable)
        {
            Safe(button, static b => b.Refuse());
        }
        else if (input.GetKeyUp(key) && button.IsHeld && held != button)
        {
            Safe(button, static b => b.RaiseReleased());
        }
    }

    private void PressFocused(UIButton button)
    {
        if (!button.Interactable || button.IsHeld)
        {
            return;
        }

        Safe(button, static b => b.RaisePressed());
        Safe(button, static b => b.Click());
        Safe(button, static b => b.RaiseReleased());
    }

    private void CollectHits(GameObject go, UiRect parentRect, bool isCanvas, bool navigable)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var rect = isCanvas ? CanvasRect : go.GetComponent<UiLayout>()?.Resolve(parentRect) ?? parentRect;
        var button = go.GetComponent<UIButton>();
        if (button is not null && button.Enabled)
        {
            hits.Add((button, rect));
            if (navigable && button.Interactable)
            {
                Navigation.Add(button, rect);
            }
        }
        else if (go.GetComponent<UIImage>() is { Enabled: true, BlocksPointer: true })
        {
            hits.Add((null, rect));
            if (rect.Width >= CanvasSize.X - 1f && rect.Height >= CanvasSize.Y - 1f)
            {
                Navigation.Cover();
            }
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectHits(children[i].GameObject, rect, false, navigable);
        }
    }

    private static bool HasCanvasAbove(GameObject go)
    {
        for (var p = go.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Canvas>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    private void Safe(UIButton button, Action<UIButton> action)
    {
        try
        {
            action(button);
        }
#pragma warning disable CA1031 // A failing button handler ends there; the game goes on.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            runtime.Log.Error($"Button '{button.GameObject.Name}' failed: {ex.Message}");
        }
    }
}

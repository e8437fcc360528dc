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
    private readonly List<UIModal> modals = [];
    private readonly List<UIModal> toRaise = [];
    private readonly List<Transform> pathA = [];
    private readonly List<Transform> pathB = [];
    private readonly Action<UIButton> pressFocused;
    private UIButton? held;
    private float hitScale = 1f;

    // Index in hits of the first element of the topmost shown modal layer: what comes before it lies beneath it.
    private int modalStart;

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

    /// <summary>
    /// While set, keys press no button (a settings panel waits for the key to bind). The owner clears it; a key
    /// pressed in the frame it is cleared still presses nothing, as presses count only in the frame they happen.
    /// </summary>
    public bool KeyCapture { get; set; }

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

    /// <summary>
    /// The narrowest a scaled canvas is laid out (in its own units): a HUD designed for 1280 across still fits its top
    /// row (health, clock, pause) side by side, so a large HUD size grows only as far as the window is wide.
    /// </summary>
    public const float MinScaledCanvasWidth = 1024f;

    /// <summary>How much larger a canvas draws than the reference: the HUD size for canvases that follow it, else 1.</summary>
    public float ScaleOf(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (!canvas.FollowsUiScale)
        {
            return 1f;
        }

        var wanted = runtime.Settings.UiScale;
        return wanted <= 1f ? wanted : Math.Min(wanted, Math.Max(1f, CanvasSize.X / MinScaledCanvasWidth));
    }

    /// <summary>The scale of the canvas a UI object is under (1 when none).</summary>
    public float ScaleOf(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var root = go;
        while (root.Parent is { } up)
        {
            root = up;
        }

        return root.GetComponent<Canvas>() is { } canvas ? ScaleOf(canvas) : 1f;
    }

    /// <summary>A canvas's own rectangle, in its own units (smaller than <see cref="CanvasRect"/> when it is scaled up).</summary>
    public UiRect CanvasRectAt(float canvasScale) => new(0f, 0f, CanvasSize.X / canvasScale, CanvasSize.Y / canvasScale);

    /// <summary>The rectangle of a UI object in reference units (its canvas fills the window), as the pointer sees it.</summary>
    public UiRect RectOf(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var k = ScaleOf(go);
        var r = LayoutRectOf(go, k);
        return k == 1f ? r : new UiRect(r.X * k, r.Y * k, r.Width * k, r.Height * k);
    }

    // The rectangle in its canvas's own units, where layouts and shifts are measured.
    private UiRect LayoutRectOf(GameObject go, float k)
    {
        var parent = go.Parent;
        if (parent is null || go.GetComponent<Canvas>() is not null)
        {
            return CanvasRectAt(k);
        }

        var parentRect = LayoutRectOf(parent, k);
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

    /// <summary>
    /// Whether a shown <see cref="UIModal"/> layer is drawn above <paramref name="go"/> (a dialog covers it), so that
    /// a control on it should not act. Worked out from the hierarchy as it is now: a dialog shown earlier in this
    /// frame already counts.
    /// </summary>
    public bool IsBeneathModal(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        for (var i = 0; i < modals.Count; i++)
        {
            var layer = modals[i].GameObject;
            if (modals[i].IsActiveAndEnabled && layer.Scene == go.Scene && !IsUnder(go, layer) && DrawnAfter(layer, go))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moves each modal layer shown since the last call above the sibling layers already shown, so the one shown
    /// last is drawn last; its place among the other siblings is left as it was laid out.
    /// </summary>
    internal void RaiseShownLayers()
    {
        for (var i = 0; i < toRaise.Count; i++)
        {
            var layer = toRaise[i];
            if (!layer.IsActiveAndEnabled || layer.GameObject.IsDestroyed || layer.Transform.Parent is not { } parent)
            {
                continue;
            }

            var own = layer.Transform.GetSiblingIndex();
            var highest = own;
            for (var c = own + 1; c < parent.ChildCount; c++)
            {
                if (parent.GetChild(c).GameObject.GetComponent<UIModal>() is { IsActiveAndEnabled: true })
                {
                    highest = c;
                }
            }

            layer.Transform.SetSiblingIndex(highest);
        }

        toRaise.Clear();
    }

    internal void Shown(UIModal layer)
    {
        if (!modals.Contains(layer))
        {
            modals.Add(layer);
        }

        toRaise.Add(layer);
    }

    internal void Hidden(UIModal layer)
    {
        modals.Remove(layer);
        toRaise.Remove(layer);
    }

    internal void ProcessInput(Scene scene)
    {
        var input = runtime.Input;
        RaiseShownLayers();
        CollectCanvases(scene, canvases);
        hits.Clear();
        modalStart = 0;
        Navigation.BeginFrame();
        foreach (var canvas in canvases)
        {
            hitScale = ScaleOf(canvas);
            CollectHits(canvas.GameObject, CanvasRectAt(hitScale), true, canvas.PadNavigation);
        }

        UIButton? hover = null;
        var overUi = false;
        var pointer = input.PointerPosition;
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            if (hits[i].Rect.Contains(pointer))
            {
                hover = i >= modalStart ? hits[i].Button : null;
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
        for (var i = 0; i < hits.Count; i++)
        {
            var button = hits[i].Button;
            if (button is null)
            {
                continue;
            }

            if (!KeyCapture)
            {
                var covered = i < modalStart && !button.WorksUnderModal;
                HandleShortcut(input, button, button.Shortcut, covered);
                HandleShortcut(input, button, button.AlternateShortcut, covered);
            }

            button.State = !button.Interactable ? ButtonState.Disabled
                : button.IsHeld ? ButtonState.Pressed
                : button == hover ? ButtonState.Hover
                : ButtonState.Normal;
        }
    }

    private void HandleShortcut(InputState input, UIButton button, Key key, bool covered)
    {
        if (key == Key.None)
        {
            return;
        }

        // A covered button still lets go of a key held from before the dialog came up.
        if (input.GetKeyDown(key) && button.Interactable && !button.IsHeld && !covered)
        {
            Safe(button, static b => b.RaisePressed());
            Safe(button, static b => b.Click());

            // Pressed and let go inside one frame: the tap counts once and the button does not stay held.
            if (!input.GetKey(key) && button.IsHeld && held != button)
            {
                Safe(button, static b => b.RaiseReleased());
            }
        }
        else if (input.GetKeyDown(key) && !button.Interactable && !covered)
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

        // Layouts resolve in the canvas's own units; hits are kept in the pointer's.
        var layoutRect = isCanvas ? parentRect : go.GetComponent<UiLayout>()?.Resolve(parentRect) ?? parentRect;
        var k = hitScale;
        var rect = k == 1f ? layoutRect : new UiRect(layoutRect.X * k, layoutRect.Y * k, layoutRect.Width * k, layoutRect.Height * k);
        if (go.GetComponent<UIModal>() is { Enabled: true })
        {
            modalStart = hits.Count;
        }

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
            CollectHits(children[i].GameObject, layoutRect, false, navigable);
        }
    }

    private static bool IsUnder(GameObject go, GameObject ancestor)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t == ancestor.Transform)
            {
                return true;
            }
        }

        return false;
    }

    // Whether a is drawn after b: canvases by sort order (then by their order in the scene), within one canvas by
    // the order of the branches the two take at the first point their paths part.
    private bool DrawnAfter(GameObject a, GameObject b)
    {
        Path(a, pathA);
        Path(b, pathB);
        var canvasA = pathA[0].GameObject.GetComponent<Canvas>();
        var canvasB = pathB[0].GameObject.GetComponent<Canvas>();
        if (pathA[0] != pathB[0])
        {
            var orderA = canvasA?.SortOrder ?? 0;
            var orderB = canvasB?.SortOrder ?? 0;
            return orderA != orderB ? orderA > orderB : SceneIndex(a.Scene, canvasA) > SceneIndex(b.Scene, canvasB);
        }

        for (var i = 1; i < pathA.Count && i < pathB.Count; i++)
        {
            if (pathA[i] != pathB[i])
            {
                return pathA[i].GetSiblingIndex() > pathB[i].GetSiblingIndex();
            }
        }

        return false;
    }

    // The transforms from the root of go's UI (its outermost canvas) down to go.
    private static void Path(GameObject go, List<Transform> path)
    {
        path.Clear();
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            path.Add(t);
        }

        path.Reverse();
    }

    private static int SceneIndex(Scene? scene, Canvas? canvas)
    {
        if (scene is null || canvas is null)
        {
            return -1;
        }

        var list = scene.Canvases;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == canvas)
            {
                return i;
            }
        }

        return -1;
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

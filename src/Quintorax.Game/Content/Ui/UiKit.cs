using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>The colours of the game's screens: HUD, dialogs and menus share them.</summary>
public static class UiColors
{
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.06f, 0.62f);
    public static readonly Color Panel = Color.FromHex("#141c2bee");
    public static readonly Color PanelLight = Color.FromHex("#22304acc");
    public static readonly Color Border = Color.FromHex("#4fb3ff");
    public static readonly Color Accent = Color.FromHex("#ffb627");
    public static readonly Color AccentDark = Color.FromHex("#c7801a");
    public static readonly Color Good = Color.FromHex("#46d37a");
    public static readonly Color Bad = Color.FromHex("#ff4d4d");
    public static readonly Color Text = Color.FromHex("#f4f1e8");
    public static readonly Color TextDim = Color.FromHex("#a9b4c6");
    public static readonly Color ButtonPrimary = Color.FromHex("#ff8a1f");
    public static readonly Color ButtonSecondary = Color.FromHex("#2f6fdb");
    public static readonly Color ButtonNeutral = Color.FromHex("#3a4458");
    public static readonly Color Coin = Color.FromHex("#ffd34d");
}

/// <summary>
/// Builds the game's UI pieces the same way everywhere: canvases, panels, labels, buttons and dialogs laid out on
/// the 1280x720 reference. Only looks; what a button does is bound by the screen that uses it.
/// </summary>
public static class UiKit
{
    public static GameObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var go = scene.CreateObject(name);
        go.AddComponent(new Engine.Canvas { SortOrder = sortOrder });
        return go;
    }

    /// <summary>An object placed by a layout, with nothing drawn (a group to switch on and off).</summary>
    public static GameObject Group(GameObject parent, string name, UiLayout layout)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = parent.CreateChild(name);
        go.AddComponent(layout);
        return go;
    }

    public static UIImage Panel(GameObject parent, string name, UiLayout layout, Color color, float roundness = 0.12f, Color? border = null)
    {
        var go = Group(parent, name, layout);
        return go.AddComponent(new UIImage
        {
            Color = color,
            Roundness = roundness,
            BorderColor = border,
            BorderWidth = 2f,
            BlocksPointer = true,
        });
    }

    public static UIText Label(GameObject parent, string name, string text, UiLayout layout, float size = 28f, Color? color = null, TextAlign align = TextAlign.Center, bool bold = false, bool outline = false)
    {
        var go = Group(parent, name, layout);
        return go.AddComponent(new UIText
        {
            Text = text,
            FontSize = size,
            Color = color ?? UiColors.Text,
            Align = align,
            Bold = bold,
            Outline = outline,
        });
    }

    /// <summary>A rounded button with a centred label as its first child.</summary>
    public static UIButton Button(GameObject parent, string name, string text, UiLayout layout, Color color, Key shortcut = Key.None, float textSize = 30f)
    {
        var go = Group(parent, name, layout);
        go.AddComponent(new UIImage { Color = color, Roundness = 0.35f, BorderColor = color.Scaled(1.25f).WithAlpha(1f), BorderWidth = 2f });
        Label(go, "Label", text, UiLayout.Stretch(), textSize, UiColors.Text, bold: true, outline: true);
        return go.AddComponent(new UIButton { Shortcut = shortcut });
    }

    /// <summary>
    /// A dialog: a full-screen dim backdrop that takes the clicks, with a centred panel of the given size and a
    /// title. Returns the dialog root (to show and hide) and its panel (to put content in). A dialog shown later
    /// than another is drawn above it, and while it is up nothing beneath it reacts (<see cref="UIModal"/>).
    /// </summary>
    public static (GameObject Root, GameObject Panel) Dialog(GameObject canvas, string name, string title, Vector2 size, Color? accent = null)
    {
        var root = Group(canvas, name, UiLayout.Stretch());
        root.AddComponent(new UIImage { Color = UiColors.Backdrop, BlocksPointer = true });
        root.AddComponent<UIModal>();
        var panel = Panel(root, "Panel", UiLayout.At(new Vector2(0.5f, 0.5f), Vector2.Zero, size), UiColors.Panel, 0.08f, accent ?? UiColors.Border).GameObject;
        Label(panel, "Title", title, new UiLayout
        {
            AnchorMin = new Vector2(0f, 0f),
            AnchorMax = new Vector2(1f, 0f),
            OffsetMin = new Vector2(20f, 18f),
            OffsetMax = new Vector2(-20f, 78f),
        }, 44f, accent ?? UiColors.Accent, bold: true, outline: true);
        return (root, panel);
    }

    /// <summary>A horizontal bar: a dark track with a fill image (the fill is returned) and an optional label over it.</summary>
    public static UIImage Bar(GameObject parent, string name, UiLayout layout, Color fill, string? label = null)
    {
        var track = Panel(parent, name, layout, new Color(0f, 0f, 0f, 0.55f), 0.5f, Color.White.WithAlpha(0.35f));
        track.BlocksPointer = false;
        var bar = track.GameObject.CreateChild("Fill");
        bar.AddComponent(UiLayout.Stretch(3f));
        var image = bar.AddComponent(new UIImage { Color = fill, FillMethod = FillMethod.Horizontal, FillAmount = 1f, Roundness = 0.5f });
        if (label is not null)
        {
            Label(bar, "Text", label, UiLayout.Stretch(), 22f, UiColors.Text, bold: true, outline: true);
        }

        return image;
    }
}

/*
 * Builds small menu widgets by composing UiKit elements with UIImage shapes, so the padlock and
 * coin need no picture files. Each builder attaches its pieces under the given parent and hands
 * back the part a caller may go on using, except the coin, which is pure decoration. Nothing is
 * kept between calls, so calling a builder twice makes two separate widgets.
 */
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>The menu's own pieces on top of the UI kit: buttons that feel pressed, the coin chip, the padlock.</summary>
internal static class MenuWidgets
{
    /// <summary>
    /// Adds ButtonFeel and subscribes the click handler here, so a button made straight from
    /// UiKit.Button gets neither from this class.
    /// </summary>
    public static UIButton Button(GameObject parent, string name, string text, UiLayout layout, Color color, Action onClick, Key key = Key.None, float textSize = 30f)
    {
        var button = UiKit.Button(parent, name, text, layout, color, key, textSize);
        button.GameObject.AddComponent<ButtonFeel>();
        button.Clicked += onClick;
        return button;
    }

    /// <summary>The coin count at the top right: a gold coin and the number.</summary>
    public static UIText CoinChip(GameObject parent, string name = "Coins")
    {
        // Returns the number label, not the panel, so the caller can update the count; it shows
        // "0" until then.
        var chip = UiKit.Panel(parent, name, UiLayout.At(new Vector2(1f, 0f), new Vector2(-148f, 52f), new Vector2(256f, 64f)), UiColors.Panel, 0.5f, UiColors.Coin.WithAlpha(0.8f)).GameObject;
        Coin(chip, UiLayout.At(new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(42f, 42f)));
        // Stretches across the chip with insets of 66 and 22, leaving 256 - 66 - 22 = 168 units
        // for the digits, clear of the coin on the left.
        return UiKit.Label(chip, "TotalEarning", "0", new UiLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, OffsetMin = new Vector2(66f, 0f), OffsetMax = new Vector2(-22f, 0f) }, 34f, UiColors.Coin, TextAlign.Right, bold: true, outline: true);
    }

    public static void Coin(GameObject parent, UiLayout layout)
    {
        var coin = UiKit.Group(parent, "Coin", layout);
        coin.AddComponent(new UIImage { Color = UiColors.Coin, Roundness = 1f, BorderColor = UiColors.AccentDark, BorderWidth = 3f });
        // The mark scales with the layout's height: the chip's 42-unit coin gives text of about
        // 26.
        UiKit.Label(coin, "Mark", "$", UiLayout.Stretch(), layout.Size.Y * 0.62f, UiColors.AccentDark, bold: true);
    }

    /// <summary>A padlock drawn from rounded shapes, filling its layout.</summary>
    public static GameObject Padlock(GameObject parent, string name, UiLayout layout, Color color)
    {
        var root = UiKit.Group(parent, name, layout);
        // Anchors are fractions of the root, so both parts scale with it. The shackle ends at 0.62
        // and the body starts at 0.4, an overlap that leaves no gap between them.
        var shackle = UiKit.Group(root, "Shackle", new UiLayout { AnchorMin = new Vector2(0.22f, 0f), AnchorMax = new Vector2(0.78f, 0.62f), OffsetMin = Vector2.Zero, OffsetMax = Vector2.Zero });
        // A clear fill leaves just the border visible as the loop. Its width of 7, like the
        // keyhole's 10 by 16, stays fixed when the padlock's layout changes.
        shackle.AddComponent(new UIImage { Color = Color.Clear, Roundness = 1f, BorderColor = color, BorderWidth = 7f });
        var body = UiKit.Group(root, "Body", new UiLayout { AnchorMin = new Vector2(0.08f, 0.4f), AnchorMax = new Vector2(0.92f, 1f), OffsetMin = Vector2.Zero, OffsetMax = Vector2.Zero });
        body.AddComponent(new UIImage { Color = color, Roundness = 0.3f });
        var hole = UiKit.Group(body, "Keyhole", UiLayout.At(new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(10f, 16f)));
        hole.AddComponent(new UIImage { Color = new Color(0.05f, 0.06f, 0.09f, 0.9f), Roundness = 1f });
        return root;
    }

    /// <summary>A left-aligned heading at the top left of a panel.</summary>
    public static UIText Heading(GameObject parent, string text) =>
        UiKit.Label(parent, "Heading", text, new UiLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, OffsetMin = new Vector2(48f, 20f), OffsetMax = new Vector2(760f, 88f) }, 54f, UiColors.Text, TextAlign.Left, bold: true, outline: true);

    /// <summary>
    /// With equal anchors the offsets alone set the size; with anchors apart they act as insets, so
    /// a right or bottom inset is negative.
    /// </summary>
    public static UiLayout Rect(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax) => new()
    {
        AnchorMin = anchorMin,
        AnchorMax = anchorMax,
        OffsetMin = offsetMin,
        OffsetMax = offsetMax,
    };
}

/*
 * Feeds text straight to Program's four value readers and compares the lists they return. They
 * share one contract: blank text gives an empty list, and a single bad entry turns the whole
 * result into null instead of being skipped. Keys and gamepad taps are NAME@FRAME entries, clicks
 * put two coordinates before the frame, and screenshots name one path followed by several frames.
 */
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Window.Tests;

/// <summary>
/// The readers of the developer options' values (--keys, --pads, --clicks, --screenshots) on their own:
/// empty text is an empty list, anything malformed is null (the command line then names the option).
/// </summary>
public sealed class CommandLineValueTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void No_text_is_an_empty_list_for_every_reader(string? text)
    {
        // The ! only quiets the compiler; Assert.Empty fails on null, so an empty list and a
        // refusal stay distinct.
        Assert.Empty(Program.ParseKeys(text)!);
        Assert.Empty(Program.ParseFrames<GamepadButton>(text)!);
        Assert.Empty(Program.ParseClicks(text)!);
        Assert.Empty(Program.ParseScreenshots(text)!);
    }

    [Fact]
    public void Keys_are_read_in_order_with_any_case_and_spaces_around_them()
    {
        (Key, int)[] expected = [(Key.S, 40), (Key.Escape, 80), (Key.W, 0)];
        // The list keeps the order typed, not the order of frames: 40, 80, then 0, which is a
        // valid frame here.
        Assert.Equal(expected, Program.ParseKeys("S@40, escape@80 ,W@0")!);
    }

    /// <summary>
    /// A frame is bare digits, so signs and fractions are refused, and None and Count are turned
    /// down just as an unknown name is.
    /// </summary>
    [Theory]
    [InlineData("S")]
    [InlineData("@40")]
    [InlineData("S@")]
    [InlineData("S@x")]
    [InlineData("S@-1")]
    [InlineData("S@+4")]
    [InlineData("S@4.5")]
    [InlineData("None@5")]
    [InlineData("Count@5")]
    [InlineData("Nope@5")]
    [InlineData("S@40,Nope@5")]
    public void A_malformed_key_press_makes_the_whole_list_null(string text) =>
        Assert.Null(Program.ParseKeys(text));

    [Fact]
    public void Gamepad_taps_are_read_by_the_button_names()
    {
        (GamepadButton, int)[] expected = [(GamepadButton.South, 40), (GamepadButton.Start, 90), (GamepadButton.DpadLeft, 91)];
        Assert.Equal(expected, Program.ParseFrames<GamepadButton>("South@40,start@90,DpadLeft@91")!);
    }

    [Theory]
    [InlineData("Count@3")]
    [InlineData("Nope@3")]
    [InlineData("South")]
    [InlineData("South@-3")]
    public void A_malformed_gamepad_tap_makes_the_whole_list_null(string text) =>
        Assert.Null(Program.ParseFrames<GamepadButton>(text));

    [Fact]
    public void Clicks_are_pairs_of_coordinates_each_with_its_frame()
    {
        (Vector2, int)[] expected = [(new Vector2(640f, 400f), 150), (new Vector2(900.5f, 650f), 300)];
        // Commas part both the coordinates and the clicks: the pieces 640, 400@150, 900.5 and
        // 650@300 pair up as two clicks.
        Assert.Equal(expected, Program.ParseClicks("640,400@150, 900.5 , 650@300")!);
    }

    /// <summary>
    /// A trailing 900 has no partner. NaN and Infinity are values a float parser can accept, yet
    /// they are no place on a screen and are refused.
    /// </summary>
    [Theory]
    [InlineData("640,400@150,900")]
    [InlineData("640@150")]
    [InlineData("640,400")]
    [InlineData("640,x@5")]
    [InlineData("NaN,400@5")]
    [InlineData("640,Infinity@5")]
    [InlineData("640,400@-5")]
    public void A_malformed_click_makes_the_whole_list_null(string text) =>
        Assert.Null(Program.ParseClicks(text));

    [Fact]
    public void Screenshots_share_one_path_and_are_numbered_by_their_frame()
    {
        (int, string)[] expected = [(60, "out/shot-60.png"), (240, "out/shot-240.png")];
        // "-", the frame and ".png" are added to the path, so 60 gives out/shot-60.png.
        Assert.Equal(expected, Program.ParseScreenshots("out/shot@60, 240")!);

        // Only the last @ splits the path from the frames.
        (int, string)[] split = [(5, "a@b-5.png")];
        Assert.Equal(split, Program.ParseScreenshots("a@b@5")!);
    }

    /// <summary>
    /// Frame 0 is refused here, unlike for keys, and a path and at least one frame are both
    /// required.
    /// </summary>
    [Theory]
    [InlineData("shot")]
    [InlineData("@60")]
    [InlineData("shot@")]
    [InlineData("shot@0")]
    [InlineData("shot@60,x")]
    public void A_malformed_screenshot_list_is_null(string text) =>
        Assert.Null(Program.ParseScreenshots(text));
}

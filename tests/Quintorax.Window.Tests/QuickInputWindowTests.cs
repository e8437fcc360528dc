using System.Diagnostics;
using Raylib_cs;
using static Quintorax.Window.Tests.ImageChecks;
using Rl = Raylib_cs.Raylib;

namespace Quintorax.Window.Tests;

/// <summary>
/// A click or a key whose press and release reach the window together, between two frames (a fast click, a
/// touchpad tap, a quick tap of a key): xdotool sends both at once, so the game sees them in one poll of the
/// window's events. Reading the button state once a frame saw the button up both times and lost every such click.
/// </summary>
public sealed class QuickInputWindowTests : IClassFixture<XvfbServer>, IDisposable
{
    private readonly XvfbServer x;
    private readonly DemoRun run = new();

    public QuickInputWindowTests(XvfbServer x)
    {
        this.x = x;
    }

    // The screen reached after many quick presses: PLAY once (the spot holds no button in the garage), or Enter
    // again and again (PLAY, then NEXT in the garage; the mission selection has no Enter).
    public static TheoryData<string, string[]> Presses => new()
    {
        { "click", ["mousemove", "250", "290", "mousedown", "1", "mouseup", "1"] },
        { "key", ["keydown", "--delay", "0", "Return", "keyup", "--delay", "0", "Return"] },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_and_release_between_two_frames_counts(string kind, string[] press)
    {
        var png = Path.Combine(run.Folder, $"quick-{kind}.png");
        var presses = 0;
        run.WhileRunning = game =>
        {
            Assert.True(Xdotool("search", "--sync", "--name", "Quintorax"), "the game's window never appeared");
            while (!game.HasExited)
            {
                Xdotool(press);
                presses++;
                Thread.Sleep(150);
            }
        };

        var (code, output) = run.RunGame(x.Display, TimeSpan.FromSeconds(120), "--scene", "Menu", "--frames", "900", "--screenshot", png);
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.True(presses > 3, $"only {presses} presses were sent");
        var image = Rl.LoadImage(png);
        try
        {
            KeepForReaders(png, $"quick-{kind}.png");
            if (kind == "click")
            {
                Assert.True(Count(image, new Rectangle(500, 612, 280, 70), c => c.G > 180 && c.R < 120 && c.B is > 60 and < 170) > 12_000,
                    $"{presses} quick clicks on PLAY did not open the garage");
            }
            else
            {
                Assert.True(Count(image, new Rectangle(115, 245, 180, 250), c => c.B > 160 && c.R < 80 && c.G is > 70 and < 120) > 20_000,
                    $"{presses} quick taps of Enter did not go through the garage to the mission selection");
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public void Dispose() => run.Dispose();

    private bool Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DISPLAY"] = x.Display;
        Process p;
        try
        {
            p = Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start.");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("xdotool is not installed (scripts/setup-machine installs it).");
        }

        using (p)
        {
            if (!p.WaitForExit(60_000))
            {
                p.Kill();
                p.WaitForExit();
                return false;
            }

            return p.ExitCode == 0;
        }
    }
}

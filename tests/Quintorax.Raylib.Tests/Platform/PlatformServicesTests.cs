/*
 * Checks which addresses RaylibPlatformServices hands to an external opener, and what it answers
 * when the opener or the window is missing. Opener writes a script that appends its arguments to a
 * file named args in the temporary folder, and ArgsSeen reads that file back, so a missing file
 * means nothing was launched. xUnit builds a new instance for each test case, so cases never share
 * a folder, and Dispose removes it afterwards.
 */
using Quintorax.Engine;

namespace Quintorax.Raylib.Tests.Platform;

public sealed class PlatformServicesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quintorax-opener-").FullName;

    // A stand-in opener that writes each argument it got on its own line.
    private string Opener()
    {
        var script = Path.Combine(folder, "opener");
        File.WriteAllText(script, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> \"" + Path.Combine(folder, "args") + "\"; done\n");
        if (!OperatingSystem.IsWindows())
        {
            // A newly written file has no execute bit, so Unix would refuse to start it; on
            // Windows this call throws.
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return script;
    }

    private string[] ArgsSeen(int expectedLines)
    {
        var path = Path.Combine(folder, "args");
        // The opener is a separate process and may write late. Polling stops after 100 waits of 50
        // ms, about 5 seconds, and then returns whatever is there.
        for (var i = 0; i < 100 && (!File.Exists(path) || File.ReadAllLines(path).Length < expectedLines); i++)
        {
            Thread.Sleep(50);
        }

        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    [Theory]
    [InlineData("http://studio.test/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("--version")]
    [InlineData("https://studio.test/a b")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void Anything_but_an_https_address_is_refused_without_starting_the_opener(string url)
    {
        var services = new RaylibPlatformServices(new DebugLog(), Opener());
        Assert.False(services.OpenUrl(url));
        // Gives a wrongly started opener time to write; an immediate check could pass too early.
        Thread.Sleep(100);
        Assert.False(File.Exists(Path.Combine(folder, "args")));
    }

    [Fact]
    public void An_https_address_reaches_the_opener_as_one_argument_with_nothing_run_by_a_shell()
    {
        var services = new RaylibPlatformServices(new DebugLog(), Opener());
        const string url = "https://studio.test/page?q=1;touch%20x&r=$(id)";
        Assert.True(services.OpenUrl(url));
        var args = ArgsSeen(1);
        Assert.Single(args);
        Assert.StartsWith("https://studio.test/page?q=1;touch", args[0], StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(folder, "x")));
    }

    [Fact]
    public void A_missing_opener_is_a_false_answer_not_a_crash()
    {
        var services = new RaylibPlatformServices(new DebugLog(), Path.Combine(folder, "no-such-opener"));
        Assert.False(services.OpenUrl("https://studio.test/"));
    }

    [Fact]
    public void Without_a_window_there_is_no_clipboard()
    {
        var services = new RaylibPlatformServices(new DebugLog());
        Assert.False(services.CopyToClipboard("text"));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}

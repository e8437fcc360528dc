/*
 * Checks which addresses count as web links and how the links file is read. WebLinks.IsHttps is
 * tested alone, then LinkSettings.Parse on JSON text and LinkSettings.Load on paths. The common
 * rule is that a bad file or entry never throws but falls back to the defaults, and a DebugLog
 * sink shows whether that was reported.
 */
using Quintorax.Engine;

namespace Quintorax.Game.Tests.Frontend;

public sealed class LinkSettingsTests
{
    /// <summary>
    /// The scheme is matched without regard to case, while a missing host, a user name with
    /// password, or text around the address refuses it. Null is an allowed input and gives false.
    /// </summary>
    [Theory]
    [InlineData("https://www.quintorax.example/privacy", true)]
    [InlineData("https://studio.test/a?b=c&d=e#f", true)]
    [InlineData("http://studio.test/", false)]
    [InlineData("HTTPS://studio.test/", true)]
    [InlineData("https:///nohost", false)]
    [InlineData("https://user:pw@studio.test/", false)]
    [InlineData("ftp://studio.test/", false)]
    [InlineData("studio.test/page", false)]
    [InlineData("-x https://studio.test/", false)]
    [InlineData("https://studio.test/\n--flag", false)]
    [InlineData(null, false)]
    public void Only_absolute_https_addresses_count_as_links(string? url, bool ok) => Assert.Equal(ok, WebLinks.IsHttps(url));

    [Fact]
    public void A_settings_file_sets_the_links_and_refused_or_missing_ones_keep_their_defaults()
    {
        var log = new DebugLog();
        var warnings = new List<string>();
        log.AddSink((level, line) => warnings.Add(line));
        // One entry of each kind: developerPage is valid and taken, privacyPolicy is plain http
        // and refused with a warning, and gamePage is missing. The unrelated window section does
        // not disturb the links.
        var links = LinkSettings.Parse("""{"window": {"width": 1600}, "links": {"developerPage": "https://studio.test/dev", "privacyPolicy": "http://studio.test/p"}}""", "links.json", log);
        Assert.Equal("https://studio.test/dev", links.DeveloperPage);
        Assert.Equal(LinkSettings.Default.PrivacyPolicy, links.PrivacyPolicy);
        Assert.Equal(LinkSettings.Default.GamePage, links.GamePage);
        Assert.Single(warnings, w => w.Contains("privacyPolicy", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows fail at different depths: broken syntax, links that is no object, a link that is no
    /// string, and a root that is no object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"links": [1, 2]}""")]
    [InlineData("""{"links": {"gamePage": 42}}""")]
    [InlineData("[]")]
    public void A_bad_settings_file_gives_the_defaults(string json)
    {
        var links = LinkSettings.Parse(json, "links.json", new DebugLog());
        Assert.Equal(LinkSettings.Default, links);
    }

    [Fact]
    public void A_missing_settings_file_gives_the_defaults_quietly()
    {
        var log = new DebugLog();
        var lines = new List<string>();
        log.AddSink((_, line) => lines.Add(line));
        // The fresh GUID in the folder name makes sure that the path does not exist.
        var path = Path.Combine(Path.GetTempPath(), "quintorax-no-such-folder-" + Guid.NewGuid().ToString("N"), "links.json");
        Assert.Equal(LinkSettings.Default, LinkSettings.Load(path, log));
        Assert.Empty(lines);
    }

    [Fact]
    public async Task A_pipe_in_place_of_the_links_file_gives_the_defaults_without_waiting()
    {
        var folder = Directory.CreateTempSubdirectory("quintorax-links-").FullName;
        try
        {
            var path = Path.Combine(folder, LinkSettings.FileName);
            // Opening a named pipe for reading normally blocks until a writer opens it, and none
            // ever does here. The mkfifo command ties this test to Unix-like systems.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
            {
                await mkfifo.WaitForExitAsync();
            }

            var lines = new List<string>();
            var log = new DebugLog();
            log.AddSink((_, line) => lines.Add(line));
            // Runs on another thread so that a blocked read fails the assertion after 10 seconds
            // instead of hanging the test run.
            var loading = Task.Run(() => LinkSettings.Load(path, log));
            Assert.True(await Task.WhenAny(loading, Task.Delay(TimeSpan.FromSeconds(10))) == loading, "reading a pipe as links.json did not return");
            Assert.Equal(LinkSettings.Default, await loading);
            // Unlike a missing file, which stays quiet, a pipe in the file's place is reported
            // with one line.
            Assert.Single(lines);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

using System.Text.Json;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The three web pages the main menu links to and the share text points at: designer data, kept in
/// <c>links.json</c> in the config folder so that a build can point them elsewhere without a code change. Only
/// absolute https addresses are taken (<see cref="WebLinks.IsHttps"/>); the defaults hold for anything missing or
/// refused.
/// </summary>
public sealed record LinkSettings(string DeveloperPage, string PrivacyPolicy, string GamePage)
{
    /// <summary>The file in the config folder ($XDG_CONFIG_HOME/quintorax) that holds the addresses; settings.json is the player's own settings.</summary>
    public const string FileName = "links.json";

    private const long MaxFileBytes = 64 * 1024;

    public static LinkSettings Default { get; } = new(
        "https://www.quintorax.example/studio",
        "https://www.quintorax.example/privacy",
        "https://www.quintorax.example/game");

    /// <summary>
    /// Reads the "links" object of the file: {"links": {"developerPage": "...", "privacyPolicy": "...",
    /// "gamePage": "..."}}. A missing file gives the defaults quietly; a bad file or a refused address gives the
    /// defaults for what is wrong, with one log line each.
    /// </summary>
    public static LinkSettings Load(string path, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        // A pipe or a device in its place is refused, never opened; the file is a few hundred bytes.
        var bytes = AtomicFile.TryRead(path, MaxFileBytes, out var problem);
        if (bytes is null)
        {
            if (problem is not null)
            {
                log.Warning($"Could not read {path} ({problem}); the default links are used.");
            }

            return Default;
        }

        var json = System.Text.Encoding.UTF8.GetString(bytes);
        return Parse(json, path, log);
    }

    /// <summary>The links in a settings text; <paramref name="source"/> names it in log lines.</summary>
    public static LinkSettings Parse(string json, string source, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            using var doc = JsonDocument.Parse(json ?? string.Empty, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("links", out var links))
            {
                return Default;
            }

            if (links.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"{source}: \"links\" is not an object; the default links are used.");
                return Default;
            }

            return new LinkSettings(
                Pick(links, "developerPage", Default.DeveloperPage, source, log),
                Pick(links, "privacyPolicy", Default.PrivacyPolicy, source, log),
                Pick(links, "gamePage", Default.GamePage, source, log));
        }
        catch (JsonException ex)
        {
            log.Warning($"{source} is not valid JSON ({ex.Message}); the default links are used.");
            return Default;
        }
    }

    private static string Pick(JsonElement links, string name, string fallback, string source, DebugLog log)
    {
        if (!links.TryGetProperty(name, out var value))
        {
            return fallback;
        }

        var text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        if (WebLinks.IsHttps(text))
        {
            return text!;
        }

        log.Warning($"{source}: links.{name} must be an https address; the default is used.");
        return fallback;
    }
}

using System.ComponentModel;
using System.Diagnostics;
using Quintorax.Engine;

namespace Quintorax.Raylib;

/// <summary>
/// The desktop's browser and clipboard. Links go to the desktop's opener (xdg-open) as a single argument, never
/// through a shell, and only when they are well-formed absolute https addresses (<see cref="WebLinks.IsHttps"/>).
/// </summary>
public sealed class RaylibPlatformServices : IPlatformServices
{
    private readonly DebugLog log;
    private readonly string opener;

    /// <param name="log">Where refusals and failures are reported.</param>
    /// <param name="opener">The program that opens an address (its name on PATH or a full path).</param>
    public RaylibPlatformServices(DebugLog log, string opener = "xdg-open")
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(opener);
        this.log = log;
        this.opener = opener;
    }

    public DateTimeOffset LocalNow => DateTimeOffset.Now;

    public bool OpenUrl(string url)
    {
        if (!WebLinks.IsHttps(url))
        {
            log.Warning($"Refused to open '{url}': only https addresses are opened.");
            return false;
        }

        var info = new ProcessStartInfo(opener) { UseShellExecute = false };

        // The absolute URI's own text, as one argument: nothing in it is read by a shell.
        info.ArgumentList.Add(new Uri(url, UriKind.Absolute).AbsoluteUri);
        try
        {
            using var process = Process.Start(info);
            if (process is null)
            {
                log.Warning($"{opener} did not start.");
                return false;
            }

            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"Could not open the link with {opener}: {ex.Message}");
            return false;
        }
    }

    public bool CopyToClipboard(string text)
    {
        if (text is null || !Rl.IsWindowReady())
        {
            return false;
        }

        Rl.SetClipboardText(text);
        return true;
    }
}

namespace Quintorax.Engine;

/// <summary>The one rule for a web address the game may hand to the desktop's browser.</summary>
public static class WebLinks
{
    /// <summary>
    /// True for an absolute https address with a host, no user name or password, and nothing that could pass for a
    /// second argument of the opener (no spaces, no control characters); at most 2,000 characters.
    /// </summary>
    public static bool IsHttps(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 2000)
        {
            return false;
        }

        foreach (var c in url)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                return false;
            }
        }

        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && string.Equals(uri.Scheme, Uri.UriSchemeHttps, StringComparison.Ordinal)
            && !string.IsNullOrEmpty(uri.Host)
            && string.IsNullOrEmpty(uri.UserInfo);
    }
}

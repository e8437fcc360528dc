namespace Quintorax.Game.Tests.Content;

/// <summary>
/// Where tests save the textures and renders they check, for a person to look at: the folder named by
/// QUINTORAX_CONTENT_DUMP, or nowhere when it is not set.
/// </summary>
internal static class ContentDump
{
    public static string? Folder
    {
        get
        {
            var folder = Environment.GetEnvironmentVariable("QUINTORAX_CONTENT_DUMP");
            if (string.IsNullOrWhiteSpace(folder))
            {
                return null;
            }

            Directory.CreateDirectory(folder);
            return folder;
        }
    }
}

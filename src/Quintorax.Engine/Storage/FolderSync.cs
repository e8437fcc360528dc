using System.Runtime.InteropServices;

namespace Quintorax.Engine;

/// <summary>
/// Syncs a folder's own entry list to disk, so that a rename done in it survives a power cut: flushing the file
/// alone keeps its bytes but not the name that points at them. .NET opens no folders, so this goes to libc.
/// </summary>
internal static partial class FolderSync
{
    /// <summary>Best effort: true when the folder was synced; false where the system cannot (the rename stands anyway).</summary>
    public static bool Sync(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
        {
            return false;
        }

        try
        {
            var fd = Open(folder, 0);
            if (fd < 0)
            {
                return false;
            }

            var synced = FSync(fd) == 0;
            _ = Close(fd);
            return synced;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}

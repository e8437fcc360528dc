namespace Quintorax.Engine;

/// <summary>
/// Small files written whole or not at all, and read with a size limit: the new content goes to a temporary file
/// beside the target, is flushed to disk and renamed over it, so a crash or a kill leaves the old file or the new
/// one, never half of one. Reading refuses anything but a regular file (a FIFO or a device would hang or never end).
/// </summary>
public static class AtomicFile
{
    /// <summary>The suffix of the temporary file a write goes through.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> atomically, making its folder when needed.</summary>
    /// <exception cref="IOException">The folder or the file could not be written (the old file is untouched).</exception>
    /// <exception cref="UnauthorizedAccessException">No permission to write there.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var temp = full + TempSuffix;
        try
        {
            // A leftover temporary file, or a link in its place, goes first; CreateNew then never writes through a
            // link that appeared meanwhile. A folder there stays and fails the write.
            DeleteFileOrLink(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);

            // The rename itself is on disk only once the folder's entry list is.
            if (!string.IsNullOrEmpty(folder))
            {
                FolderSync.Sync(folder);
            }
        }
        catch
        {
            DeleteFileOrLink(temp);
            throw;
        }
    }

    /// <summary>Removes a file or a link (the link itself, never what it points at); leaves a folder alone.</summary>
    public static void DeleteFileOrLink(string path)
    {
        try
        {
            if (File.Exists(path) || new FileInfo(path).LinkTarget is not null)
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Reads a regular file of at most <paramref name="maxBytes"/>. Returns null and says why in
    /// <paramref name="problem"/> when it is missing (problem stays null then), not a regular file, too large or
    /// unreadable.
    /// </summary>
    public static byte[]? TryRead(string path, long maxBytes, out string? problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        problem = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                if (Directory.Exists(path))
                {
                    problem = "it is a folder, not a file";
                }

                return null;
            }

            // Follow a symbolic link to what it names: /dev/zero behind a link is still no file to read.
            var target = info.LinkTarget is not null ? info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? info : info;
            if (!target.Exists || (target.Attributes & FileAttributes.Device) != 0)
            {
                problem = "it is not a regular file";
                return null;
            }

            // FIFOs and character devices report no length; they are never opened, so neither can hang or run on.
            // Only what the length promised is read.
            var length = target.Length;
            if (length == 0)
            {
                problem = "it is empty (or not a regular file)";
                return null;
            }

            if (length > maxBytes)
            {
                problem = $"{length} bytes is more than the {maxBytes} a file of this kind can hold";
                return null;
            }

            using var stream = new FileStream(target.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
            var buffer = new byte[length];
            var read = 0;
            while (read < buffer.Length)
            {
                var n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0)
                {
                    break;
                }

                read += n;
            }

            return buffer[..read];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
    }
}

using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>
/// Writes that survive a power cut: the bytes go to a temporary file that is flushed to the disk, renamed over the
/// old file, and then the folder itself is flushed so the rename is on the disk too. Without the last step a cut
/// right after the rename can leave an empty file on Linux file systems.
/// </summary>
public static partial class DurableFile
{
    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>; throws on failure, leaving the old file as it was.</summary>
    public static void ReplaceWith(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        FlushFolderOf(path);
    }

    /// <summary>Writes a new file (failing when one is there already), flushed to the disk with its folder entry.</summary>
    public static void CreateNew(string path, ReadOnlySpan<byte> bytes)
    {
        using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        FlushFolderOf(path);
    }

    /// <summary>
    /// Flushes the folder holding <paramref name="path"/>, so renames and new names in it are on the disk. A folder
    /// that cannot be flushed is left as it is (the write itself has succeeded); Windows needs no such step.
    /// </summary>
    public static void FlushFolderOf(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(folder)) return;
        int fd = Open(folder, 0 /* O_RDONLY */);
        if (fd < 0) return;
        try { _ = Fsync(fd); }
        finally { _ = Close(fd); }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}

using System.Text;

namespace Platform;

/// <summary>
/// Crash-safe file replacement: the text goes to a unique temporary file in the same folder, is flushed
/// to disk, and replaces the old file in one rename. A kill at any moment leaves the old or the new file.
/// Temporary files are named "{file}.{random}.tmp"; <see cref="DeleteOrphans"/> removes ones left by a crash.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var tmp = Path.Combine(dir, $"{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch { }
            throw;
        }
    }

    /// <summary>Deletes temporary files of <paramref name="path"/> left behind by an interrupted write.</summary>
    public static int DeleteOrphans(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return 0;
        int n = 0;
        foreach (var f in Directory.GetFiles(dir, Path.GetFileName(full) + ".*.tmp"))
        {
            try { File.Delete(f); n++; } catch { }
        }
        return n;
    }
}

namespace Korvath.Foundation;

/// <summary>
/// Crash-safe files for the game's data: a write goes to a temporary file in the same folder, is flushed to disk and
/// then renamed over the old file in one step, so a crash at any moment leaves either the old file or the new one,
/// never a part of either. The old file, when its owner says it is good, is first kept as a backup
/// (<c>NAME.bak</c>). Reads are bounded. Any thread, one writer per path at a time.
/// </summary>
public static class SafeFile
{
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";

    public static string BackupPathOf(string path) => path + BackupSuffix;

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="bytes"/>. When the old file exists and
    /// <paramref name="keepOldAsBackup"/> says it is good, it becomes the backup first; a damaged old file is simply
    /// replaced, so it never takes the place of a good backup. <paramref name="flushToDisk"/> false skips the flush to
    /// the storage (the benchmark measures it apart). IO failures are thrown; the old file and backup are then as they were.
    /// </summary>
    /// <param name="ownerOnly">Creates the file readable and writable by its owner only (where the system has such modes).</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Func<string, bool>? keepOldAsBackup, bool flushToDisk = true, bool ownerOnly = false)
    {
        var temp = path + TempSuffix;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 };
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                // A temporary file left by a crash may have other modes; the new one must be made with these.
                TryDelete(temp);
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk);
            }

            if (keepOldAsBackup is not null && File.Exists(path) && keepOldAsBackup(path))
            {
                // From here until the next rename only the backup holds the latest progress; loading falls back to it.
                File.Move(path, BackupPathOf(path), overwrite: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// The bytes of the file at <paramref name="path"/>, or null with <paramref name="problem"/> ("is missing",
    /// "is too large", the IO error). Never reads more than <paramref name="maxBytes"/>.
    /// </summary>
    public static byte[]? Read(string path, int maxBytes, out string? problem)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            var length = stream.Length;
            if (length > maxBytes)
            {
                problem = $"is too large ({length} bytes, at most {maxBytes})";
                return null;
            }

            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            problem = null;
            return bytes;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = "is missing";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({e.Message})";
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary file left behind is replaced by the next write.
        }
    }
}

namespace PodiumDash.Engine.Platform;

/// <summary>
/// Checks, before anything runs, that a folder or a file the player named can really be used, so a bad path ends in
/// one clear line instead of a failure deep inside a run. Each check answers null when the path is fine, else a short
/// reason in plain words ("it is a file, not a folder"), meant to follow the path in a message.
/// </summary>
public static class PathCheck
{
    /// <summary>
    /// Creates <paramref name="folder"/> (and its parents) when missing and checks that a file can be written in it.
    /// </summary>
    /// <returns>Null when the folder exists and takes files; else why not.</returns>
    public static string? PrepareFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        var full = Path.GetFullPath(folder);
        if (File.Exists(full))
        {
            return "it is a file, not a folder";
        }

        if (!Directory.Exists(full))
        {
            var existing = NearestExisting(full);
            if (existing is not null && File.Exists(existing))
            {
                return $"'{existing}' is a file, not a folder";
            }

            try
            {
                Directory.CreateDirectory(full);
            }
            catch (UnauthorizedAccessException)
            {
                return $"it cannot be created in '{existing}' (permission denied)";
            }
            catch (IOException)
            {
                return $"it cannot be created in '{existing}' (the file system refuses it)";
            }
        }

        return WhyNotWritable(full);
    }

    /// <summary>
    /// Checks that <paramref name="file"/> could be written: it is not a folder, its folder exists or can be created
    /// (it is created) and takes files, and an existing file may be replaced. Nothing is written to the file itself.
    /// </summary>
    /// <returns>Null when the file can be written; else why not.</returns>
    public static string? CheckWritableFile(string file)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(file);
        var full = Path.GetFullPath(file);
        if (Directory.Exists(full) || file.EndsWith('/') || file.EndsWith(Path.DirectorySeparatorChar))
        {
            return "it is a folder, not a file";
        }

        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder) && PrepareFolder(folder) is { } folderProblem)
        {
            return $"its folder cannot be used: '{folder}': {folderProblem}";
        }

        if (File.Exists(full))
        {
            try
            {
                using var stream = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            }
            catch (UnauthorizedAccessException)
            {
                return "the file may not be replaced (permission denied)";
            }
            catch (IOException ex)
            {
                return $"the file may not be replaced ({ex.Message})";
            }
        }

        return null;
    }

    private static string? WhyNotWritable(string folder)
    {
        var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "files cannot be written in it (permission denied)";
        }
        catch (IOException)
        {
            return "files cannot be written in it (the file system refuses them)";
        }
    }

    private static string? NearestExisting(string full)
    {
        for (var path = full; !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            if (File.Exists(path) || Directory.Exists(path))
            {
                return path;
            }
        }

        return null;
    }
}

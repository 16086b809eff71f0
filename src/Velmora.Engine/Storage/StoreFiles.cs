namespace Velmora.Engine.Storage;

internal static class StoreFiles
{
    /// <summary>
    /// Reads a store's file after clearing temporaries an unfinished save left. Returns null when
    /// there is no file or it could not be read; a read failure's message comes back in readError.
    /// </summary>
    public static byte[]? ReadIfPresent(IStorageFileSystem fs, string path, out string? readError)
    {
        readError = null;
        AtomicFile.CleanStrayTemps(fs, path);
        try
        {
            return fs.FileExists(path) ? fs.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            readError = e.Message;
            return null;
        }
    }

    /// <summary>Writes a store's file atomically, making its folder first. Returns null, or the failure's message.</summary>
    public static string? Save(IStorageFileSystem fs, string directory, string path, byte[] bytes)
    {
        try
        {
            fs.EnsureDirectory(directory);
            AtomicFile.Write(fs, path, bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Renames a bad file to "&lt;name&gt;.corrupt-&lt;UTC timestamp&gt;" so it can be inspected
    /// later. Returns the new path, or null when it could not be moved.
    /// </summary>
    public static string? MoveAside(IStorageFileSystem fs, string path, DateTime utcNow)
    {
        var stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var target = attempt == 0 ? $"{path}.corrupt-{stamp}" : $"{path}.corrupt-{stamp}-{attempt}";
            try
            {
                if (fs.FileExists(target))
                    continue;
                fs.MoveNoOverwrite(path, target);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!fs.FileExists(path))
                    return null;
                if (e is UnauthorizedAccessException)
                    break;
            }
        }
        return null;
    }
}

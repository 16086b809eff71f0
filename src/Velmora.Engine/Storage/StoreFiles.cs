namespace Velmora.Engine.Storage;

internal static class StoreFiles
{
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

using System.Security.Cryptography;

namespace Velmora.Engine.Storage;

/// <summary>
/// Writes a file so that readers see either the old content or the new, never a mix:
/// the bytes go to a temporary file in the same folder, are flushed to disk, and the
/// temporary file is then renamed over the target.
/// </summary>
internal static class AtomicFile
{
    internal const string TempMarker = ".tmp-";

    public static void Write(IStorageFileSystem fs, string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TempPathFor(path);
        try
        {
            WriteDurably(fs, temp, bytes);
            fs.Replace(temp, path);
        }
        catch
        {
            TryDelete(fs, temp);
            throw;
        }
    }

    /// <summary>Writes a file that must not already exist; the loser of a race gets an IOException.</summary>
    public static void CreateExclusive(IStorageFileSystem fs, string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TempPathFor(path);
        try
        {
            WriteDurably(fs, temp, bytes);
            fs.MoveNoOverwrite(temp, path);
        }
        finally
        {
            TryDelete(fs, temp);
        }
    }

    /// <summary>Removes temporary files left behind by a save that never finished.</summary>
    public static void CleanStrayTemps(IStorageFileSystem fs, string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir))
            return;
        try
        {
            foreach (var stray in fs.EnumerateFiles(dir, Path.GetFileName(path) + TempMarker + "*"))
                TryDelete(fs, stray);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless; they are never read.
        }
    }

    private static void WriteDurably(IStorageFileSystem fs, string temp, ReadOnlySpan<byte> bytes)
    {
        using var stream = fs.CreatePrivateFile(temp);
        stream.Write(bytes);
        if (stream is FileStream file)
            file.Flush(flushToDisk: true);
        else
            stream.Flush();
    }

    private static string TempPathFor(string path) =>
        path + TempMarker + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();

    private static void TryDelete(IStorageFileSystem fs, string path)
    {
        try
        {
            if (fs.FileExists(path))
                fs.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

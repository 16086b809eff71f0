namespace Velmora.Engine.Storage;

/// <summary>The few file operations the stores use, so tests can make them fail on cue.</summary>
public interface IStorageFileSystem
{
    bool FileExists(string path);
    byte[] ReadAllBytes(string path);

    /// <summary>Creates a new file (failing if it exists) readable and writable by the user only.</summary>
    Stream CreatePrivateFile(string path);

    /// <summary>Renames <paramref name="source"/> over <paramref name="destination"/> in one step.</summary>
    void Replace(string source, string destination);

    /// <summary>Renames <paramref name="source"/> to <paramref name="destination"/>; fails if it exists.</summary>
    void MoveNoOverwrite(string source, string destination);

    void Delete(string path);
    IEnumerable<string> EnumerateFiles(string directory, string searchPattern);
    void EnsureDirectory(string path);

    /// <summary>The file's permission bits, or null where the platform has none.</summary>
    UnixFileMode? GetUnixMode(string path);

    void SetUnixMode(string path, UnixFileMode mode);
}

/// <summary>The real file system.</summary>
public sealed class LocalFileSystem : IStorageFileSystem
{
    public static LocalFileSystem Instance { get; } = new();

    internal const UnixFileMode PrivateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public bool FileExists(string path) => File.Exists(path);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public Stream CreatePrivateFile(string path)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = PrivateMode;
        return new FileStream(path, options);
    }

    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void MoveNoOverwrite(string source, string destination) => File.Move(source, destination, overwrite: false);

    public void Delete(string path) => File.Delete(path);

    public IEnumerable<string> EnumerateFiles(string directory, string searchPattern) =>
        Directory.Exists(directory) ? Directory.EnumerateFiles(directory, searchPattern) : [];

    public void EnsureDirectory(string path) => DataFolder.Ensure(path);

    public UnixFileMode? GetUnixMode(string path) => OperatingSystem.IsWindows() ? null : File.GetUnixFileMode(path);

    public void SetUnixMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, mode);
    }
}

namespace Velmora.Engine.Storage;

/// <summary>The per-user folder that holds preferences and credentials.</summary>
public static class DataFolder
{
    public const string OverrideVariable = "VELMORA_DATA_DIR";
    private const string AppFolderName = "velmora";

    /// <summary>
    /// VELMORA_DATA_DIR when set, else $XDG_DATA_HOME/velmora (only an absolute XDG_DATA_HOME
    /// counts), else ~/.local/share/velmora.
    /// </summary>
    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable);

    internal static string Resolve(Func<string, string?> env)
    {
        var overridden = env(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(overridden))
            return Path.GetFullPath(overridden);

        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppFolderName);

        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>Creates the folder if needed; new folders are private to the user.</summary>
    public static void Ensure(string path)
    {
        if (Directory.Exists(path))
            return;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(path);
        else
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}

using System.Runtime.InteropServices;

namespace Velmora.Engine.WebView;

/// <summary>
/// The browser's private profiles: one folder per running web view, named with
/// <see cref="Prefix"/>, beside a lock file its owner holds open for as long as it lives. The lock
/// goes with the process however it ends, so a profile whose lock is free belongs to nobody: it is
/// what a run that did not end cleanly left behind, and it is removed (with any browser still
/// using it) when the next web view starts. A profile without a lock file is removed only when no
/// process uses it.
/// </summary>
public static class BrowserProfiles
{
    public const string Prefix = "velmora-webview-";
    public const string LockSuffix = ".lock";

    /// <summary>The folder profiles are made in by default: the user's temporary folder.</summary>
    public static string DefaultRoot => Path.GetTempPath();

    /// <summary>A new profile folder under <paramref name="root"/> and the held lock that marks it as in use.</summary>
    public static (string directory, FileStream ownerLock) Create(string root)
    {
        Directory.CreateDirectory(root);
        for (var attempt = 1; ; attempt++)
        {
            var dir = Path.Combine(root, Prefix + Guid.NewGuid().ToString("n"));
            // the lock comes first: a sweep never sees the folder without its held lock
            FileStream held;
            try { held = new FileStream(dir + LockSuffix, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (attempt < 5) { continue; } // another run's sweep took the new lock first
            try { Directory.CreateDirectory(dir); }
            catch
            {
                held.Dispose();
                File.Delete(dir + LockSuffix);
                throw;
            }
            // the file is made before it is locked: a sweep in between may have removed it
            if (File.Exists(dir + LockSuffix)) return (dir, held);
            Delete(dir, held);
            if (attempt >= 5) throw new IOException("the browser profile's lock file was removed while it was made");
        }
    }

    /// <summary>Deletes a profile folder and its lock (the caller's lock is released first).</summary>
    public static void Delete(string directory, FileStream? ownerLock)
    {
        ownerLock?.Dispose();
        for (var attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                if (Directory.Exists(directory)) Directory.Delete(directory, recursive: true);
                break;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { break; }
        }
        try { File.Delete(directory + LockSuffix); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Removes every profile under <paramref name="root"/> that no living process holds, first
    /// ending any browser still running on it. Answers the folders removed.
    /// </summary>
    public static IReadOnlyList<string> RemoveStale(string root)
    {
        var removed = new List<string>();
        if (!Directory.Exists(root)) return removed;
        string[] folders;
        try { folders = Directory.GetDirectories(root, Prefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return removed; }
        foreach (var dir in folders)
        {
            if (!File.Exists(dir + LockSuffix))
            {
                // made by a build without owner locks: removed only once nothing runs on it
                if (BrowsersOf(dir).Count > 0) continue;
                Delete(dir, null);
                if (!Directory.Exists(dir)) removed.Add(dir);
                continue;
            }
            FileStream? probe;
            try { probe = new FileStream(dir + LockSuffix, FileMode.Open, FileAccess.ReadWrite, FileShare.None); }
            catch (FileNotFoundException) { continue; } // removed meanwhile
            catch (IOException) { continue; } // held: its owner runs
            catch (UnauthorizedAccessException) { continue; } // another user's
            using (probe)
            {
                EndBrowsersOf(dir);
                Delete(dir, null);
            }
            if (!Directory.Exists(dir)) removed.Add(dir);
        }
        // locks whose folder is gone
        try
        {
            foreach (var lockFile in Directory.GetFiles(root, Prefix + "*" + LockSuffix))
            {
                var dir = lockFile[..^LockSuffix.Length];
                if (Directory.Exists(dir)) continue;
                try
                {
                    using (new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                    File.Delete(lockFile);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (removed.Count > 0) Log.Info($"Web view: removed {removed.Count} browser profile(s) left by an earlier run");
        return removed;
    }

    /// <summary>The processes whose command line names <paramref name="profileDirectory"/> as their profile.</summary>
    public static IReadOnlyList<int> BrowsersOf(string profileDirectory)
    {
        var found = new List<int>();
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/proc")) return found;
        var wanted = "--user-data-dir=" + profileDirectory;
        foreach (var entry in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(entry), out var pid)) continue;
            byte[] raw;
            try { raw = File.ReadAllBytes(Path.Combine(entry, "cmdline")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var arg in System.Text.Encoding.UTF8.GetString(raw).Split('\0'))
            {
                if (arg != wanted) continue;
                found.Add(pid);
                break;
            }
        }
        return found;
    }

    private static void EndBrowsersOf(string dir)
    {
        foreach (var pid in BrowsersOf(dir))
        {
            Log.Warning($"Web view: ending browser {pid}, left running by an earlier run");
            _ = kill(pid, 9);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

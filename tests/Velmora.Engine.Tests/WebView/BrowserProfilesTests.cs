/*
 * Creates browser profile directories under a temporary root and checks which of them a cleanup
 * removes. A held lock marks a living owner; disposing the lock plays the part of that owner's
 * death. With a free lock, a process still running on the profile is ended and the directory
 * removed, while a profile that has no lock file is kept as long as a process uses it. A shell
 * with the profile switch among its arguments stands in for the browser.
 */
using System.Diagnostics;
using Velmora.Engine.WebView;

namespace Velmora.Engine.Tests.WebView;

/// <summary>Profiles whose owner is gone are removed at the next start; those of a living owner stay.</summary>
public sealed class BrowserProfilesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a root of its own and a cleanup
    /// cannot touch another test's profiles.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "velmora-profiles-" + Guid.NewGuid().ToString("N"));

    public BrowserProfilesTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Only_profiles_whose_lock_is_free_are_removed_with_their_locks()
    {
        // This lock stays held through the cleanup, and that alone sets this profile apart from
        // the next one.
        var (live, liveLock) = BrowserProfiles.Create(root);
        var (left, leftLock) = BrowserProfiles.Create(root);
        File.WriteAllText(Path.Combine(left, "Local State"), "{}");
        leftLock.Dispose(); // its owner died: the lock goes with the process
        var older = Directory.CreateDirectory(Path.Combine(root, BrowserProfiles.Prefix + "without-lock")).FullName;
        // A lock file with no directory beside it. It is deleted too, but it is no profile and so
        // is missing from the returned list.
        var orphanLock = Path.Combine(root, BrowserProfiles.Prefix + "gone" + BrowserProfiles.LockSuffix);
        File.WriteAllText(orphanLock, "");
        var unrelated = Directory.CreateDirectory(Path.Combine(root, "something-else")).FullName;

        var removed = BrowserProfiles.RemoveStale(root);

        // Both sides are sorted, so the test does not depend on the order in which directories are
        // found.
        Assert.Equal(new[] { left, older }.Order(), removed.Order());
        Assert.True(Directory.Exists(live));
        Assert.True(File.Exists(live + BrowserProfiles.LockSuffix));
        Assert.False(Directory.Exists(left));
        Assert.False(File.Exists(left + BrowserProfiles.LockSuffix));
        Assert.False(Directory.Exists(older));
        Assert.False(File.Exists(orphanLock));
        Assert.True(Directory.Exists(unrelated));

        BrowserProfiles.Delete(live, liveLock);
        Assert.False(Directory.Exists(live));
        Assert.False(File.Exists(live + BrowserProfiles.LockSuffix));
    }

    [Fact]
    public void A_process_still_running_on_a_left_profile_is_ended_before_it_is_removed()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (left, leftLock) = BrowserProfiles.Create(root);
        leftLock.Dispose();
        // stands in for a browser: a shell that waits on its input, with the profile switch on its command line
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardInput = true, UseShellExecute = false };
        // The shell runs only the text after -c and takes the last argument as its $0, so the
        // switch has no effect but does show on the command line. Nothing is written to its input,
        // so the read blocks.
        foreach (var a in new[] { "-c", "read line", "--user-data-dir=" + left }) psi.ArgumentList.Add(a);
        using var stray = Process.Start(psi)!;
        Assert.Equal([stray.Id], BrowserProfiles.BrowsersOf(left));

        BrowserProfiles.RemoveStale(root);

        // The wait returns as soon as the process exits; 30 seconds is only the limit for a slow
        // machine.
        Assert.True(stray.WaitForExit(TimeSpan.FromSeconds(30)), "the process on the left profile still runs");
        Assert.False(Directory.Exists(left));
    }

    [Fact]
    public void A_profile_without_a_lock_is_left_alone_while_a_process_runs_on_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        var other = Directory.CreateDirectory(Path.Combine(root, BrowserProfiles.Prefix + "older-build")).FullName;
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", "read line", "--user-data-dir=" + other }) psi.ArgumentList.Add(a);
        using var running = Process.Start(psi)!;
        try
        {
            // There is no lock to tell whether the owner lives, so the running process decides: it
            // is neither ended nor is its directory removed.
            Assert.Empty(BrowserProfiles.RemoveStale(root));
            Assert.False(running.HasExited);
            Assert.True(Directory.Exists(other));
        }
        finally
        {
            running.StandardInput.Close(); // its read ends: the shell exits on its own
            running.WaitForExit(TimeSpan.FromSeconds(30));
        }
        // With the process gone, the same directory now counts as left behind, which shows that
        // the process was what kept it.
        Assert.Equal([other], BrowserProfiles.RemoveStale(root));
    }
}

/*
 * Checks that the static Prefs and Credentials facades open their default stores in the folder
 * named by the override variable, and that a store assigned to Prefs.Store receives the calls. The
 * variable and both facades are process-wide state. Each test therefore works in its own temp
 * folder, and Dispose undoes the changes.
 */
using Velmora.Engine.Storage;

namespace Velmora.Engine.Tests.Storage;

[Collection(DeviceCollection.Name)] // sets the data folder variable of the process
public sealed class FacadeTests : IDisposable
{
    private readonly IDisposable flow = TestFlow.OwnServices();

    private readonly TempFolder dir = new();
    private readonly string? savedOverride = Environment.GetEnvironmentVariable(DataFolder.OverrideVariable);

    public void Dispose()
    {
        // The variable goes back before the resets, so a facade reopened later cannot resolve this
        // test's folder.
        Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, savedOverride);
        Prefs.Reset();
        Credentials.Reset();
        dir.Dispose();
    }

    [Fact]
    public void The_default_stores_live_in_the_overridden_data_folder()
    {
        var folder = Path.Combine(dir.Path, "data");
        Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, folder);
        Prefs.Reset();
        Credentials.Reset();

        Prefs.SetInt("FirstNews", 1);
        Assert.True(Prefs.Save());
        // Unlike Prefs, no Save follows: the file must exist after the set alone.
        Credentials.SetString("UserId", "someone");

        Assert.True(File.Exists(Path.Combine(folder, PreferenceStore.FileName)));
        Assert.True(File.Exists(Path.Combine(folder, CredentialStore.FileName)));
        Assert.Equal(1, new PreferenceStore(folder).GetInt("FirstNews"));
        Assert.Equal("someone", new CredentialStore(folder).GetString("UserId"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(folder) & (UnixFileMode)0x1FF);
    }

    [Fact]
    public void A_store_put_behind_the_facade_serves_every_call()
    {
        var store = new PreferenceStore(dir.Path);
        Prefs.Store = store;

        Prefs.SetString("Version", "1.0.0");
        Prefs.DeleteAll();
        Prefs.SetInt("VOUCHER_COUNT", 2);

        // Read from the store itself, which shows that the facade keeps no separate values.
        Assert.False(store.HasKey("Version"));
        Assert.Equal(2, store.GetInt("VOUCHER_COUNT"));
        Assert.True(Prefs.HasKey("VOUCHER_COUNT"));
    }
}

/*
 * Tests small components that act on the device or on stored data: the version check that wipes
 * preferences and credential, the landscape orientation, the sleep setting and a spinner. Each
 * test builds a scene object, adds it to the world and reads the result from the stores, the
 * screen or the component itself. Platform and Prefs are static, so the version and the stored
 * values must be in place before the object is added.
 */
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Engine.Storage;
using Velmora.Tests.Fakes;
using Velmora.UI;

namespace Velmora.Tests.UI;

public sealed class DeviceBehaviourTests : IDisposable
{
    private readonly AppFixture app = new();

    public DeviceBehaviourTests() => Platform.Version = "2.1.0";

    public void Dispose() => app.Dispose();

    private void RunVersionCheck()
    {
        // No frame is stepped here, so the callers rely on the check having run by the time
        // AddRoot returns.
        var holder = new SceneObject("Install");
        holder.AddComponent<NewBehaviourScript>();
        app.Host.World.AddRoot(holder);
    }

    private static void FillStores(string? version)
    {
        // A null version leaves the key unset, as on a first install. The values below exist to
        // show whether a wipe took place.
        if (version is not null) Prefs.SetString("Version", version);
        Prefs.SetInt("FirstNews", 1);
        Prefs.SetString("WHEEL_SPIN_DATE", "soon");
        AppFixture.SaveCredential("ann", "pw");
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("2.0.9")]
    public void A_new_or_unknown_version_wipes_preferences_and_credential(string? stored)
    {
        FillStores(stored);
        RunVersionCheck();

        Assert.True(app.Logged("clear app cache on new insytall"));
        Assert.Equal("2.1.0", Prefs.GetString("Version"));
        Assert.False(Prefs.HasKey("FirstNews"));
        Assert.False(Prefs.HasKey("WHEEL_SPIN_DATE"));
        Assert.Equal("", Credentials.GetString("UserId"));
        Assert.Equal("", Credentials.GetString("UserPass"));
        // the wipe is on disk, not only in memory
        Assert.Equal("2.1.0", new PreferenceStore(Prefs.Store.Directory).GetString("Version"));
    }

    [Fact]
    public void The_same_version_leaves_everything_in_place()
    {
        FillStores("2.1.0");
        RunVersionCheck();
        Assert.Equal(1, Prefs.GetInt("FirstNews"));
        Assert.Equal("soon", Prefs.GetString("WHEEL_SPIN_DATE"));
        Assert.Equal("ann", Credentials.GetString("UserId"));
    }

    [Fact]
    public void Orientation_and_sleep_are_set_when_the_components_start()
    {
        var screen = new WindowScreen { Orientation = ScreenOrientation.AutoRotation };
        Platform.Screen = screen;
        var holder = new SceneObject("Device");
        holder.AddComponent<ScreenRotation>();
        holder.AddComponent<NeverSleep>();
        app.Host.World.AddRoot(holder);
        app.Step();
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Orientation);
        Assert.Equal(ScreenSleep.NeverSleep, screen.SleepTimeout);

        // Putting the system setting back by hand shows that the component applies its value again
        // in a later frame and not just at the start.
        screen.SleepTimeout = ScreenSleep.SystemSetting;
        app.Step();
        Assert.Equal(ScreenSleep.NeverSleep, screen.SleepTimeout);
    }

    [Fact]
    public void Rotate_turns_about_the_vertical_axis_at_100_degrees_per_second()
    {
        var holder = new SceneObject("Spinner");
        var rotate = holder.AddComponent<Rotate>(r => r.angle = new System.Numerics.Vector3(10, 20, 30));
        app.Host.World.AddRoot(holder);
        // Five frames of 0.1 s at 100 degrees per second add 50, so Y goes from 20 to 70 while X
        // and Z stay as they were set.
        app.Frames(5, 0.1f); // turns in every frame from its first
        Assert.Equal(10f, rotate.angle.X);
        Assert.Equal(70f, rotate.angle.Y, 3);
        Assert.Equal(30f, rotate.angle.Z);
    }
}

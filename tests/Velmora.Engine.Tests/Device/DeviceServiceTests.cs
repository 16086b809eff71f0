/*
 * Checks the device services one by one: screen settings, quitting and going to the background,
 * the version text, the network interface list, running programs, and swapping services on
 * Platform. The network and process-runner tests work against the real system, so what they accept
 * allows for differences between machines. AppProcessTests and PlatformTests first enter services
 * of their own, because they reach state through the current flow: the running host and the static
 * Platform properties.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Reflection;
using Velmora.Engine.Device;

namespace Velmora.Engine.Tests.Device;

public sealed class ScreenTests
{
    [Fact]
    public void Starts_landscape_with_system_sleep_and_raises_events_only_on_change()
    {
        var screen = new WindowScreen();
        var orientations = new List<ScreenOrientation>();
        var sleeps = new List<ScreenSleep>();
        screen.OrientationChanged += orientations.Add;
        screen.SleepTimeoutChanged += sleeps.Add;

        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Orientation);
        Assert.Equal(ScreenSleep.SystemSetting, screen.SleepTimeout);

        // Only the second and fourth of these writes change the value, so two events are expected.
        // The loop below writes the same sleep value three times and may raise only one.
        screen.Orientation = ScreenOrientation.LandscapeLeft;
        screen.Orientation = ScreenOrientation.AutoRotation;
        screen.Orientation = ScreenOrientation.AutoRotation;
        screen.Orientation = ScreenOrientation.LandscapeLeft;
        for (var frame = 0; frame < 3; frame++)
            screen.SleepTimeout = ScreenSleep.NeverSleep; // set every frame by the app

        Assert.Equal([ScreenOrientation.AutoRotation, ScreenOrientation.LandscapeLeft], orientations);
        Assert.Equal([ScreenSleep.NeverSleep], sleeps);
    }
}

public sealed class AppProcessTests
{
    /// <summary>
    /// Entered as the instance is built, before the test body, so the host that a quit falls back
    /// to is looked up among this test's own services.
    /// </summary>
    private readonly IDisposable flow = TestFlow.OwnServices();

    [Fact]
    public void Quit_runs_the_hooks_once_then_the_handler()
    {
        var steps = new List<string>();
        var process = new AppProcess { QuitHandler = code => steps.Add("stop " + code) };
        process.Quitting += () => steps.Add("hook");
        // A plain call of the event would stop at this exception. "later hook" in the expected
        // steps shows that a failing subscriber must not keep the others, or the handler, from
        // running.
        process.Quitting += () => throw new InvalidOperationException("a failing hook");
        process.Quitting += () => steps.Add("later hook");

        process.Quit(3);
        // The second request must change nothing: the exit code stays 3, and neither the hooks nor
        // the handler run again.
        process.Quit(4);

        Assert.True(process.QuitRequested);
        Assert.Equal(3, process.ExitCode);
        Assert.Equal(["hook", "later hook", "stop 3"], steps);
    }

    [Fact]
    public void Without_a_handler_quitting_stops_the_running_host()
    {
        // The host has to exist before Quit is called, since with no QuitHandler set the process
        // turns to the current host.
        using var host = new HeadlessHost();
        new AppProcess().Quit();
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void Moving_to_the_background_minimises_or_warns()
    {
        var warnings = new List<string>();
        var minimised = 0;
        var process = new AppProcess(warnings.Add);

        // With no MinimiseHandler set the request can only be reported, through the callback given
        // to the constructor. Once a handler is set, it is called instead.
        process.MoveToBackground();
        Assert.Single(warnings);

        process.MinimiseHandler = () => minimised++;
        process.MoveToBackground();
        Assert.Equal(1, minimised);
        Assert.False(process.QuitRequested);
    }
}

public sealed class AppVersionTests
{
    /// <summary>
    /// The cut is made at the plus sign only, so a pre-release part such as "-beta.1" stays, and
    /// text without a plus is kept apart from the spaces around it.
    /// </summary>
    [Theory]
    [InlineData("1.4.2+3f9c2ab", "1.4.2")]
    [InlineData("2.0.0-beta.1+build.77", "2.0.0-beta.1")]
    [InlineData("1.0.0", "1.0.0")]
    [InlineData(" 1.0.1 ", "1.0.1")]
    public void Drops_the_build_suffix(string informational, string expected) =>
        Assert.Equal(expected, AppVersion.WithoutBuildSuffix(informational));

    [Fact]
    public void Reads_the_assemblys_informational_version()
    {
        var assembly = typeof(AppVersionTests).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        // Split gives the whole text as its first element when there is no plus, so this holds
        // whether or not the build added a suffix.
        Assert.Equal(informational.Split('+')[0], AppVersion.FromAssembly(assembly));
        Assert.Equal("0.0.0", AppVersion.FromAssembly(null));
    }
}

public sealed class NetworkInterfacesTests
{
    [Fact]
    public void Lists_the_loopback_interface_with_its_unicast_address()
    {
        var interfaces = new SystemNetworkInterfaces().GetInterfaces();

        // Single with a condition fails on no match and also on two, so exactly one loopback
        // interface must be listed.
        var loopback = Assert.Single(interfaces, i => i.Type == NetworkInterfaceType.Loopback);
        Assert.False(string.IsNullOrEmpty(loopback.Name));
        Assert.Contains(loopback.UnicastAddresses,
            a => a.Address.Equals(IPAddress.Loopback) && a.Family == AddressFamily.InterNetwork);
        // Linux commonly reports the loopback's state as unknown although it works, so both values
        // pass.
        Assert.Contains(loopback.Status, new[] { OperationalStatus.Up, OperationalStatus.Unknown });
    }
}

public sealed class ProcessRunnerTests
{
    [Fact]
    public void Arguments_reach_the_program_verbatim_without_a_shell()
    {
        var runner = SystemProcessRunner.Instance;
        var printf = runner.FindProgram("printf");
        if (printf is null)
            return;
        // A shell would split this at the spaces, end the command at the semicolon and run both
        // substitutions. Getting it back unchanged, with no file created, shows that it travelled
        // as one argument.
        const string argument = "a b; $(touch /tmp/velmora-should-not-exist) `id` 'q' \"d\"";

        var result = runner.Run(printf, ["%s", argument], null, TimeSpan.FromSeconds(30), captureOutput: true);

        Assert.True(result.Succeeded);
        Assert.Equal(argument, result.StandardOutput);
        Assert.False(File.Exists("/tmp/velmora-should-not-exist"));
    }

    [Fact]
    public void Input_is_fed_to_the_program()
    {
        var runner = SystemProcessRunner.Instance;
        var cat = runner.FindProgram("cat");
        if (cat is null)
            return;
        // cat copies its input until the input ends, so the runner must close the stream after
        // writing; otherwise the program would wait until the timeout.
        var result = runner.Run(cat, [], "line one\nline two", TimeSpan.FromSeconds(30), captureOutput: true);
        Assert.Equal("line one\nline two", result.StandardOutput);
    }

    [Fact]
    public void A_missing_program_reports_not_started()
    {
        // A failed start has to come back as a result with Started false, not as an exception.
        var result = SystemProcessRunner.Instance.Run("/nonexistent/velmora-tool", [], null, TimeSpan.FromSeconds(5), captureOutput: true);
        Assert.False(result.Started);
        Assert.False(result.Succeeded);
    }
}

public sealed class PlatformTests : IDisposable
{
    private readonly IDisposable flow = TestFlow.OwnServices();

    public void Dispose()
    {
        // Reset runs while this test's services are still in force. After the flow is disposed, it
        // would act on whichever services are current then.
        Platform.Reset();
        flow.Dispose();
    }

    [Fact]
    public void Services_can_be_swapped_and_reset()
    {
        var clipboard = new MemoryClipboard();
        var location = new SettingLocationService(LocationSetting.At(1, 2));
        Platform.Clipboard = clipboard;
        Platform.Location = location;
        Platform.Version = "9.9.9";

        Assert.Same(clipboard, Platform.Clipboard);
        Assert.Same(location, Platform.Location);
        Assert.Equal("9.9.9", Platform.Version);

        Platform.Reset();
        Assert.NotSame(clipboard, Platform.Clipboard);
        // The swapped-in fixed location counted as enabled, so false here shows that the default
        // has location turned off.
        Assert.False(Platform.Location.IsEnabledByUser);
        Assert.NotEqual("9.9.9", Platform.Version);
        Assert.IsType<WindowScreen>(Platform.Screen);
    }
}

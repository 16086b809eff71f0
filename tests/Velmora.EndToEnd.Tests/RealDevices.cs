namespace Velmora.EndToEnd.Tests;

/// <summary>
/// Tests that open a real window, the audio device or a real browser: the process has one of each, so
/// these run one at a time, apart from the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealDevices
{
    public const string Name = "Real window, audio device and browser";
}

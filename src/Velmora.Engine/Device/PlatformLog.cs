namespace Velmora.Engine.Device;

/// <summary>
/// Where the storage and device services report problems. Defaults to standard error; the
/// host points it at the app's log. Services also take their own callback so tests can
/// capture warnings without touching this shared one.
/// </summary>
public static class PlatformLog
{
    private static Action<string> warning = DefaultWarning;

    public static Action<string> Warning
    {
        get => warning;
        set => warning = value ?? DefaultWarning;
    }

    internal static void Warn(string message)
    {
        try
        {
            warning(message);
        }
        catch
        {
            // A broken sink must never take a service down with it.
        }
    }

    private static void DefaultWarning(string message) => Console.Error.WriteLine("Warning: " + message);
}

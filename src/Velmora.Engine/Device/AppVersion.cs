using System.Reflection;

namespace Velmora.Engine.Device;

/// <summary>The app's version text, as the build stamped it.</summary>
public static class AppVersion
{
    private static readonly Lazy<string> Entry = new(() => FromAssembly(Assembly.GetEntryAssembly()));

    /// <summary>The entry assembly's version text.</summary>
    public static string Current => Entry.Value;

    /// <summary>
    /// The informational version without its "+commit" build suffix; the assembly version when
    /// there is none; "0.0.0" without an assembly.
    /// </summary>
    public static string FromAssembly(Assembly? assembly)
    {
        if (assembly is null)
            return "0.0.0";
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
            return WithoutBuildSuffix(informational);
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    public static string WithoutBuildSuffix(string version)
    {
        var plus = version.IndexOf('+');
        return (plus >= 0 ? version[..plus] : version).Trim();
    }
}

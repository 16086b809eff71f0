/*
 * Builds the scripts once, in the constructor, and then looks them up by event key. Because Find
 * hands out the same instance for each request, a script must keep per-request data in its
 * ScriptContext and not in fields. Find checks no access rights; a caller has to apply the
 * script's Access and IsStaffFamily itself.
 */
using System.Reflection;
using Microsoft.Extensions.DependencyInjection;

namespace Zelt.Server.Scripts;

/// <summary>Every <see cref="IEventScript"/> of the server assembly, built once with constructor injection.</summary>
public sealed class ScriptRegistry
{
    /// <summary>Event families that answer only to staff accounts, whatever a script declares.</summary>
    public static readonly string[] StaffPrefixes = ["admin_", "reports_", "test_", "smokeTest_"];

    private readonly Dictionary<string, IEventScript> _scripts = new(StringComparer.Ordinal);

    public ScriptRegistry(IServiceProvider services) : this(services, DiscoverTypes(typeof(ScriptRegistry).Assembly)) { }

    public ScriptRegistry(IServiceProvider services, IEnumerable<Type> scriptTypes)
    {
        foreach (var type in scriptTypes)
        {
            // The provider supplies the constructor arguments; the script type itself need not be
            // registered. A blank or duplicate key below throws, so the registry is never left
            // half usable.
            var script = (IEventScript)ActivatorUtilities.CreateInstance(services, type);
            if (string.IsNullOrWhiteSpace(script.EventKey))
                throw new InvalidOperationException($"{type.FullName} has no event key");
            if (!_scripts.TryAdd(script.EventKey, script))
                throw new InvalidOperationException(
                    $"two scripts handle \"{script.EventKey}\": {_scripts[script.EventKey].GetType().FullName} and {type.FullName}");
        }
    }

    /// <summary>
    /// Abstract classes and open generic types are left out because they cannot be instantiated.
    /// </summary>
    public static IEnumerable<Type> DiscoverTypes(Assembly assembly) =>
        assembly.GetTypes().Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IEventScript).IsAssignableFrom(t)
                                       && !t.IsGenericTypeDefinition);

    public IEventScript? Find(string eventKey) => _scripts.GetValueOrDefault(eventKey);

    public IReadOnlyCollection<string> Keys => _scripts.Keys;

    /// <summary>
    /// The match is case-sensitive: "admin_x" is a staff event, "Admin_x" is not.
    /// </summary>
    public static bool IsStaffFamily(string eventKey) =>
        StaffPrefixes.Any(p => eventKey.StartsWith(p, StringComparison.Ordinal));
}

using System.Collections;
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velmora.Engine.Tests.Hosting;

/// <summary>
/// Finds state an assembly keeps for the whole process: static fields that can be assigned after the
/// type is set up (not readonly, not const, including the backing fields of static auto-properties
/// and events), and readonly ones that hold a collection that can change. What the compiler makes
/// for lambdas and state machines is left out. Copy it into another test project to guard that
/// project's assembly.
/// </summary>
public static class StaticState
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>"Namespace.Type.field" of each field that holds process-wide state, in order.</summary>
    public static IReadOnlyList<string> MutableStaticFields(Assembly assembly) =>
        [.. assembly.GetTypes()
            .Where(static t => !IsCompilerMade(t))
            .SelectMany(static t => t.GetFields(Statics)
                .Where(f => !f.IsLiteral && !IsLambdaCache(f) && (!f.IsInitOnly || IsChangingCollection(f.FieldType)))
                .Select(f => $"{Name(t)}.{MemberName(t, f)}"))
            .Distinct()
            .Order(StringComparer.Ordinal)];

    /// <summary>The fields found that the allow-list does not name, and the allow-list's names that are no longer found.</summary>
    public static (IReadOnlyList<string> unexpected, IReadOnlyList<string> stale) Compare(Assembly assembly, IEnumerable<string> allowed)
    {
        var found = MutableStaticFields(assembly);
        var allow = allowed.ToHashSet(StringComparer.Ordinal);
        return ([.. found.Where(f => !allow.Contains(f))], [.. allow.Where(a => !found.Contains(a)).Order(StringComparer.Ordinal)]);
    }

    private static bool IsCompilerMade(Type t) =>
        t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.Contains('<') || t.DeclaringType is { } outer && IsCompilerMade(outer);

    // compiler-made fields other than the backing of a property or an event the code declares
    private static bool IsLambdaCache(FieldInfo f) =>
        f.IsDefined(typeof(CompilerGeneratedAttribute), false) && !IsPropertyBacking(f) && !IsEventBacking(f);

    private static bool IsPropertyBacking(FieldInfo f) => f.Name.StartsWith('<') && f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal);

    private static bool IsEventBacking(FieldInfo f) => f.DeclaringType!.GetEvent(f.Name, Statics) is not null;

    private static string MemberName(Type t, FieldInfo f) => IsPropertyBacking(f) ? f.Name[1..f.Name.IndexOf('>')] : f.Name;

    // a collection whose contents can change after it is made (arrays count as tables, delegates as values)
    private static bool IsChangingCollection(Type type)
    {
        if (type.IsArray || type == typeof(string) || !typeof(IEnumerable).IsAssignableFrom(type)) return false;
        if (type.Namespace is { } ns && (ns.StartsWith("System.Collections.Immutable", StringComparison.Ordinal) || ns.StartsWith("System.Collections.Frozen", StringComparison.Ordinal))) return false;
        if (type.IsGenericType && type.GetGenericTypeDefinition() is var g
            && (g == typeof(IReadOnlyList<>) || g == typeof(IReadOnlyCollection<>) || g == typeof(IReadOnlyDictionary<,>) || g == typeof(IReadOnlySet<>) || g == typeof(IEnumerable<>)))
            return false;
        return true;
    }

    private static string Name(Type t) => t.DeclaringType is { } outer ? $"{Name(outer)}.{t.Name}" : t.FullName ?? t.Name;
}

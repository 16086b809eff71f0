using System.Collections;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Velmora.Tests.App;

/// <summary>
/// The app keeps its state in the current host's services: a static field that can change, or a static
/// table that can be written, would be shared by every host in the process (and every test running
/// beside another).
/// </summary>
public sealed class StaticStateTests
{
    // Process-wide on purpose, each safe for hosts side by side; the reason stands beside the name.
    private static readonly IReadOnlyDictionary<string, string> Allowed = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Velmora.StartupTimes.Marks"] = "the steps of the process's own start, written under a lock: a process starts once",
    };

    [Fact]
    public void The_app_assembly_has_no_static_mutable_state_outside_its_forwarders()
    {
        var found = StaticState.MutableFields(typeof(VelmoraApp).Assembly)
            .Where(name => !Allowed.ContainsKey(name))
            .ToList();
        Assert.True(found.Count == 0, "Static state that every host would share:\n  " + string.Join("\n  ", found));
    }

    [Fact]
    public void Every_allowed_name_still_exists()
    {
        var all = StaticState.MutableFields(typeof(VelmoraApp).Assembly).ToHashSet(StringComparer.Ordinal);
        Assert.DoesNotContain(Allowed.Keys, name => !all.Contains(name));
    }

    [Theory]
    [InlineData(nameof(Shapes.Field), true)]
    [InlineData(nameof(Shapes.Property), true)]
    [InlineData(nameof(Shapes.Changed), true)]
    [InlineData(nameof(Shapes.List), true)]
    [InlineData(nameof(Shapes.Table), true)]
    [InlineData(nameof(Shapes.Numbers), true)]
    [InlineData(nameof(Shapes.Seen), true)]
    [InlineData(nameof(Shapes.Dice), true)]
    [InlineData(nameof(Shapes.Text), true)]
    [InlineData(nameof(Shapes.Constant), false)]
    [InlineData(nameof(Shapes.Name), false)]
    [InlineData(nameof(Shapes.Frozen), false)]
    [InlineData(nameof(Shapes.ReadOnlyView), false)]
    [InlineData(nameof(Shapes.Made), false)]
    [InlineData(nameof(Shapes.Forwarder), false)]
    public void The_check_tells_changeable_statics_from_fixed_ones(string member, bool changeable)
    {
        _ = Shapes.Handler(); // the compiler's lambda cache beside it is not the type's state
        var found = StaticState.MutableFields(typeof(Shapes).Assembly).Where(n => n.StartsWith(typeof(Shapes).FullName!, StringComparison.Ordinal)).ToList();
        Assert.Equal(changeable, found.Contains(typeof(Shapes).FullName + "." + member));
        Assert.DoesNotContain(found, name => name.Contains('<'));
    }

#pragma warning disable CS0414, CS0649, CS0067, CA2211 // shapes for the check, read by reflection only
    private static class Shapes
    {
        public static int Field;
        public static string? Property { get; set; }
        public static event Action? Changed;
        public static readonly List<int> List = [];
        public static readonly Dictionary<string, int> Table = [];
        public static readonly int[] Numbers = [1, 2];
        public static readonly ConditionalWeakTable<object, object> Seen = new();
        public static readonly Random Dice = new(1);
        public static readonly StringBuilder Text = new();
        public const int Constant = 1;
        public static readonly string Name = "fixed";
        public static readonly ImmutableArray<int> Frozen = [1, 2];
        public static readonly IReadOnlyList<int> ReadOnlyView = [1, 2];
        public static readonly Lazy<int> Made = new(() => 1);
        public static int Forwarder => Field;
        public static Func<int> Handler() => () => Constant;
    }
#pragma warning restore CS0414, CS0649, CS0067, CA2211
}

/// <summary>Finds the static fields of an assembly whose value, or whose contents, can change.</summary>
internal static class StaticState
{
    public static IEnumerable<string> MutableFields(Assembly assembly) =>
        Types(assembly).Where(t => !Generated(t)).SelectMany(MutableFields).Order(StringComparer.Ordinal);

    public static IEnumerable<string> MutableFields(Type type)
    {
        foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            if (field.IsLiteral) continue;
            if (field.IsInitOnly && !Changeable(field.FieldType)) continue;
            yield return type.FullName + "." + MemberName(field);
        }
    }

    // a property's backing field answers to the property's name
    private static string MemberName(FieldInfo field) =>
        field.Name.StartsWith('<') && field.Name.IndexOf(">k__BackingField", StringComparison.Ordinal) is > 1 and var end
            ? field.Name[1..end]
            : field.Name;

    // a kept object whose contents can be written: arrays, collections, weak tables, random sources, builders
    private static bool Changeable(Type type)
    {
        if (type.IsArray) return true;
        if (type == typeof(Random) || type == typeof(StringBuilder)) return true;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>)) return true;
        if (type.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen") return false;
        if (type.IsInterface && type.Name.StartsWith("IReadOnly", StringComparison.Ordinal)) return false;
        return typeof(ICollection).IsAssignableFrom(type)
            || type.GetInterfaces().Append(type).Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
    }

    // closures, lambda caches and the regex generator's tables belong to the compiler
    private static bool Generated(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.StartsWith('<')) return true;
        return type.Namespace == "System.Text.RegularExpressions.Generated";
    }

    private static IEnumerable<Type> Types(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }
}

using System.Collections.Frozen;

namespace Velmora.Engine.Tests.Hosting;

/// <summary>The engine keeps no state for the whole process besides what is named here, and why.</summary>
public sealed class StaticStateTests
{
    private static readonly string[] ProcessWide =
    [
        // the hosts the static entry points forward to when the calling flow made none of its own
        "Velmora.Engine.GameHost.process",
        "Velmora.Engine.GameHost.inFrame", // per thread, only while that host's frame runs
        "Velmora.Engine.Hosting.CurrentHost.process",
        // one audio device and one window library per process; both guarded by atomic operations
        "Velmora.Engine.Audio.RaylibAudioBackend.deviceOpened",
        "Velmora.Engine.Audio.RaylibAudioBackend.opened",
        "Velmora.Engine.Rendering.RaylibQuiet.done",
        // the system GL libraries, held open once for the process under a lock
        "Velmora.Engine.Rendering.GlLibraries.done",
        "Velmora.Engine.Rendering.GlLibraries.held",
        "Velmora.Engine.Rendering.GlLibraries.Held",
        "Velmora.Engine.Rendering.GlLibraries.dispatchSet", // the native environment is set once, atomically
        // the window's renderer frees its GPU copy of a texture; one window per process
        "Velmora.Engine.Rendering.Texture.Disposed",
        // caches of facts that are the same for every host, safe under parallel use
        "Velmora.Engine.Component.Overrides", // per component type, concurrent
        "Velmora.Engine.Rendering.Fonts.ByPattern", // the machine's font files, under Fonts.Gate
        "Velmora.Engine.Rendering.Fonts.FallbackFaces",
        "Velmora.Engine.Rendering.Fonts.Tried",
        "Velmora.Engine.Rendering.Fonts.bold",
        "Velmora.Engine.Rendering.Fonts.regular",
        // only grows, atomically: a rectangle cached at one value is recomputed after any later move
        "Velmora.Engine.UI.RectTransform.positionStamp",
    ];

    [Fact]
    public void The_engine_keeps_no_process_wide_state_beyond_the_named_forwarders_and_caches()
    {
        var (unexpected, stale) = StaticState.Compare(typeof(GameHost).Assembly, ProcessWide);
        Assert.True(unexpected.Count == 0, "static state outside a host (move it into GameHost or HostServices, or name it here with the reason it is safe):\n" + string.Join("\n", unexpected));
        Assert.True(stale.Count == 0, "named as process-wide but no longer found:\n" + string.Join("\n", stale));
    }

    [Fact]
    public void The_search_finds_every_kind_of_assignable_or_growing_static_and_only_those()
    {
        var found = StaticState.MutableStaticFields(typeof(StaticStateTests).Assembly)
            .Where(f => f.StartsWith(typeof(Samples).FullName!.Replace('+', '.') + ".", StringComparison.Ordinal))
            .Select(f => f[(f.LastIndexOf('.') + 1)..])
            .ToList();
        Assert.Equal(["Changed", "Counter", "Current", "Growing", "Handlers", "counter"], found);
    }

#pragma warning disable CS0067, CS0169, CS0414, IDE0044, IDE0051, IDE0052 // the samples are only looked at
    private static class Samples
    {
        private static int counter;                                      // found: assignable
        public static int Counter { get; set; }                          // found: auto-property with a setter
        public static string? Current { get; private set; }              // found: a private setter still assigns
        public static event Action? Changed;                             // found: an event's delegate
        private static readonly List<int> Growing = [];                  // found: a collection that grows
        private static readonly Dictionary<int, Action> Handlers = [];   // found
        private const int Limit = 3;                                     // not: a constant
        private static readonly int[] Table = [1, 2];                    // not: a table
        private static readonly FrozenSet<int> Frozen = FrozenSet.ToFrozenSet([1]);
        private static readonly IReadOnlyList<string> Names = ["a"];
        public static int Fixed { get; } = 4;                            // not: init-only
        private static readonly Func<int, int> Twice = static x => x * 2; // not: a delegate value, and its lambda cache
    }
#pragma warning restore CS0067, CS0169, CS0414, IDE0044, IDE0051, IDE0052
}

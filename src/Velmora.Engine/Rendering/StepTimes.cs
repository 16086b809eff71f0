using System.Diagnostics;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Wall and thread-CPU time of named steps, added up while switched on. The renderer keeps one for its
/// first frame, where the costs of a start land (shader compiles, glyph rasterising, uploads, the first
/// swap); switched off, a step costs a flag test and allocates nothing.
/// </summary>
public sealed class StepTimes
{
    /// <summary>One step's total: wall time and the calling thread's CPU time, in milliseconds, and how often it ran.</summary>
    public readonly record struct Step(string Name, double WallMs, double CpuMs, int Count);

    /// <summary>Where a step began (default when timing was off).</summary>
    public readonly record struct Started(long Wall, double Cpu);

    // a plain array: a list of a struct of this assembly is code the first frame would have to compile
    private Step[] steps = new Step[16];
    private int count;

    public bool On { get; set; }

    /// <summary>The steps so far, in the order each first ran.</summary>
    public Step[] Steps
    {
        get
        {
            var copy = new Step[count];
            Array.Copy(steps, copy, count);
            return copy;
        }
    }

    /// <summary>When the first step began and the last one ended (clock time; default before any).</summary>
    public DateTime FirstBegan { get; private set; }
    public DateTime LastEnded { get; private set; }

    public Started Start()
    {
        if (!On) return default;
        if (FirstBegan == default) FirstBegan = DateTime.UtcNow;
        return new Started(Stopwatch.GetTimestamp(), ThreadCpu.Ms());
    }

    /// <summary>Adds the time since <paramref name="started"/> to the step of that name.</summary>
    public void Stop(string name, Started started)
    {
        if (!On || started.Wall == 0) return;
        var wall = Stopwatch.GetElapsedTime(started.Wall).TotalMilliseconds;
        var cpu = ThreadCpu.Ms() - started.Cpu;
        Add(name, wall, cpu);
        LastEnded = DateTime.UtcNow;
    }

    /// <summary>Adds a step's time while switched on.</summary>
    public void Add(string name, double wallMs, double cpuMs)
    {
        if (!On) return;
        for (var i = 0; i < count; i++)
        {
            ref var s = ref steps[i];
            if (s.Name != name) continue;
            s = s with { WallMs = s.WallMs + wallMs, CpuMs = s.CpuMs + cpuMs, Count = s.Count + 1 };
            return;
        }
        if (count == steps.Length) Array.Resize(ref steps, count * 2);
        steps[count++] = new Step(name, wallMs, cpuMs, 1);
    }
}

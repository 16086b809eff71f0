/*
 * Builds one headless world and then times single steps of it at 1/60 s. Setup fills the world
 * once, and the benchmark method only steps it, so angles and routine positions carry over from
 * one measured frame to the next.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench.Engine;

/// <summary>One frame of a world with 10,000 objects (a third of them updating) and 1,000 routines.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
        var root = new SceneObject("root");
        host.World.AddRoot(root);
        // 100 groups plus 100 × 99 children make the 10,000 objects below the root. j % 3 == 0
        // holds for 33 of each 99, so 3,300 carry a Spinner.
        for (var i = 0; i < 100; i++)
        {
            var group = new SceneObject($"group{i}", root);
            for (var j = 0; j < 99; j++)
            {
                var obj = new SceneObject($"obj{j}", group);
                if (j % 3 == 0) obj.AddComponent<Spinner>();
                else obj.AddComponent<Passive>();
            }
        }
        var owner = root.AddComponent<Passive>();
        for (var i = 0; i < 1000; i++) owner.StartRoutine(Ticker(i));
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "frame: 10,000 objects, 1,000 routines")]
    public void Frame() => host.Step(1f / 60f);

    private static IEnumerator Ticker(int seed)
    {
        // Different seeds spread the timed waits over frames: seed 6 waits on its first pass, seed
        // 0 on its seventh.
        var n = seed;
        while (true)
        {
            n++;
            if (n % 7 == 0) yield return Wait.Seconds(0.05);
            else yield return null;
        }
    }

    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime * 90f;
    }

    private sealed class Passive : Component;
}

using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Velmora.Bench;

/// <summary>
/// Benchmarks and load tools, chosen by the first argument:
///   engine   one frame of 10,000 objects and 1,000 routines
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var verb = args.Length > 0 ? args[0] : "help";
        var rest = args.Skip(1).ToArray();
        switch (verb)
        {
            case "engine":
                BenchmarkRunner.Run<Engine.FrameBenchmark>(DefaultConfig.Instance, rest);
                return 0;
            default:
                Console.WriteLine("usage: dotnet run -c Release --project bench/Velmora.Bench -- <verb> [BenchmarkDotNet args]");
                Console.WriteLine("verbs: engine");
                return verb == "help" ? 0 : 2;
        }
    }
}

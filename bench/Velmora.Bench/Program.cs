using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Velmora.Bench;

/// <summary>Benchmarks and load tools, chosen by the first argument.</summary>
public static class Program
{
    private static readonly (string verb, string what)[] Verbs =
    [
        ("engine", "one frame of 10,000 objects and 1,000 routines (BenchmarkDotNet)"),
        ("load", "a load-generator process against server node processes and a bare echo of the same reply size (see `load --help`)"),
        ("growth", "each player request's median time at ×1, ×10 and ×100 history, with the ×100/×1 ratio beside its ceiling"),
        ("ui", "2,000 cards in a scroll view: update, layout and draw time per frame (headless, and windowed with a display)"),
        ("soak", "50 players mixing rounds, voucher claims and purchases for 60 s on each database: errors and p99 (see `soak --help`)"),
        ("rtp", "simulate every game's outcome table and print measured beside published return to player"),
        ("offline", "the app in the lobby while the server is down for a minute: frames, log lines, time to current (`offline --down 60`)"),
        ("lobby", "requests and bytes of one full lobby refresh with 50 and 500 players on the club's boards"),
    ];

    public static int Main(string[] args)
    {
        var rest = args.Length > 0 ? args[1..] : [];
        switch (args.FirstOrDefault())
        {
            case "engine":
                BenchmarkRunner.Run<Engine.FrameBenchmark>(DefaultConfig.Instance, rest);
                return 0;
            case "load":
                return Load.LoadCommand.Run(rest);
            case "load-node":
                return Load.LoadNode.RunChildAsync(rest).GetAwaiter().GetResult();
            case "load-drive":
                return Load.LoadRunner.RunChildAsync(rest).GetAwaiter().GetResult();
            case "load-echo":
                return Load.EchoServer.RunChildAsync(rest).GetAwaiter().GetResult();
            case "growth":
                return Growth.GrowthBench.Run(rest);
            case "ui":
                return Ui.UiBench.Run(rest);
            case "soak":
                return Soak.SoakCommand.Run(rest);
            case "rtp":
                return Rtp.RtpSimulation.Run(rest);
            case "offline":
                return Offline.OfflineBench.Run(rest);
            case "lobby":
                return Lobby.LobbyRefreshBench.Run(rest);
            default:
                Console.Error.WriteLine("usage: dotnet run -c Release --project bench/Velmora.Bench -- <verb> [options]");
                foreach (var (verb, what) in Verbs) Console.Error.WriteLine($"  {verb,-8} {what}");
                return 2;
        }
    }
}

namespace Velmora.Bench;

/// <summary>Dispatches on the first argument: `dotnet run -c Release --project bench/Velmora.Bench -- load`.</summary>
public static class Program
{
    public static int Main(string[] args) => args.FirstOrDefault() switch
    {
        "load" => Load.LoadCommand.Run(args[1..]),
        "rtp" => Rtp.RtpSimulation.Run(args[1..]),
        _ => Usage(),
    };

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Velmora.Bench <verb> [options]");
        Console.Error.WriteLine("  load    concurrent WebSocket clients against the server and a bare echo endpoint (see `load --help`)");
        Console.Error.WriteLine("  rtp     simulate every game's outcome table and print measured beside published return to player");
        return 2;
    }
}

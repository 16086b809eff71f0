namespace Velmora.Bench;

public static class Program
{
    public static int Main(string[] args) => (args.FirstOrDefault() ?? "") switch
    {
        "rtp" => Rtp.RtpSimulation.Run(args[1..]),
        _ => Usage(),
    };

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Velmora.Bench <verb> [options]; verbs: rtp");
        return 2;
    }
}

namespace Velmora.Bench;

public static class Program
{
    public static int Main(string[] args) => args.FirstOrDefault() switch
    {
        "ui" => Ui.UiBench.Run(args[1..]),
        _ => 0,
    };
}

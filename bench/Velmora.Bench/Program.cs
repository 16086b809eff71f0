/*
 * Builds the command line of the benchmark tool and hands each command to the class that does the
 * work. Main declares the options with their defaults and parsers, attaches an action to each
 * command, adds the commands to the root and finally parses the arguments and runs the chosen one.
 * The action's return value becomes the process exit code, where 2 stands for wrong usage. Three
 * hidden commands are the entry points for processes that the load command starts. CommaSeparated
 * is the shared parser for list options, and errors it records keep the action from running.
 */
using System.CommandLine;
using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Velmora.Bench;

/// <summary>Benchmarks and load tools, one command each (`--help` lists them, `&lt;command&gt; --help` their options).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Velmora benchmarks and load tools.");

        // Switches this parser does not know, such as BenchmarkDotNet's own filter, are kept as
        // unmatched tokens and not refused, and the action passes them on unchanged.
        var engine = new Command("engine", "One frame of 10,000 objects and 1,000 routines (BenchmarkDotNet; other switches go to it).")
        {
            TreatUnmatchedTokensAsErrors = false,
        };
        engine.SetAction(r =>
        {
            BenchmarkRunner.Run<Engine.FrameBenchmark>(DefaultConfig.Instance, [.. r.UnmatchedTokens]);
            return 0;
        });

        // Kept as text and split in the action below, so \"64,256\" becomes two client counts.
        var clients = new Option<string>("--clients") { Description = "Client counts, comma-separated.", DefaultValueFactory = _ => "64,256" };
        var seconds = new Option<double>("--seconds") { Description = "Seconds per cell.", DefaultValueFactory = _ => 5 };
        // Both names set the same option, so --targets and --backends are interchangeable here.
        var targets = new Option<string>("--targets", "--backends") { Description = "Targets: sqlite, postgres, postgres2, echo.", DefaultValueFactory = _ => "sqlite,postgres,postgres2,echo" };
        var postgres = new Option<string?>("--postgres") { Description = "PostgreSQL connection string (default: VELMORA_TEST_POSTGRES)." };
        var coresPerNode = new Option<int>("--cores-per-node") { Description = "Cores pinned to each server node.", DefaultValueFactory = _ => 3 };
        var noPin = new Option<bool>("--no-pin") { Description = "Do not pin processes to cores." };
        var repeat = new Option<int>("--repeat") { Description = "Runs of each cell.", DefaultValueFactory = _ => 1 };
        var postgresCores = new Option<int>("--postgres-cores") { Description = "Cores the local PostgreSQL is kept on, after the nodes' (0: not pinned).", DefaultValueFactory = _ => 0 };
        var load = new Command("load", "A load-generator process against server node processes and a bare echo of the same reply size.")
        {
            clients, seconds, targets, postgres, coresPerNode, noPin, repeat, postgresCores,
        };
        load.SetAction(r =>
        {
            int[] counts;
            // An item that is not a number, including the empty one in \"64,,256\", raises
            // FormatException and ends the command with the usage code 2 before a process is
            // started.
            try { counts = r.GetValue(clients)!.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray(); }
            catch (FormatException) { Console.Error.WriteLine("--clients takes whole numbers separated by commas"); return 2; }
            // Target names are trimmed and lowercased, so \" SQLite\" and \"sqlite\" are the same.
            // The switch is negative but the argument is positive, hence the negation: without
            // --no-pin the value passed is true.
            return Load.LoadCommand.Run(counts, r.GetValue(seconds),
                r.GetValue(targets)!.Split(',').Select(x => x.Trim().ToLowerInvariant()).ToList(), r.GetValue(postgres),
                r.GetValue(coresPerNode), !r.GetValue(noPin), r.GetValue(repeat), r.GetValue(postgresCores));
        });

        // The load test's child processes (started by `load`, hidden from --help).
        var nodeDb = new Option<string>("--db") { Description = "The node's database: sqlite or a PostgreSQL connection string.", Required = true };
        var loadNode = new Command("load-node", "A server node of the load test.") { nodeDb };
        // Hidden only removes the command from the help text; it can still be run by name, which
        // the load command depends on.
        loadNode.Hidden = true;
        // The action is synchronous, so it blocks until the child's task ends and returns that
        // task's result as the exit code.
        loadNode.SetAction(r => Load.LoadNode.RunChildAsync(r.GetValue(nodeDb)!).GetAwaiter().GetResult());
        root.Subcommands.Add(loadNode);

        // Items are read as absolute URIs; one that does not parse yields null, which
        // CommaSeparated turns into an error naming it.
        var driveTargets = new Option<List<Uri>>("--targets")
        {
            Description = "Socket addresses, comma-separated.", Required = true,
            CustomParser = a => CommaSeparated(a, t => Uri.TryCreate(t, UriKind.Absolute, out var u) ? u : null, "socket addresses"),
        };
        // This --clients is a separate option from the one on load: it takes a single whole
        // number, and because options belong to the command they are listed in, the equal names do
        // not clash.
        var driveClients = new Option<int>("--clients") { Description = "Clients.", DefaultValueFactory = _ => 1 };
        var driveSeconds = new Option<double>("--seconds") { Description = "Seconds to drive.", DefaultValueFactory = _ => 3 };
        var driveMode = new Option<string>("--mode") { Description = "What the targets are.", DefaultValueFactory = _ => "server" };
        // Another value is refused while parsing, so the action sees only these two words.
        driveMode.AcceptOnlyFromAmong("server", "echo");
        var driveRate = new Option<double>("--rate") { Description = "Requests a second on a fixed schedule (0: as fast as answered).", DefaultValueFactory = _ => 0 };
        var loadDrive = new Command("load-drive", "The load generator of the load test: prints \"RESULT json\".") { driveTargets, driveClients, driveSeconds, driveMode, driveRate };
        loadDrive.Hidden = true;
        loadDrive.SetAction(r => Load.LoadRunner.RunChildAsync(r.GetValue(driveTargets)!, r.GetValue(driveClients), r.GetValue(driveSeconds), r.GetValue(driveMode)!,
                r.GetValue(driveRate))
            .GetAwaiter().GetResult());
        root.Subcommands.Add(loadDrive);

        // With no default factory, leaving the option out gives 0.
        var replyBytes = new Option<int>("--reply-bytes") { Description = "Bytes in each reply." };
        var loadEcho = new Command("load-echo", "The bare echo of the load test.") { replyBytes };
        loadEcho.Hidden = true;
        loadEcho.SetAction(r => Load.EchoServer.RunChildAsync(r.GetValue(replyBytes)).GetAwaiter().GetResult());
        root.Subcommands.Add(loadEcho);

        // In the parser, \"is var b\" matches whatever it gets and only names the lowercased text;
        // the \"or\" belongs to the pattern after it. So \"Postgres\" is read as \"postgres\",
        // while \"mysql\" gives null and is reported.
        var growthBackends = new Option<List<string>>("--backends")
        {
            Description = "Databases: sqlite, postgres.", DefaultValueFactory = _ => ["sqlite", "postgres"],
            CustomParser = a => CommaSeparated(a, t => t.ToLowerInvariant() is var b && b is "sqlite" or "postgres" ? b : null, "sqlite or postgres"),
        };
        var growthUnit = new Option<int>("--unit") { Description = "Club players at x1.", DefaultValueFactory = _ => 100 };
        var growthRequests = new Option<int>("--requests") { Description = "Timed requests of each kind per size.", DefaultValueFactory = _ => 200 };
        var growthPostgres = new Option<string?>("--postgres") { Description = "PostgreSQL connection string (default: VELMORA_TEST_POSTGRES)." };
        var growth = new Command("growth", "Each player request's median time at x1, x10 and x100 history, with the x100/x1 ratio beside its ceiling.")
        {
            growthBackends, growthUnit, growthRequests, growthPostgres,
        };
        // Both options get the same check, and the lambda captures the loop variable of its own
        // pass, so the message names the option that was wrong. The value 0 is refused and 1 is
        // accepted.
        foreach (var whole in new[] { growthUnit, growthRequests })
            whole.Validators.Add(r =>
            {
                if (r.GetValueOrDefault<int>() < 1) r.AddError($"{whole.Name} takes a whole number, 1 or more.");
            });
        // The switch wins over the environment variable. The fallback is resolved here, whereas
        // SoakCommand.Run does it for itself.
        growth.SetAction(r => Growth.GrowthBench.Run(r.GetValue(growthBackends)!, r.GetValue(growthUnit), r.GetValue(growthRequests),
            r.GetValue(growthPostgres) ?? Environment.GetEnvironmentVariable("VELMORA_TEST_POSTGRES")));
        root.Subcommands.Add(growth);

        var uiFrames = new Option<int>("--frames") { Description = "Frames to measure (at least 30).", DefaultValueFactory = _ => 600 };
        var uiSize = new Option<(int Width, int Height)>("--size")
        {
            Description = "Window size as WxH.", DefaultValueFactory = _ => (1920, 1080),
            CustomParser = a =>
            {
                // A missing or repeated value is treated as empty text, which fails the pattern
                // below and is reported like other bad sizes.
                var text = a.Tokens.Count == 1 ? a.Tokens[0].Value : "";
                // The split must give exactly two parts, both whole numbers above zero:
                // \"1920x1080\" and \"1920X1080\" pass, while \"1920\", \"1920x1080x2\" and
                // \"0x1080\" do not.
                if (text.Split('x', 'X') is [var w, var h] && int.TryParse(w, CultureInfo.InvariantCulture, out var pw)
                    && int.TryParse(h, CultureInfo.InvariantCulture, out var ph) && pw > 0 && ph > 0)
                    return (pw, ph);
                a.AddError($"--size takes WIDTHxHEIGHT, e.g. 1920x1080, not \"{text}\".");
                // This value goes unused, because the error recorded above stops the action from
                // running.
                return default;
            },
        };
        var uiVsync = new Option<bool>("--vsync") { Description = "Wait for the display between frames." };
        var uiShot = new Option<string?>("--screenshot") { Description = "Save the measured lobby's last frame to this PNG file." };
        var uiSameThread = new Option<bool>("--same-thread-driver") { Description = "Keep the GL driver's work on the frame thread (no threaded dispatch), as a comparison." };
        var ui = new Command("ui", "The real lobby (embedded server, a registered member signed in through the sign-in screen) in a window: frame-thread CPU and allocation per frame beside their ceilings (needs a display).")
        {
            uiFrames, uiSize, uiVsync, uiShot, uiSameThread,
        };
        // The size is one option holding both numbers, so it is taken apart here. The last switch
        // is inverted: --same-thread-driver passes false, and leaving it out passes true.
        ui.SetAction(r => Ui.LobbyBench.Run(r.GetValue(uiFrames), r.GetValue(uiSize).Width, r.GetValue(uiSize).Height, r.GetValue(uiVsync), r.GetValue(uiShot), !r.GetValue(uiSameThread)));

        var startupRuns = new Option<int>("--runs") { Description = "Warm runs to measure.", DefaultValueFactory = _ => 5 };
        var startupBinary = new Option<string?>("--binary") { Description = "The built app (default: the newest Release or Debug build)." };
        var startup = new Command("startup", "The built app from process start to its first frame and to the drawn sign-in screen, warm runs, beside their ceilings (needs a display).")
        {
            startupRuns, startupBinary,
        };
        startup.SetAction(r => Startup.StartupBench.Run(r.GetValue(startupRuns), r.GetValue(startupBinary)));

        var frames = new Option<int>("--frames") { Description = "Frames to measure (at least 10).", DefaultValueFactory = _ => 600 };
        var headless = new Option<bool>("--headless") { Description = "Skip the windowed run." };
        var cards = new Command("cards", "2,000 synthetic cards in a scroll view: update, layout and draw time per frame.") { frames, headless };
        cards.SetAction(r => Ui.CardsBench.Run(r.GetValue(frames), r.GetValue(headless)));

        // These two are positional, not switches: \"rtp 100000 5\" plays up to 100,000 rounds per
        // game for about five seconds at most.
        var rounds = new Argument<long>("rounds") { Description = "Rounds per game.", DefaultValueFactory = _ => 2_000_000 };
        var cap = new Argument<double>("seconds") { Description = "Time cap per game.", DefaultValueFactory = _ => 20 };
        var rtp = new Command("rtp", "Simulate every game's outcome table and print measured beside published return to player.") { rounds, cap };
        rtp.SetAction(r => Rtp.RtpSimulation.Run(r.GetValue(rounds), r.GetValue(cap)));

        var soakPlayers = new Option<int>("--players") { Description = "Players signed in at once.", DefaultValueFactory = _ => 50 };
        var soakSeconds = new Option<double>("--seconds") { Description = "Seconds per database.", DefaultValueFactory = _ => 60 };
        var soakBackends = new Option<string>("--backends") { Description = "Databases: sqlite, postgres.", DefaultValueFactory = _ => "sqlite,postgres" };
        var soakPostgres = new Option<string?>("--postgres") { Description = "PostgreSQL connection string (default: VELMORA_TEST_POSTGRES)." };
        var soak = new Command("soak", "Players mixing rounds, voucher claims and purchases on each database: errors and p99.")
        {
            soakPlayers, soakSeconds, soakBackends, soakPostgres,
        };
        // The names are only split and normalised here; SoakCommand reports an unknown database
        // and goes on with the rest, unlike growth, which refuses it while parsing.
        soak.SetAction(r => Soak.SoakCommand.Run(r.GetValue(soakPlayers), r.GetValue(soakSeconds),
            r.GetValue(soakBackends)!.Split(',').Select(x => x.Trim().ToLowerInvariant()).ToList(), r.GetValue(soakPostgres)));

        var downFor = new Option<double>("--down") { Description = "Seconds the server stays down.", DefaultValueFactory = _ => 60 };
        var offline = new Command("offline", "The app in the lobby while the server is down: frames, log lines, time to current.") { downFor };
        // The action returns 1 when a ceiling is exceeded, so a script can use the exit code.
        offline.SetAction(r => Offline.OfflineBench.Run(r.GetValue(downFor)));

        // ZeroOrMore lets the command run with no sizes at all; the action then passes an empty
        // array, and the default named in the description is left to the bench.
        var boardSizes = new Argument<int[]>("players") { Description = "Players on the club's boards, one run each (default 50 500).", Arity = ArgumentArity.ZeroOrMore };
        var lobby = new Command("lobby", "Requests and bytes of one full lobby refresh with that many players on the club's boards.") { boardSizes };
        lobby.SetAction(r => Lobby.LobbyRefreshBench.Run(r.GetValue(boardSizes) ?? []));

        // The growth command and the three hidden load commands were added where they were
        // declared, so they are absent from this list. A new command must be added to the root in
        // one place or the other, or the parser will not know it.
        root.Subcommands.Add(engine);
        root.Subcommands.Add(load);
        root.Subcommands.Add(ui);
        root.Subcommands.Add(cards);
        root.Subcommands.Add(startup);
        root.Subcommands.Add(soak);
        root.Subcommands.Add(offline);
        root.Subcommands.Add(lobby);
        root.Subcommands.Add(rtp);
        // Runs when no command was named; it writes to the error stream and returns the usage
        // code.
        root.SetAction(_ =>
        {
            Console.Error.WriteLine("Choose a benchmark; --help lists them.");
            return 2;
        });
        return root.Parse(args).Invoke();
    }

    /// <summary>A comma-separated value read item by item; an item that does not read is named in the error.</summary>
    private static List<T> CommaSeparated<T>(System.CommandLine.Parsing.ArgumentResult a, Func<string, T?> read, string what) where T : class
    {
        // The reader signals a bad item by returning null, which is why T is limited to reference
        // types.
        var items = new List<T>();
        // An option can carry several tokens, and a token several items. Empty parts are dropped,
        // so \"sqlite,,postgres\" gives two items.
        foreach (var token in a.Tokens)
            foreach (var part in token.Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // Reading goes on after a bad item, so a single run reports them all. The option's
                // name comes from the parent result, which lets one parser serve several options.
                if (read(part) is { } item) items.Add(item);
                else a.AddError($"{(a.Parent as System.CommandLine.Parsing.OptionResult)?.Option.Name ?? "the value"} takes {what}, not \"{part}\".");
            }
        return items;
    }
}

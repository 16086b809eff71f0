using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;
using Raylib_cs;
using StbImageSharp;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Device;
using Velmora.Engine.Rendering;
using Velmora.Engine.Storage;
using Velmora.Engine.WebView;
using Velmora.Gameplay;
using Velmora.Scenes.Lobby;
using Velmora.Scenes.SignIn;
using Velmora.VisualTests;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// The app's own program in a real window with the real browser: a game runs and reaches the screen
/// with no input at all. Needs a display (the suite runs under Xvfb) and Chromium; skipped without either.
/// </summary>
[Collection(RealDevices.Name)]
public sealed class GameInWindowTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private const int RouletteInLauncher = 202;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-window-" + Guid.NewGuid().ToString("N"));

    public GameInWindowTests() => Directory.CreateDirectory(folder);

    // where the window's pictures go: the test's folder, or a kept one to look at
    private string Shots => Environment.GetEnvironmentVariable("VELMORA_TEST_SHOTS") is { Length: > 0 } kept ? kept : folder;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_roulette_spin_plays_out_and_its_result_is_drawn_without_any_pointer_movement()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || ChromiumLocator.Find(null) is null)
        {
            Console.WriteLine("SKIPPED: the game-in-window test needs a display (xvfb-run) and Chromium.");
            return;
        }
        // one thread throughout: the window's drawing context belongs to the thread that opened it
        WindowRun.Run(folder, run =>
        {
            var host = run.Host;

            // a new player registers and reaches the lobby; the warm-up page runs out of sight and closes itself
            Assert.True(StartView.Open(host, "lobby-player"), "registration did not reach the lobby");
            Assert.True(run.Until(() => Component.FindObjectOfType<GameView>() is { IsWarmingUp: false, webView: not null }
                                        && Component.FindObjectsOfType<GameCard>().Any(c => c.data?.gameID == RouletteInLauncher)), "the lobby did not come up");
            var view = Component.FindObjectOfType<GameView>()!;
            var web = Assert.IsType<ChromiumWebView>(view.webView);
            Assert.False(view.IsPanelShown);
            Assert.True(WhiteShare(run.Screenshot(Path.Combine(Shots, "lobby-after-warm-up.png"))) < 0.05, "the lobby is washed white");

            // launch the player's way: the card's intro panel, then its play button; until the game's
            // first frame the window shows the app's own dark loading state, never a white page
            Component.FindObjectsOfType<GameCard>().First(c => c.data?.gameID == RouletteInLauncher).OpenGameInfo();
            LobbySceneManager.Instance!.gamesController!.LaunchGame();
            var whitest = 0.0;
            Assert.True(run.Until(() =>
            {
                if (!view.IsPanelShown) return false;
                var shot = run.Screenshot(Path.Combine(Shots, web.Texture is null ? "game-launch-loading.png" : "game-launch-first-frame.png"));
                whitest = Math.Max(whitest, WhiteShare(shot));
                return web.Texture is not null;
            }), "the game's first frame never came");
            Assert.True(whitest < 0.05, $"a launch flashed white ({whitest:P0} of the window)");
            var ready = run.Await(() => web.EvaluateAsync(Game + "!!(d && d.querySelector('#table .cell') && d.querySelector('#rtp').textContent)"),
                n => n?.GetValue<bool>() == true);
            Assert.True(ready, "the roulette table was never set");
            var box = ResultBox(run, web);
            Console.WriteLine($"Result box before the spin: {string.Join(",", box)} (web view frame {web.Frame.X},{web.Frame.Y} {web.Frame.Width}x{web.Frame.Height})");
            var before = run.Screenshot(Path.Combine(Shots, "roulette-before-spin.png"));
            Assert.Equal(0, GoldPixels(before, box));

            // from here on nothing touches the pointer: the chip and the spin are pressed by the page itself
            // (read in window pixels: the interface's units follow the canvas shown, which the game panel changes)
            var pointer = Raylib_cs.Raylib.GetMousePosition();
            var framesAtSpin = web.FramesShown;
            var receivedAtSpin = web.FramesReceived;
            run.Await(web.EvaluateAsync(Game + "d.querySelectorAll('#table .cell')[1].click(); d.querySelector('#spin').click(); true"));
            Assert.True(run.Await(() => web.EvaluateAsync(Game + """
                new Promise(function (done) {
                  (function wait() { if (d.querySelector('#result').textContent) done(true); else setTimeout(wait, 50); })();
                })
                """), n => n?.GetValue<bool>() == true), "the spin never ended");
            var framesOfSpin = web.FramesShown - framesAtSpin;
            Console.WriteLine($"Frames of the spin: {web.FramesReceived - receivedAtSpin} sent by the page, {framesOfSpin} drawn");

            // the window shows the result, still with no pointer movement; the box is measured again
            // now that its text is placed, as the page's layout may have moved since the spin began
            byte[]? after = null;
            Assert.True(run.Until(() =>
                {
                    box = ResultBox(run, web);
                    return GoldPixels(after = run.Screenshot(Path.Combine(Shots, "roulette-result.png")), box) > 40;
                }),
                $"the result never reached the window ({GoldPixels(after!, box)} gold pixels where it is written, at {string.Join(",", box)})");
            Console.WriteLine($"Result box with its text: {string.Join(",", box)}");
            Assert.Equal(pointer, Raylib_cs.Raylib.GetMousePosition());
            Assert.True(framesOfSpin >= 8, $"the spinning wheel reached the window in {framesOfSpin} frames");
        });
    }

    // the roulette page inside the launcher page's frame
    private const string Game = "var d = (document.querySelector('iframe') || {}).contentDocument; ";

    /// <summary>Where the roulette's result is written, in window pixels: left, top, width, height.</summary>
    private static int[] ResultBox(WindowRun run, ChromiumWebView web)
    {
        var page = run.Await(web.EvaluateAsync(Game + """
            (function () {
              var i = document.querySelector('iframe'), f = i.getBoundingClientRect(), r = d.querySelector('#result').getBoundingClientRect();
              return [f.left + i.clientLeft + r.left, f.top + i.clientTop + r.top, r.width, r.height];
            })()
            """))!.AsArray().Select(v => v!.GetValue<double>()).ToArray();
        // the page is drawn at its own pixel size from the web view's frame
        var origin = web.Frame;
        return [(int)(origin.X + page[0]), (int)(origin.Y + page[1]), (int)page[2], (int)page[3]];
    }

    private static double WhiteShare(byte[] rgba)
    {
        var white = 0;
        for (var i = 0; i < rgba.Length; i += 4)
            if (rgba[i] > 225 && rgba[i + 1] > 225 && rgba[i + 2] > 225) white++;
        return white / (rgba.Length / 4.0);
    }

    private static int GoldPixels(byte[] rgba, int[] box)
    {
        var count = 0;
        for (var y = Math.Max(0, box[1]); y < Math.Min(Height, box[1] + box[3]); y++)
        for (var x = Math.Max(0, box[0]); x < Math.Min(Width, box[0] + box[2]); x++)
        {
            var i = (y * Width + x) * 4;
            if (rgba[i] > 190 && rgba[i + 1] > 150 && rgba[i + 2] < 130) count++;
        }
        return count;
    }

    /// <summary>
    /// The app's program (its start-up, window, settings and shut-down) with the embedded server on a
    /// SQLite file in the folder; the test runs once the first scene is up, and the program then quits
    /// and shuts down as it does for a player. What the test threw is thrown after that.
    /// </summary>
    private sealed class WindowRun : IAppStartHook
    {
        private readonly Action<WindowRun> test;
        private ExceptionDispatchInfo? failure;
        private WindowHost? host;
        private VelmoraApp? app;

        private WindowRun(Action<WindowRun> test) => this.test = test;

        public WindowHost Host => host!;
        public VelmoraApp App => app!;

        public static void Run(string dataFolder, Action<WindowRun> test)
        {
            var state = AppRunState.Enter(dataFolder);
            Log.ConsoleEnabled = Environment.GetEnvironmentVariable("VELMORA_TEST_LOG") == "1";
            var run = new WindowRun(test);
            int code;
            try
            {
                code = global::Velmora.Program.Run(
                    ["--size", $"{Width}x{Height}", "--Backend:Database=" + Path.Combine(dataFolder, "velmora.db"), "--Location=off"], run);
            }
            finally { state.Leave(); }
            run.failure?.Throw();
            Assert.True(run.host is not null, "the program ended before its first scene");
            Assert.Equal(0, code);
        }

        public void BeforeStart(GameHost started)
        {
            host = (WindowHost)started;
            Raylib.SetTargetFPS(60);
        }

        public bool AfterStart(GameHost started, VelmoraApp running)
        {
            app = running;
            try { test(this); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            Host.Quit();
            return true;
        }

        /// <summary>Runs window frames until the condition holds; false after the patience is spent.</summary>
        public bool Until(Func<bool> condition)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed > Patience) return false;
                Host.RunFrame(Math.Clamp(Raylib.GetFrameTime(), 0, WindowHost.MaxFrameTime));
            }
            return true;
        }

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++) Host.RunFrame(1f / 60f);
        }

        /// <summary>Runs frames until the page's answer is in.</summary>
        public JsonNode? Await(Task<JsonNode?> task)
        {
            if (!Until(() => task.IsCompleted)) throw new TimeoutException("the page did not answer");
            return task.GetAwaiter().GetResult();
        }

        /// <summary>Asks the page again (running frames between) until its answer passes.</summary>
        public bool Await(Func<Task<JsonNode?>> ask, Func<JsonNode?, bool> passes)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < Patience)
            {
                JsonNode? answer;
                try { answer = Await(ask()); }
                catch (InvalidOperationException) { answer = null; } // the page is not there yet
                if (passes(answer)) return true;
                Frames(6);
            }
            return false;
        }

        /// <summary>Saves the window's next frame and answers its pixels (RGBA rows, top first).</summary>
        public byte[] Screenshot(string path)
        {
            bool? saved = null;
            void Done(string _, bool ok) => saved = ok;
            Host.Renderer.ScreenshotSaved += Done;
            try
            {
                Host.Renderer.RequestScreenshot(path);
                Assert.True(Until(() => saved is not null), "no screenshot");
                Assert.True(saved, "the screenshot could not be saved");
            }
            finally { Host.Renderer.ScreenshotSaved -= Done; }
            using var file = File.OpenRead(path);
            var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((Width, Height), (image.Width, image.Height));
            return image.Data;
        }
    }
}

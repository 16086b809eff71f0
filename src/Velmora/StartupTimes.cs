using System.Diagnostics;
using System.Globalization;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// Notes how long after the process started the first frame and the sign-in screen were drawn, and
/// logs both; with "--startup-report" it prints them as two lines a benchmark reads and quits.
/// </summary>
internal static class StartupTimes
{
    public const string FirstFrameLine = "startup first-frame-ms ";
    public const string SignInLine = "startup sign-in-ms ";

    public static void Watch(GameHost host, bool quitWhenSignInShows)
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double? firstFrame = null;
        void OnFrame()
        {
            var ms = (DateTime.UtcNow - started).TotalMilliseconds;
            if (firstFrame is null)
            {
                firstFrame = ms;
                Report(FirstFrameLine, ms, quitWhenSignInShows);
            }
            // a scene load runs at the end of a frame: the first frame ended in the scene is the one that drew it
            if (host.Scenes.ActiveSceneName != "AuthScene") return;
            host.FrameEnded -= OnFrame;
            Report(SignInLine, ms, quitWhenSignInShows);
            if (quitWhenSignInShows) host.Quit();
        }
        host.FrameEnded += OnFrame;
    }

    private static void Report(string line, double ms, bool print)
    {
        var text = line + ms.ToString("0", CultureInfo.InvariantCulture);
        if (print) Console.WriteLine(text);
        else Log.Info(text);
    }
}

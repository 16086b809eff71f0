/*
 * Checks that Log.ForConsole shortens a long message for the console, while handlers of
 * Log.MessageReceived get the full text.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests.Logging;

public sealed class ConsoleSinkTests
{
    private readonly IDisposable flow = TestFlow.OwnServices();

    [Fact]
    public void The_console_shows_the_head_of_a_huge_message_and_says_how_much_is_left_out()
    {
        // Exactly 1234 characters over the limit, the number the suffix must report.
        var huge = new string('x', Log.ConsoleMaxLength + 1234);
        var shown = Log.ForConsole(huge);
        Assert.StartsWith(new string('x', Log.ConsoleMaxLength), shown);
        Assert.EndsWith("… (1234 more characters)", shown);
        Assert.Equal("short", Log.ForConsole("short"));
    }

    [Fact]
    public void Handlers_still_receive_the_whole_message()
    {
        var huge = new string('y', Log.ConsoleMaxLength * 2);
        string? seen = null;
        void Handler(LogMessage m) => seen = m.Text;
        // The flag is static and shared with other tests, so its old value is put back in the
        // finally block even when the assertion fails.
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.MessageReceived += Handler;
        try
        {
            Log.Info(huge);
            Assert.Equal(huge, seen);
        }
        finally
        {
            Log.MessageReceived -= Handler;
            Log.ConsoleEnabled = console;
        }
    }
}

/*
 * Checks the debug overlay, where the shell turns messages into Label objects under
 * debugContainer, each made from debugTextTemplate. The constructor starts the app and steps it
 * once but leaves both fields alone, so each test decides what the shell has to work with.
 * Messages come in through Log or directly through DebugMessage, and Lines reads the resulting
 * texts back.
 */
using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Tests.Fakes;

namespace Velmora.Tests.App;

public sealed class DebugOverlayTests : IDisposable
{
    private readonly AppFixture app = new();
    /// <summary>
    /// Survives scene loads so that its lines can still be counted after Logout.
    /// </summary>
    private readonly SceneObject container = new("debug") { SurvivesSceneLoads = true };
    /// <summary>
    /// The Label must sit on the root object, because Lines looks for it there and nowhere deeper.
    /// </summary>
    private readonly Prefab line = new("line", () =>
    {
        var o = new SceneObject("line");
        o.AddComponent<Label>();
        return o;
    });

    public DebugOverlayTests()
    {
        app.Host.World.AddRoot(container);
        app.Start();
        app.Step();
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Children can still list destroyed objects, so these are filtered out before their text is
    /// read.
    /// </summary>
    private List<string> Lines() => container.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<Label>()!.Text).ToList();

    [Fact]
    public void Every_logged_message_becomes_one_line_in_order_with_its_kind()
    {
        var shell = app.Shell!;
        shell.debugContainer = container;
        shell.debugTextTemplate = line;
        Log.Info("first");
        Log.Warning("second");
        Log.Error("third");
        app.Frames(1); // lines logged outside a frame reach the overlay first thing in the next one
        // Only the first three lines are compared, so anything the app logs after them does not
        // matter.
        Assert.Equal(["Log: first", "Warning: second", "Error: third"], Lines().Take(3));
    }

    [Fact]
    public void Without_a_container_a_message_adds_nothing_and_raises_nothing()
    {
        var shell = app.Shell!;
        // Only the template is set. The message is then tried both through the log and directly,
        // and neither may create a line.
        shell.debugTextTemplate = line;
        Log.Info("nowhere");
        shell.DebugMessage("direct");
        Assert.Equal(0, shell.DebugLineCount);
        Assert.Empty(container.Children);
    }

    [Fact]
    public void The_overlay_keeps_only_the_newest_lines()
    {
        var shell = app.Shell!;
        shell.debugContainer = container;
        shell.debugTextTemplate = line;
        for (var i = 0; i < AppManager.MaxDebugLines + 50; i++) shell.DebugMessage("line " + i);
        // The count must be right at once; the objects are checked only after three frames have
        // passed.
        Assert.Equal(AppManager.MaxDebugLines, shell.DebugLineCount);
        app.Frames(3);
        var lines = Lines();
        Assert.Equal(AppManager.MaxDebugLines, lines.Count);
        Assert.DoesNotContain("line 49", lines);
        Assert.Contains("line " + (AppManager.MaxDebugLines + 49), lines);
    }

    [Fact]
    public void The_shell_stops_listening_once_it_is_gone()
    {
        var shell = app.Shell!;
        shell.debugContainer = container;
        shell.debugTextTemplate = line;
        shell.Logout();
        app.Step();
        var before = container.Children.Count;
        Log.Info("after");
        // the new shell has no overlay of its own; the old one no longer writes
        Assert.Equal(before, container.Children.Count(c => !c.IsDestroyed));
    }
}

/*
 * Builds one interface system from a headless host, a recording renderer and scripted input, so a
 * test can lay out objects, queue input and read back what was drawn. Objects go in through
 * Canvas, time moves only through Frames or Drain, and Click turns an object's place on the canvas
 * into window pixels before it queues the input. The service scope is opened before the host is
 * made and closed after it.
 */
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

/// <summary>A headless host with the interface installed, scripted input and a recording renderer.</summary>
internal sealed class UiFixture : IDisposable
{
    private readonly IDisposable flow;

    public UiFixture(int width = 1920, int height = 1080)
    {
        flow = TestFlow.OwnServices();
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost();
        Renderer = new HeadlessRenderer(width, height);
        Input = new ScriptedInputSource();
        System = UiSystem.Install(Host, Renderer, Input);
        UiClipboard.ResetToMemory();
    }

    public HeadlessHost Host { get; }
    public HeadlessRenderer Renderer { get; }
    public ScriptedInputSource Input { get; }
    public UiSystem System { get; }
    public EventSystem Events => EventSystem.Current!;

    public SceneObject Canvas(params SceneObject[] children)
    {
        var canvas = Ui.Canvas("Canvas", children);
        Host.World.AddRoot(canvas);
        return canvas;
    }

    public void Frames(int count = 1) => Host.RunFrames(count);

    /// <summary>Runs frames until every queued input frame has been used, plus one.</summary>
    public void Drain()
    {
        while (Input.QueuedFrames > 0) Host.Step();
        // The loop stops right after the step that empties the queue, so this step gives the
        // interface one more frame.
        Host.Step();
    }

    /// <summary>The centre of an object in window pixels.</summary>
    public Vec2 Center(SceneObject o)
    {
        // The object must sit under a canvas; with none the lookup gives null and the next line
        // throws.
        var canvas = o.GetComponentInParent<Canvas>()!;
        var r = canvas.CanvasToScreen(o.Get<RectTransform>().WorldRect);
        return new Vec2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public void Click(SceneObject o)
    {
        var p = Center(o);
        Input.Click(p.X, p.Y);
        Drain();
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.ConsoleEnabled = true;
        flow.Dispose();
    }
}

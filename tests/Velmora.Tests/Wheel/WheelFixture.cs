using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Tests.Fakes;

namespace Velmora.Tests.Wheel;

/// <summary>The app's fixture with a UI system, so scene objects get their layout; objects go on one canvas.</summary>
public sealed class WheelFixture : IDisposable
{
    public WheelFixture()
    {
        App.Host.AddSystem(new UiSystem(App.Host, new HeadlessRenderer(1920, 1080)));
        Canvas = Ui.Canvas("Canvas");
        App.Host.World.AddRoot(Canvas);
    }

    public AppFixture App { get; } = new();
    public SceneObject Canvas { get; }
    public FakeClock Clock => App.Clock;

    public SceneObject Add(SceneObject o)
    {
        o.SetParent(Canvas);
        return o;
    }

    /// <summary>Moves the clock and runs one frame of the same length.</summary>
    public void Advance(double seconds)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        App.Host.Step((float)seconds);
    }

    public static string WheelReply(string? resetDate, string inner) =>
        Replies.Event("{\"wheelSpinDetails\":{" + (resetDate is null ? "" : "\"resetDate\":\"" + resetDate + "\",") + "\"wheelSpinDetails\":{" + inner + "}}}");

    public void Dispose() => App.Dispose();
}

using Velmora.Engine;
using Velmora.Engine.Device;

namespace Velmora.UI;

/// <summary>Turns the screen to landscape, left side down, when it starts.</summary>
public sealed class ScreenRotation : Component
{
    protected override void Start() => Platform.Screen.Orientation = ScreenOrientation.LandscapeLeft;
}

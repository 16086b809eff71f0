using Velmora.Engine;
using Velmora.Engine.Device;

namespace Velmora.UI;

/// <summary>The back key sends the app to the background instead of ending it.</summary>
public sealed class AndroidSuspendonBackButton : Component
{
    protected override void Update()
    {
        if (Input.BackKeyDown) Platform.Process.MoveToBackground();
    }
}

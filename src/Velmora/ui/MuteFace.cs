using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.UI;

/// <summary>
/// Keeps a mute button's face on the sound manager's state, whoever changed it (the button, a log-out,
/// the stored state at start): the button always tells the truth.
/// </summary>
public sealed class MuteFace : Component
{
    public Image? face;
    public Sprite? mutedSprite;
    public Sprite? unmutedSprite;

    protected override void LateUpdate()
    {
        if (face is null || SoundManager.Instance is not { } sound) return;
        var sprite = sound.isMuted ? mutedSprite : unmutedSprite;
        if (!ReferenceEquals(face.Sprite, sprite)) face.Sprite = sprite;
    }
}

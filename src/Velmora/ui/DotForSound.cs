using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.UI;

namespace Velmora.UI;

/// <summary>The wheel whose pegs click: plays its hit sound.</summary>
public interface IWheelHitSound
{
    void PlayHitSound();
}

/// <summary>A peg of the prize wheel: asks the wheel to play its hit sound when something strikes it.</summary>
public sealed class DotForSound : Component
{
    /// <summary>The current host's wheel; set by the wheel when it starts.</summary>
    public static IWheelHitSound? Wheel
    {
        get => Slot.Wheel;
        set => Slot.Wheel = value;
    }

    private static WheelSlot Slot => CurrentHost.Services.Get(static () => new WheelSlot());

    private sealed class WheelSlot
    {
        public volatile IWheelHitSound? Wheel;
    }

    /// <summary>The peg's image; its own when unset.</summary>
    public Image? sprite;

    protected override void Start() => sprite ??= GetComponent<Image>();

    /// <summary>Another body began to touch the peg (the wheel's pointer passing it).</summary>
    public void OnCollisionEnter2D(SceneObject? other) => Wheel?.PlayHitSound();
}

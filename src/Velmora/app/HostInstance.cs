using Velmora.Engine;
using Velmora.Engine.Hosting;

namespace Velmora.App;

/// <summary>
/// The current host's one component of a kind: what a static <c>Instance</c> forwards to. Each host (the
/// program's, or a test's own) keeps its own slot, so two hosts side by side never see each other's.
/// </summary>
internal sealed class HostInstance<T> where T : Component
{
    private volatile T? value;

    private static HostInstance<T> Slot => CurrentHost.Services.Get(static () => new HostInstance<T>());

    /// <summary>The component in the slot, destroyed or not; null when none was put there.</summary>
    public static T? Value => Slot.value;

    /// <summary>The component in the slot while it is alive.</summary>
    public static T? Live => Slot.value is { IsDestroyed: false } live ? live : null;

    /// <summary>Puts the component in the slot; its destruction empties the slot again (when it still holds it).</summary>
    public static void Set(T component)
    {
        var slot = Slot;
        slot.value = component;
        component.Destroyed += slot.Release;
    }

    /// <summary>Puts the component in the slot unless a live one is there; true when it took the slot.</summary>
    public static bool TrySet(T component)
    {
        var live = Live;
        if (ReferenceEquals(live, component)) return true;
        if (live is not null) return false;
        Set(component);
        return true;
    }

    /// <summary>Empties the slot when it holds this component.</summary>
    public static void Clear(T component) => Slot.Release(component);

    private void Release(Component component)
    {
#pragma warning disable CS0420 // the exchange is the volatile access
        Interlocked.CompareExchange(ref value, null, (T)component);
#pragma warning restore CS0420
    }
}

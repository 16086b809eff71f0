using System.Runtime.CompilerServices;
using Velmora.Engine.Hosting;

namespace Velmora.Scenes.Lobby;

/// <summary>
/// Remembers which one-time pop-ups have been shown, so refreshing the lobby never shows them again:
/// per lobby (the welcome and club modals, once each time the lobby opens) and per object that stands
/// for the occasion (a sign-in's daily bonus, once for that sign-in however often the lobby opens).
/// </summary>
public sealed class LobbyOccasions
{
    private readonly HashSet<string> shown = new(StringComparer.Ordinal);

    /// <summary>True the first time it is asked for the occasion in this lobby.</summary>
    public bool First(string occasion) => shown.Add(occasion);

    /// <summary>True the first time it is asked for this object in the whole run (of the current host).</summary>
    public static bool FirstFor(object occasion) => CurrentHost.Services.Get(static () => new ShownObjects()).Table.TryAdd(occasion, occasion);

    private sealed class ShownObjects
    {
        public readonly ConditionalWeakTable<object, object> Table = new();
    }
}

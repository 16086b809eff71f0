using Velmora.App;

namespace Velmora.Scenes.Lobby;

/// <summary>Fetches the daily, weekly and monthly boards in one request.</summary>
public sealed class Leaderboards(Action<Dictionary<string, List<LBPlayer>>>? onUpdate)
{
    public Dictionary<string, List<LBPlayer>> data = new(StringComparer.Ordinal);
    public Action<Dictionary<string, List<LBPlayer>>>? OnUpdate = onUpdate;

    public void Refresh() { }
}

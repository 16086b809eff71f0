using Velmora.Backend;
using Zelt.Protocol;

namespace Velmora.Scenes.Lobby;

/// <summary>The jackpot table: the server's values, fetched and pushed, counted up by the ticker; and the named pools for the board.</summary>
public sealed class JackpotsController(LobbySceneManager lobby)
{
    /// <summary>The live amounts.</summary>
    public JackpotTicker Ticker { get; } = new();

    /// <summary>The named pools the backend reported, each with one of its game keys (for the jackpot board).</summary>
    public List<(string name, string key)> Pools { get; } = [];

    /// <summary>Fetches the amounts into the ticker, then runs the callback.</summary>
    public void CheckJackpots(Action? callback)
    {
        BackendService.GetJackpots(response =>
        {
            // A reply without the list keeps the amounts as they are.
            var pools = response.HasErrors ? null : response.ScriptData?.GetObjectList("jackpots");
            Apply(pools);
            callback?.Invoke();
        });
    }

    /// <summary>A pushed jackpot update: the same list shape as the fetch.</summary>
    public void OnMessage(ScriptMessage message)
    {
        if (message.ClassTag != FrameTags.JackpotUpdate || lobby.IsDestroyed) return;
        Apply(message.Data.GetObjectList("jackpots"));
    }

    public void Step(float seconds) => Ticker.Step(seconds);

    private void Apply(List<BackendData>? pools)
    {
        Ticker.Apply(pools);
        foreach (var pool in pools ?? [])
        {
            var names = pool.GetStringList("gamekeynames") ?? [];
            if (names.Count > 0 && pool.GetString("name") is { Length: > 0 } title) NotePool(title, names[0]);
        }
    }

    private void NotePool(string name, string key)
    {
        var i = Pools.FindIndex(p => p.name == name);
        if (i >= 0) Pools[i] = (name, key);
        else Pools.Add((name, key));
    }
}

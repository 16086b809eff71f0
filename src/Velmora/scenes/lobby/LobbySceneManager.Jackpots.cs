using Velmora.Backend;
using Zelt.Protocol;

namespace Velmora.Scenes.Lobby;

/// <summary>The jackpot table: the server's values, fetched and pushed, shown through the ticker.</summary>
public sealed partial class LobbySceneManager
{
    /// <summary>The live amounts; <see cref="jackpotAmounts"/> is its table of shown amounts.</summary>
    public readonly JackpotTicker jackpotTicker = new();

    /// <summary>Fetches the amounts into the ticker, then runs the callback.</summary>
    public void CheckJackpots(Action? callback)
    {
        BackendService.GetJackpots(response =>
        {
            // A reply without the list keeps the amounts as they are.
            var pools = response.HasErrors ? null : response.ScriptData?.GetObjectList("jackpots");
            ApplyJackpots(pools);
            callback?.Invoke();
        });
    }

    /// <summary>A pushed jackpot update: the same list shape as the fetch.</summary>
    private void OnJackpotMessage(ScriptMessage message)
    {
        if (message.ClassTag != FrameTags.JackpotUpdate || IsDestroyed) return;
        ApplyJackpots(message.Data.GetObjectList("jackpots"));
    }

    private void ApplyJackpots(List<BackendData>? pools)
    {
        jackpotTicker.Apply(pools);
        foreach (var pool in pools ?? [])
        {
            var names = pool.GetStringList("gamekeynames") ?? [];
            if (names.Count > 0 && pool.GetString("name") is { Length: > 0 } title) NotePool(title, names[0]);
        }
    }

    /// <summary>The named pools the backend reported, each with one of its game keys (for the jackpot board).</summary>
    public readonly List<(string name, string key)> jackpotPools = [];

    private void NotePool(string name, string key)
    {
        var i = jackpotPools.FindIndex(p => p.name == name);
        if (i >= 0) jackpotPools[i] = (name, key);
        else jackpotPools.Add((name, key));
    }
}

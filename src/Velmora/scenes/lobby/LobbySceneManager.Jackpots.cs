using Velmora.Backend;

namespace Velmora.Scenes.Lobby;

/// <summary>The jackpot table: fetched from the backend and counted up between fetches.</summary>
public sealed partial class LobbySceneManager
{
    /// <summary>Fetches the amounts into <see cref="jackpotAmounts"/>, then runs the callback.</summary>
    public void CheckJackpots(Action? callback)
    {
        BackendService.GetJackpots(response =>
        {
            // A reply without the list keeps the amounts as they are.
            var pools = response.HasErrors ? null : response.ScriptData?.GetObjectList("jackpots");
            foreach (var pool in pools ?? [])
            {
                if (pool.GetInt("currentvalue") is not { } value) continue;
                var names = pool.GetStringList("gamekeynames") ?? [];
                foreach (var name in names)
                    jackpotAmounts[name] = value;
                if (names.Count > 0 && pool.GetString("name") is { Length: > 0 } title) NotePool(title, names[0]);
            }
            callback?.Invoke();
        });
    }

    /// <summary>The named pools the backend reported, each with one of its game keys (for the jackpot board).</summary>
    public readonly List<(string name, string key)> jackpotPools = [];

    private void NotePool(string name, string key)
    {
        var i = jackpotPools.FindIndex(p => p.name == name);
        if (i >= 0) jackpotPools[i] = (name, key);
        else jackpotPools.Add((name, key));
    }

    /// <summary>Time left until the next jackpot tick.</summary>
    internal float JackpotTimer => jackpotTimer;

    /// <summary>One frame of the ticker: every amount grows by the step once the interval has passed.</summary>
    internal void JackpotTick(float deltaTime)
    {
        jackpotTimer -= deltaTime;
        if (jackpotTimer > 0) return;
        foreach (var key in jackpotAmounts.Keys.ToArray())
            jackpotAmounts[key] += jackpotUpdateAmount;
        jackpotTimer = jackpotUpdateTime;
    }
}

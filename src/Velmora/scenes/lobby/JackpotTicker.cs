using Velmora.Engine;
using Zelt.Protocol;

namespace Velmora.Scenes.Lobby;

/// <summary>
/// The live jackpot amounts by game key. Each pool's latest value comes from the server (a fetch or a pushed
/// update); the amount shown runs towards it over a short time and never goes down, except when the pool's
/// win count has moved on: then the win is shown at once as the drop to the new value.
/// </summary>
public sealed class JackpotTicker
{
    private sealed class Pool
    {
        public long Target;
        public long Wins;
        /// <summary>Coins per second while catching up, set each time the value rises.</summary>
        public double Speed;
    }

    private readonly Dictionary<string, Pool> pools = new(StringComparer.Ordinal);

    /// <summary>The amount shown per game key; cards and the intro panel read it every frame.</summary>
    public Dictionary<string, long> Shown { get; } = new(StringComparer.Ordinal);

    /// <summary>The latest value per game key, as the server last told it.</summary>
    public long? Target(string key) => pools.TryGetValue(key, out var p) ? p.Target : null;

    /// <summary>Seconds the shown amount takes to reach a new value.</summary>
    public float catchUpSeconds = 1.5f;

    /// <summary>Game keys of pools the server has just reported won (the shown amount dropped).</summary>
    public event Action<string>? Won;

    /// <summary>Applies every pool of a "jackpots" list (a fetch reply or a pushed update).</summary>
    public void Apply(List<BackendData>? list)
    {
        foreach (var pool in list ?? [])
        {
            if (pool.GetLong("currentvalue") is not { } value) continue;
            var wins = pool.GetLong("wins") ?? 0;
            foreach (var key in pool.GetStringList("gamekeynames") ?? [])
                Apply(key, value, wins);
        }
    }

    /// <summary>One key's new value. A lower value with the same win count is an older reading and is ignored.</summary>
    public void Apply(string key, long value, long wins)
    {
        if (!pools.TryGetValue(key, out var pool))
        {
            pools[key] = new Pool { Target = value, Wins = wins };
            Shown[key] = value;
            return;
        }
        if (wins > pool.Wins)
        {
            pool.Wins = wins;
            pool.Target = value;
            Shown[key] = value;
            Won?.Invoke(key);
            return;
        }
        if (wins == pool.Wins && value > pool.Target)
        {
            pool.Target = value;
            pool.Speed = (value - Shown.GetValueOrDefault(key)) / Math.Max(0.01, catchUpSeconds);
        }
    }

    /// <summary>One frame: every shown amount moves towards its pool's value at an even pace, by at least one coin.</summary>
    public void Step(float deltaTime)
    {
        foreach (var (key, pool) in pools)
        {
            var shown = Shown.GetValueOrDefault(key);
            if (shown >= pool.Target) continue;
            var step = Math.Max(1L, (long)Math.Ceiling(pool.Speed * deltaTime));
            Shown[key] = Math.Min(pool.Target, shown + step);
        }
    }
}

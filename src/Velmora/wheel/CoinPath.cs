using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Wheel;

/// <summary>
/// Sends coins one after another along a smooth path through this object's children, each fading
/// in once it has left the start and removed at the end.
/// </summary>
public sealed class CoinPath : Component
{
    public bool isActive;
    public Prefab? coinTemplate;

    /// <summary>Speed range in path fractions per second (X min, Y max).</summary>
    public Vec2 speedRange = new(0.5f, 0.8f);

    /// <summary>Pause before each coin starts, in seconds (X min, Y max).</summary>
    public Vec2 intervalRange = new(0.05f, 0.2f);

    public List<RectTransform> path = [];

    /// <summary>Where the flight ends (the coin balance); the path's points are laid along an arc to it when set.</summary>
    public RectTransform? target;
    public int currentCoins;
    public int totalCoins;
    public bool hasStarted;
    public readonly List<Coin> coins = [];

    private SplinePath? spline;
    private FrameRoutine? starter;

    public void PlayCoins(int amount)
    {
        currentCoins = 0;
        totalCoins = amount;
        foreach (var c in coins) Destroy(c.coin);
        coins.Clear();
        // a new flight gets its own start routine: the old one would start the new coins on its schedule
        StopRoutine(starter);
        starter = null;
        hasStarted = false;
        AimAtTarget();
        RebuildPath();
        var canvas = FindObjectOfType<Canvas>()?.SceneObject;
        for (var i = 0; i < amount && coinTemplate is not null; i++)
        {
            var copy = Instantiate(coinTemplate, canvas);
            var coin = new Coin(copy, speedRange);
            Place(coin, 0);
            coins.Add(coin);
        }
        isActive = true;
    }

    /// <summary>The path's point at a fraction, in canvas units (y up).</summary>
    public Vec2 PointAt(float fraction) => (spline ?? RebuildPath()).PointAt(fraction);

    protected override void Update()
    {
        if (isActive)
        {
            if (!hasStarted)
            {
                hasStarted = true;
                starter = StartRoutine(StartCoins());
            }
            var dt = Time.DeltaTime;
            foreach (var coin in coins.ToList())
            {
                if (!coins.Contains(coin)) break;
                if (!coin.active) continue;
                var progress = coin.Move(coin.speed * dt);
                Place(coin, progress);
                if (progress >= 1)
                {
                    coin.active = false;
                    Complete(coin);
                    if (coins.Count == 0) break;
                }
            }
        }
        else if (hasStarted)
        {
            foreach (var coin in coins)
            {
                coin.Reset();
                Place(coin, 0);
            }
            hasStarted = false;
        }
    }

    private IEnumerator StartCoins()
    {
        for (var i = 0; i < coins.Count; i++)
        {
            yield return Wait.Seconds(Between(intervalRange));
            if (i < coins.Count) coins[i].Start();
        }
    }

    private void Complete(Coin coin)
    {
        Destroy(coin.coin);
        currentCoins++;
        if (currentCoins < totalCoins) return;
        isActive = false;
        hasStarted = true;
        coins.Clear();
        currentCoins = 0;
        totalCoins = 0;
    }

    private void Place(Coin coin, float progress)
    {
        coin.SetProgress(progress);
        if (coin.coin.GetComponent<RectTransform>() is { } rect) rect.Position = PointAt(progress);
    }

    // From the path's own start to the target, bowed upwards like a toss.
    private void AimAtTarget()
    {
        if (target is not { IsDestroyed: false }) return;
        var points = SceneObject.Children.Select(c => c.GetComponent<RectTransform>()).OfType<RectTransform>().ToList();
        if (points.Count < 2) return;
        var start = points[0].Position;
        var end = target.Position;
        var span = end - start;
        var bow = new Vec2(-span.Y, span.X) * (span.X >= 0 ? -0.18f : 0.18f);
        for (var i = 1; i < points.Count; i++)
        {
            var t = i / (float)(points.Count - 1);
            points[i].Position = start + span * t + bow * (4 * t * (1 - t));
        }
    }

    private SplinePath RebuildPath()
    {
        path = SceneObject.Children.Select(c => c.GetComponent<RectTransform>()).OfType<RectTransform>().ToList();
        spline = new SplinePath(path.Select(p => p.Position).ToList());
        return spline;
    }

    internal static float Between(Vec2 range) => range.X + (float)Random.Shared.NextDouble() * (range.Y - range.X);

    /// <summary>One coin of a flight.</summary>
    public sealed class Coin
    {
        public SceneObject coin;
        public bool active;
        public float progress;
        public float speed;

        public Coin(SceneObject coin, Vec2 speedRange)
        {
            this.coin = coin;
            speed = Between(speedRange);
            progress = 0;
        }

        public void Start()
        {
            active = true;
            progress = 0;
        }

        public float Move(float amount)
        {
            progress = Math.Min(progress + amount, 1);
            return progress;
        }

        public void Reset()
        {
            progress = 0;
            active = false;
        }

        public void SetProgress(float p)
        {
            progress = p;
            if (coin.GetComponent<CanvasGroup>() is not { } group) return;
            if (p <= 0.01f || p >= 1) group.Alpha = 0;
            else if (group.Alpha <= 0) group.Alpha = 1;
        }
    }
}

/// <summary>Starts a flight of five coins when its flag is set.</summary>
public sealed class TestManager : Component
{
    public CoinPath? coinPath;
    public bool isActive;

    protected override void Update()
    {
        if (!isActive) return;
        isActive = false;
        coinPath?.PlayCoins(5);
    }
}

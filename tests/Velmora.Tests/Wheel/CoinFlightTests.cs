/*
 * Tests the coin flight of the wheel screen and the spline it follows. PlayCoins creates the coins
 * on the canvas at the first point, a start routine activates them one after another with a pause
 * before each, and each active coin then moves by its speed times the frame time until it is
 * destroyed at the end of the path. The tests step the host by exact times and read progress,
 * position and alpha. The spline tests need no scene, since SplinePath works from a plain list of
 * points.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Wheel;

namespace Velmora.Tests.Wheel;

public sealed class CoinFlightTests : IDisposable
{
    private readonly WheelFixture f = new();
    private readonly CoinPath path;

    public CoinFlightTests()
    {
        f.Add(WheelScreen.CoinFlight(out path));
        // Both ends of each range are equal, which fixes the speed at 0.5 of the path per second
        // and the pause at 0.2 s. The timings in the tests depend on these two values.
        path.speedRange = new Vec2(0.5f, 0.5f);
        path.intervalRange = new Vec2(0.2f, 0.2f);
        f.App.Step(0);
    }

    public void Dispose() => f.Dispose();

    private List<SceneObject> CoinObjects() => f.Canvas.Children.Where(c => c.Name == "Coin" && !c.IsDestroyed).ToList();

    private static Vec2 At(CoinPath.Coin c) => c.coin.GetComponent<RectTransform>()!.Position;

    private static float Alpha(CoinPath.Coin c) => c.coin.GetComponent<CanvasGroup>()!.Alpha;

    /// <summary>
    /// Allows half a unit on each axis, as positions come from float arithmetic along the curve.
    /// </summary>
    private static void Near(Vec2 expected, Vec2 actual) =>
        Assert.True(Math.Abs(expected.X - actual.X) < 0.5f && Math.Abs(expected.Y - actual.Y) < 0.5f, $"expected {expected}, got {actual}");

    [Fact]
    public void Coins_start_invisible_at_the_first_point_one_by_one_and_a_half_speed_coin_takes_two_seconds()
    {
        var first = path.SceneObject.Children[0].GetComponent<RectTransform>()!.Position;
        var last = path.SceneObject.Children[^1].GetComponent<RectTransform>()!.Position;
        path.PlayCoins(2);
        Assert.Equal(2, CoinObjects().Count);
        Assert.All(path.coins, c => { Near(first, At(c)); Assert.Equal(0, Alpha(c)); Assert.Equal(0.5f, c.speed); });

        f.App.Host.Step(0.1f); // the start routine begins its first pause
        f.App.Host.Step(0.2f);
        Assert.True(path.coins[0].active);
        Assert.False(path.coins[1].active);

        var coin = path.coins[0];
        // One frame adds 0.1 s times 0.5, so progress is 0.05. Eighteen more frames bring it to
        // 0.95, and the twentieth reaches 1 and destroys the coin.
        f.App.Host.Step(0.1f);
        Assert.Equal(0.05f, coin.progress, 3);
        Assert.Equal(1, Alpha(coin));
        Near(path.PointAt(0.05f), At(coin));
        f.App.Host.RunFrames(18, 0.1f);
        Assert.Equal(0.95f, coin.progress, 3);
        Assert.False(coin.coin.IsDestroyed);
        f.App.Host.Step(0.1f); // two seconds in: the end of the path
        Assert.True(coin.coin.IsDestroyed);
        Assert.Equal(1, path.currentCoins);

        // The second coin was activated 0.2 s after the first, so it lands within these three
        // frames. The last landing ends the flight and sets the counts back to zero.
        f.App.Host.RunFrames(3, 0.1f);
        Assert.False(path.isActive);
        Assert.Empty(path.coins);
        Assert.Empty(CoinObjects());
        Assert.Equal((0, 0), (path.currentCoins, path.totalCoins));
        Near(last, path.PointAt(1));
    }

    [Fact]
    public void Playing_again_replaces_the_flight_and_the_new_coins_start_from_the_first_point()
    {
        path.PlayCoins(3);
        f.App.Host.RunFrames(5, 0.1f);
        // Copied, because the next PlayCoins replaces the contents of path.coins and the old coins
        // must still be checked.
        var old = path.coins.ToList();
        Assert.True(old[0].active);
        path.PlayCoins(3);
        // A frame of zero length lets the old coins be destroyed without using up any of the new
        // flight's first pause.
        f.App.Host.Step(0);
        Assert.All(old, c => Assert.True(c.coin.IsDestroyed));
        Assert.Equal(3, CoinObjects().Count);
        Assert.All(path.coins, c => Assert.False(c.active));
        f.App.Host.Step(0.1f);
        f.App.Host.Step(0.2f);
        Assert.Equal([true, false, false], path.coins.Select(c => c.active));
        f.App.Host.Step(0.2f);
        Assert.Equal([true, true, false], path.coins.Select(c => c.active));
    }

    [Fact]
    public void A_flight_of_no_coins_stays_running()
    {
        path.PlayCoins(0);
        // Three seconds is longer than the two that a coin needs, and isActive is still set.
        f.App.Host.RunFrames(30, 0.1f);
        Assert.True(path.isActive);
        Assert.Empty(CoinObjects());
    }

    [Fact]
    public void The_test_trigger_sends_five_coins_once()
    {
        var trigger = path.GetComponent<TestManager>()!;
        // The flag works as a one-shot: the next frame sends the coins and clears it.
        trigger.isActive = true;
        f.App.Host.Step(0.1f);
        Assert.False(trigger.isActive);
        Assert.Equal(5, path.totalCoins);
        Assert.Equal(5, CoinObjects().Count);
    }

    /// <summary>
    /// Alpha is 0 up to 0.01 and at 1, and is already 1 at 0.02, so the change near the start lies
    /// between those two values. SetProgress is called directly, without the start routine.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.01f, 0f)]
    [InlineData(0.02f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0f)]
    public void A_coin_shows_only_between_the_ends_of_the_path(float progress, float alpha)
    {
        path.PlayCoins(1);
        var coin = path.coins[0];
        coin.SetProgress(progress);
        Assert.Equal(alpha, Alpha(coin));
        Assert.Equal(progress, coin.progress);
    }
}

public class SplinePathTests
{
    [Fact]
    public void The_path_runs_through_its_points_from_the_first_to_the_last()
    {
        Vec2[] points = [new(0, 0), new(100, 50), new(200, 0), new(300, 80)];
        var spline = new SplinePath(points);
        Assert.Equal(points[0], spline.PointAt(0));
        Assert.Equal(points[^1], spline.PointAt(1));
        // A fraction above 1 is held at the last point.
        Assert.Equal(points[^1], spline.PointAt(7));
        // each interior point is on the curve
        foreach (var p in points[1..^1])
        {
            // The curve is at least 351 units long, so 2001 samples lie roughly 0.2 apart, and a
            // point on the curve has a sample well within the limit of 1.
            var nearest = Enumerable.Range(0, 2001).Select(i => spline.PointAt(i / 2000f)).Min(q => MathF.Sqrt((q.X - p.X) * (q.X - p.X) + (q.Y - p.Y) * (q.Y - p.Y)));
            Assert.True(nearest < 1f, $"{p} is {nearest} from the path");
        }
    }

    [Fact]
    public void Fractions_are_of_the_length_so_a_straight_path_is_walked_evenly()
    {
        // The points are unevenly spaced on purpose. Counting by segments would put the fraction
        // 0.5 at X = 10, while counting by length puts it at 50.
        var spline = new SplinePath([new(0, 0), new(10, 0), new(100, 0)]);
        Assert.Equal(100f, spline.Length, 1);
        for (var k = 0; k <= 10; k++)
            Assert.Equal(k * 10f, spline.PointAt(k / 10f).X, 0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_path_of_fewer_than_two_points_stays_put(int count)
    {
        var spline = new SplinePath(Enumerable.Repeat(new Vec2(5, 6), count).ToList());
        Assert.Equal(count == 0 ? Vec2.Zero : new Vec2(5, 6), spline.PointAt(0.5f));
    }
}

using System.Collections.Immutable;
using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Purchasing;
using Velmora.Engine.UI;

namespace Velmora.Store;

/// <summary>
/// Paid purchases whose validation failed for a reason that may pass (no reply, the server busy): they
/// wait here, are validated again by themselves with a growing pause, and the shop shows a strip with a
/// retry. A purchase leaves when the server has decided for good.
/// </summary>
public sealed class PurchaseRetry : Component
{
    /// <summary>Pauses before the automatic attempts, in seconds; the last one repeats.</summary>
    public static readonly ImmutableArray<double> BackOff = [5, 15, 45, 120, 300];

    public SceneObject? strip;
    public Label? message;
    /// <summary>Validates a waiting purchase again.</summary>
    public Action<Product>? revalidate;

    private readonly List<Product> waiting = [];
    private FrameRoutine? timer;
    private int failures;

    public IReadOnlyList<Product> Waiting => waiting;

    /// <summary>Seconds until the next automatic attempt, while one is planned.</summary>
    public double? NextAttemptIn { get; private set; }

    public bool IsWaiting(string productId) => waiting.Any(p => p.Definition.Id == productId);

    /// <summary>A purchase whose validation failed and may pass later.</summary>
    public void Failed(Product product)
    {
        if (!waiting.Contains(product)) waiting.Add(product);
        failures++;
        Show();
        Plan();
    }

    /// <summary>The server decided (credited, or refused for good): the purchase stops waiting.</summary>
    public void Settled(Product product)
    {
        waiting.Remove(product);
        if (waiting.Count == 0)
        {
            failures = 0;
            StopRoutine(timer);
            timer = null;
            NextAttemptIn = null;
        }
        Show();
    }

    /// <summary>The strip's button: every waiting purchase is validated again now.</summary>
    public void RetryNow()
    {
        StopRoutine(timer);
        timer = null;
        NextAttemptIn = null;
        foreach (var product in waiting.ToArray()) revalidate?.Invoke(product);
        Show();
    }

    private void Plan()
    {
        StopRoutine(timer);
        var pause = BackOff[Math.Min(failures - 1, BackOff.Length - 1)];
        timer = StartRoutine(After(pause));
    }

    private IEnumerator After(double seconds)
    {
        var left = seconds;
        while (left > 0)
        {
            NextAttemptIn = left;
            yield return null;
            left -= Time.DeltaTime;
        }
        timer = null;
        NextAttemptIn = null;
        Log.Info("Purchase validation tried again after " + seconds.ToString(CultureInfo.InvariantCulture) + " s");
        foreach (var product in waiting.ToArray()) revalidate?.Invoke(product);
    }

    private void Show()
    {
        strip?.SetActive(waiting.Count > 0);
        if (message is not null)
            message.Text = waiting.Count == 1
                ? "Paid, not yet confirmed. We keep trying."
                : waiting.Count.ToString(CultureInfo.InvariantCulture) + " purchases paid, not yet confirmed. We keep trying.";
    }
}

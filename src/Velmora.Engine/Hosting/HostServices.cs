using Microsoft.Extensions.DependencyInjection;
using Velmora.Engine.Device;
using Velmora.Engine.Purchasing;
using Velmora.Engine.Storage;

namespace Velmora.Engine.Hosting;

/// <summary>
/// The services one running host uses: the container it was built from and the instances the static
/// entry points (<see cref="Prefs"/>, <see cref="Credentials"/>, <see cref="Platform"/>,
/// <see cref="Clock"/>, <see cref="PurchaseServices"/> …) forward to. Each slot is filled from the
/// container on first use, or put in place by a test or the program.
/// </summary>
public sealed class HostServices(IServiceProvider? provider = null)
{
    private readonly object gate = new();
    private readonly Dictionary<Type, object> slots = [];
    private readonly HashSet<Type> fromProvider = [];

    private GameHost? frameHost;

    /// <summary>The frame host made last under these services and still running.</summary>
    public GameHost? FrameHost
    {
        get => Volatile.Read(ref frameHost);
        internal set => Volatile.Write(ref frameHost, value);
    }

    internal void ForgetFrameHost(GameHost host) => Interlocked.CompareExchange(ref frameHost, null, host);

    /// <summary>The container, when the host was built from one.</summary>
    public IServiceProvider? Provider { get; private set; } = provider;

    /// <summary>Takes services from the container from now on; what is set already stays in front of it.</summary>
    public void Attach(IServiceProvider services)
    {
        lock (gate) Provider = services ?? throw new ArgumentNullException(nameof(services));
    }

    /// <summary>Lets go of the container (when it is the attached one) and of every service taken from it.</summary>
    public void Detach(IServiceProvider services)
    {
        lock (gate)
        {
            if (!ReferenceEquals(Provider, services)) return;
            Provider = null;
            foreach (var type in fromProvider)
                if (slots.TryGetValue(type, out var known) && ReferenceEquals(services.GetService(type), known)) slots.Remove(type);
            fromProvider.Clear();
        }
    }

    /// <summary>The service of the slot: set, else from the container, else made by <paramref name="fallback"/> (kept).</summary>
    public T Get<T>(Func<T> fallback) where T : class
    {
        lock (gate)
        {
            if (slots.TryGetValue(typeof(T), out var known)) return (T)known;
            if (Provider?.GetService<T>() is { } provided)
            {
                fromProvider.Add(typeof(T));
                return (T)(slots[typeof(T)] = provided);
            }
            var made = fallback();
            slots[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>The service of the slot, from the container when not set; null when neither has one.</summary>
    public T? Find<T>() where T : class
    {
        lock (gate)
        {
            if (slots.TryGetValue(typeof(T), out var known)) return (T)known;
            if (Provider?.GetService<T>() is not { } made) return null;
            fromProvider.Add(typeof(T));
            slots[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>Puts a service in place; null empties the slot (the next use asks the container or the fallback again).</summary>
    public void Set<T>(T? value) where T : class
    {
        lock (gate)
        {
            fromProvider.Remove(typeof(T));
            if (value is null) slots.Remove(typeof(T));
            else slots[typeof(T)] = value;
        }
    }

    /// <summary>Empties the slot and hands back what was in it.</summary>
    public T? Take<T>() where T : class
    {
        lock (gate)
        {
            fromProvider.Remove(typeof(T));
            if (!slots.Remove(typeof(T), out var known)) return null;
            return (T)known;
        }
    }
}

/// <summary>
/// The current host's services. A program has one for the process; a test enters one of its own for
/// its flow of execution (what it calls, the tasks and threads it starts), so tests never share them.
/// </summary>
public static class CurrentHost
{
    private static readonly AsyncLocal<HostServices?> Flow = new();
    private static HostServices process = new();

    public static HostServices Services => Flow.Value ?? process;

    /// <summary>Makes these the services of the whole process (the program's host).</summary>
    public static void UseForProcess(HostServices services) => process = services ?? throw new ArgumentNullException(nameof(services));

    /// <summary>Makes these the services of the calling flow until the returned scope ends.</summary>
    public static IDisposable Enter(HostServices services)
    {
        var before = Flow.Value;
        Flow.Value = services;
        return new Scope(() => Flow.Value = before);
    }

    private sealed class Scope(Action end) : IDisposable
    {
        private Action? end = end;

        public void Dispose() => Interlocked.Exchange(ref end, null)?.Invoke();
    }
}

using Microsoft.Extensions.Logging;
using Velmora.Backend;
using Velmora.Engine;
using Zelt.Client;
using Zelt.Server;

namespace Velmora.Tests.Fakes;

/// <summary>
/// The facade over the real socket client: replies are posted to the frame thread and each post
/// releases a semaphore, so a test can wait for the next reply and then step frames.
/// </summary>
public static class FacadeConnection
{
    /// <summary>The real server in-process on the given SQLite file, with its logging silenced; sandbox purchases on, as the app's embedded server has them.</summary>
    public static Task<ZeltServerHandle> StartServerAsync(string database)
    {
        var options = new ZeltServerOptions
        {
            Database = database,
            ConfigureLogging = l => l.ClearProviders(),
        };
        options.Configuration["Purchases:AllowSandbox"] = "true";
        return ZeltServer.StartEmbeddedAsync(options);
    }

    /// <summary>Connects to the address, waits until the client is available and installs it as the facade's client.</summary>
    public static async Task<ZeltBackendClient> ConnectAsync(Uri url, SemaphoreSlim posted, TimeSpan? queueTimeout = null)
    {
        var client = new ZeltClient(new ZeltClientOptions
        {
            Url = url,
            QueueTimeout = queueTimeout ?? TimeSpan.FromMinutes(2),
            Post = work =>
            {
                MainThread.Post(work);
                posted.Release();
            },
        });
        var available = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.StateChanged += _ => { if (client.Available) available.TrySetResult(); };
        client.Start();
        await available.Task.WaitAsync(LoopbackBackend.Guard);
        var adapter = new ZeltBackendClient(client);
        BackendService.Client = adapter;
        return adapter;
    }

    /// <summary>Steps a few frames; while the condition fails, waits for the next reply and steps again.</summary>
    public static async Task StepUntil(AppFixture app, SemaphoreSlim posted, Func<bool> condition, int rounds)
    {
        for (var round = 0; round < rounds; round++)
        {
            for (var i = 0; i < 5; i++)
            {
                app.Step();
                if (condition()) return;
            }
            Assert.True(await posted.WaitAsync(LoopbackBackend.Guard), "no reply came");
        }
        Assert.Fail("condition never held");
    }
}

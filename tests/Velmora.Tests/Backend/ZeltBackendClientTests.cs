/*
 * Runs BackendService over a real socket to a loopback server and checks that replies reach the
 * app through a frame. A reply arriving on the socket is queued and signalled by a semaphore; the
 * test waits for that signal and then steps the app, which runs the callback.
 */
using System.Text.Json.Nodes;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Tests.Fakes;

namespace Velmora.Tests.Backend;

/// <summary>The facade over the real socket client against a loopback endpoint; replies run on the frame thread.</summary>
public sealed class ZeltBackendClientTests : IAsyncLifetime
{
    private readonly AppFixture app = new();
    private readonly SemaphoreSlim posted = new(0);
    private LoopbackBackend server = null!;
    private bool stepping;
    private ZeltBackendClient adapter = null!;

    /// <summary>
    /// The server comes first because the adapter connects to its address; disposal goes the other
    /// way round.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await LoopbackBackend.StartAsync();
        adapter = await FacadeConnection.ConnectAsync(server.Url, posted);
    }

    public async Task DisposeAsync()
    {
        await adapter.DisposeAsync();
        await server.DisposeAsync();
        app.Dispose();
    }

    /// <summary>
    /// Waits before stepping, as a frame run too early would find no reply to deliver. The flag is
    /// true just during the step, so a callback can record whether it ran inside one.
    /// </summary>
    private async Task NextReply()
    {
        await posted.WaitAsync(LoopbackBackend.Guard);
        stepping = true;
        app.Step();
        stepping = false;
    }

    [Fact]
    public async Task Device_sign_in_and_an_event_travel_the_socket_and_answer_on_the_frame_thread()
    {
        server.Answer = request => request["@class"]!.GetValue<string>() == ".DeviceAuthenticationRequest"
            ? new JsonObject { ["userId"] = "dev-7", ["scriptData"] = JsonNode.Parse("""{"clubs":[{"name":"Harbour","clubID":3}]}""") }
            : new JsonObject { ["scriptData"] = JsonNode.Parse("""{"launchOptions":"<html/>"}""") };
        Assert.True(BackendService.Available);

        BackendService.AuthenticateDevice();
        await NextReply();
        Assert.True(BackendService.DeviceAuthenticated);
        Assert.Equal("dev-7", BackendService.UserId);
        Assert.Equal("Harbour", Assert.Single(BackendService.clubs).name);

        var inFrame = false;
        string? launch = null;
        // The server's answer names no launch type, and the type then comes out as html.
        BackendService.StartGame(12, "192.168.1.4", (type, options) =>
        {
            inFrame = stepping;
            launch = type + "|" + options;
        }, _ => Assert.Fail());
        await NextReply();
        Assert.Equal("html|<html/>", launch);
        Assert.True(inFrame); // delivered by the frame's queue drain, not on a socket thread

        var wire = server.Received.Last();
        Assert.Equal(["@class", "eventKey", "gameID", "providerDetails", "requestId"], wire.Select(p => p.Key));
        Assert.Equal(12, wire["gameID"]!.GetValue<long>());
    }
}

using System.Text.Json.Nodes;

namespace Zelt.Server.Scripts;

public enum ScriptAccess
{
    /// <summary>Any socket that has signed its device in.</summary>
    Device,
    /// <summary>A socket signed in as a player.</summary>
    Player,
    /// <summary>A socket signed in as a staff player.</summary>
    Staff,
}

/// <summary>
/// One handler per event key. Every non-abstract implementation in the server assembly is found at
/// start-up and built with the service provider (constructor injection).
/// </summary>
public interface IEventScript
{
    string EventKey { get; }
    ScriptAccess Access { get; }
    Task<ScriptResult> RunAsync(ScriptContext context);
}

public sealed class ScriptContext
{
    public required string DeviceId { get; init; }
    /// <summary>The signed-in player's row id, or null before player sign-in.</summary>
    public long? PlayerId { get; init; }
    /// <summary>The whole request frame: attributes are top-level fields.</summary>
    public required JsonObject Request { get; init; }
    /// <summary>The frame's "requestId": money requests sent again with the same id are answered once.</summary>
    public string? RequestId { get; init; }
    /// <summary>The remote address of the socket, for throttling and logs.</summary>
    public string RemoteAddress { get; init; } = "";
    /// <summary>True when the signed-in player is a staff account (checked when the request arrived).</summary>
    public bool IsStaff { get; init; }
    public CancellationToken Cancel { get; init; }
    /// <summary>Where the request came from, for the audit trail: the players' socket or the staff plane.</summary>
    public string Channel { get; init; } = Core.StaffActor.Socket;

    /// <summary>The signed-in staff member as the actor of a staff action.</summary>
    public Core.StaffActor StaffActor() => Core.StaffActor.Staff(RequirePlayer(), Channel);

    public long RequirePlayer() => PlayerId ?? throw new InvalidOperationException("no player on this socket");

    /// <summary>The key a money request is answered once by: this event and the frame's request id.</summary>
    public Core.RequestKey? RequestKey(string eventKey) => Core.RequestKey.For(eventKey, RequestId);
}

/// <summary>What a script answers: "scriptData" and, on failure only, "error".</summary>
public sealed record ScriptResult(JsonObject? ScriptData, JsonObject? Error)
{
    private readonly JsonObject? _scriptData = ScriptData;

    /// <summary>"scriptData" as a tree (read back from <see cref="ScriptDataUtf8"/> when the script wrote it ahead).</summary>
    public JsonObject? ScriptData
    {
        get => _scriptData ?? (ScriptDataUtf8 is { } utf8 ? JsonNode.Parse(utf8)!.AsObject() : null);
        init => _scriptData = value;
    }

    /// <summary>"scriptData" written ahead as a UTF-8 JSON object, sent as it is (see <see cref="OkUtf8"/>).</summary>
    public byte[]? ScriptDataUtf8 { get; init; }

    /// <summary>Success with script data already written as a UTF-8 JSON object: the reply needs no tree.</summary>
    public static ScriptResult OkUtf8(byte[] scriptData) => new(null, null) { ScriptDataUtf8 = scriptData };

    /// <summary>
    /// Set by scripts that sign a player in (registration): the socket is bound to this player after the
    /// reply and the reply carries the player's "userId".
    /// </summary>
    public long? BindPlayerId { get; init; }

    /// <summary>Set by log-out: the socket keeps its device and loses its player after the reply.</summary>
    public bool UnbindPlayer { get; init; }

    public static ScriptResult Ok(JsonObject? scriptData = null) => new(scriptData ?? new JsonObject(), null);

    /// <summary>The script-failure shape: "error" → "error" → "errorMessage", "errorCode".</summary>
    public static ScriptResult Fail(string errorMessage, string errorCode, JsonObject? scriptData = null) =>
        new(scriptData ?? new JsonObject(), new JsonObject
        {
            ["error"] = new JsonObject { ["errorMessage"] = errorMessage, ["errorCode"] = errorCode },
        });
}

/*
 * Turns the bytes of a client's frame into the reply to send. The caller runs Read first and
 * either sends the refusal it gives or passes the request to HandleAsync, which chooses device
 * sign-in, player sign-in or a script and turns exceptions into error replies. What must last
 * between requests lives in ClientSession: the sign-ins bind a device and then a player there, and
 * EventAsync checks both before a script runs. A device has to be bound before a player can sign
 * in or an event is accepted.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zelt.Protocol;
using Zelt.Server.Core;
using Zelt.Server.Scripts;
using Zelt.Server.Storage;

namespace Zelt.Server.Api;

/// <summary>Decodes a frame, runs the one core operation or script it asks for, and encodes the reply.</summary>
public sealed class RequestDispatcher(
    ScriptRegistry scripts, DeviceSignIn devices, Accounts accounts, PlayerProfile profiles,
    ResumeTokens resumeTokens, LoginThrottle throttle, StaffRoles staffRoles, ServerMetrics metrics, ILogger<RequestDispatcher> log)
{
    /// <summary>
    /// Reads one frame: the request to answer, or the reply that refuses it at once. Runs before the bytes
    /// are reused; UTF-8 is parsed as it came, anything else as the text it decodes to.
    /// </summary>
    public (RequestFrame? Request, JsonObject? Refusal) Read(ClientSession session, ReadOnlySpan<byte> utf8)
    {
        // Stays null while the bytes are valid UTF-8, so the common path makes no string; the
        // second catch decodes them only when it needs to.
        string? text = null;
        Frame frame;
        try
        {
            // GetString puts the replacement character in place of invalid bytes, so a badly
            // encoded frame can still be parsed and answered.
            if (System.Text.Unicode.Utf8.IsValid(utf8)) frame = FrameCodec.Parse(utf8);
            else frame = FrameCodec.Parse(text = System.Text.Encoding.UTF8.GetString(utf8));
        }
        catch (FrameFormatException e)
        {
            // The exception carries the id and tag found before the failure, which lets the client
            // match the refusal to its request.
            return (null, BadFrame(session, e.RequestId, e.ClassTag, e.Message));
        }
        catch (InvalidOperationException)
        {
            // A name or a text could not be read (a lone surrogate escape): answer the request id when it is readable.
            var (id, tag) = ReadableIds(text ?? System.Text.Encoding.UTF8.GetString(utf8));
            return (null, BadFrame(session, id, tag, "the frame holds a lone surrogate escape, which is not valid Unicode"));
        }
        if (JsonText.Problem(frame.Json) is { } problem)
        {
            // The id and tag are echoed only if they pass the same check themselves; otherwise the
            // refusal would repeat the unacceptable text.
            var (tag, id) = (frame.ClassTag, (frame as RequestFrame)?.RequestId);
            return (null, BadFrame(session, JsonText.Problem(id) == null ? id : null, JsonText.Problem(tag) == null ? tag : null, problem));
        }
        // The frame is well formed but of another kind, such as a response. It has no request id
        // to echo, so the reply carries only a tag.
        if (frame is not RequestFrame request)
            return (null, ProtocolError(null, frame.ClassTag, $"\"{frame.ClassTag}\" is not a request", "BAD_FRAME"));
        return (request, null);
    }

    /// <summary>The reply to a request that was read; an empty reply when nothing is to be sent (the socket is closing).</summary>
    public async Task<OutgoingReply> HandleAsync(ClientSession session, RequestFrame request, CancellationToken ct)
    {
        var requestId = request.RequestId;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        // An event without a key gets an empty one and is looked up like any other; a request of
        // another type uses its class tag as the key.
        var key = request is EventRequest ev ? ev.EventKey ?? "" : request.ClassTag;
        // Clients choose event keys freely, so keys without a registered script share the label
        // "other". Otherwise each invented name would add a new metric series.
        var metricKey = request is DeviceAuthenticationRequest or AuthenticationRequest || scripts.Find(key) != null ? key : "other";
        try
        {
            // The sign-in types need their own arms, because the last arm treats what is left as a
            // script named by its class tag.
            OutgoingReply reply = request switch
            {
                DeviceAuthenticationRequest d => await DeviceAuthAsync(session, d, ct),
                AuthenticationRequest a => await PlayerAuthAsync(session, a, ct),
                EventRequest e => await EventAsync(session, e, e.EventKey ?? "", ct),
                _ => await EventAsync(session, request, request.ClassTag, ct),
            };
            // A refusal is a normal result with an error field, not an exception. Replies written
            // ahead hold no frame, so they count as "ok".
            metrics.Request(metricKey, reply.HasError ? "refused" : "ok",
                System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
            return reply;
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // Reached only when the caller's own token was cancelled. A cancellation from
            // elsewhere falls to the general catch and is answered as a server error.
            return default;
        }
        catch (DatabaseBusyException e)
        {
            // Contention is an expected state under load, so it is logged as a warning with the
            // message alone, without a stack trace.
            log.LogWarning("Request {Tag} refused: {Reason}", request.ClassTag, e.Message);
            metrics.Request(metricKey, "busy", System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
            metrics.Error("busy");
            return Reply(request.ClassTag, requestId, null, Busy(request.ClassTag));
        }
        catch (Exception e)
        {
            // The details go to the log only; the client gets a general text from ServerError.
            log.LogError(e, "Request {Tag} failed", request.ClassTag);
            metrics.Request(metricKey, "failed", System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
            metrics.Error("request");
            return Reply(request.ClassTag, requestId, null, ServerError(request.ClassTag));
        }
    }

    private async Task<JsonObject> DeviceAuthAsync(ClientSession session, DeviceAuthenticationRequest d, CancellationToken ct)
    {
        var result = await devices.SignInAsync(d.DeviceId, d.DeviceOS, d.Json[FrameTags.ScriptDataField] as JsonObject, ct);
        if (result == null)
            return Reply(d.ClassTag, d.RequestId, null, ErrorShapes.AuthenticationError("INVALID_DEVICE"));
        // From here on the session passes the device checks in PlayerAuthAsync and EventAsync.
        session.BindDevice(result.DeviceId);
        var reply = Reply(d.ClassTag, d.RequestId, result.ScriptData, null);
        // After a device sign-in this field holds the device id; after a player sign-in it holds
        // the player key.
        reply[FrameTags.UserIdField] = result.DeviceId;
        return reply;
    }

    private async Task<JsonObject> PlayerAuthAsync(ClientSession session, AuthenticationRequest a, CancellationToken ct)
    {
        if (session.DeviceId == null)
            return Reply(a.ClassTag, a.RequestId, null, ErrorShapes.AuthenticationError("DEVICE_NOT_AUTHENTICATED"));
        // The field's presence decides, even if its value is null: the user name and password are
        // then not looked at.
        if (a.Json.ContainsKey(FrameTags.ResumeTokenField)) return await ResumeAsync(session, a, ct);
        // Done before the credentials are checked, so a failed sign-in leaves the session with no
        // player instead of the earlier one.
        session.UnbindPlayer();
        var result = await accounts.SignInAsync(a.UserName, a.Password, session.RemoteAddress, ct);
        if (result.FailureDetails != null || result.Player == null)
        {
            var error = ErrorShapes.AuthenticationError(result.FailureDetails ?? Accounts.Unrecognised);
            // The length of the whole window, rounded up to full seconds: 90.5 seconds is sent as
            // 91.
            if (result.FailureDetails == Accounts.Throttled) error["retryAfterSeconds"] = (long)Math.Ceiling(throttle.Window.TotalSeconds);
            return Reply(a.ClassTag, a.RequestId, null, error);
        }
        session.BindPlayer(result.Player.Id, result.Player.PlayerKey, result.Player.IsStaff);
        var data = await profiles.ScriptDataAsync(result.Player, ct);
        DailyBonus.WriteTo(data, result.Bonus);
        var reply = Reply(a.ClassTag, a.RequestId, data, null);
        reply[FrameTags.UserIdField] = result.Player.PlayerKey;
        // The token is issued for this player and this device; ResumeAsync later presents it
        // together with the session's device id.
        reply[FrameTags.ResumeTokenField] = await resumeTokens.IssueAsync(result.Player.Id, session.DeviceId, ct);
        return reply;
    }

    /// <summary>A dropped socket's player comes back on this one; the token stays the same.</summary>
    private async Task<JsonObject> ResumeAsync(ClientSession session, AuthenticationRequest a, CancellationToken ct)
    {
        var token = a.ResumeToken;
        // The device id cannot be null here, as PlayerAuthAsync, the only caller, has already
        // refused sessions without one.
        var player = await resumeTokens.ResumeAsync(token, session.DeviceId!, ct);
        if (player == null)
        {
            // A refused token also drops any player still bound to this session, as a failed
            // sign-in does.
            session.UnbindPlayer();
            return Reply(a.ClassTag, a.RequestId, null, ErrorShapes.AuthenticationError("RESUME_REFUSED"));
        }
        session.BindPlayer(player.Id, player.PlayerKey, player.IsStaff);
        var data = await profiles.ScriptDataAsync(player, ct);
        // Resuming works out no bonus, so the data is written with the empty award where a sign-in
        // passes its result.
        DailyBonus.WriteTo(data, DailyBonus.Award.None);
        var reply = Reply(a.ClassTag, a.RequestId, data, null);
        reply[FrameTags.UserIdField] = player.PlayerKey;
        reply[FrameTags.ResumeTokenField] = token;
        return reply;
    }

    /// <summary>
    /// The checks run in a fixed order: device, staff, known script, player. Each refusal returns
    /// before the script starts, so a script can rely on its access level having been met.
    /// </summary>
    private async Task<OutgoingReply> EventAsync(ClientSession session, RequestFrame request, string key, CancellationToken ct)
    {
        var tag = request.ClassTag;
        var id = request.RequestId;
        if (session.DeviceId == null)
            return Reply(tag, id, null, ErrorShapes.ScriptError("Please sign in the device first.", "DEVICE_NOT_AUTHENTICATED"));

        // Judged from the key alone, so a staff key needs staff rights even when no script is
        // registered for it.
        var staffFamily = ScriptRegistry.IsStaffFamily(key);
        var script = scripts.Find(key);
        var playerId = session.PlayerId;
        var needsStaff = staffFamily || script?.Access == ScriptAccess.Staff;
        // The flag is read fresh for staff events (it can be revoked); other scripts get the one seen at sign-in.
        var isStaff = playerId is { } pid && (needsStaff ? await staffRoles.IsStaffAsync(pid, ct) : session.PlayerIsStaff);

        // Comes before the test for a missing script, so others get the same FORBIDDEN for a staff
        // key whether or not it exists here.
        if (needsStaff && !isStaff)
            return Reply(tag, id, null, ErrorShapes.ScriptError("This event is available to staff accounts only.", "FORBIDDEN"));
        if (script == null)
            return Reply(tag, id, null, staffFamily
                ? ErrorShapes.ScriptError($"\"{key}\" is not available on this server.", "NOT_AVAILABLE")
                : ErrorShapes.ScriptError($"Unknown event \"{key}\".", "UNKNOWN_EVENT"));
        // Staff scripts need no test here, since isStaff is true only with a player bound. For the
        // remaining access levels the player id may be null.
        if (script.Access == ScriptAccess.Player && playerId == null)
            return Reply(tag, id, null, ErrorShapes.ScriptError("Please sign in first.", "NOT_AUTHENTICATED"));

        var result = await script.RunAsync(new ScriptContext
        {
            DeviceId = session.DeviceId,
            PlayerId = playerId,
            Request = request.Json,
            RequestId = id,
            RemoteAddress = session.RemoteAddress,
            IsStaff = isStaff,
            Cancel = ct,
        });

        // The short path for script data already in bytes. It is taken only without an error or a
        // player to bind, because an encoded reply has no place for the error, user id or resume
        // token.
        if (result is { ScriptDataUtf8: { } utf8, Error: null, BindPlayerId: null })
        {
            if (result.UnbindPlayer) session.UnbindPlayer();
            return OutgoingReply.Encoded(tag, id, utf8);
        }
        // Script data is sent even beside an error, as an empty object when the script gave none.
        var reply = Reply(tag, id, result.ScriptData ?? new JsonObject(), result.Error);
        // Unbinding comes before binding, so a result that asks for both ends with the new player
        // bound. With an error the session keeps its player.
        if (result.UnbindPlayer && result.Error == null) session.UnbindPlayer();
        if (result.BindPlayerId is { } bind && result.Error == null)
        {
            // If the player cannot be loaded, the reply still goes out, but without a user id or
            // token, and nothing is bound.
            var row = await profiles.LoadAsync(bind, ct);
            if (row != null)
            {
                session.BindPlayer(row.Id, row.PlayerKey, row.IsStaff);
                reply[FrameTags.UserIdField] = row.PlayerKey;
                reply[FrameTags.ResumeTokenField] = await resumeTokens.IssueAsync(row.Id, session.DeviceId, ct);
            }
        }
        return reply;
    }

    /// <summary>
    /// Null parts are left out. The field order must stay in step with OutgoingReply.WriteTo, which
    /// writes the same frame by hand. The objects passed in must not belong to another tree, since
    /// a JSON node can have only one parent.
    /// </summary>
    public static JsonObject Reply(string requestTag, string? requestId, JsonObject? scriptData, JsonObject? error)
    {
        var reply = new JsonObject { [FrameTags.ClassField] = FrameTags.ResponseTagFor(requestTag) ?? FrameTags.LogEventResponse };
        if (requestId != null) reply[FrameTags.RequestIdField] = requestId;
        if (scriptData != null) reply[FrameTags.ScriptDataField] = scriptData;
        if (error != null) reply[FrameTags.ErrorField] = error;
        return reply;
    }

    /// <summary>The reply to a frame that could not be read.</summary>
    public static JsonObject ProtocolError(string? requestId, string? classTag, string message, string code)
    {
        // Without a readable tag the frame is answered as if it were a log event request.
        var tag = classTag ?? FrameTags.LogEventRequest;
        return Reply(tag, requestId, null, ErrorShapes.ClientError(tag, message, code));
    }

    /// <summary>The frame's request id and class tag, each only when it is readable, valid text.</summary>
    private static (string? requestId, string? classTag) ReadableIds(string text)
    {
        // JsonDocument decodes strings only when they are read, so a frame with a lone surrogate
        // can still be opened here. A root that is not an object throws InvalidOperationException
        // and gives two nulls.
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            return (Readable(doc.RootElement, FrameTags.RequestIdField), Readable(doc.RootElement, FrameTags.ClassField));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            return (null, null);
        }

        static string? Readable(System.Text.Json.JsonElement root, string name)
        {
            // Walks the properties one at a time, each with its own try, so one unreadable name or
            // value does not hide a good id after it.
            foreach (var p in root.EnumerateObject())
            {
                try
                {
                    if (p.Name != name || p.Value.ValueKind != System.Text.Json.JsonValueKind.String) continue;
                    var value = p.Value.GetString();
                    return JsonText.Problem(JsonValue.Create(value)) == null ? value : null;
                }
                catch (InvalidOperationException) { /* this name or value is not readable text */ }
            }
            return null;
        }
    }

    /// <summary>
    /// In characters, before the ellipsis: a reason of 200 is logged as 160 plus "…". The client
    /// still gets the full reason.
    /// </summary>
    private const int MaxLoggedReason = 160;

    /// <summary>One short line for a frame that cannot be read (an attacker can send many), and a clear error reply.</summary>
    private JsonObject BadFrame(ClientSession session, string? requestId, string? classTag, string reason)
    {
        log.LogInformation("Session {Id} sent a malformed frame: {Reason}", session.SessionId,
            reason.Length > MaxLoggedReason ? reason[..MaxLoggedReason] + "…" : reason);
        return ProtocolError(requestId, classTag, reason, "BAD_FRAME");
    }

    public const string BusyCode = "SERVER_BUSY";

    /// <summary>The database stayed contended past the retry budget: nothing was done, and trying again is safe.</summary>
    public static JsonObject Busy(string requestTag) =>
        ErrorShapes.ClientError(requestTag, "The server is very busy right now. Nothing was changed; please try again in a moment.", BusyCode);

    /// <summary>
    /// Built from fixed text and the request's tag, so nothing from the exception reaches the
    /// client.
    /// </summary>
    private static JsonObject ServerError(string requestTag) =>
        ErrorShapes.ClientError(requestTag, "Something went wrong on the server. Please try again.", "SERVER_ERROR");
}

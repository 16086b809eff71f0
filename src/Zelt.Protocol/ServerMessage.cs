using System.Text.Json.Nodes;

namespace Zelt.Protocol;

/// <summary>A message the server pushes outside any request: its tag and a "data" object.</summary>
public class ServerMessage : Frame
{
    public ServerMessage(JsonObject json) : base(json) { }

    public ServerMessage(string classTag, JsonObject? data) : base(classTag) =>
        Json[FrameTags.DataField] = data ?? new JsonObject();

    /// <summary>The message's "data" object (empty when the frame has none).</summary>
    public BackendData Data => Json[FrameTags.DataField] is JsonObject o ? new BackendData(o) : new BackendData();

    /// <summary>Calls the type's own listener, when one is set.</summary>
    public virtual void NotifyListeners() { }
}

/// <summary>
/// A script message. <see cref="Listener"/> takes any number of handlers and hears every script message,
/// typed or not; each typed message also has one listener of its own.
/// </summary>
public class ScriptMessage : ServerMessage
{
    public ScriptMessage(JsonObject json) : base(json) { }

    public ScriptMessage(string classTag, JsonObject? data) : base(classTag, data) { }

    /// <summary>Handlers for every script message.</summary>
    public static event Action<ScriptMessage>? Listener;

    internal static JsonObject Frame(string classTag, JsonObject? data) =>
        new() { [FrameTags.ClassField] = classTag, [FrameTags.DataField] = data ?? new JsonObject() };

    /// <summary>Calls the handlers of <see cref="Listener"/>.</summary>
    public static void NotifyBaseListeners(ScriptMessage message) => Listener?.Invoke(message);
}

public sealed class ScriptMessage_RewardMessage : ScriptMessage
{
    static ScriptMessage_RewardMessage() => MessageRegistry.Register(FrameTags.RewardMessage, j => new ScriptMessage_RewardMessage(j));

    public ScriptMessage_RewardMessage(JsonObject json) : base(json) { }

    /// <summary>A new message of this type with the given "data" object.</summary>
    public static ScriptMessage_RewardMessage FromData(JsonObject? data = null) => new(Frame(FrameTags.RewardMessage, data));

    /// <summary>The single listener of this type; null for none.</summary>
    public static new Action<ScriptMessage_RewardMessage>? Listener { get; set; }

    public override void NotifyListeners() => Listener?.Invoke(this);
}

public sealed class ScriptMessage_SessionTimeoutMessage : ScriptMessage
{
    static ScriptMessage_SessionTimeoutMessage() =>
        MessageRegistry.Register(FrameTags.SessionTimeoutMessage, j => new ScriptMessage_SessionTimeoutMessage(j));

    public ScriptMessage_SessionTimeoutMessage(JsonObject json) : base(json) { }

    /// <summary>A new message of this type with the given "data" object.</summary>
    public static ScriptMessage_SessionTimeoutMessage FromData(JsonObject? data = null) => new(Frame(FrameTags.SessionTimeoutMessage, data));

    /// <summary>The single listener of this type; null for none.</summary>
    public static new Action<ScriptMessage_SessionTimeoutMessage>? Listener { get; set; }

    public override void NotifyListeners() => Listener?.Invoke(this);
}

public sealed class ScriptMessage_VouchersUnlocked : ScriptMessage
{
    static ScriptMessage_VouchersUnlocked() =>
        MessageRegistry.Register(FrameTags.VouchersUnlocked, j => new ScriptMessage_VouchersUnlocked(j));

    public ScriptMessage_VouchersUnlocked(JsonObject json) : base(json) { }

    /// <summary>A new message of this type with the given "data" object.</summary>
    public static ScriptMessage_VouchersUnlocked FromData(JsonObject? data = null) => new(Frame(FrameTags.VouchersUnlocked, data));

    /// <summary>The single listener of this type; null for none.</summary>
    public static new Action<ScriptMessage_VouchersUnlocked>? Listener { get; set; }

    public override void NotifyListeners() => Listener?.Invoke(this);
}

public sealed class ScriptMessage_JackpotUpdate : ScriptMessage
{
    static ScriptMessage_JackpotUpdate() =>
        MessageRegistry.Register(FrameTags.JackpotUpdate, j => new ScriptMessage_JackpotUpdate(j));

    public ScriptMessage_JackpotUpdate(JsonObject json) : base(json) { }

    /// <summary>A new message of this type with the given "data" object.</summary>
    public static ScriptMessage_JackpotUpdate FromData(JsonObject? data = null) => new(Frame(FrameTags.JackpotUpdate, data));

    /// <summary>The single listener of this type; null for none.</summary>
    public static new Action<ScriptMessage_JackpotUpdate>? Listener { get; set; }

    public override void NotifyListeners() => Listener?.Invoke(this);
}

using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Zelt.Protocol;

/// <summary>
/// The table of pushed-message types by tag. Each typed message registers its factory when its type is
/// initialised; the built-in types are also registered here up front, so dispatch never depends on
/// whether a type was touched before.
/// </summary>
public static class MessageRegistry
{
    private static readonly ConcurrentDictionary<string, Func<JsonObject, ServerMessage>> Factories = new(StringComparer.Ordinal);

    static MessageRegistry()
    {
        Factories[FrameTags.RewardMessage] = j => new ScriptMessage_RewardMessage(j);
        Factories[FrameTags.SessionTimeoutMessage] = j => new ScriptMessage_SessionTimeoutMessage(j);
        Factories[FrameTags.VouchersUnlocked] = j => new ScriptMessage_VouchersUnlocked(j);
        Factories[FrameTags.JackpotUpdate] = j => new ScriptMessage_JackpotUpdate(j);
    }

    /// <summary>Registers (or replaces) the factory for a tag.</summary>
    public static void Register(string classTag, Func<JsonObject, ServerMessage> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(classTag);
        ArgumentNullException.ThrowIfNull(factory);
        Factories[classTag] = factory;
    }

    public static bool IsRegistered(string classTag) => Factories.ContainsKey(classTag);

    public static IReadOnlyCollection<string> Tags => Factories.Keys.ToArray();

    /// <summary>
    /// Makes the typed message for a pushed frame: the registered type, else a plain <see cref="ScriptMessage"/>
    /// for any ".ScriptMessage…" tag, else a plain <see cref="ServerMessage"/>.
    /// </summary>
    public static ServerMessage Create(JsonObject frame)
    {
        var tag = BackendData.AsString(frame[FrameTags.ClassField]) ?? "";
        if (Factories.TryGetValue(tag, out var factory)) return factory(frame);
        return tag.StartsWith(FrameTags.ScriptMessagePrefix, StringComparison.Ordinal)
            ? new ScriptMessage(frame)
            : new ServerMessage(frame);
    }

    /// <summary>Calls the message's own listener, then, for script messages, the base listener's handlers.</summary>
    public static void Dispatch(ServerMessage message)
    {
        message.NotifyListeners();
        if (message is ScriptMessage script) ScriptMessage.NotifyBaseListeners(script);
    }
}

using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zelt.Protocol;

namespace Zelt.Server.Api;

/// <summary>
/// A reply to send: a frame object, or a reply whose "scriptData" object was written ahead as UTF-8 JSON
/// (a hot read that never builds a tree). Both give the same bytes on the wire. The default is "nothing to send".
/// </summary>
public readonly struct OutgoingReply
{
    private OutgoingReply(JsonObject? frame, string? classTag, string? requestId, byte[]? scriptData)
    {
        Frame = frame;
        ClassTag = classTag;
        RequestId = requestId;
        ScriptDataUtf8 = scriptData;
    }

    /// <summary>The whole reply frame, when it is a tree.</summary>
    public JsonObject? Frame { get; }

    /// <summary>The reply's "@class", when its script data was written ahead.</summary>
    public string? ClassTag { get; }
    public string? RequestId { get; }

    /// <summary>The "scriptData" object as UTF-8 JSON, when it was written ahead.</summary>
    public byte[]? ScriptDataUtf8 { get; }

    public bool IsEmpty => Frame == null && ScriptDataUtf8 == null;
    public bool HasError => Frame?[FrameTags.ErrorField] != null;

    /// <summary>A successful reply to <paramref name="requestTag"/> around script data written ahead.</summary>
    public static OutgoingReply Encoded(string requestTag, string? requestId, byte[] scriptData) =>
        new(null, FrameTags.ResponseTagFor(requestTag) ?? FrameTags.LogEventResponse, requestId, scriptData);

    public static implicit operator OutgoingReply(JsonObject? frame) => new(frame, null, null, null);

    /// <summary>The frame as a tree (script data written ahead is read back).</summary>
    public JsonObject? ToFrame()
    {
        if (Frame != null || ScriptDataUtf8 == null) return Frame;
        var reply = new JsonObject { [FrameTags.ClassField] = ClassTag };
        if (RequestId != null) reply[FrameTags.RequestIdField] = RequestId;
        reply[FrameTags.ScriptDataField] = JsonNode.Parse(ScriptDataUtf8);
        return reply;
    }

    /// <summary>Writes the frame: the same fields in the same order as the tree <see cref="RequestDispatcher.Reply"/> makes.</summary>
    public void WriteTo(Utf8JsonWriter writer)
    {
        if (Frame != null)
        {
            Frame.WriteTo(writer);
            return;
        }
        writer.WriteStartObject();
        writer.WriteString(FrameTags.ClassField, ClassTag);
        if (RequestId != null) writer.WriteString(FrameTags.RequestIdField, RequestId);
        writer.WritePropertyName(FrameTags.ScriptDataField);
        writer.WriteRawValue(ScriptDataUtf8, skipInputValidation: true);
        writer.WriteEndObject();
    }
}

/// <summary>Writes small JSON values to UTF-8 through one writer and buffer per thread.</summary>
public static class JsonBytes
{
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    /// <summary>The bytes <paramref name="write"/> writes (it must not wait: the writer belongs to this thread).</summary>
    public static byte[] Write<TState>(TState state, Action<Utf8JsonWriter, TState> write)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(1024);
        var writer = t_writer ??= new Utf8JsonWriter(buffer);
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        try
        {
            write(writer, state);
            writer.Flush();
        }
        catch
        {
            writer.Reset();
            throw;
        }
        var bytes = buffer.WrittenSpan.ToArray();
        if (buffer.Capacity > 64 * 1024) t_buffer = null;
        return bytes;
    }
}

/*
 * Tests how pushed messages are typed and delivered: FrameCodec picks a class by tag, and
 * MessageRegistry.Dispatch passes the message to the typed listener and then to the handlers on
 * ScriptMessage. The listeners are static, so each test notes calls in its own heard list and
 * Dispose clears them again. The class joins the non-parallel collection for the same reason.
 */
using System.Text.Json.Nodes;
using Zelt.Protocol;

namespace Zelt.Tests.Protocol;

/// <summary>Tests that touch the static message listeners run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MessageListenerCollection
{
    public const string Name = "message listeners";
}

[Collection(MessageListenerCollection.Name)]
public sealed class MessageRegistryTests : IDisposable
{
    private readonly List<string> heard = [];
    /// <summary>
    /// Kept in a field because -= removes a handler only when given an equal delegate; writing the
    /// lambda again would not match.
    /// </summary>
    private readonly Action<ScriptMessage> baseHandler;

    /// <summary>
    /// xUnit creates a new instance for each test case, so the base handler is attached afresh and
    /// heard starts empty.
    /// </summary>
    public MessageRegistryTests()
    {
        baseHandler = m => heard.Add("base:" + m.ClassTag);
        ScriptMessage.Listener += baseHandler;
    }

    public void Dispose()
    {
        ScriptMessage.Listener -= baseHandler;
        // Typed listeners are reset by assignment, which clears whatever a test put there, even if
        // it failed midway.
        ScriptMessage_RewardMessage.Listener = null;
        ScriptMessage_SessionTimeoutMessage.Listener = null;
        ScriptMessage_VouchersUnlocked.Listener = null;
    }

    [Fact]
    public void Built_in_tags_are_registered_before_their_types_are_touched()
    {
        Assert.True(MessageRegistry.IsRegistered(FrameTags.RewardMessage));
        Assert.True(MessageRegistry.IsRegistered(FrameTags.SessionTimeoutMessage));
        Assert.True(MessageRegistry.IsRegistered(FrameTags.VouchersUnlocked));
    }

    [Theory]
    [InlineData(".ScriptMessage_RewardMessage", typeof(ScriptMessage_RewardMessage))]
    [InlineData(".ScriptMessage_SessionTimeoutMessage", typeof(ScriptMessage_SessionTimeoutMessage))]
    [InlineData(".ScriptMessage_VouchersUnlocked", typeof(ScriptMessage_VouchersUnlocked))]
    [InlineData(".ScriptMessage_SomethingNew", typeof(ScriptMessage))]
    public void Pushed_frames_become_their_typed_message(string tag, Type type)
    {
        // IsType demands the exact class, so the unregistered SomethingNew tag must give
        // ScriptMessage itself. Its data must still be readable.
        var frame = FrameCodec.Parse("{\"@class\":\"" + tag + "\",\"data\":{\"n\":1}}");
        Assert.IsType(type, frame);
        Assert.Equal(1, ((ServerMessage)frame).Data.GetInt("n"));
    }

    [Fact]
    public void Dispatch_calls_the_typed_listener_then_every_base_handler()
    {
        ScriptMessage_RewardMessage.Listener = m => heard.Add("reward:" + m.Data.GetInt("coins"));
        Action<ScriptMessage> second = m => heard.Add("second:" + m.ClassTag);
        ScriptMessage.Listener += second;
        // Dispose knows nothing of this second handler, so it is removed here even when Dispatch
        // throws.
        try
        {
            MessageRegistry.Dispatch((ServerMessage)FrameCodec.Parse("""{"@class":".ScriptMessage_RewardMessage","data":{"coins":50}}"""));
        }
        finally { ScriptMessage.Listener -= second; }

        // The order is part of the contract: typed listener first, then base handlers in the order
        // they were added.
        Assert.Equal(["reward:50", "base:.ScriptMessage_RewardMessage", "second:.ScriptMessage_RewardMessage"], heard);
    }

    [Fact]
    public void A_typed_listener_hears_only_its_own_type_and_unset_listeners_do_nothing()
    {
        ScriptMessage_VouchersUnlocked.Listener = m => heard.Add("vouchers");
        // No timeout listener is set, so only the base handler hears this; the voucher listener
        // must stay silent.
        MessageRegistry.Dispatch(ScriptMessage_SessionTimeoutMessage.FromData());
        MessageRegistry.Dispatch(FrameCodec.PushedMessage(".ScriptMessage_Other", null));
        Assert.Equal(["base:.ScriptMessage_SessionTimeoutMessage", "base:.ScriptMessage_Other"], heard);
    }

    [Fact]
    public void A_registered_custom_type_is_made_from_its_factory()
    {
        // The registration is static and is not undone here, so it uses a tag that no other test
        // in this class relies on.
        MessageRegistry.Register(".ScriptMessage_TestOnly", j => new TestMessage(j));
        Assert.IsType<TestMessage>(FrameCodec.PushedMessage(".ScriptMessage_TestOnly", new JsonObject()));
    }

    private sealed class TestMessage(JsonObject json) : ScriptMessage(json);
}

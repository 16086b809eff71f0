/*
 * Checks that secrets are masked in log text, first by calling SecretRedaction.Apply on single
 * lines, then by installing it as the global Log.Redactor and listening to what a handler
 * receives.
 */
using Velmora.Engine;
using Velmora.Tests.Fakes;

namespace Velmora.Tests.Backend;

public sealed class SecretRedactionTests
{
    /// <summary>
    /// Only the secret's value becomes ***, so the line stays useful: in the second case masking
    /// stops at the &amp; and x=1 survives. The fourth case is JSON inside a JSON string, where the
    /// quotes around the token are escaped and the backslashes must stay.
    /// </summary>
    [Theory]
    [InlineData("GAME LAUNCH ::: url | http://127.0.0.1:5000/games/play/7#token=abc.DEF-123", "GAME LAUNCH ::: url | http://127.0.0.1:5000/games/play/7#token=***")]
    [InlineData("http://h/games/launcher?launch_url=http://h/games/play/7#token=abc&x=1", "http://h/games/launcher?launch_url=http://h/games/play/7#token=***&x=1")]
    [InlineData("<script>const cfg = {\"api\":\"/api\",\"token\":\"s3cr3t.value\"};</script>", "<script>const cfg = {\"api\":\"/api\",\"token\":\"***\"};</script>")]
    [InlineData("{\"launchWheelSpin\":\"<script>{\\\"token\\\":\\\"w.h.e.e.l\\\"}</script>\"}", "{\"launchWheelSpin\":\"<script>{\\\"token\\\":\\\"***\\\"}</script>\"}")]
    [InlineData("Authorization: Bearer eyJhbGciOi.J9", "Authorization: Bearer ***")]
    [InlineData("{\"orderId\":\"GPA.1\",\"purchaseToken\":\"abc.def\"}", "{\"orderId\":\"GPA.1\",\"purchaseToken\":\"***\"}")]
    [InlineData("DEBUG ::: Local User found. Authenticating with UserID: ada@example.com", "DEBUG ::: Local User found. Authenticating with UserID: ada@example.com")]
    public void Launch_tokens_are_masked_and_other_text_is_left_alone(string line, string expected) =>
        Assert.Equal(expected, SecretRedaction.Apply(line));

    [Fact]
    public void Installed_mask_reaches_every_log_handler()
    {
        using var host = new TestHost();
        var seen = new List<string>();
        void Handler(LogMessage m) => seen.Add(m.Text);
        Log.MessageReceived += Handler;
        // The redactor is shared by the whole process, so it is put back in finally even when a
        // check fails.
        var before = Log.Redactor;
        try
        {
            SecretRedaction.Install();
            Log.Info("GAME LAUNCH ::: url | http://h/play#token=live-token");
            Assert.Contains("GAME LAUNCH ::: url | http://h/play#token=***", seen);
            Assert.DoesNotContain(seen, s => s.Contains("live-token"));
        }
        finally
        {
            Log.Redactor = before;
            Log.MessageReceived -= Handler;
        }
    }
}

/*
 * Checks how BackendService turns a parsed server reply into a user and a daily bonus. The tests
 * call its static readers directly on JSON, so no sign-in or frame is needed, and the app fixture
 * serves to catch the warnings logged on the way. The wheel page is static state in UserInfo that
 * outlives a single reply.
 */
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Tests.Fakes;
using Zelt.Protocol;

namespace Velmora.Tests.Backend;

public sealed class ReplyRuleTests : IDisposable
{
    private readonly AppFixture app = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Coins are cut to an int without an overflow error, while dazid stays a long: 9,000,000,000
    /// is above int.MaxValue and comes through whole. 2147483648 sets bit 31 alone, which is an
    /// int's sign bit, hence int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(5L, 5)]
    [InlineData(4294967301L, 5)]            // 2^32 + 5
    [InlineData(2147483648L, int.MinValue)] // 2^31
    [InlineData(-1L, -1)]
    [InlineData(8589934592L, 0)]            // 2^33
    public void Coins_keep_the_low_32_bits(long sent, int kept)
    {
        var user = BackendService.UserFromResponse(BackendData.Parse(Replies.Player(coins: sent, dazid: 9_000_000_000)))!;
        Assert.Equal(kept, user.coins);
        Assert.Equal(9_000_000_000, user.dazid);
    }

    /// <summary>
    /// The -1 tells a count the server left out from a real count of 0; the player is still built.
    /// </summary>
    [Fact]
    public void Missing_counts_read_as_minus_one_with_warnings()
    {
        var data = BackendData.Parse("""
            {"playerDetails":{"email":"e","playerID":"p","playerClubID":4,"displayName":"D","isSuspended":true,"balances":{"coins":1,"dazid":2}}}
            """);
        var user = BackendService.UserFromResponse(data)!;
        Assert.Equal((-1, -1), (user.iapCount, user.voucherCount));
        Assert.True(user.isSuspended);
        Assert.True(app.Logged(LogKind.Warning, "NO IAP COUNT RETURNED"));
        Assert.True(app.Logged(LogKind.Warning, "NO VOUCHER COUNT RETURNED"));
    }

    [Fact]
    public void A_reply_without_the_wheel_page_keeps_the_last_one()
    {
        BackendService.UserFromResponse(BackendData.Parse(Replies.Player(extra: ""","launchWheelSpin":"<p>1</p>" """)));
        Assert.Equal("<p>1</p>", UserInfo.WheelSpinHTML);
        BackendService.UserFromResponse(BackendData.Parse(Replies.Player()));
        Assert.Equal("<p>1</p>", UserInfo.WheelSpinHTML);
        Assert.True(app.Logged(LogKind.Warning, "No wheel spin url.. using backup <p>1</p>"));
    }

    [Fact]
    public void A_balance_reply_looks_for_no_wheel_page_and_a_missed_page_is_logged_by_its_size()
    {
        // The page has 6 + 500 + 7 = 513 characters, long enough for the warning to give its
        // length, while the 8 characters of the page in the test above are logged in full.
        var page = "<html>" + new string('x', 500) + "</html>";
        BackendService.UserFromResponse(BackendData.Parse(Replies.Player(extra: $""","launchWheelSpin":"{page}" """)));
        // the balance filter's narrow reply carries no page: nothing is missed, the page stays
        BackendService.UserFromResponse(BackendData.Parse(Replies.Player()), withWheel: false);
        Assert.Equal(page, UserInfo.WheelSpinHTML);
        Assert.DoesNotContain(app.Logs, l => l.Text.StartsWith("No wheel spin url", StringComparison.Ordinal));
        // a full reply without one warns, naming the kept page's size rather than its text
        BackendService.UserFromResponse(BackendData.Parse(Replies.Player()));
        Assert.True(app.Logged(LogKind.Warning, $"No wheel spin url.. using backup (the page kept so far, {page.Length} characters)"));
    }

    /// <summary>
    /// The result is null, not an exception, so a caller has to check it before using the player.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{"playerDetails":{"email":"e"}}""")]
    [InlineData("""{"playerDetails":{"balances":{"coins":1}}}""")]
    public void A_reply_without_player_details_or_balances_gives_no_player(string json)
    {
        Assert.Null(BackendService.UserFromResponse(BackendData.Parse(json)));
    }

    /// <summary>
    /// Coins come from the first dailyBonus entry, dazid from starReward. The rewards object counts
    /// only under the code onLogin. So an amount of 0 with 500 reward coins gives 500, while an
    /// amount of 100 ignores them. The bonus is active when either number is not 0.
    /// </summary>
    [Theory]
    // daily bonus first entry, star reward as Dazid
    [InlineData("""{"dailyBonus":[{"amount":100},{"amount":5}]}""", true, 100, 0)]
    [InlineData("""{"dailyBonus":[{"amount":100}],"rewards":{"rewardCode":"onLogin","coins":500,"dazid":9}}""", true, 100, 0)]
    [InlineData("""{"starReward":{"amount":3}}""", true, 0, 3)]
    // falls back to the rewards object only when both are zero
    [InlineData("""{"dailyBonus":[{"amount":0}],"rewards":{"rewardCode":"onLogin","coins":500,"dazid":0}}""", true, 500, 0)]
    [InlineData("""{"dailyBonus":[],"rewards":{"rewardCode":"onLogin","coins":0,"dazid":25}}""", true, 0, 25)]
    [InlineData("""{"rewards":{"rewardCode":"weekly","coins":500,"dazid":5}}""", false, 0, 0)]
    [InlineData("""{"rewards":{"coins":500}}""", false, 0, 0)]
    [InlineData("""{"rewards":{"rewardCode":"onLogin","coins":0,"dazid":0}}""", false, 0, 0)]
    [InlineData("{}", false, 0, 0)]
    public void The_daily_bonus_rule(string json, bool active, int coins, int dazid)
    {
        var bonus = BackendService.DailyBonusFromResponse(BackendData.Parse(json));
        Assert.Equal((active, coins, dazid), (bonus.isActive, bonus.coins, bonus.dazid));
    }
}

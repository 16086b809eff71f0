/*
 * Checks how reward replies become tiles in the first-registration modal and in the rewards tab.
 * The fixture leaves the lobby's start-up requests unanswered, so each test supplies the replies
 * itself and then looks at the containers. The requests form a chain: the modal's list comes
 * first, then the player's vouchers, then the tab's list. AnswerAll replies just to what is
 * pending at that moment, so a later link needs a call of its own.
 */
using System.Net;
using Velmora.Scenes.Lobby;
using Velmora.Tests.Fakes;

namespace Velmora.Tests.Rewards;

public sealed class RewardListTests : IDisposable
{
    private readonly RewardsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Leaves out destroyed children, because a replaced tile can still be in its parent's list.
    /// The live ones keep their order, which lets tests compare them with the reply.
    /// </summary>
    private List<RewardCard> Tiles(Engine.SceneObject? parent) =>
        parent!.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<RewardCard>()!).ToList();

    [Fact]
    public void Locked_and_unlocked_rewards_get_their_own_tiles_in_reply_order_in_both_lists()
    {
        // The locked reward sits between two open ones, so grouping the tiles by kind would break
        // the expected order.
        var list = RewardsFixture.RewardList(("Dinner", 11, 500, true, null), ("Spa day", 12, 900, false, null), ("Drinks", 13, 150, true, null));
        f.AnswerAll("GET_VOUCHERS", list); // the first-registration modal's list
        f.AnswerAll("GET_PLAYER_VOUCHERS", RewardsFixture.VoucherList());
        f.AnswerAll("GET_VOUCHERS", list); // the rewards tab's list
        f.App.Step();

        foreach (var parent in new[] { f.Lobby.registerRewardsContainer, f.Lobby.rewardsContainer })
        {
            var tiles = Tiles(parent);
            Assert.Equal(["RewardCardOpen", "RewardCardClosed", "RewardCardOpen"], tiles.Select(t => t.Name));
            Assert.Equal(["Dinner", "Spa day", "Drinks"], tiles.Select(t => t.descriptionText!.Text));
            Assert.Equal(["500 Dazid", "900 Dazid", "150 Dazid"], tiles.Select(t => t.starCostText!.Text));
        }
        Assert.False(f.Lobby.rewardsNotAvailable!.ActiveSelf);
    }

    [Fact]
    public void An_empty_list_shows_the_notice_and_the_refresh_chain_goes_on()
    {
        f.AnswerAll("GET_VOUCHERS", RewardsFixture.RewardList());
        Assert.True(f.Lobby.rewardsNotAvailable!.ActiveSelf);
        Assert.Empty(Tiles(f.Lobby.registerRewardsContainer));
        Assert.True(f.HasPending("GET_PLAYER_VOUCHERS")); // the caller's callback ran: vouchers and rewards follow
    }

    [Fact]
    public void The_last_reply_wins_and_replaces_every_tile()
    {
        f.AnswerAll("GET_VOUCHERS", RewardsFixture.RewardList(("Old", 1, 5, true, null), ("Older", 2, 5, true, null)));
        // Asks for this one list again, with null because no follow-up is wanted.
        f.Lobby.UpdateRegisterRewards(null);
        f.AnswerAll("GET_VOUCHERS", RewardsFixture.RewardList(("New", 3, 7, false, null)));
        f.App.Step();

        var tile = Assert.Single(Tiles(f.Lobby.registerRewardsContainer));
        Assert.Equal("New", tile.reward!.name);
    }

    [Fact]
    public void A_picture_is_fetched_once_per_tile_and_a_tile_without_an_address_asks_for_nothing()
    {
        // Just the modal's list is answered here, so Dinner has a single tile and one request is
        // the right total. Answering the tab's list as well would create a second tile with the
        // same picture.
        f.AnswerAll("GET_VOUCHERS", RewardsFixture.RewardList(("Dinner", 11, 500, true, "http://img.test/dinner.png"), ("Plain", 12, 100, true, null)));
        f.Settle();

        var (dinner, plain) = (Tiles(f.Lobby.registerRewardsContainer)[0], Tiles(f.Lobby.registerRewardsContainer)[1]);
        Assert.True(dinner.hasImage);
        Assert.NotNull(dinner.cardImage!.Sprite);
        Assert.Equal(Engine.Rendering.Color.White, dinner.cardImage.Color);
        Assert.False(plain.hasImage);
        Assert.Null(plain.cardImage!.Sprite);
        Assert.Equal(["http://img.test/dinner.png"], f.Images.Requests);

        dinner.SceneObject.SetActive(false);
        dinner.SceneObject.SetActive(true); // enabling again does not fetch a picture the tile holds
        f.Settle();
        Assert.Single(f.Images.Requests);
    }

    [Fact]
    public void A_failed_picture_download_is_logged_and_leaves_the_tile_as_it_was()
    {
        // The fake image handler answers this address with 404, and the log must then contain that
        // number.
        f.Images.Status["http://img.test/missing.png"] = HttpStatusCode.NotFound;
        f.AnswerAll("GET_VOUCHERS", RewardsFixture.RewardList(("Dinner", 11, 500, true, "http://img.test/missing.png")));
        f.Settle();

        var tile = Tiles(f.Lobby.registerRewardsContainer).Single();
        Assert.False(tile.hasImage);
        Assert.Null(tile.cardImage!.Sprite);
        Assert.Contains(f.App.Texts, t => t.Contains("404", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tile_without_a_reward_logs_that_it_waits_for_one()
    {
        // Instantiated straight from the tile's template, so no list code has given it a reward by
        // the time it is stepped.
        var tile = f.Lobby.rewardCardOpen!.Instantiate(f.Lobby.rewardsContainer);
        f.App.Step();
        Assert.True(f.App.Logged("Cannot download RewardImage as the reward is null, the image will be downloaded when the reward is set."));
        Assert.Null(tile.GetComponent<RewardCard>()!.reward);
    }
}

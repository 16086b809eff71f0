/*
 * Checks the redeem success modal's video from preparing to playing, and the generated clip it
 * celebrates with. The first test drives the lobby's modal by activating it and stepping frames;
 * the second renders frames of the clip directly, without a lobby.
 */
using Velmora.Scenes.Lobby;

namespace Velmora.Tests.Rewards;

public sealed class RedeemSuccessModalTests : IDisposable
{
    private readonly RewardsFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_first_showing_prepares_the_clip_then_shows_and_plays_it_and_later_showings_do_not_restart_it()
    {
        var modal = f.Lobby.RedeemSuccessModal!.GetComponent<RedeemSuccessModal>()!;
        var player = modal.videoPlayer!;
        Assert.Null(modal.PlayRoutine);
        Assert.False(modal.rawImage!.SceneObject.ActiveSelf);

        f.Lobby.RedeemSuccessModal.SetActive(true);
        Assert.True(player.IsPreparing);
        Assert.False(modal.rawImage.SceneObject.ActiveSelf); // nothing to show before the clip is prepared
        f.App.Frames(3);

        Assert.True(player.IsPlaying);
        Assert.True(modal.rawImage.SceneObject.ActiveSelf);
        Assert.Same(player.Texture, modal.rawImage.Sprite!.Texture);
        // The finished routine is kept as a marker: finding the same object after the modal is
        // hidden and shown again proves that no second one was started.
        var routine = modal.PlayRoutine;
        Assert.False(routine!.IsRunning);

        f.Lobby.HideRedeemSuccessModal();
        f.App.Step();
        f.Lobby.RedeemSuccessModal.SetActive(true);
        f.App.Step();
        Assert.Same(routine, modal.PlayRoutine);
    }

    [Fact]
    public void The_clip_is_drawn_by_code_and_moves()
    {
        var clip = RewardsCelebrationClip.Create();
        var a = new Engine.Rendering.Texture(clip.Width, clip.Height);
        var b = new Engine.Rendering.Texture(clip.Width, clip.Height);
        clip.RenderFrame(0, a);
        clip.RenderFrame(clip.FrameCount / 2, b);
        Assert.Equal(3.0, clip.Length, 3);
        // Pixels holds four values per pixel with alpha last, so indexes 3, 7, 11 and so on are
        // checked.
        Assert.True(a.Pixels.Where((_, i) => i % 4 == 3).All(alpha => alpha == 255)); // opaque
        Assert.NotEqual(a.Pixels, b.Pixels);
    }
}

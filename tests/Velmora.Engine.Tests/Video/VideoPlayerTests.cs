/*
 * Plays small generated clips on a headless host and reads the shown frame number back from the
 * texture's pixels. The generator writes ten times the frame index as red and notes each index it
 * draws, so tests can check both what is visible and how often it was drawn. Time moves only when
 * the host steps, which makes every position exact: at 10 frames a second, a step of 0.1 moves the
 * video on by one frame.
 */
using System.Collections;
using Velmora.Engine.Rendering;
using Velmora.Engine.Video;

namespace Velmora.Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly IDisposable flow = TestFlow.OwnServices();

    private readonly HeadlessHost host = new();
    /// <summary>
    /// Indexes in the order the generator was asked for them, including the first frame drawn while
    /// preparing.
    /// </summary>
    private readonly List<int> drawn = [];

    public VideoPlayerTests() => Log.ConsoleEnabled = false;

    public void Dispose()
    {
        host.Dispose();
        Log.ConsoleEnabled = true;
    }

    /// <summary>10 fps, 5 frames of 4x2; frame i is filled with red = 10 * i.</summary>
    private VideoClip Clip(int frames = 5, double fps = 10) =>
        VideoClip.FromGenerator("win", 4, 2, fps, frames, (i, t) =>
        {
            drawn.Add(i);
            for (var p = 0; p < t.Pixels.Length; p += 4)
                (t.Pixels[p], t.Pixels[p + 1], t.Pixels[p + 2], t.Pixels[p + 3]) = ((byte)(10 * i), 0, 0, 255);
        });

    private VideoPlayer NewPlayer(VideoClip clip)
    {
        var root = new SceneObject("video");
        var player = root.AddComponent<VideoPlayer>();
        player.Clip = clip;
        host.World.AddRoot(root);
        return player;
    }

    /// <summary>
    /// Undoes the generator's factor of ten. The red value fits a byte only up to frame 25, so
    /// longer clips would be read wrongly.
    /// </summary>
    private static int Shown(Texture t) => t.Pixels[0] / 10;

    [Fact]
    public void Prepare_completes_in_a_later_frame_with_the_first_frame_drawn()
    {
        var player = NewPlayer(Clip());
        var completed = 0;
        player.PrepareCompleted += _ => completed++;

        player.Prepare();
        // Preparing must not finish inside the call, or a caller that subscribes or waits
        // afterwards would miss it.
        Assert.False(player.IsPrepared);
        Assert.True(player.IsPreparing);
        Assert.Null(player.Texture);

        host.Step();

        Assert.True(player.IsPrepared);
        Assert.Equal(1, completed);
        var texture = Assert.IsType<Texture>(player.Texture);
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.Equal(0, Shown(texture));
        Assert.True(texture.Version > 0);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_routine_waits_for_prepared_puts_the_texture_up_and_plays()
    {
        // The success modal's routine: prepare, wait once per frame, take the texture, play.
        var player = NewPlayer(Clip());
        Texture? shown = null;
        var frames = 0;
        player.Prepare();
        player.StartRoutine(Show());
        host.RunFrames(3, 0.1f);

        Assert.NotNull(shown);
        Assert.Same(player.Texture, shown);
        Assert.True(player.IsPlaying);
        // The routine finds the player unprepared exactly once and goes on at its next turn.
        Assert.Equal(1, frames);

        IEnumerator Show()
        {
            while (!player.IsPrepared) { frames++; yield return null; }
            shown = player.Texture;
            player.Play();
        }
    }

    /// <summary>
    /// One frame lasts 0.1 s. Steps of 0.05 reach frame 1 on the second step and then show each
    /// frame twice; steps of 1/60 need six, so five zeros come before the first 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, new[] { 1, 2, 3, 4 })]
    [InlineData(0.05f, new[] { 0, 1, 1, 2, 2, 3, 3, 4 })]
    [InlineData(1f / 60f, new[] { 0, 0, 0, 0, 0, 1, 1, 1, 1, 1, 1, 2 })]
    public void Playing_draws_frames_into_the_texture_at_the_clip_rate(float step, int[] expected)
    {
        var target = new Texture(4, 2);
        var player = NewPlayer(Clip());
        player.TargetTexture = target;
        player.Prepare();
        host.Step(step);
        player.Play(); // between frames: the next frame moves the video on by its time

        var seen = new List<int>();
        foreach (var _ in expected)
        {
            host.Step(step);
            seen.Add(Shown(target));
        }

        Assert.Same(target, player.Texture);
        Assert.Equal(expected, seen);
        Assert.Equal(drawn.Distinct().Count(), drawn.Count); // each frame drawn once, never redrawn unchanged
    }

    [Fact]
    public void Without_loop_it_stops_on_the_last_frame_and_reports_the_loop_point_once()
    {
        var player = NewPlayer(Clip());
        var ends = 0;
        player.LoopPointReached += _ => ends++;
        player.Play(); // before prepared: starts once prepared
        host.Step(0.1f);
        Assert.True(player.IsPrepared);
        Assert.True(player.IsPlaying);

        // The clip is over after 0.5 s, so about half of these steps fall past the end, where a
        // second report or a move off frame 4 would show.
        host.RunFrames(10, 0.1f);

        Assert.False(player.IsPlaying);
        Assert.Equal(1, ends);
        Assert.Equal(4, Shown(player.Texture!));
        Assert.Equal(4, player.Frame);
    }

    [Fact]
    public void With_loop_it_wraps_to_the_first_frame_and_goes_on()
    {
        var player = NewPlayer(Clip());
        player.IsLooping = true;
        var ends = 0;
        player.LoopPointReached += _ => ends++;
        player.Play();
        host.Step(0.1f); // prepared and started

        host.RunFrames(5, 0.1f); // 0.5 s: the loop point
        Assert.Equal(1, ends);
        Assert.Equal(0, Shown(player.Texture!));
        // Two steps after the wrap to frame 0 show frame 2, so the wrap loses no time.
        host.RunFrames(2, 0.1f);
        Assert.Equal(2, Shown(player.Texture!));
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void A_clip_of_textures_is_copied_frame_by_frame()
    {
        var frames = new[] { Texture.Solid(2, 2, 1, 2, 3), Texture.Solid(2, 2, 4, 5, 6) };
        var player = NewPlayer(VideoClip.FromFrames("pair", frames, 5));
        player.TargetTexture = new Texture(4, 4); // scaled up by nearest pixel
        player.Play();
        // At 5 frames a second a frame lasts 0.2 s. This step prepares and starts on the first
        // texture; the next one moves to the second.
        host.Step(0.2f);
        Assert.Equal(1, player.TargetTexture.Pixels[0]);
        host.Step(0.2f);
        // The last four bytes are the bottom right pixel, which comes from the source's last pixel
        // when 2x2 is stretched to 4x4.
        Assert.Equal([4, 5, 6, 255], player.TargetTexture.Pixels[^4..]);
    }
}

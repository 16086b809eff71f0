/*
 * Checks playback timing and mixed output without a sound device: a HeadlessHost steps time by
 * hand and an AudioSystem runs on a silent backend. Timing tests build a source with NewSource,
 * step the host and look at IsPlaying and Time; level tests call Listen, which renders the mixer
 * into a buffer. AudioListener.Volume and Log.ConsoleEnabled are static, so Dispose puts them back
 * after a test. The device class at the end creates a backend through the factory instead.
 */
using System.Collections;
using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so this call comes before the host is built.
    /// </summary>
    private readonly IDisposable flow = TestFlow.OwnServices();

    private readonly HeadlessHost host = new();
    private readonly AudioSystem audio;

    public AudioSourceTests()
    {
        Log.ConsoleEnabled = false;
        audio = host.AddSystem(new AudioSystem(new SilentAudioBackend()));
    }

    public void Dispose()
    {
        // The volume is reset before the host goes, as some tests leave it at 0 or 0.5 and a later
        // test would otherwise start with that level.
        AudioListener.Volume = 1;
        host.Dispose();
        Log.ConsoleEnabled = true;
    }

    /// <summary>
    /// Every sample has the same value, so the expected output level holds wherever the buffer is
    /// read. The length is rounded to whole frames before multiplying by the channels: 0.5 s at
    /// 48000 Hz mono gives 24000 samples.
    /// </summary>
    private static AudioClip Clip(double seconds, float value = 0.5f, int rate = 48000, int channels = 1) =>
        AudioClip.FromSamples(Enumerable.Repeat(value, (int)Math.Round(seconds * rate) * channels).ToArray(), channels, rate, "clip");

    private AudioSource NewSource(AudioClip clip, bool loop = false)
    {
        var root = new SceneObject("Audio Source");
        var source = root.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        // Clip and loop flag are set before the object enters the world, so the source is fully
        // configured by its first step.
        host.World.AddRoot(root);
        return source;
    }

    /// <summary>
    /// The end falls in the first frame whose total reaches 0.5 s: 5 x 0.1 and 30 x 1/60 land on
    /// it, while 2 x 0.3 = 0.6 overshoots and must stop in that same frame. With one frame to the
    /// end, the loop below does not run at all.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 5)]
    [InlineData(1f / 60f, 30)]
    [InlineData(0.3f, 2)]
    [InlineData(0.5f, 1)]
    public void A_non_looping_source_stops_in_the_frame_in_which_its_clip_length_has_passed(float frame, int framesToEnd)
    {
        var source = NewSource(Clip(0.5));
        source.Play();

        for (var i = 1; i < framesToEnd; i++)
        {
            host.Step(frame);
            Assert.True(source.IsPlaying, $"still playing after frame {i}");
        }
        host.Step(frame);

        Assert.False(source.IsPlaying);
        // A finished source rewinds to 0 instead of staying at its clip length, and it leaves the
        // system's list.
        Assert.Equal(0, source.Time);
        Assert.Empty(audio.Sources);
    }

    [Fact]
    public void Play_on_awake_is_off_by_default_and_a_new_source_is_silent_until_played()
    {
        var source = NewSource(Clip(0.5));
        host.Step();
        Assert.False(source.PlayOnAwake);
        Assert.False(source.IsPlaying);
        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void A_muted_once_off_sound_still_ends_and_its_disposal_routine_destroys_it()
    {
        var source = NewSource(Clip(0.5));
        source.Mute = true;
        source.Play();
        var owner = source.SceneObject;
        source.StartRoutine(DisposeWhenDone(source));

        // 29 frames of 1/60 s make about 0.483 s, just short of the 0.5 s clip, so the owner must
        // still exist.
        host.RunFrames(29, 1f / 60f);
        Assert.False(owner.IsDestroyed);
        host.Step(1f / 60f); // 0.5 s passed: stops
        host.Step(1f / 60f); // the routine sees it and destroys the object at the end of the frame

        Assert.True(owner.IsDestroyed);

        static IEnumerator DisposeWhenDone(AudioSource s)
        {
            yield return Wait.Until(() => !s.IsPlaying);
            s.SceneObject.Destroy();
        }
    }

    [Fact]
    public void A_looping_source_wraps_its_time_and_plays_until_stopped()
    {
        var source = NewSource(Clip(0.5), loop: true);
        source.Play();
        host.RunFrames(7, 0.1f);

        Assert.True(source.IsPlaying);
        // 0.7 s played over a 0.5 s clip leaves 0.2 s after one wrap.
        Assert.Equal(0.2, source.Time, 4);

        source.Stop();
        host.Step();
        Assert.False(source.IsPlaying);
        Assert.Empty(audio.Sources);
    }

    [Fact]
    public void Pause_holds_the_time_and_unpause_goes_on()
    {
        var source = NewSource(Clip(1));
        source.Play();
        host.RunFrames(3, 0.1f);
        source.Pause();
        // The pause lasts 2 s, twice the clip length, so a clock that kept running would have
        // ended the sound.
        host.RunFrames(20, 0.1f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.3, source.Time, 4);

        source.UnPause();
        // 0.3 s before the pause plus 0.6 s now is 0.9 s of a 1 s clip; the single step after it
        // reaches the end.
        host.RunFrames(6, 0.1f);
        Assert.True(source.IsPlaying);
        host.Step(0.1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Disabling_the_object_stops_the_source_and_a_disabled_source_does_not_start()
    {
        var source = NewSource(Clip(1));
        source.Play();
        source.SceneObject.SetActive(false);
        // No step comes between, so deactivating the object has to stop the source at once.
        Assert.False(source.IsPlaying);

        source.Play();
        host.Step();
        Assert.False(source.IsPlaying);
    }

    /// <summary>Renders the mixer twice (the first buffer carries the gain glide) and returns the second.</summary>
    private float[] Listen()
    {
        host.Step(0); // the audio system applies the listener volume
        // Holds 2048 interleaved stereo frames, so one call to this method consumes 4096 frames of
        // the voice.
        var buffer = new float[2 * 2048];
        audio.Mixer.Render(buffer);
        audio.Mixer.Render(buffer);
        return buffer;
    }

    /// <summary>
    /// In the third row 0.5 x 0.8 x 0.5 gives 0.2. Mute yields zero even with both volumes at 1.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1f, 0.5f)]
    [InlineData(0.8f, false, 1f, 0.4f)]
    [InlineData(0.8f, false, 0.5f, 0.2f)]
    [InlineData(1f, true, 1f, 0f)]
    [InlineData(1f, false, 0f, 0f)]
    public void Output_level_is_clip_times_volume_times_listener_and_zero_when_muted(float volume, bool mute, float listener, float expected)
    {
        // Two seconds are 96000 frames, well beyond the 4096 that Listen renders, so no silence
        // from the clip's end gets into the result.
        var source = NewSource(Clip(2, value: 0.5f));
        source.Volume = volume;
        source.Mute = mute;
        AudioListener.Volume = listener;
        source.Play();

        var output = Listen();

        Assert.All(output, s => Assert.Equal(expected, s, 4));
    }

    [Fact]
    public void Unmuting_a_playing_source_and_restoring_the_listener_brings_the_sound_back()
    {
        AudioListener.Volume = 0;
        var source = NewSource(Clip(2, value: 0.5f));
        source.Mute = true;
        source.Play();
        Assert.All(Listen(), s => Assert.Equal(0f, s));

        source.Mute = false;
        AudioListener.Volume = 1;
        Assert.All(Listen(), s => Assert.Equal(0.5f, s, 4));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Mixer_keeps_stereo_sides_apart_and_resamples_to_its_rate()
    {
        // Even indexes are the left side and odd ones the right. The values differ in sign and
        // size, so swapped or blended sides would show, and a constant level per side is unchanged
        // by resampling.
        var stereo = AudioClip.FromSamples(Enumerable.Range(0, 2 * 24000).Select(i => i % 2 == 0 ? 0.5f : -0.25f).ToArray(), 2, 24000, "lr");
        var source = NewSource(stereo);
        source.Play();

        var output = Listen();
        for (var f = 0; f < output.Length / 2; f++)
        {
            Assert.Equal(0.5f, output[2 * f], 4);
            Assert.Equal(-0.25f, output[2 * f + 1], 4);
        }

        // A 1 s clip at 24 kHz lasts 48000 output frames at 48 kHz: the voice leaves after that.
        var rest = new float[2 * (48000 - 4096 + 10)];
        // Listen has already used 4096 of the 48000 frames; the 10 extra frames carry the voice
        // past its end so that the mixer drops it.
        audio.Mixer.Render(rest);
        Assert.Equal(0, audio.Mixer.VoiceCount);
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps two of them
/// from opening the audio device together.
/// </summary>
[Collection(DeviceCollection.Name)]
public sealed class AudioDeviceTests
{
    [Fact]
    public void Default_backend_choice_never_throws_here()
    {
        using var backend = AudioBackends.Create();
        Assert.NotNull(backend);
        Assert.Equal("silent", AudioBackends.Create("silent").Name);
    }
}

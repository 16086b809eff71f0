/*
 * Tests how the sound manager creates, mutes and disposes of its audio sources, and then the shape
 * of the built-in clips. Each play call puts a scene object with an AudioSource into the manager's
 * audioSources list and into the world's roots, so the tests look at both places. Sources that
 * have finished or been stopped are cleaned up as frames run, which is why many assertions come
 * after a few frames. Muting acts on the live sources, on the static AudioListener volume and on
 * sounds started later.
 */
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Tests.Fakes;
using Velmora.UI;

namespace Velmora.Tests.UI;

public sealed class SoundManagerTests : IDisposable
{
    private readonly AppFixture app = new();
    private readonly SoundManager sound;

    public SoundManagerTests()
    {
        var holder = new SceneObject("Sound");
        sound = holder.AddComponent<SoundManager>(s =>
        {
            s.backgroundMusic = Clip("background", 2);
            s.lobbyMusic = Clip("lobby", 2);
            s.happyNotify = Clip("happy", 0.5);
            s.mechNotify = Clip("mech", 0.3);
        });
        app.Host.World.AddRoot(holder);
        app.Step();
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// The samples are all zero, as only the length matters here: 0.5 s at 48000 samples per second
    /// gives 24000 of them.
    /// </summary>
    private static AudioClip Clip(string name, double seconds) =>
        AudioClip.FromSamples(new float[(int)(48000 * seconds)], 1, 48000, name);

    /// <summary>
    /// Destroyed objects are filtered out before their component is read. The list keeps the
    /// manager's order, so index 1 is the second sound played.
    /// </summary>
    private List<AudioSource> Sources() => sound.audioSources.Where(o => !o.IsDestroyed).Select(o => o.GetComponent<AudioSource>()!).ToList();

    [Fact]
    public void Background_music_loops_at_half_volume_on_a_source_that_survives_scene_loads()
    {
        sound.PlayBackground();
        var source = Assert.Single(Sources());
        Assert.Equal(("Audio Source", true, 0.5f, true), (source.SceneObject.Name, source.Loop, source.Volume, source.IsPlaying));
        Assert.True(source.SceneObject.SurvivesSceneLoads);
        app.Frames(40, 0.25f); // 10 s of a 2 s loop
        Assert.True(source.IsPlaying);
        Assert.Same(source, Assert.Single(Sources()));
    }

    [Fact]
    public void Playing_the_background_twice_leaves_one_background_source()
    {
        sound.PlayBackground();
        sound.PlayBackground();
        // A frame runs before counting, so that an object replaced by the second call has had time
        // to go.
        app.Step();
        var source = Assert.Single(Sources());
        Assert.Equal("background", source.Clip!.Name);
        Assert.Single(app.Host.World.Roots, r => r.Name == "Audio Source" && !r.IsDestroyed);
    }

    [Fact]
    public void Lobby_music_plays_alongside_the_background_until_StopAll()
    {
        sound.PlayBackground();
        sound.PlayLobbyAudio();
        Assert.Equal(2, Sources().Count(s => s.IsPlaying));
        Assert.Equal(1f, Sources()[1].Volume);
        sound.StopAll();
        Assert.Empty(sound.audioSources);
        // The manager's list is empty straight after StopAll, but the scene roots are checked only
        // once a frame has run.
        app.Step();
        Assert.DoesNotContain(app.Host.World.Roots, r => r.Name == "Audio Source");
    }

    [Fact]
    public void A_once_off_sound_is_disposed_of_when_its_clip_ends()
    {
        sound.PlayBonusPopup();
        var source = Assert.Single(Sources());
        Assert.False(source.Loop);
        // After 0.25 s the 0.5 s and 0.3 s clips would both still be playing; after the three
        // further frames, 1 s in all, both would have ended.
        app.Frames(1, 0.25f);
        Assert.Single(Sources());
        app.Frames(3, 0.25f);
        Assert.Empty(sound.audioSources);
        Assert.True(source.SceneObject.IsDestroyed);
    }

    [Fact]
    public void StopBackground_stops_looping_sources_which_then_dispose_of_themselves()
    {
        sound.PlayBackground();
        var source = Sources()[0];
        sound.StopBackground();
        // StopBackground only has to stop the source. Its disposal is left to the following
        // frames, as with a clip that ends by itself.
        app.Frames(2);
        Assert.True(source.SceneObject.IsDestroyed);
        Assert.Empty(sound.audioSources);
    }

    [Fact]
    public void Muting_with_nothing_playing_silences_later_sounds_and_unmuting_restores_the_listener()
    {
        // No source exists yet, so the manager has to remember the muted state and apply it to the
        // source that PlayNotify creates.
        sound.Mute();
        Assert.Equal(0f, AudioListener.Volume);
        sound.PlayNotify();
        var source = Assert.Single(Sources());
        Assert.True(source.Mute);
        app.Frames(3, 0.25f); // the muted clip still ends
        Assert.Empty(sound.audioSources);

        sound.Unmute();
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(sound.isMuted);
    }

    [Fact]
    public void Mute_and_unmute_reach_every_live_source()
    {
        sound.PlayBackground();
        sound.PlayLobbyAudio();
        sound.Mute();
        Assert.All(Sources(), s => Assert.True(s.Mute));
        sound.Unmute();
        Assert.All(Sources(), s => Assert.False(s.Mute));
    }

    /// <summary>
    /// The interface has setters only, so the fake keeps the last sprite in a field where the test
    /// can read it.
    /// </summary>
    private sealed class Face : ISpriteTarget
    {
        public Sprite? Shown;
        public Sprite? Sprite { set => Shown = value; }
        public Color Color { set { } }
    }

    [Fact]
    public void ToggleMute_flips_the_state_and_the_button_face()
    {
        var face = new Face();
        // Two separate sprites of the same size: Assert.Same compares references, so the faces
        // cannot be mistaken for each other.
        var muted = Sprite.Create(new Texture(1, 1));
        var unmuted = Sprite.Create(new Texture(1, 1));

        sound.ToggleMute(face, muted, unmuted);
        Assert.True(sound.isMuted);
        Assert.Same(muted, face.Shown);
        Assert.Equal(0f, AudioListener.Volume);

        sound.ToggleMute(face, muted, unmuted);
        Assert.False(sound.isMuted);
        Assert.Same(unmuted, face.Shown);
        Assert.Equal(1f, AudioListener.Volume);
    }
}

public sealed class SoundClipTests
{
    [Fact]
    public void The_four_clips_are_audible_not_clipped_and_of_their_intended_lengths()
    {
        var clips = new[] { SoundClips.BackgroundMusic, SoundClips.LobbyMusic, SoundClips.HappyNotify, SoundClips.MechNotify };
        Assert.Equal([16.0, 12.0, 1.1, 0.55], clips.Select(c => Math.Round(c.Length, 2)));
        foreach (var clip in clips)
        {
            var peak = clip.Samples.Max(Math.Abs);
            // The lower bound rules out a clip too quiet to hear, and the upper one keeps the peak
            // below the full scale of 1.
            Assert.InRange(peak, 0.3f, 0.81f);
        }
        // the loops carry their tail round to the start, so the seam is not silent
        Assert.Contains(SoundClips.BackgroundMusic.Samples.Take(200), s => Math.Abs(s) > 1e-4);
    }
}

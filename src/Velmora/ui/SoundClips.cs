using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Velmora.UI;

/// <summary>
/// The app's four sounds, synthesised once: two seamless music loops and two short notices. <see cref="Warm"/>
/// makes them on a worker thread; a sound manager given them before they are ready gets them when they are.
/// The clips are made once for the process and never change, so every host shares them (each one is made
/// by one thread only, behind its <see cref="Lazy{T}"/>).
/// </summary>
public static class SoundClips
{
    /// <summary>Starts making every clip on a worker thread (once).</summary>
    public static Task Warm() => Warming.Value;

    /// <summary>True once every clip exists.</summary>
    public static bool Ready => Background.IsValueCreated && Lobby.IsValueCreated && Happy.IsValueCreated && Mech.IsValueCreated;

    private static readonly Lazy<AudioClip> Background = new(MakeBackground);
    private static readonly Lazy<AudioClip> Lobby = new(MakeLobby);
    private static readonly Lazy<AudioClip> Happy = new(MakeHappy);
    private static readonly Lazy<AudioClip> Mech = new(MakeMech);

    private static readonly Lazy<Task> Warming = new(() => Task.Run(() =>
    {
        _ = Background.Value;
        _ = Lobby.Value;
        _ = Happy.Value;
        _ = Mech.Value;
        StartupTimes.Mark("sounds");
    }));

    /// <summary>A calm 16-second loop of soft pads under a slow arpeggio.</summary>
    public static AudioClip BackgroundMusic => Background.Value;

    /// <summary>A brighter 12-second loop for the lobby.</summary>
    public static AudioClip LobbyMusic => Lobby.Value;

    /// <summary>A rising bell arpeggio for the bonus pop-up.</summary>
    public static AudioClip HappyNotify => Happy.Value;

    /// <summary>A short two-note chime for notifications.</summary>
    public static AudioClip MechNotify => Mech.Value;

    /// <summary>
    /// Gives a sound manager the four clips: at once when they are made, otherwise on the frame thread
    /// when the worker has made them (the frame thread never waits for the synthesis).
    /// </summary>
    public static void Assign(SoundManager sound)
    {
        // without a worker started (tests, tools) the clips are made here, as they are needed
        if (Warming.IsValueCreated && !Ready && MainThread.HasHost)
        {
            Warm().ContinueWith(_ => MainThread.Post(() =>
            {
                if (sound.IsDestroyed) return;
                AssignNow(sound);
                sound.ClipsArrived();
            }), TaskScheduler.Default);
            return;
        }
        AssignNow(sound);
    }

    private static void AssignNow(SoundManager sound)
    {
        sound.backgroundMusic = BackgroundMusic;
        sound.lobbyMusic = LobbyMusic;
        sound.happyNotify = HappyNotify;
        sound.mechNotify = MechNotify;
    }

    private static AudioClip MakeBackground()
    {
        var synth = new ToneSynth(16) { Wrap = true };
        string[] chords = ["C3 G3 B3 E4", "A2 E3 G3 C4", "F2 C3 E3 A3", "G2 D3 F3 B3"];
        string[] arps = ["C4 E4 G4 B4 G4 E4 G4 B4", "A3 C4 E4 G4 E4 C4 E4 G4", "F3 A3 C4 E4 C4 A3 C4 E4", "G3 B3 D4 F4 D4 B3 D4 G4"];
        for (var bar = 0; bar < 4; bar++)
        {
            synth.Chord(bar * 4, 3.8, chords[bar], 0.5f, Waveform.Sine, Envelope.Pad);
            synth.Arpeggio(bar * 4, 0.5, 0.42, arps[bar], 0.16f, Waveform.Triangle, Envelope.Pluck);
        }
        return synth.Echo(0.375, 0.3f, 0.35f).Normalize(0.6f).ToClip("backgroundMusic");
    }

    private static AudioClip MakeLobby()
    {
        var synth = new ToneSynth(12) { Wrap = true };
        string[] chords = ["A2 E3 A3 C4", "F2 C3 F3 A3", "C3 G3 C4 E4", "G2 D3 G3 B3"];
        string[] arps = ["A4 C5 E5 C5 A4 E5 C5 E5", "F4 A4 C5 A4 F4 C5 A4 C5", "C5 E5 G5 E5 C5 G5 E5 G5", "G4 B4 D5 B4 G4 D5 B4 D5"];
        for (var bar = 0; bar < 4; bar++)
        {
            synth.Chord(bar * 3, 2.85, chords[bar], 0.45f, Waveform.Triangle, Envelope.Soft);
            synth.Arpeggio(bar * 3, 0.375, 0.3, arps[bar], 0.14f, Waveform.Bell, Envelope.Pluck);
        }
        return synth.Echo(0.1875, 0.25f, 0.3f).Normalize(0.6f).ToClip("lobbyMusic");
    }

    private static AudioClip MakeHappy()
    {
        var synth = new ToneSynth(1.1);
        synth.Arpeggio(0, 0.09, 0.22, "C5 E5 G5 C6", 0.35f, Waveform.Bell, Envelope.Pluck);
        synth.Chord(0.36, 0.45, "C5 E5 G5 C6", 0.4f, Waveform.Bell, Envelope.Soft);
        return synth.Normalize(0.8f).ToClip("happyNotify");
    }

    private static AudioClip MakeMech()
    {
        var synth = new ToneSynth(0.55);
        synth.Tone(0, 0.09, "G5", 0.4f, Waveform.Triangle, Envelope.Pluck);
        synth.Tone(0.11, 0.2, "C6", 0.4f, Waveform.Bell, Envelope.Pluck);
        return synth.Normalize(0.75f).ToClip("mechNotify");
    }
}

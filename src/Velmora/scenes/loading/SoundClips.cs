using Velmora.Engine.Audio;

namespace Velmora.Scenes.Loading;

/// <summary>The app's four sounds, synthesised at start: two seamless music loops and two short notifications.</summary>
public static class SoundClips
{
    private const int Rate = 44100;

    /// <summary>Calm music for start-up and after a game: a soft pad under a slow bell melody, 16 s, looping.</summary>
    public static AudioClip Background()
    {
        const double bar = 2.0;
        var synth = new ToneSynth(bar * 8, Rate) { Wrap = true };
        string[] chords = ["C3 G3 E4", "A2 E3 C4", "F2 C3 A3", "G2 D3 B3", "C3 G3 E4", "E3 B3 G4", "F2 C3 A3", "G2 D3 B3"];
        string[] melody = ["E5", "G5", "C5", "E5", "A4", "C5", "B4", "D5", "E5", "G5", "G5", "B5", "A5", "F5", "D5", "B4"];
        for (var i = 0; i < chords.Length; i++)
            synth.Chord(i * bar, bar * 0.95, chords[i], 0.5f, Waveform.Sine, Envelope.Pad);
        for (var i = 0; i < melody.Length; i++)
            synth.Tone(i * bar / 2 + 0.05, 0.35, melody[i], 0.16f, Waveform.Bell, Envelope.Pluck);
        return synth.Echo(0.375, 0.3f, 0.35f).Normalize(0.55f).ToClip("backgroundMusic");
    }

    /// <summary>Brighter lobby music: a walking bass, plucked chords and a light melody, 12.8 s, looping.</summary>
    public static AudioClip Lobby()
    {
        const double beat = 0.4;
        var synth = new ToneSynth(beat * 32, Rate) { Wrap = true };
        string[] bass = ["C3", "E3", "G3", "E3", "A2", "C3", "E3", "C3", "F2", "A2", "C3", "A2", "G2", "B2", "D3", "B2"];
        string[] chords = ["C4 E4 G4", "A3 C4 E4", "F3 A3 C4", "G3 B3 D4"];
        string[] melody = ["G5", "E5", "C5", "E5", "A5", "E5", "C5", "E5", "A5", "F5", "C5", "F5", "B5", "G5", "D5", "G5"];
        for (var i = 0; i < 32; i++)
            synth.Tone(i * beat, beat * 0.8, bass[i % bass.Length], 0.3f, Waveform.Triangle, Envelope.Pluck);
        for (var i = 0; i < 16; i++)
            synth.Chord(i * beat * 2 + beat, beat * 0.5, chords[i / 4 % chords.Length], 0.25f, Waveform.Triangle, Envelope.Pluck);
        for (var i = 0; i < 16; i++)
            synth.Tone(i * beat * 2, beat * 0.9, melody[i], 0.14f, Waveform.Bell, Envelope.Pluck);
        return synth.Echo(beat * 0.75, 0.25f, 0.3f).Normalize(0.55f).ToClip("lobbyMusic");
    }

    /// <summary>The bonus pop-up: a rising major arpeggio of bells ending on a held chord, about 1.2 s.</summary>
    public static AudioClip HappyNotify()
    {
        var synth = new ToneSynth(1.4, Rate);
        synth.Arpeggio(0, 0.08, 0.18, "C5 E5 G5 C6", 0.5f, Waveform.Bell, Envelope.Pluck);
        synth.Chord(0.34, 0.5, "E5 G5 C6", 0.6f, Waveform.Bell, new Envelope(0.005f, 0.3f, 0.35f, 0.4f));
        return synth.Normalize(0.7f).ToClip("happyNotify");
    }

    /// <summary>The notification: two quick bright chimes a fourth apart, about 0.5 s.</summary>
    public static AudioClip MechNotify()
    {
        var synth = new ToneSynth(0.6, Rate);
        synth.Tone(0, 0.08, "A5", 0.5f, Waveform.Bell, Envelope.Pluck);
        synth.Tone(0.11, 0.16, "D6", 0.5f, Waveform.Bell, Envelope.Pluck);
        return synth.Normalize(0.6f).ToClip("mechNotify");
    }
}

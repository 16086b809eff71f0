namespace Velmora.Engine.Audio;

public enum Waveform
{
    Sine,
    /// <summary>Band-limited (odd harmonics up to the Nyquist limit), so high notes do not alias.</summary>
    Triangle,
    /// <summary>A sine with two soft upper partials that fade faster: a small bell or chime.</summary>
    Bell,
}

/// <summary>Attack, decay and release in seconds; sustain as a level 0..1 held until the note ends.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A short plucked note: quick attack, falls to a low level.</summary>
    public static Envelope Pluck => new(0.004f, 0.12f, 0.25f, 0.12f);

    /// <summary>A soft held note for chords and melodies.</summary>
    public static Envelope Soft => new(0.03f, 0.1f, 0.7f, 0.25f);

    /// <summary>A slow pad for backgrounds.</summary>
    public static Envelope Pad => new(0.25f, 0.3f, 0.8f, 0.6f);

    /// <summary>Level at <paramref name="t"/> seconds after the note began, for a note held <paramref name="held"/> seconds.</summary>
    public float LevelAt(double t, double held)
    {
        if (t < 0) return 0;
        var attack = Math.Max(0.002, Attack); // never start with a step
        var release = Math.Max(0.005, Release);
        if (t >= held) return (float)(LevelHeld(held, attack) * Math.Max(0, 1 - (t - held) / release));
        return (float)LevelHeld(t, attack);
    }

    private double LevelHeld(double t, double attack)
    {
        if (t < attack) return t / attack;
        var d = t - attack;
        if (Decay > 0 && d < Decay) return 1 - (1 - Sustain) * (d / Decay);
        return Sustain;
    }

    public double Tail => Math.Max(0.005, Release);
}

/// <summary>
/// Writes notes into a mono float buffer: tones with an envelope, chords, arpeggios, an echo, and a
/// normalising pass, then makes a clip. With <see cref="Wrap"/> set, sound that runs past the end
/// continues at the start, so a looping melody has no seam.
/// </summary>
public sealed class ToneSynth
{
    public ToneSynth(double seconds, int sampleRate = 44100)
    {
        if (!(seconds > 0) || seconds > 600) throw new ArgumentOutOfRangeException(nameof(seconds));
        if (sampleRate is < 8000 or > 192_000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        Samples = new float[(int)Math.Round(seconds * sampleRate)];
    }

    public int SampleRate { get; }

    public float[] Samples { get; }

    public double Length => (double)Samples.Length / SampleRate;

    /// <summary>Tails past the end wrap round to the start (for loops); otherwise they are cut.</summary>
    public bool Wrap { get; set; }

    public float Peak
    {
        get
        {
            var peak = 0f;
            foreach (var s in Samples) peak = Math.Max(peak, Math.Abs(s));
            return peak;
        }
    }

    /// <summary>Adds one note of <paramref name="duration"/> seconds (plus its release) starting at <paramref name="start"/>.</summary>
    public ToneSynth Tone(double start, double duration, double frequency, float volume = 0.4f,
        Waveform wave = Waveform.Sine, Envelope? envelope = null)
    {
        if (!(frequency > 0) || frequency >= SampleRate / 2.0) return this;
        var env = envelope ?? Envelope.Soft;
        var first = (long)Math.Round(start * SampleRate);
        var count = (long)Math.Ceiling((duration + env.Tail) * SampleRate);
        var harmonics = wave == Waveform.Triangle ? TriangleHarmonics(frequency) : null;
        var n = Samples.Length;
        for (long i = 0; i < count; i++)
        {
            var index = first + i;
            if (index < 0) continue;
            if (index >= n)
            {
                if (!Wrap) break;
                index %= n;
            }
            var t = (double)i / SampleRate;
            var level = env.LevelAt(t, duration);
            if (level <= 0 && t > duration) break;
            var phase = 2 * Math.PI * frequency * t;
            var value = wave switch
            {
                Waveform.Triangle => Triangle(phase, harmonics!),
                Waveform.Bell => Math.Sin(phase) + 0.35 * Math.Sin(2 * phase) * Math.Exp(-t * 6) + 0.15 * Math.Sin(3.01 * phase) * Math.Exp(-t * 10),
                _ => Math.Sin(phase),
            };
            Samples[index] += (float)(value * level * volume);
        }
        return this;
    }

    public ToneSynth Tone(double start, double duration, string note, float volume = 0.4f,
        Waveform wave = Waveform.Sine, Envelope? envelope = null) =>
        Tone(start, duration, Frequency(note), volume, wave, envelope);

    /// <summary>Adds the notes together; each gets the volume divided by the number of notes.</summary>
    public ToneSynth Chord(double start, double duration, IReadOnlyList<double> frequencies, float volume = 0.4f,
        Waveform wave = Waveform.Sine, Envelope? envelope = null)
    {
        if (frequencies.Count == 0) return this;
        var each = volume / frequencies.Count;
        foreach (var f in frequencies) Tone(start, duration, f, each, wave, envelope);
        return this;
    }

    public ToneSynth Chord(double start, double duration, string notes, float volume = 0.4f,
        Waveform wave = Waveform.Sine, Envelope? envelope = null) =>
        Chord(start, duration, Notes(notes), volume, wave, envelope);

    /// <summary>Plays the notes one after another, <paramref name="step"/> seconds apart, each lasting <paramref name="noteDuration"/>.</summary>
    public ToneSynth Arpeggio(double start, double step, double noteDuration, IReadOnlyList<double> frequencies,
        float volume = 0.4f, Waveform wave = Waveform.Sine, Envelope? envelope = null)
    {
        for (var i = 0; i < frequencies.Count; i++) Tone(start + i * step, noteDuration, frequencies[i], volume, wave, envelope);
        return this;
    }

    public ToneSynth Arpeggio(double start, double step, double noteDuration, string notes,
        float volume = 0.4f, Waveform wave = Waveform.Sine, Envelope? envelope = null) =>
        Arpeggio(start, step, noteDuration, Notes(notes), volume, wave, envelope);

    /// <summary>A feedback echo: repeats after <paramref name="delay"/> seconds, each <paramref name="feedback"/> times softer.</summary>
    public ToneSynth Echo(double delay, float feedback = 0.35f, float mix = 0.5f)
    {
        var d = (int)Math.Round(delay * SampleRate);
        if (d <= 0 || d >= Samples.Length) return this;
        feedback = Math.Clamp(feedback, 0f, 0.9f);
        var wet = new float[Samples.Length];
        var passes = Wrap ? 2 : 1; // a second pass carries the echo of the end round to the start
        for (var pass = 0; pass < passes; pass++)
            for (var i = 0; i < Samples.Length; i++)
            {
                var j = i - d;
                if (j < 0) { if (!Wrap) continue; j += Samples.Length; }
                wet[i] = (Samples[j] + wet[j]) * feedback;
            }
        for (var i = 0; i < Samples.Length; i++) Samples[i] += wet[i] * mix;
        return this;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public ToneSynth Normalize(float peak = 0.8f)
    {
        var current = Peak;
        if (current <= 0) return this;
        var scale = Math.Clamp(peak, 0f, 1f) / current;
        for (var i = 0; i < Samples.Length; i++) Samples[i] *= scale;
        return this;
    }

    /// <summary>Adds another buffer (same rate) at an offset in seconds.</summary>
    public ToneSynth Mix(float[] other, double offset = 0, float gain = 1f)
    {
        MixInto(Samples, other, (int)Math.Round(offset * SampleRate), gain, Wrap);
        return this;
    }

    /// <summary>A clip of a copy of the buffer.</summary>
    public AudioClip ToClip(string name) => AudioClip.FromSamples((float[])Samples.Clone(), 1, SampleRate, name);

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> at <paramref name="offset"/>, scaled by <paramref name="gain"/>.</summary>
    public static void MixInto(float[] target, float[] source, int offset, float gain = 1f, bool wrap = false)
    {
        for (var i = 0; i < source.Length; i++)
        {
            var j = offset + i;
            if (j < 0) continue;
            if (j >= target.Length)
            {
                if (!wrap || target.Length == 0) break;
                j %= target.Length;
            }
            target[j] += source[i] * gain;
        }
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Frequency of a note name such as "A4", "C#5" or "Eb3".</summary>
    public static double Frequency(string note)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(note);
        var s = note.Trim();
        var semitone = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"'{note}' is not a note name"),
        };
        var i = 1;
        for (; i < s.Length && (s[i] == '#' || s[i] == 'b'); i++) semitone += s[i] == '#' ? 1 : -1;
        if (!int.TryParse(s.AsSpan(i), out var octave)) throw new FormatException($"'{note}' has no octave");
        return Midi((octave + 1) * 12 + semitone);
    }

    /// <summary>Frequencies of space-separated note names: "C4 E4 G4".</summary>
    public static double[] Notes(string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Frequency).ToArray();

    private double[] TriangleHarmonics(double frequency)
    {
        var list = new List<double>();
        for (var k = 1; k <= 31 && k * frequency < SampleRate * 0.45; k += 2) list.Add(k);
        return [.. list];
    }

    private static double Triangle(double phase, double[] harmonics)
    {
        var sum = 0.0;
        for (var i = 0; i < harmonics.Length; i++)
        {
            var k = harmonics[i];
            sum += (i % 2 == 0 ? 1 : -1) * Math.Sin(k * phase) / (k * k);
        }
        return sum * 8 / (Math.PI * Math.PI);
    }
}

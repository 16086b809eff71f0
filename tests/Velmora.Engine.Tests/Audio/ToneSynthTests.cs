using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

public class ToneSynthTests
{
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.6256)]
    [InlineData("C#5", 554.3653)]
    [InlineData("Eb3", 155.5635)]
    [InlineData("B2", 123.4708)]
    public void Note_names_give_equal_tempered_frequencies(string note, double hz) =>
        Assert.Equal(hz, ToneSynth.Frequency(note), 0.001);

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    public void Bad_note_names_are_refused(string note) => Assert.Throws<FormatException>(() => ToneSynth.Frequency(note));

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Bell)]
    public void A_tone_has_its_pitch_and_starts_and_ends_without_a_click(Waveform wave)
    {
        var synth = new ToneSynth(1.2).Tone(0, 1.0, 440, 0.5f, wave, new Envelope(0.01f, 0.05f, 0.8f, 0.1f));
        var s = synth.Samples;

        // rising zero crossings over the held, steady part: 440 per second
        var crossings = 0;
        for (var i = (int)(0.1 * synth.SampleRate); i < (int)(0.9 * synth.SampleRate); i++)
            if (s[i - 1] < 0 && s[i] >= 0) crossings++;
        Assert.InRange(crossings, 350, 354); // 0.8 s x 440 Hz

        Assert.True(Math.Abs(s[0]) < 1e-3);
        Assert.True(Math.Abs(s[1]) < 0.01); // the attack ramps up
        Assert.All(s[^1000..], v => Assert.True(Math.Abs(v) < 1e-3)); // released to silence before the end
        // the steepest slope a 440 Hz note at this level may have is below 0.1 per sample; a click jumps by ~0.5
        var steps = s.Zip(s.Skip(1), (a, b) => Math.Abs(b - a)).Max();
        Assert.True(steps < 0.1f, $"largest step {steps}");
    }

    [Fact]
    public void Chords_arpeggios_and_normalising_stay_within_range()
    {
        var synth = new ToneSynth(1.5)
            .Chord(0, 0.6, "C4 E4 G4", 0.9f, Waveform.Triangle)
            .Arpeggio(0.6, 0.12, 0.2, "C5 E5 G5 C6", 0.6f, Waveform.Bell, Envelope.Pluck)
            .Echo(0.15, 0.3f, 0.4f)
            .Normalize(0.8f);

        Assert.Equal(0.8f, synth.Peak, 4);
        Assert.All(synth.Samples, v => Assert.True(float.IsFinite(v)));
        var clip = synth.ToClip("chime");
        Assert.Equal((1, 44100), (clip.Channels, clip.SampleRate));
        Assert.Equal(1.5, clip.Length, 3);
    }

    [Fact]
    public void A_wrapped_loop_joins_its_end_to_its_start_without_a_step()
    {
        // A note that rings past the end of the bar continues at its start.
        var synth = new ToneSynth(2.0) { Wrap = true }
            .Tone(1.7, 0.4, "E4", 0.5f, Waveform.Sine, Envelope.Soft);
        var s = synth.Samples;

        Assert.True(Math.Abs(s[0]) > 0.01, "the tail reached the start");
        Assert.True(Math.Abs(s[0] - s[^1]) < 0.05f, $"seam {s[^1]} -> {s[0]}");
    }

    [Fact]
    public void Mixing_adds_another_buffer_at_an_offset()
    {
        var target = new float[10];
        ToneSynth.MixInto(target, [1f, 1f, 1f], 8, 0.5f, wrap: true);
        Assert.Equal([0.5f, 0, 0, 0, 0, 0, 0, 0, 0.5f, 0.5f], target);
    }
}

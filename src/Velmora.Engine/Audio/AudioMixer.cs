/*
 * Mixes clips for an audio backend, which either calls Render to get sound or Skip to let the same
 * time pass unheard. Start adds a voice to a shared list; each Render or Skip then walks that
 * list, moves the voices on and removes the finished ones. A voice keeps its own read position and
 * current gain, while the mixer holds the master level that all voices are scaled by. Callers
 * steer a voice through its properties, and the changes take effect at the next Render or Skip.
 */
namespace Velmora.Engine.Audio;

/// <summary>
/// Sums the playing voices into interleaved stereo floats at <see cref="SampleRate"/>, resampling each
/// clip linearly. Gains glide over a few milliseconds so starts, stops and volume changes never click.
/// Used on the frame thread only.
/// </summary>
public sealed class AudioMixer
{
    public const int OutputChannels = 2;

    private readonly List<Voice> voices = [];
    /// <summary>
    /// Master level reached at the end of the last block, where the next block's glide begins.
    /// </summary>
    private float master = 1f;

    public AudioMixer(int sampleRate = 48000)
    {
        if (sampleRate is < 8000 or > 192_000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        RampFrames = Math.Max(1, sampleRate / 200); // 5 ms
    }

    public int SampleRate { get; }

    /// <summary>Frames a gain change takes to complete.</summary>
    public int RampFrames { get; }

    /// <summary>Overall volume (the listener volume), 0..1.</summary>
    public float MasterVolume { get; set; } = 1f;

    public int VoiceCount => voices.Count;

    public Voice Start(AudioClip clip, double startSeconds, float gain, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // The position is kept in clip frames, so 0.5 s of a 44100 Hz clip starts at frame 22050.
        // The voice's current gain starts at 0 and fades in to the target.
        var voice = new Voice(this, clip, loop)
        {
            Cursor = Math.Clamp(startSeconds, 0, clip.Length) * clip.SampleRate,
            TargetGain = Math.Clamp(gain, 0, 1),
        };
        voices.Add(voice);
        return voice;
    }

    /// <summary>Mixes the next frames into <paramref name="output"/> (interleaved stereo), overwriting it.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        var frames = output.Length / OutputChannels;
        var masterTarget = Math.Clamp(MasterVolume, 0f, 1f);
        // The master glides across the whole block, whatever its length, while voice gains use
        // RampFrames.
        var masterStep = (masterTarget - master) / frames;
        // Walks backwards so that RemoveAt doesn't shift voices still to be visited.
        for (var v = voices.Count - 1; v >= 0; v--)
        {
            var voice = voices[v];
            voice.MixInto(output, frames, master, masterStep);
            if (voice.Finished) voices.RemoveAt(v);
        }
        master = masterTarget;
        // Voices add up without limit, so two at 0.8 give 1.6, which is cut to 1 here.
        for (var i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    /// <summary>Moves every voice on by the frames without producing sound (the silent device).</summary>
    public void Skip(int frames)
    {
        if (frames <= 0) return;
        master = Math.Clamp(MasterVolume, 0f, 1f);
        for (var v = voices.Count - 1; v >= 0; v--)
        {
            voices[v].Advance(frames);
            if (voices[v].Finished) voices.RemoveAt(v);
        }
    }

    /// <summary>
    /// Drops the voices at once, with no fade and without marking them finished.
    /// </summary>
    public void StopAll() => voices.Clear();

    /// <summary>One clip playing in the mixer.</summary>
    public sealed class Voice
    {
        private readonly AudioMixer mixer;
        private float gain;
        private bool released;

        internal Voice(AudioMixer mixer, AudioClip clip, bool loop)
        {
            this.mixer = mixer;
            Clip = clip;
            Loop = loop;
        }

        public AudioClip Clip { get; }

        public bool Loop { get; set; }

        /// <summary>Gain the voice glides to, 0..1 (source volume, 0 when muted).</summary>
        public float TargetGain { get; set; }

        /// <summary>Read position in clip frames.</summary>
        public double Cursor { get; internal set; }

        public bool Paused { get; set; }

        public bool Finished { get; private set; }

        public double Position => Cursor / Clip.SampleRate;

        public void Seek(double seconds) => Cursor = Math.Clamp(seconds, 0, Clip.Length) * Clip.SampleRate;

        /// <summary>Fades out and leaves the mixer.</summary>
        public void Release()
        {
            // Only marks the voice; it stays in the list until Render has faded it to 0 or Skip
            // drops it.
            released = true;
            TargetGain = 0;
        }

        internal void Advance(int outFrames)
        {
            if (released) { Finished = true; return; }
            if (Paused) return;
            // Converts output frames to clip frames: 480 at 48000 Hz move a 44100 Hz clip on by
            // 441.
            Cursor += outFrames * (double)Clip.SampleRate / mixer.SampleRate;
            var length = Clip.Frames;
            if (length == 0) { Finished = true; return; }
            if (Cursor >= length)
            {
                // A long skip can span several loops, hence the remainder rather than one
                // subtraction.
                if (Loop) Cursor %= length;
                else Finished = true;
            }
            gain = TargetGain;
        }

        internal void MixInto(Span<float> output, int frames, float master, float masterStep)
        {
            var samples = Clip.Samples;
            var channels = Clip.Channels;
            var length = Clip.Frames;
            if (length == 0) { Finished = true; return; }
            var step = (double)Clip.SampleRate / mixer.SampleRate;
            // TargetGain is left alone while paused, so resuming glides back to it.
            var target = Paused ? 0f : TargetGain;
            var gainStep = (target - gain) / mixer.RampFrames;
            var m = master;
            for (var f = 0; f < frames; f++, m += masterStep)
            {
                if (gain != target)
                {
                    gain += gainStep;
                    // Snaps to the target once passed, because the exact comparisons with 0 below
                    // rely on rounding leaving no residue.
                    if ((gainStep > 0 && gain > target) || (gainStep < 0 && gain < target)) gain = target;
                }
                if (Paused && gain == 0) break;
                if (released && gain == 0) { Finished = true; return; }

                var index = (int)Cursor;
                // At cursor 10.25 the output is 75% of frame 10 and 25% of frame 11.
                var frac = (float)(Cursor - index);
                var next = index + 1;
                // The last frame blends into the first when looping, otherwise with itself.
                if (next >= length) next = Loop ? 0 : index;
                float l, r;
                if (channels == 1)
                {
                    l = r = samples[index] + (samples[next] - samples[index]) * frac;
                }
                else
                {
                    var a = index * 2;
                    var b = next * 2;
                    l = samples[a] + (samples[b] - samples[a]) * frac;
                    r = samples[a + 1] + (samples[b + 1] - samples[a + 1]) * frac;
                }
                var g = gain * m;
                output[f * 2] += l * g;
                output[f * 2 + 1] += r * g;

                if (Paused) continue; // fading out in place
                Cursor += step;
                if (Cursor >= length)
                {
                    // Subtracting keeps the fraction past the end, so the loop stays in step.
                    if (Loop) Cursor -= length;
                    else { Finished = true; return; }
                }
            }
        }
    }
}

namespace Threematch.Engine;

/// <summary>A synthesised sound: a length and a way to render mono PCM samples (−1..1) at a sample rate.</summary>
public abstract class SynthRecipe
{
    /// <summary>Length in seconds.</summary>
    public abstract double Length { get; }

    /// <summary>Renders the samples; only a real device calls this.</summary>
    public float[] Render(int sampleRate)
    {
        var n = Math.Max(0, (int)Math.Round(Length * sampleRate));
        var buf = new float[n];
        Fill(buf, sampleRate);
        for (var i = 0; i < buf.Length; i++) buf[i] = Math.Clamp(buf[i], -1f, 1f);
        return buf;
    }

    /// <summary>Adds (mixes) this sound into the buffer, which holds exactly Length × rate samples.</summary>
    protected internal abstract void Fill(Span<float> buffer, int sampleRate);
}

/// <summary>Waveforms for <see cref="Synth.Tone"/>.</summary>
public enum Waveform { Sine, Square, Triangle, Saw }

/// <summary>Small building blocks for code-made sound effects: tones, sweeps, chords, noise bursts, sequences and mixes.</summary>
public static class Synth
{
    /// <summary>A tone with a short attack and a decay to silence.</summary>
    public static SynthRecipe Tone(double frequency, double seconds, Waveform wave = Waveform.Sine, float volume = 0.4f,
        double attack = 0.005, double release = 0.05) =>
        new Osc(frequency, frequency, seconds, wave, volume, attack, release);

    /// <summary>A tone gliding from one frequency to another.</summary>
    public static SynthRecipe Sweep(double fromHz, double toHz, double seconds, Waveform wave = Waveform.Sine, float volume = 0.4f) =>
        new Osc(fromHz, toHz, seconds, wave, volume, 0.005, Math.Min(0.05, seconds / 3));

    /// <summary>Several tones at once, each at volume ÷ count.</summary>
    public static SynthRecipe Chord(double seconds, float volume, params double[] frequencies) =>
        Mix(frequencies.Select(f => Tone(f, seconds, Waveform.Sine, volume / Math.Max(1, frequencies.Length), 0.005, seconds * 0.6)).ToArray());

    /// <summary>A white-noise burst fading out, optionally smoothed (0 = raw, towards 1 = duller).</summary>
    public static SynthRecipe Noise(double seconds, float volume = 0.3f, float smoothing = 0f, ulong seed = 1) =>
        new NoiseBurst(seconds, volume, smoothing, seed);

    /// <summary>Silence (for gaps in sequences).</summary>
    public static SynthRecipe Rest(double seconds) => new FuncSound(seconds, static _ => 0f);

    /// <summary>Parts one after another.</summary>
    public static SynthRecipe Sequence(params SynthRecipe[] parts) => new Seq(parts);

    /// <summary>Parts on top of each other; the length is the longest part's.</summary>
    public static SynthRecipe Mix(params SynthRecipe[] parts) => new MixOf(parts);

    /// <summary>Any function of time (seconds) to a sample.</summary>
    public static SynthRecipe Custom(double seconds, Func<double, float> sample) => new FuncSound(seconds, sample);

    private sealed class Osc(double f0, double f1, double seconds, Waveform wave, float volume, double attack, double release) : SynthRecipe
    {
        public override double Length => Math.Max(0, seconds);

        protected internal override void Fill(Span<float> buf, int rate)
        {
            var phase = 0.0;
            var n = buf.Length;
            for (var i = 0; i < n; i++)
            {
                var t = i / (double)rate;
                var f = f0 + (f1 - f0) * (n <= 1 ? 0 : i / (double)(n - 1));
                phase += f / rate;
                var p = phase - Math.Floor(phase);
                var s = wave switch
                {
                    Waveform.Square => p < 0.5 ? 1.0 : -1.0,
                    Waveform.Triangle => 4 * Math.Abs(p - 0.5) - 1,
                    Waveform.Saw => 2 * p - 1,
                    _ => Math.Sin(2 * Math.PI * p),
                };
                var env = 1.0;
                if (attack > 0 && t < attack) env = t / attack;
                var left = Length - t;
                if (release > 0 && left < release) env *= Math.Max(0, left / release);
                buf[i] += (float)(s * env * volume);
            }
        }
    }

    private sealed class NoiseBurst(double seconds, float volume, float smoothing, ulong seed) : SynthRecipe
    {
        public override double Length => Math.Max(0, seconds);

        protected internal override void Fill(Span<float> buf, int rate)
        {
            // Own tiny generator: sound content must not draw from the game's random stream.
            var state = seed * 6364136223846793005UL + 1442695040888963407UL;
            var prev = 0f;
            var k = Math.Clamp(smoothing, 0f, 0.99f);
            for (var i = 0; i < buf.Length; i++)
            {
                state = state * 6364136223846793005UL + 1442695040888963407UL;
                var white = ((state >> 40) / (float)(1UL << 24)) * 2f - 1f;
                prev = prev * k + white * (1 - k);
                var env = 1f - i / (float)Math.Max(1, buf.Length);
                buf[i] += prev * env * volume;
            }
        }
    }

    private sealed class FuncSound(double seconds, Func<double, float> sample) : SynthRecipe
    {
        public override double Length => Math.Max(0, seconds);

        protected internal override void Fill(Span<float> buf, int rate)
        {
            for (var i = 0; i < buf.Length; i++) buf[i] += sample(i / (double)rate);
        }
    }

    private sealed class Seq(SynthRecipe[] parts) : SynthRecipe
    {
        public override double Length => parts.Sum(p => p.Length);

        protected internal override void Fill(Span<float> buf, int rate)
        {
            var at = 0.0;
            foreach (var p in parts)
            {
                var start = (int)Math.Round(at * rate);
                var len = (int)Math.Round(p.Length * rate);
                if (start >= buf.Length) break;
                p.Fill(buf.Slice(start, Math.Min(len, buf.Length - start)), rate);
                at += p.Length;
            }
        }
    }

    private sealed class MixOf(SynthRecipe[] parts) : SynthRecipe
    {
        public override double Length => parts.Length == 0 ? 0 : parts.Max(p => p.Length);

        protected internal override void Fill(Span<float> buf, int rate)
        {
            foreach (var p in parts)
            {
                var len = (int)Math.Round(p.Length * rate);
                p.Fill(buf.Slice(0, Math.Min(len, buf.Length)), rate);
            }
        }
    }
}

/*
 * Builds short sound effects from arithmetic alone and returns them as complete WAV files. Wav
 * picks a recipe by name; the recipe allocates a float buffer, and Tone, Glide and Click add their
 * output into it, so overlapping parts mix by summing. Sums may pass 1.0 along the way, because
 * Encode scales the finished buffer before it writes 16-bit samples. Noise comes from a generator
 * with fixed seeds, which keeps the output repeatable.
 */
namespace Quorvale.Art;

/// <summary>The game's seven sounds, synthesised into 16-bit mono PCM WAV data. The same name always gives the same bytes.</summary>
internal static class Sounds
{
    public const int Rate = 22050;
    public static readonly string[] Names = { "menu", "turn", "chip", "deal", "lose", "win", "start" };

    /// <summary>
    /// An unknown name doesn't throw: it yields 22050 / 20 = 1102 zero samples, about 50 ms of
    /// silence.
    /// </summary>
    public static byte[] Wav(string name) => Encode(name switch
    {
        "menu" => Menu(),
        "turn" => Turn(),
        "chip" => Chip(),
        "deal" => Deal(),
        "lose" => Lose(),
        "win" => Win(),
        "start" => Start(),
        _ => new float[Rate / 20],
    });

    // a soft two-tone blip
    private static float[] Menu()
    {
        var s = Buffer(0.09);
        Tone(s, 0, 0.04, 880, 0.35, Sine, 60);
        Tone(s, 0.035, 0.055, 1320, 0.3, Sine, 50);
        return s;
    }

    // a card turning: a short band of noise with a snap at the end
    private static float[] Turn()
    {
        var s = Buffer(0.12);
        var rng = new Noise(11);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            // One-pole low-pass: each step moves 35% of the way towards the new noise value, which
            // dulls the hiss.
            lp += 0.35f * (rng.Next() - lp);
            // Half a sine wave that rises and returns to zero at 0.09 s; the second factor keeps
            // the rest silent.
            double env = Math.Sin(Math.PI * Math.Min(1, t / 0.09)) * (t < 0.09 ? 1 : 0);
            s[i] += (float)(lp * env * 0.6);
        }
        Tone(s, 0.085, 0.03, 2400, 0.25, Sine, 120);
        return s;
    }

    // two ceramic clinks
    private static float[] Chip()
    {
        var s = Buffer(0.22);
        foreach (var (at, gain) in new[] { (0.0, 0.5), (0.075, 0.35) })
        {
            Tone(s, at, 0.12, 3150, gain, Sine, 45);
            Tone(s, at, 0.1, 4720, gain * 0.6, Sine, 55);
            Tone(s, at, 0.08, 6900, gain * 0.3, Sine, 70);
            // The seed depends on the start time, so the two clinks get different noise.
            Click(s, at, 0.004, gain * 0.6, 23 + (int)(at * 1000));
        }
        return s;
    }

    // a card sliding onto the felt
    private static float[] Deal()
    {
        var s = Buffer(0.18);
        var rng = new Noise(5);
        float lp = 0, hp = 0, prev = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            // The filter opens as the sound runs, from 0.08 at the start towards 0.58 at the end.
            float cut = (float)(0.08 + 0.5 * t / 0.18);
            lp += cut * (rng.Next() - lp);
            // High-pass on the filtered noise; prev must be updated after hp, which needs the
            // previous sample's value.
            hp = 0.9f * (hp + lp - prev); prev = lp;
            // Both branches equal 1 at 0.02 s, so the rise meets the decay without a jump.
            double env = t < 0.02 ? t / 0.02 : Math.Exp(-(t - 0.02) * 22);
            s[i] += (float)(hp * env * 0.9);
        }
        return s;
    }

    // a falling pair of tones
    private static float[] Lose()
    {
        var s = Buffer(0.75);
        Glide(s, 0, 0.3, 392, 370, 0.35);
        // Starts 20 ms before the first glide ends, so the two tones overlap, and ends at 0.73 s,
        // inside the 0.75 s buffer.
        Glide(s, 0.28, 0.45, 311, 262, 0.35);
        return s;
    }

    // a rising arpeggio with a bright top
    private static float[] Win()
    {
        var s = Buffer(0.95);
        double[] notes = { 523.25, 659.25, 783.99, 1046.5 };
        for (int n = 0; n < notes.Length; n++)
        {
            // The last note starts at 0.33 s and rings until 0.88 s; lengthening it past 0.95 s
            // would cut off its release.
            double len = n == notes.Length - 1 ? 0.55 : 0.16;
            Tone(s, n * 0.11, len, notes[n], 0.26, Square, 6);
            Tone(s, n * 0.11, len, notes[n] * 2, 0.08, Sine, 8);
        }
        return s;
    }

    // a short fanfare: two pickups into a held chord
    private static float[] Start()
    {
        var s = Buffer(1.1);
        Tone(s, 0, 0.12, 392, 0.22, Square, 10);
        Tone(s, 0.13, 0.12, 523.25, 0.22, Square, 10);
        foreach (var f in new[] { 523.25, 659.25, 783.99 })
        {
            Tone(s, 0.27, 0.8, f, 0.16, Square, 3.5);
            Tone(s, 0.27, 0.8, f * 2, 0.05, Sine, 4);
        }
        return s;
    }

    private static float[] Buffer(double seconds) => new float[(int)(seconds * Rate)];

    private static double Sine(double phase) => Math.Sin(2 * Math.PI * phase);
    private static double Square(double phase)
    {
        // a rounded square: the first three odd harmonics
        double x = 2 * Math.PI * phase;
        // Phase is in cycles, not radians. At phase 0.25 this gives (1 - 1/3 + 1/5) * 0.8, about
        // 0.69.
        return (Math.Sin(x) + Math.Sin(3 * x) / 3 + Math.Sin(5 * x) / 5) * 0.8;
    }

    private static void Tone(float[] s, double at, double len, double freq, double gain, Func<double, double> wave, double decay)
    {
        int start = (int)(at * Rate), n = (int)(len * Rate);
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            double t = i / (double)Rate;
            // Ramps of 4 ms in and 10 ms out bring the ends to near zero, avoiding audible clicks.
            double attack = Math.Min(1, t / 0.004), release = Math.Min(1, (len - t) / 0.01);
            s[start + i] += (float)(wave(freq * t) * gain * attack * release * Math.Exp(-t * decay));
        }
    }

    private static void Glide(float[] s, double at, double len, double f0, double f1, double gain)
    {
        int start = (int)(at * Rate), n = (int)(len * Rate);
        double phase = 0;
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            double t = i / (double)Rate;
            // Phase is accumulated because the frequency changes. Using f(t) * t would bend the
            // pitch twice as far: a 311 to 262 glide would end near 213.
            phase += (f0 + (f1 - f0) * t / len) / Rate;
            double env = Math.Min(1, t / 0.01) * Math.Min(1, (len - t) / 0.06);
            double vibrato = 1 + 0.15 * Math.Sin(2 * Math.PI * 6 * t);
            s[start + i] += (float)(Square(phase) * gain * env * vibrato * 0.8);
        }
    }

    private static void Click(float[] s, double at, double len, double gain, int seed)
    {
        var rng = new Noise(seed);
        int start = (int)(at * Rate), n = (int)(len * Rate);
        for (int i = 0; i < n && start + i < s.Length; i++)
            s[start + i] += (float)(rng.Next() * gain * (1 - i / (double)n));
    }

    /// <summary>A small deterministic white-noise source in -1..1.</summary>
    private sealed class Noise
    {
        private uint _state;
        /// <summary>
        /// Adding 1 keeps seed 0 from producing state 0, which the shifts and xors in Next could
        /// never leave.
        /// </summary>
        public Noise(int seed) { _state = (uint)seed * 2654435761u + 1; }
        public float Next()
        {
            _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
            return (_state / (float)uint.MaxValue) * 2 - 1;
        }
    }

    public static byte[] Encode(float[] samples)
    {
        // normalise to a comfortable peak, never clip
        float peak = 0;
        foreach (var v in samples) peak = Math.Max(peak, Math.Abs(v));
        // Only loud buffers are scaled: a peak of 1.8 gives 0.5, while quieter sounds keep their
        // level and are not boosted.
        float scale = peak > 0.9f ? 0.9f / peak : 1f;
        int dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        using var ms = new MemoryStream(wav);
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44. BinaryWriter
        // writes little-endian, as WAV requires.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        // In order: format chunk size, PCM, one channel, sample rate, bytes per second, bytes per
        // sample frame, bits per sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var v in samples) w.Write((short)Math.Clamp(MathF.Round(v * scale * 32767), -32767, 32767));
        return wav;
    }
}

/*
 * Builds short mono sound effects sample by sample from sines, square waves, filtered noise and
 * decay curves. Make checks the rate, seeds a noise generator and passes them to the builder for
 * the requested kind, which fills an array sized from the rate and the sound's length. Normalise
 * then scales that array in place, and a SoundClip wraps it. Nothing is kept between calls: the
 * noise state lives in the struct handed to the builder.
 */
namespace Junction.Engine.Audio;

/// <summary>The sounds the synthesiser makes; each is built from oscillators, noise and envelopes.</summary>
public enum SoundKind
{
    /// <summary>A tyre squeal: a high, wavering whine over hiss.</summary>
    Squeal,
    /// <summary>A crash: a low thump under a burst of noise with a metallic ring.</summary>
    Crash,
    /// <summary>A dull thud.</summary>
    Thud,
    /// <summary>A short two-tone beep.</summary>
    Beep,
    /// <summary>A bright chime.</summary>
    Chime,
    /// <summary>A short click.</summary>
    Click,
    /// <summary>A rising four-note jingle.</summary>
    Jingle,
}

/// <summary>A mono clip of samples in [-1, 1].</summary>
public sealed class SoundClip(SoundKind kind, float[] samples, int sampleRate)
{
    public SoundKind Kind { get; } = kind;
    /// <summary>
    /// The mixer's voices read this very array while they play, so writing to it changes every
    /// later play of the clip.
    /// </summary>
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Seconds => Samples.Length / (float)SampleRate;
}

/// <summary>
/// Makes every sound from code, no files: the same kind, rate and seed give the same samples. Clips are
/// made once (at start-up) and played many times; the engine hum is made live by <see cref="AudioMixer"/>.
/// </summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;

    public static SoundClip Make(SoundKind kind, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate of 8000 or more is needed.");
        // A fresh generator per clip: changing how many values one sound draws leaves the others
        // as they were.
        var noise = new Noise(seed);
        float[] s = kind switch
        {
            SoundKind.Squeal => Squeal(sampleRate, noise),
            SoundKind.Crash => Crash(sampleRate, noise),
            SoundKind.Thud => Thud(sampleRate, noise),
            SoundKind.Beep => Beep(sampleRate),
            SoundKind.Chime => Chime(sampleRate),
            SoundKind.Click => Click(sampleRate, noise),
            SoundKind.Jingle => Jingle(sampleRate),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown sound."),
        };
        // The weights inside a builder set only the balance between its parts, since the loudest
        // sample ends at 0.9 whatever their sum.
        Normalise(s, 0.9f);
        return new SoundClip(kind, s, sampleRate);
    }

    // ---- the sounds -----------------------------------------------------------------------------

    static float[] Squeal(int rate, Noise noise)
    {
        var s = new float[(int)(rate * 0.55f)];
        double phase = 0;
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float f = 1900f + 260f * MathF.Sin(t * 38f) + 120f * MathF.Sin(t * 7f);
            // The pitch wavers between 1520 and 2280 Hz at the widest, so the phase is summed step
            // by step; t * f would make it jump as f changes.
            phase += f / rate;
            float tone = MathF.Sin((float)(phase * Math.Tau)) * 0.6f + MathF.Sin((float)(phase * 2 * Math.Tau)) * 0.2f;
            // A one-pole low-pass: each sample goes 35% of the way to the new noise value, so a
            // steady 1 gives 0.35, then 0.5775. A smaller factor sounds duller.
            lp += (noise.Next() - lp) * 0.35f;
            s[i] = (tone + lp * 0.5f) * Envelope(t, 0.03f, 0.55f, 0.25f);
        }
        return s;
    }

    static float[] Crash(int rate, Noise noise)
    {
        var s = new float[(int)(rate * 0.9f)];
        float lp = 0, lp2 = 0;
        double thump = 0, ring = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float n = noise.Next();
            lp += (n - lp) * 0.25f;
            lp2 += (lp - lp2) * 0.08f;
            // The thump falls from 90 Hz to 40 Hz over the first quarter second, then stays there.
            thump += (90f - 50f * MathF.Min(1f, t * 4f)) / rate;
            ring += 430f / rate;
            float body = MathF.Sin((float)(thump * Math.Tau)) * MathF.Exp(-t * 7f);
            float burst = (lp * 0.7f + lp2 * 1.2f) * MathF.Exp(-t * 4.5f);
            // The 2.76 ratio is no whole multiple, which gives the metallic ring. It also needs
            // ring left unwrapped: cutting it back to 0..1 would make the second partial jump.
            float metal = (MathF.Sin((float)(ring * Math.Tau)) * 0.3f + MathF.Sin((float)(ring * 2.76 * Math.Tau)) * 0.2f) * MathF.Exp(-t * 6f);
            s[i] = (body * 1.1f + burst + metal) * Envelope(t, 0.002f, 0.9f, 0.3f);
        }
        return s;
    }

    static float[] Thud(int rate, Noise noise)
    {
        var s = new float[(int)(rate * 0.32f)];
        double phase = 0;
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            phase += (140f - 80f * MathF.Min(1f, t * 6f)) / rate;
            lp += (noise.Next() - lp) * 0.12f;
            s[i] = (MathF.Sin((float)(phase * Math.Tau)) + lp * 0.6f) * MathF.Exp(-t * 14f) * Envelope(t, 0.003f, 0.32f, 0.1f);
        }
        return s;
    }

    static float[] Beep(int rate)
    {
        var s = new float[(int)(rate * 0.22f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float f = t < 0.11f ? 660f : 880f;
            // The remainder restarts the envelope for the second tone, so the change of pitch at
            // 0.11 s falls where the level is near zero.
            s[i] = Square(t * f) * 0.5f * Envelope(t % 0.11f, 0.005f, 0.11f, 0.03f);
        }
        return s;
    }

    static float[] Chime(int rate)
    {
        var s = new float[(int)(rate * 0.3f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float f = t < 0.06f ? 1568f : 2093f;
            s[i] = (MathF.Sin(t * f * MathF.Tau) + 0.3f * MathF.Sin(t * f * 3f * MathF.Tau)) * MathF.Exp(-t * 12f) * Envelope(t, 0.002f, 0.3f, 0.05f);
        }
        return s;
    }

    static float[] Click(int rate, Noise noise)
    {
        var s = new float[(int)(rate * 0.045f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            // The decay alone ends the click: at 0.045 s it is down to about 0.007.
            s[i] = (MathF.Sin(t * 2400f * MathF.Tau) * 0.7f + noise.Next() * 0.3f) * MathF.Exp(-t * 110f);
        }
        return s;
    }

    static float[] Jingle(int rate)
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        const float step = 0.14f, last = 0.5f;
        var s = new float[(int)(rate * (step * 3 + last))];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            // The cap lets the last note ring past its step: at t = 0.8 the division gives 5, held
            // to 3, so local is 0.38 of its 0.5 s.
            int n = Math.Min(3, (int)(t / step));
            float local = t - n * step;
            float length = n == 3 ? last : step;
            float f = notes[n];
            float v = MathF.Sin(local * f * MathF.Tau) * 0.6f + Square(local * f * 0.5f) * 0.15f + MathF.Sin(local * f * 2f * MathF.Tau) * 0.15f;
            s[i] = v * Envelope(local, 0.005f, length, n == 3 ? 0.35f : 0.05f);
        }
        return s;
    }

    // ---- helpers -------------------------------------------------------------------------------

    /// <summary>Attack, hold, then a release at the end of <paramref name="length"/>.</summary>
    static float Envelope(float t, float attack, float length, float release)
    {
        if (t < 0f || t > length) return 0f;
        // A zero attack or release skips its ramp and the division by it. With attack 0.03, length
        // 0.55 and release 0.25, t = 0.45 gives 1 * 0.4.
        float a = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        float r = release > 0f ? MathF.Min(1f, (length - t) / release) : 1f;
        return a * r;
    }

    /// <summary>
    /// Takes whole cycles, not radians: 2.25 gives 1 and 2.75 gives -1.
    /// </summary>
    static float Square(float cycles) => cycles - MathF.Floor(cycles) < 0.5f ? 1f : -1f;

    static void Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        // A silent or empty clip stays as it is; there is no peak to divide by.
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>White noise in [-1, 1] from a small seeded generator (the same every run).</summary>
    struct Noise(int seed)
    {
        /// <summary>
        /// The low bit is forced on because a zero state would stay zero through every shift and
        /// xor; seed 0 starts at 1.
        /// </summary>
        uint _state = (uint)seed * 2654435761u | 1u;

        /// <summary>
        /// Advances the state in place, so the builders must hold the struct in a writable
        /// variable; through a readonly one each call would work on a copy and return the same
        /// value.
        /// </summary>
        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // The low 24 bits fit a float exactly; 0 maps to -1 and 0x7FFFFF to 0.
            return (_state & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }
}

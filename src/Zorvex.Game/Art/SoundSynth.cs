/*
 * Builds the sound effects from formulas, with no recorded samples. Each generator allocates a
 * buffer, computes it sample by sample from sines, noise and exponential decays, and passes it
 * through Normalise, which sets the loudness and fades the end. Noise comes from generators with
 * fixed seeds, so a clip is identical on each run. All runs the whole synthesis anew on each call
 * and wraps the results as clips.
 */
using Zorvex.Engine;

namespace Zorvex.Game.Art;

/// <summary>The game's sound effects, synthesised as mono PCM.</summary>
internal static class SoundSynth
{
    /// <summary>
    /// Half this rate, 11025 Hz, is the highest pitch the clips can hold. The highest partial, in
    /// Coin, is 1975.5 * 2.76, about 5452 Hz.
    /// </summary>
    public const int SampleRate = 22050;

    public static GameSounds All() => new(
        new AudioClip("fire", Fire(), SampleRate),
        new AudioClip("cannonHit", CannonHit(), SampleRate),
        new AudioClip("towerHit", TowerHit(), SampleRate),
        new AudioClip("win", Win(), SampleRate),
        new AudioClip("click", Click(), SampleRate),
        new AudioClip("explosion", Explosion(), SampleRate),
        new AudioClip("coin", Coin(), SampleRate));

    // A low thump: a falling sine with a short burst of dark noise.
    private static float[] Fire()
    {
        var s = Buffer(0.45f);
        var noise = new NoiseSource(1);
        double phase = 0;
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The pitch falls from 148 Hz towards 38 Hz, so the phase is summed step by step;
            // multiplying the current pitch by t would bend it wrongly.
            phase += Tau * (38 + 110 * MathF.Exp(-t * 14)) / SampleRate;
            // One-pole low-pass: low moves 8% of the way to each new noise value, so a smaller
            // factor sounds darker.
            low += (noise.Next() - low) * 0.08f;
            s[i] = 0.9f * MathF.Sin((float)phase) * MathF.Exp(-t * 7) + 1.6f * low * MathF.Exp(-t * 25);
        }
        return Normalise(s, 0.9f);
    }

    // A metallic clank: inharmonic partials with fast, uneven decays over a click.
    private static float[] CannonHit()
    {
        var s = Buffer(0.5f);
        var noise = new NoiseSource(2);
        float[] partials = [523f, 1187f, 1763f, 2417f, 3320f];
        float[] decays = [6f, 9f, 12f, 16f, 22f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0;
            // Higher partials start quieter and die sooner: the first falls to 1/e in 167 ms, the
            // last in 45 ms.
            for (int k = 0; k < partials.Length; k++)
                v += MathF.Sin(Tau * partials[k] * t) * MathF.Exp(-t * decays[k]) / (k + 1);
            s[i] = v + noise.Next() * MathF.Exp(-t * 90) * 0.8f;
        }
        return Normalise(s, 0.8f);
    }

    // Crumbling stone: filtered noise broken into random grains that thin out.
    private static float[] TowerHit()
    {
        var s = Buffer(0.7f);
        var noise = new NoiseSource(3);
        var grains = new NoiseSource(4);
        float low = 0, grain = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Picks a new grain level every 220 samples, about 10 ms. The rising threshold makes
            // loud grains rarer: about 45% at the start, about 10% after 0.7 seconds.
            if (i % 220 == 0)
                grain = grains.Next() > 0.1f + t ? 1f : 0.15f;
            low += (noise.Next() - low) * 0.2f;
            s[i] = low * grain * MathF.Exp(-t * 4.5f) + 0.6f * MathF.Sin(Tau * 70 * t) * MathF.Exp(-t * 12);
        }
        return Normalise(s, 0.85f);
    }

    // A short rising arpeggio: C, E, G and the high C held.
    private static float[] Win()
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        const float step = 0.11f;
        var s = Buffer(step * 3 + 0.55f);
        for (int n = 0; n < notes.Length; n++)
        {
            // Earlier notes last 0.176 seconds but start 0.11 apart, so they overlap and must be
            // added to the buffer, not assigned.
            float length = n == notes.Length - 1 ? 0.55f : step * 1.6f;
            int start = (int)(n * step * SampleRate);
            for (int i = 0; i < (int)(length * SampleRate) && start + i < s.Length; i++)
            {
                float t = i / (float)SampleRate;
                // The Min term ramps the note up over 5 ms, which avoids a click at its start.
                float env = MathF.Min(1f, t * 200) * MathF.Exp(-t * (n == notes.Length - 1 ? 4f : 9f));
                float tone = MathF.Sin(Tau * notes[n] * t) + 0.3f * MathF.Sin(Tau * notes[n] * 2 * t) + 0.12f * MathF.Sin(Tau * notes[n] * 3 * t);
                s[start + i] += tone * env;
            }
        }
        return Normalise(s, 0.7f);
    }

    // Two bright bell tones a fifth apart, as coins do.
    private static float[] Coin()
    {
        float[] notes = [1318.5f, 1975.5f];
        const float step = 0.08f;
        var s = Buffer(step + 0.45f);
        for (int n = 0; n < notes.Length; n++)
        {
            int start = (int)(n * step * SampleRate);
            for (int i = start; i < s.Length; i++)
            {
                float t = (i - start) / (float)SampleRate;
                float env = MathF.Min(1f, t * 400) * MathF.Exp(-t * 9f);
                // The overtone at 2.76 times the pitch is not a whole multiple, which gives the
                // bell sound.
                s[i] += env * (MathF.Sin(Tau * notes[n] * t) + 0.25f * MathF.Sin(Tau * notes[n] * 2.76f * t));
            }
        }
        return Normalise(s, 0.6f);
    }

    private static float[] Click()
    {
        var s = Buffer(0.04f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The decay falls to 1/e in about 6 ms, or 12 cycles, so the ear hears a tick rather
            // than a note.
            s[i] = MathF.Sin(Tau * 1900 * t) * MathF.Exp(-t * 160);
        }
        return Normalise(s, 0.6f);
    }

    // A boom: noise through a falling low-pass, over a low rumble.
    private static float[] Explosion()
    {
        var s = Buffer(1.2f);
        var noise = new NoiseSource(5);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The filter factor drops from 0.37 to about 0.02, so the noise starts bright and
            // turns dull.
            float cutoff = 0.02f + 0.35f * MathF.Exp(-t * 5);
            low += (noise.Next() - low) * cutoff;
            s[i] = low * MathF.Exp(-t * 3) * (1f + 0.5f * MathF.Sin(Tau * 9 * t)) + 0.5f * MathF.Sin(Tau * 45 * t) * MathF.Exp(-t * 4);
        }
        return Normalise(s, 0.95f);
    }

    private const float Tau = MathF.Tau;

    /// <summary>
    /// The length is rounded down, and the samples start at 0, which Win and Coin rely on when they
    /// add notes.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// Scales the buffer in place and returns the same array. The small starting maximum prevents a
    /// division by zero on silence.
    /// </summary>
    private static float[] Normalise(float[] s, float peak)
    {
        float max = 1e-6f;
        foreach (float v in s)
            max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        for (int i = 0; i < s.Length; i++)
            s[i] *= k;
        // Fade the last few milliseconds so a clip never ends on a click.
        int fade = Math.Min(s.Length, SampleRate / 200);
        // Runs backwards from the last sample, which becomes 0, over 110 samples or about 5 ms.
        for (int i = 0; i < fade; i++)
            s[s.Length - 1 - i] *= i / (float)fade;
        return s;
    }

    private sealed class NoiseSource(int seed)
    {
        /// <summary>
        /// Xorshift never leaves a state of 0, so the start value must not be 0; the seeds 1 to 5
        /// used above meet this.
        /// </summary>
        private uint state = (uint)seed * 2654435761u + 1;

        /// <summary>White noise in [-1, 1].</summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // The low 24 bits fit a float exactly: 0 maps to -1 and 0x7FFFFF to 0.
            return (state & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }
}

using MonsterTruck.Engine.Audio;

namespace MonsterTruck.Game.Sounds;

/// <summary>
/// The game's sounds, made in code as 44.1 kHz mono clips. Loops (engine, wind, menu music)
/// wrap seamlessly: their periodic parts fit whole cycles and their tails run round to the start.
/// Every call builds a new clip; callers keep the ones they use.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;
    private const float Tau = MathF.PI * 2f;

    /// <summary>A deterministic noise source (the same sound every run).</summary>
    private struct Noise
    {
        private uint s;
        public Noise(uint seed) => s = seed == 0 ? 0x9E3779B9u : seed;
        public float Next()
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            return s / (float)uint.MaxValue * 2f - 1f;
        }
    }

    private static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    private static AudioClip Finish(string name, float[] d, float peak = 0.85f)
    {
        float max = 0;
        foreach (var x in d) max = MathF.Max(max, MathF.Abs(x));
        if (max > 1e-6f)
        {
            float k = peak / max;
            for (int i = 0; i < d.Length; i++) d[i] *= k;
        }
        return AudioClip.FromFloats(name, d, 1, Rate);
    }

    /// <summary>A one-pole low-pass run twice round a loop, so the filtered loop has no seam.</summary>
    private static void LowPassLoop(float[] d, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-Tau * cutoffHz / Rate);
        float y = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < d.Length; i++) { y += (d[i] - y) * a; if (pass == 1) d[i] = y; }
    }

    private static void LowPass(Span<float> d, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-Tau * cutoffHz / Rate);
        float y = 0;
        for (int i = 0; i < d.Length; i++) { y += (d[i] - y) * a; d[i] = y; }
    }

    /// <summary>
    /// The truck's engine at idle, a loop of <paramref name="seconds"/>: firing pulses at
    /// <paramref name="firingHz"/> with harmonics and a breathy rumble. Raise the source's pitch
    /// with the wheel speed (pitch 1 = idle, about 2.5 = redline).
    /// </summary>
    public static AudioClip EngineLoop(float firingHz = 42f, float seconds = 1f, float roughness = 0.35f)
    {
        var d = Buffer(seconds);
        int n = d.Length;
        // Whole cycles over the loop so it repeats without a click.
        float f = MathF.Max(1, MathF.Round(firingHz * n / Rate)) * Rate / n;
        var rumble = new float[n];
        var noise = new Noise(7);
        for (int i = 0; i < n; i++) rumble[i] = noise.Next();
        LowPassLoop(rumble, 380f);
        float[] amps = { 1f, 0.7f, 0.5f, 0.32f, 0.2f, 0.12f, 0.08f };
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float ph = Tau * f * t;
            float tone = 0;
            for (int h = 0; h < amps.Length; h++) tone += amps[h] * MathF.Sin(ph * (h + 1) + h * 0.7f);
            // Each firing stroke swells the rumble.
            float pulse = 0.5f + 0.5f * MathF.Sin(ph);
            d[i] = tone * 0.55f + rumble[i] * roughness * 6f * (0.35f + pulse * pulse);
        }
        return Finish("engine loop", d, 0.8f);
    }

    /// <summary>A two-tone truck horn.</summary>
    public static AudioClip Horn(float seconds = 0.8f)
    {
        var d = Buffer(seconds);
        float[] tones = { 311.1f, 392f };
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.025f) * MathF.Min(1f, (seconds - t) / 0.09f);
            float vib = 1f + 0.004f * MathF.Sin(Tau * 5.5f * t);
            float s = 0;
            foreach (var f in tones)
                for (int h = 1; h <= 9; h++) s += MathF.Sin(Tau * f * h * vib * t) / h * (h % 2 == 1 ? 1f : 0.6f);
            d[i] = MathF.Tanh(s * 0.9f) * MathF.Max(0, env);
        }
        LowPass(d, 3200f);
        return Finish("horn", d, 0.75f);
    }

    /// <summary>A footstep on dirt; <paramref name="variant"/> changes the grit so steps do not repeat exactly.</summary>
    public static AudioClip Footstep(int variant = 0)
    {
        var d = Buffer(0.16f);
        var noise = new Noise((uint)(1234 + variant * 7919));
        float lp = 0, lp2 = 0;
        float thump = 80f + variant % 4 * 6f;
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / (float)Rate;
            float n = noise.Next();
            lp += (n - lp) * 0.25f;
            lp2 += (lp - lp2) * 0.25f;
            float grit = (lp - lp2) * MathF.Exp(-t / 0.03f) * 2.5f;
            float body = MathF.Sin(Tau * thump * t) * MathF.Exp(-t / 0.035f);
            d[i] = (grit + body * 0.8f) * MathF.Min(1f, t / 0.002f);
        }
        return Finish("footstep", d, 0.6f);
    }

    /// <summary>A gun shot: crack, blast and a low boom.</summary>
    public static AudioClip Shot()
    {
        var d = Buffer(0.5f);
        var noise = new Noise(99);
        float lp = 0;
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / (float)Rate;
            float n = noise.Next();
            lp += (n - lp) * (0.5f * MathF.Exp(-t / 0.08f) + 0.05f);
            float crack = n * MathF.Exp(-t / 0.004f);
            float blast = lp * MathF.Exp(-t / 0.07f) * 1.6f;
            float boom = MathF.Sin(Tau * (55f + 60f * MathF.Exp(-t / 0.03f)) * t) * MathF.Exp(-t / 0.12f);
            d[i] = MathF.Tanh((crack * 0.7f + blast + boom) * 1.5f);
        }
        return Finish("shot", d, 0.9f);
    }

    /// <summary>A bright two-note chime for a picked-up coin.</summary>
    public static AudioClip CoinChime()
    {
        var d = Buffer(0.65f);
        void Bell(float f, float at, float amp)
        {
            int start = (int)(at * Rate);
            for (int i = start; i < d.Length; i++)
            {
                float t = (i - start) / (float)Rate;
                float env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / 0.22f);
                d[i] += amp * env * (MathF.Sin(Tau * f * t) + 0.35f * MathF.Sin(Tau * f * 2f * t) + 0.12f * MathF.Sin(Tau * f * 3.01f * t));
            }
        }
        Bell(987.77f, 0f, 0.8f);
        Bell(1318.51f, 0.075f, 1f);
        return Finish("coin", d, 0.7f);
    }

    /// <summary>A short UI tick.</summary>
    public static AudioClip Click()
    {
        var d = Buffer(0.045f);
        var noise = new Noise(5);
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / (float)Rate;
            d[i] = (MathF.Sin(Tau * 1750f * t) * 0.8f + noise.Next() * 0.25f) * MathF.Exp(-t / 0.008f);
        }
        return Finish("click", d, 0.55f);
    }

    /// <summary>Air rushing past: a swept band of noise (panel slides, fast passes).</summary>
    public static AudioClip Whoosh(float seconds = 0.6f)
    {
        var d = Buffer(seconds);
        var noise = new Noise(31);
        float low = 0, band = 0;
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / (float)Rate;
            float u = t / seconds;
            float fc = 300f + 1400f * MathF.Sin(MathF.PI * u);
            float f = 2f * MathF.Sin(MathF.PI * fc / Rate);
            float q = 0.35f;
            // State-variable band-pass.
            low += f * band;
            float high = noise.Next() - low - q * band;
            band += f * high;
            d[i] = band * MathF.Pow(MathF.Sin(MathF.PI * u), 1.5f);
        }
        return Finish("whoosh", d, 0.6f);
    }

    /// <summary>Tyres scrubbing on dirt, a seamless loop: a squeal wavering round 1.9 kHz over a gritty hiss.</summary>
    public static AudioClip TyreSkid(float seconds = 1f)
    {
        var d = Buffer(seconds);
        var noise = new Noise(59);
        // Whole cycles in the loop length keep the tonal part seamless.
        float f0 = MathF.Round(1900f * seconds) / seconds;
        float wobble = MathF.Round(6f * seconds) / seconds;
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / (float)Rate;
            float squeal = MathF.Sin(Tau * f0 * t + 2.5f * MathF.Sin(Tau * wobble * t));
            d[i] = 0.35f * squeal + 0.65f * noise.Next();
        }
        LowPassLoop(d, 3200f);
        return Finish("tyre-skid", d, 0.5f);
    }

    /// <summary>A heavy landing: a falling thump with dirt.</summary>
    public static AudioClip LandingThud()
    {
        var d = Buffer(0.55f);
        var noise = new Noise(77);
        float lp = 0, ph = 0;
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 40f + 90f * MathF.Exp(-t / 0.05f);
            ph += Tau * f / Rate;
            lp += (noise.Next() - lp) * 0.06f;
            d[i] = MathF.Sin(ph) * MathF.Exp(-t / 0.14f) + lp * 3f * MathF.Exp(-t / 0.09f);
        }
        return Finish("landing", d, 0.9f);
    }

    /// <summary>A crash into something hard: a thud with metal ringing.</summary>
    public static AudioClip Crash()
    {
        var d = Buffer(0.9f);
        var noise = new Noise(2024);
        float lp = 0;
        float[] metal = { 423f, 617f, 881f, 1247f, 1733f };
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / (float)Rate;
            lp += (noise.Next() - lp) * 0.2f;
            float ring = 0;
            for (int k = 0; k < metal.Length; k++) ring += MathF.Sin(Tau * metal[k] * t + k) * MathF.Exp(-t / (0.25f - k * 0.03f));
            float hit = MathF.Sin(Tau * (50f + 70f * MathF.Exp(-t / 0.04f)) * t) * MathF.Exp(-t / 0.12f);
            d[i] = MathF.Tanh(lp * 2.5f * MathF.Exp(-t / 0.12f) + ring * 0.25f + hit);
        }
        return Finish("crash", d, 0.9f);
    }

    /// <summary>A loop of steady wind with slow gusts (snow levels).</summary>
    public static AudioClip Wind(float seconds = 6f)
    {
        var d = Buffer(seconds);
        int n = d.Length;
        var noise = new Noise(4242);
        for (int i = 0; i < n; i++) d[i] = noise.Next();
        LowPassLoop(d, 500f);
        LowPassLoop(d, 900f);
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            // Two and three gusts per loop: whole cycles, so the loop joins.
            float gust = 0.55f + 0.3f * MathF.Sin(Tau * 2f * u) + 0.15f * MathF.Sin(Tau * 3f * u + 1f);
            d[i] *= gust;
        }
        return Finish("wind", d, 0.6f);
    }

    // ---- menu music ---------------------------------------------------------------

    public const float MenuTempo = 112f;
    public const int MenuBars = 8;

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>
    /// A cheerful eight-bar loop at 112 beats a minute: drums, a plucked bass, soft chords and
    /// a simple lead over C – Am – F – G.
    /// </summary>
    public static AudioClip MenuMusicLoop()
    {
        float beat = 60f / MenuTempo;
        float bar = beat * 4;
        int total = (int)MathF.Round(bar * MenuBars * Rate);
        var d = new float[total];
        float eighth = beat / 2;

        // Writes a note that may run past the end: its tail wraps to the start of the loop.
        void Note(float at, float dur, float release, Func<float, float> wave, float amp)
        {
            int start = (int)(at * Rate);
            int len = (int)((dur + release) * Rate);
            for (int i = 0; i < len; i++)
            {
                float t = i / (float)Rate;
                float env = t < dur ? MathF.Min(1f, t / 0.006f) : MathF.Max(0, 1f - (t - dur) / release);
                d[(start + i) % total] += wave(t) * env * amp;
            }
        }

        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 57, 60, 65 }, new[] { 55, 59, 62 } };
        int[] roots = { 48, 45, 41, 43 };
        for (int b = 0; b < MenuBars; b++)
        {
            float t0 = b * bar;
            int c = b % 4;
            // Soft pad under the whole bar.
            foreach (var m in chords[c])
            {
                float f = Hz(m);
                Note(t0, bar - 0.05f, 0.12f, t => (MathF.Sin(Tau * f * t) + 0.3f * MathF.Sin(Tau * f * 2.003f * t) + 0.5f * MathF.Sin(Tau * f * 0.997f * t))
                    * MathF.Min(1f, t / 0.12f), 0.045f);
            }
            // Off-beat chord plucks.
            for (int k = 0; k < 4; k++)
                foreach (var m in chords[c])
                {
                    float f = Hz(m + 12);
                    Note(t0 + k * beat + eighth, 0.09f, 0.06f, t => (MathF.Sin(Tau * f * t) + 0.4f * MathF.Sin(Tau * 2 * f * t)) * MathF.Exp(-t / 0.07f), 0.05f);
                }
            // Bass: root on the beats, the octave on the last off-beats.
            float rf = Hz(roots[c]);
            for (int k = 0; k < 8; k++)
            {
                if (k is 1 or 5) continue;
                float f = k is 3 or 7 ? rf * 2 : rf;
                Note(t0 + k * eighth, eighth * 0.9f, 0.04f, t =>
                    (MathF.Sin(Tau * f * t) + 0.35f * MathF.Sin(Tau * 2 * f * t) + 0.12f * MathF.Sin(Tau * 3 * f * t) + 0.5f * MathF.Sin(Tau * 0.5f * f * t))
                    * MathF.Exp(-t / 0.3f), 0.22f);
            }
            // Drums: kick on 1 and 3, snare on 2 and 4, hats on the eighths.
            for (int k = 0; k < 4; k++)
            {
                float at = t0 + k * beat;
                if (k % 2 == 0)
                    Note(at, 0.2f, 0.02f, t => MathF.Sin(Tau * (45f * t + 75f * 0.03f * (1f - MathF.Exp(-t / 0.03f)))) * MathF.Exp(-t / 0.11f), 0.5f);
                else
                {
                    var sn = new Noise((uint)(b * 17 + k));
                    float lp = 0;
                    Note(at, 0.16f, 0.02f, t => { float x = sn.Next(); lp += (x - lp) * 0.5f; return (lp * 0.9f + 0.4f * MathF.Sin(Tau * 190f * t)) * MathF.Exp(-t / 0.06f); }, 0.28f);
                }
            }
            for (int k = 0; k < 8; k++)
            {
                var hn = new Noise((uint)(b * 101 + k + 7));
                float prev = 0;
                Note(t0 + k * eighth, 0.05f, 0.01f, t => { float x = hn.Next(); float h = x - prev; prev = x; return h * MathF.Exp(-t / 0.018f); }, k % 2 == 1 ? 0.07f : 0.045f);
            }
        }

        // Lead: (eighth within bar, length in eighths, note) per bar.
        int[][] melody =
        {
            new[] { 0,1,76, 1,1,79, 2,1,81, 3,1,79, 4,1,76, 5,1,74, 6,2,72 },
            new[] { 0,1,72, 1,1,74, 2,2,76, 4,1,81, 5,1,79, 6,2,76 },
            new[] { 0,1,77, 1,1,81, 2,1,84, 3,1,81, 4,1,79, 5,1,77, 6,2,76 },
            new[] { 0,1,74, 1,1,76, 2,2,79, 4,1,83, 5,1,81, 6,2,79 },
            new[] { 0,1,76, 1,1,79, 2,2,84, 4,1,83, 5,1,81, 6,1,79, 7,1,76 },
            new[] { 0,2,81, 2,2,84, 4,1,83, 5,1,81, 6,2,76 },
            new[] { 0,1,77, 1,1,79, 2,1,81, 3,1,84, 4,1,81, 5,1,79, 6,1,77, 7,1,74 },
            new[] { 0,4,79, 4,1,74, 5,1,76, 6,2,79 },
        };
        for (int b = 0; b < MenuBars; b++)
        {
            var m = melody[b];
            for (int i = 0; i + 2 < m.Length; i += 3)
            {
                float f = Hz(m[i + 2]);
                float dur = m[i + 1] * eighth * 0.92f;
                Note(b * bar + m[i] * eighth, dur, 0.07f, t =>
                {
                    float vib = 1f + (t > 0.15f ? 0.005f * MathF.Sin(Tau * 5.2f * t) : 0f);
                    float p = Tau * f * vib * t;
                    return (MathF.Sin(p) + MathF.Sin(3 * p) / 4f + MathF.Sin(5 * p) / 10f + 0.25f * MathF.Sin(2 * p)) * (0.75f + 0.25f * MathF.Exp(-t / 0.1f));
                }, 0.16f);
            }
        }
        for (int i = 0; i < total; i++) d[i] = MathF.Tanh(d[i] * 1.2f);
        return Finish("menu music", d, 0.8f);
    }
}

using MonsterTruck.Engine.Audio;

namespace MonsterTruck.Game.Weapons;

/// <summary>The weapons' sounds, made in code: a shot per weapon (crack, body, tail), the magazine and the pump.</summary>
public static class WeaponSounds
{
    private const int Rate = 44100;

    private static float Noise(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return s / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>A shot: <paramref name="crack"/> and <paramref name="body"/> are decay times (s), <paramref name="boomHz"/> the low thump.</summary>
    public static AudioClip Shot(string name, float crack, float body, float boomHz, float length, uint seed)
    {
        var d = new float[(int)(length * Rate)];
        uint s = seed | 1;
        float lp = 0f, max = 1e-6f;
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / (float)Rate;
            float n = Noise(ref s);
            lp += (n - lp) * (0.45f * MathF.Exp(-t / body) + 0.04f);
            float v = n * MathF.Exp(-t / crack) * 0.8f + lp * MathF.Exp(-t / body) * 1.7f
                      + MathF.Sin(MathF.Tau * (boomHz + 50f * MathF.Exp(-t / 0.03f)) * t) * MathF.Exp(-t / (body * 1.6f));
            d[i] = MathF.Tanh(v * 1.6f);
            max = MathF.Max(max, MathF.Abs(d[i]));
        }
        for (int i = 0; i < d.Length; i++) d[i] *= 0.9f / max;
        return AudioClip.FromFloats(name, d, 1, Rate);
    }

    /// <summary>Two metallic clicks: magazine out, magazine in (or the pump back and forth).</summary>
    public static AudioClip Clack(string name, float gap, float pitch)
    {
        var d = new float[(int)((gap + 0.15f) * Rate)];
        uint s = 77;
        foreach (float at in new[] { 0f, gap })
        {
            int i0 = (int)(at * Rate);
            for (int i = 0; i < (int)(0.08f * Rate) && i0 + i < d.Length; i++)
            {
                float t = i / (float)Rate;
                d[i0 + i] += (Noise(ref s) * 0.5f + MathF.Sin(MathF.Tau * 2400f * pitch * t) * 0.6f + MathF.Sin(MathF.Tau * 900f * pitch * t) * 0.4f) * MathF.Exp(-t / 0.012f);
            }
        }
        return AudioClip.FromFloats(name, d, 1, Rate);
    }
}

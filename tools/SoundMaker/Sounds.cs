namespace Blockwell.Tools.SoundMaker;

/// The game's sounds, synthesised: every draw comes from a fixed seed, so a run makes the same files.
internal static class Sounds
{
    /// A short, soft button click: a falling tone with a tick of noise at its start, 60 ms.
    public static float[] Click(int rate)
    {
        var rng = new Random(11);
        int n = rate * 60 / 1000;
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float freq = 1800f - 9000f * t;                   // 1.8 kHz sliding down
            phase += 2 * Math.PI * freq / rate;
            float tone = MathF.Sin((float)phase) * MathF.Exp(-t * 70f);
            float tick = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 600f);
            float attack = Math.Min(1f, i / (rate * 0.001f));  // 1 ms ramp, no pop
            s[i] = 0.55f * attack * (tone * 0.8f + tick * 0.4f);
        }
        return s;
    }

    /// A quiet outdoor bed of wind: noise through two slow low-pass filters whose cut-off drifts,
    /// seconds long, with its end blended into its start so it loops without a seam.
    public static float[] Wind(int rate, float seconds)
    {
        var rng = new Random(23);
        int n = (int)(rate * seconds);
        int fade = rate / 2;
        var raw = new float[n + fade];
        float a = 0, b = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)rate;
            float gust = 0.5f + 0.5f * MathF.Sin(t * 2f * MathF.PI / seconds * 2f) * MathF.Sin(t * 1.3f + 0.7f);
            float k = 0.008f + 0.03f * gust;                  // filter coefficient: the wind's brightness
            float noise = (float)(rng.NextDouble() * 2 - 1);
            a += k * (noise - a);
            b += k * (a - b);
            raw[i] = b * (0.6f + 0.4f * gust);
        }
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float v = raw[i];
            if (i < fade)
            {
                float w = i / (float)fade;
                v = raw[i] * w + raw[n + i] * (1f - w);
            }
            s[i] = v;
        }
        float peak = s.Max(MathF.Abs);
        for (int i = 0; i < n; i++) s[i] *= 0.5f / MathF.Max(peak, 1e-6f);
        return s;
    }
}

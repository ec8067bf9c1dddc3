using PlushWorks.Engine.Audio;

namespace PlushWorks.ContentBuilder;

/// <summary>
/// The game's sounds, synthesised from fixed formulas and a fixed-seed noise source, so every build gives
/// the same bytes: soft clicks and plucks for the interface, cotton rustle for stuffing, brush and wire
/// scrubs, chimes for results, and a gentle music-box loop for the workshop. 16-bit mono WAVE, 22.05 kHz.
/// </summary>
public static class Sounds
{
    public const int Rate = 22050;

    /// <summary>Address (under "sounds/") and samples of every sound, in a fixed order.</summary>
    public static IEnumerable<(string name, byte[] wav)> All()
    {
        yield return ("tap", Wav(Tap()));
        yield return ("pick", Wav(Pick()));
        yield return ("stuff-loop", Wav(StuffLoop()));
        yield return ("full", Wav(Full()));
        yield return ("brush-loop", Wav(BrushLoop()));
        yield return ("wire-loop", Wav(WireLoop()));
        yield return ("dress-on", Wav(DressOn()));
        yield return ("dress-off", Wav(DressOff()));
        yield return ("bar", Wav(Bar()));
        yield return ("complete", Wav(Complete()));
        yield return ("levelup", Wav(LevelUp()));
        yield return ("unlock", Wav(Unlock()));
        yield return ("open", Wav(Open()));
        yield return ("music", Wav(Music()));
    }

    private static byte[] Wav(float[] s)
    {
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(s[i], -1f, 1f) * 32000f);
        return PlushWorks.Engine.Audio.Wav.Write(pcm, Rate);
    }

    // ---- building blocks ----

    /// <summary>Fixed-seed noise (xorshift), the same on every machine.</summary>
    private sealed class Noise(uint seed)
    {
        private uint _s = seed == 0 ? 1u : seed;
        public float Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s / (float)uint.MaxValue * 2f - 1f; }
    }

    private static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    /// <summary>A soft plucked note: a sine with a little second and third harmonic and an exponential tail.</summary>
    private static void Pluck(float[] o, double start, double freq, double length, float gain, double decay = 6, bool wrap = false, double brightness = 0.25)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        int attack = Math.Max(1, (int)(0.006 * Rate));
        for (int i = 0; i < n; i++)
        {
            int at = s0 + i;
            if (at >= o.Length) { if (!wrap) break; at %= o.Length; }
            double t = i / (double)Rate;
            double env = Math.Exp(-decay * t) * Math.Min(1.0, i / (double)attack);
            if (i > n - attack) env *= (n - i) / (double)attack;
            double p = 2 * Math.PI * freq * t;
            double v = Math.Sin(p) + brightness * Math.Sin(2 * p) * Math.Exp(-3 * t) + 0.5 * brightness * Math.Sin(3 * p) * Math.Exp(-6 * t);
            o[at] += (float)(gain * env * v);
        }
    }

    /// <summary>A sine that glides from one pitch to another under a smooth envelope.</summary>
    private static void Glide(float[] o, double start, double f0, double f1, double length, float gain)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < o.Length; i++)
        {
            double k = i / (double)n;
            double f = f0 * Math.Pow(f1 / f0, k);
            phase += 2 * Math.PI * f / Rate;
            double env = Math.Sin(Math.PI * Math.Min(1, k * 1.0)) * Math.Exp(-2.5 * k);
            o[s0 + i] += (float)(gain * env * Math.Sin(phase));
        }
    }

    /// <summary>Noise through a two-pole band-pass, shaped by an envelope function of the time in seconds.</summary>
    private static void Hiss(float[] o, uint seed, double centre, double q, Func<double, double> env, float gain)
    {
        var noise = new Noise(seed);
        double w = 2 * Math.PI * centre / Rate, r = Math.Exp(-w / (2 * q));
        double a1 = -2 * r * Math.Cos(w), a2 = r * r, y1 = 0, y2 = 0;
        double norm = (1 - r) * 1.6;
        for (int i = 0; i < o.Length; i++)
        {
            double x = noise.Next();
            double y = norm * x - a1 * y1 - a2 * y2;
            y2 = y1; y1 = y;
            double t = i / (double)Rate;
            o[i] += (float)(gain * env(t) * Math.Min(1, t * 400) * y);
        }
    }

    /// <summary>Makes a loop seamless: the last part fades into the first.</summary>
    private static float[] Seamless(float[] o, double fadeSeconds)
    {
        int f = (int)(fadeSeconds * Rate);
        var r = new float[o.Length - f];
        Array.Copy(o, r, r.Length);
        for (int i = 0; i < f; i++)
        {
            float k = i / (float)f;
            r[i] = r[i] * k + o[r.Length + i] * (1 - k);
        }
        return r;
    }

    private static float[] Normalise(float[] o, float peak)
    {
        float max = 1e-6f;
        foreach (var v in o) max = MathF.Max(max, MathF.Abs(v));
        for (int i = 0; i < o.Length; i++) o[i] *= peak / max;
        return o;
    }

    // ---- the sounds ----

    private static float[] Tap()
    {
        var o = Buffer(0.09);
        Glide(o, 0, 1100, 700, 0.07, 0.8f);
        Hiss(o, 11, 3000, 1.5, t => Math.Exp(-t * 160), 0.35f);
        return Normalise(o, 0.45f);
    }

    private static float[] Pick()
    {
        var o = Buffer(0.28);
        Pluck(o, 0, 587.3, 0.26, 0.7f, decay: 14);
        Pluck(o, 0.06, 880, 0.2, 0.6f, decay: 16);
        return Normalise(o, 0.5f);
    }

    private static float[] StuffLoop()
    {
        // Soft cotton rustle over a low, breathy hum; the pitch of the whole loop rises with the fill.
        var o = Buffer(1.25);
        Hiss(o, 21, 900, 0.7, t => 0.6 + 0.4 * Math.Sin(2 * Math.PI * 6 * t), 0.9f);
        Hiss(o, 22, 2600, 1.2, t => 0.3 + 0.3 * Math.Sin(2 * Math.PI * 4 * t + 1), 0.35f);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Rate;
            o[i] += (float)(0.22 * Math.Sin(2 * Math.PI * 196 * t) * (0.7 + 0.3 * Math.Sin(2 * Math.PI * 4 * t)));
        }
        return Normalise(Seamless(o, 0.25), 0.35f);
    }

    private static float[] Full()
    {
        var o = Buffer(0.8);
        Pluck(o, 0, 784, 0.75, 0.6f, decay: 5, brightness: 0.4);
        Pluck(o, 0.09, 1174.7, 0.7, 0.55f, decay: 5, brightness: 0.4);
        Pluck(o, 0.18, 1568, 0.6, 0.4f, decay: 6, brightness: 0.3);
        return Normalise(o, 0.55f);
    }

    private static float[] BrushLoop()
    {
        // Bristles back and forth: two strokes a second, a brighter hiss on each.
        var o = Buffer(0.85);
        Hiss(o, 31, 3200, 0.9, t => { double p = (t * 2.8) % 1; return 0.25 + Math.Sin(Math.PI * p) * 0.75; }, 0.9f);
        Hiss(o, 32, 6000, 1.5, t => { double p = (t * 2.8) % 1; return Math.Pow(Math.Sin(Math.PI * p), 3); }, 0.35f);
        return Normalise(Seamless(o, 0.14), 0.3f);
    }

    private static float[] WireLoop()
    {
        // A finer, metallic scrape with a faint ring.
        var o = Buffer(0.8);
        Hiss(o, 41, 5200, 4, t => { double p = (t * 4.6) % 1; return 0.3 + 0.7 * Math.Sin(Math.PI * p); }, 1f);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Rate;
            o[i] += (float)(0.05 * Math.Sin(2 * Math.PI * 2637 * t) * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 4.6 * t)));
        }
        return Normalise(Seamless(o, 0.12), 0.28f);
    }

    private static float[] DressOn()
    {
        var o = Buffer(0.42);
        Glide(o, 0, 300, 900, 0.12, 0.8f);
        Pluck(o, 0.08, 1046.5, 0.3, 0.5f, decay: 12);
        Pluck(o, 0.14, 1568, 0.26, 0.35f, decay: 14);
        Hiss(o, 51, 2500, 1, t => Math.Exp(-t * 60), 0.3f);
        return Normalise(o, 0.5f);
    }

    private static float[] DressOff()
    {
        var o = Buffer(0.3);
        Glide(o, 0, 800, 260, 0.24, 0.8f);
        Hiss(o, 61, 1500, 0.8, t => Math.Exp(-t * 18) * Math.Min(1, t * 80), 0.4f);
        return Normalise(o, 0.45f);
    }

    private static float[] Bar()
    {
        // A bar filling: a quick rising run of soft ticks.
        var o = Buffer(0.95);
        double[] run = { 523.3, 587.3, 659.3, 784, 880, 1046.5, 1174.7, 1318.5 };
        for (int i = 0; i < run.Length; i++) Pluck(o, i * 0.1, run[i], 0.22, 0.35f + 0.03f * i, decay: 18, brightness: 0.15);
        return Normalise(o, 0.4f);
    }

    private static float[] Complete()
    {
        var o = Buffer(1.5);
        double[] notes = { 523.3, 659.3, 784, 1046.5 };
        for (int i = 0; i < notes.Length; i++) Pluck(o, i * 0.12, notes[i], 1.2, 0.6f, decay: 3.5, brightness: 0.35);
        Pluck(o, 0.48, 523.3 / 2, 1.0, 0.5f, decay: 3);
        Pluck(o, 0.48, 784, 1.0, 0.35f, decay: 3);
        return Normalise(o, 0.6f);
    }

    private static float[] LevelUp()
    {
        var o = Buffer(1.6);
        double[] notes = { 587.3, 740, 880, 1174.7, 1480, 1760 };
        for (int i = 0; i < notes.Length; i++) Pluck(o, i * 0.08, notes[i], 1.1, 0.5f, decay: 4, brightness: 0.4);
        Hiss(o, 71, 7000, 2, t => Math.Exp(-t * 3) * Math.Min(1, t * 20), 0.08f);
        return Normalise(o, 0.6f);
    }

    private static float[] Unlock()
    {
        var o = Buffer(1.8);
        var noise = new Noise(81);
        double[] scale = { 1046.5, 1174.7, 1318.5, 1568, 1760, 2093 };
        for (int i = 0; i < 14; i++)
        {
            int n = (int)((noise.Next() * 0.5 + 0.5) * scale.Length) % scale.Length;
            Pluck(o, 0.05 + i * 0.085, scale[n], 0.6, 0.3f, decay: 7, brightness: 0.2);
        }
        Pluck(o, 0, 261.6, 1.7, 0.5f, decay: 2.2);
        Pluck(o, 0, 392, 1.7, 0.35f, decay: 2.2);
        return Normalise(o, 0.6f);
    }

    private static float[] Open()
    {
        var o = Buffer(0.26);
        Glide(o, 0, 420, 760, 0.2, 0.6f);
        Hiss(o, 91, 1800, 0.9, t => Math.Sin(Math.PI * Math.Min(1, t / 0.22)) * 0.8, 0.3f);
        return Normalise(o, 0.35f);
    }

    /// <summary>
    /// Four bars of a soft music box in C major (I - vi - IV - V) at 92 beats a minute over a quiet bass;
    /// note tails wrap round to the start, so the loop has no seam.
    /// </summary>
    private static float[] Music()
    {
        const double beat = 60.0 / 92;
        var o = new float[(int)Math.Round(16 * beat * Rate)];
        double N(int semitonesFromA4) => 440 * Math.Pow(2, semitonesFromA4 / 12.0);
        // chord roots (semitones from A4): C4 -9, A3 -12, F3 -16, G3 -14
        int[] roots = { -9, -12, -16, -14 };
        int[][] chords = { new[] { 0, 4, 7 }, new[] { 0, 3, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 } };
        // an eight-note figure per bar, as chord-tone indices (3 = octave)
        int[] figure = { 0, 1, 2, 3, 2, 1, 2, 1 };
        int[] melody = { 16, 14, 12, 14, 12, 11, 9, 11 }; // a slow tune over the figures, two notes a bar (from C4)
        for (int bar = 0; bar < 4; bar++)
        {
            double t0 = bar * 4 * beat;
            int root = roots[bar];
            Pluck(o, t0, N(root - 12), 3.6 * beat, 0.28f, decay: 0.9, wrap: true, brightness: 0.1);
            for (int i = 0; i < figure.Length; i++)
            {
                int idx = figure[i];
                int semis = idx == 3 ? 12 : chords[bar][idx];
                Pluck(o, t0 + i * beat / 2, N(root + 12 + semis), 1.6, 0.16f, decay: 3, wrap: true, brightness: 0.3);
            }
            Pluck(o, t0, N(-9 + melody[bar * 2]), 2.2, 0.22f, decay: 1.6, wrap: true, brightness: 0.2);
            Pluck(o, t0 + 2 * beat, N(-9 + melody[bar * 2 + 1]), 2.2, 0.2f, decay: 1.6, wrap: true, brightness: 0.2);
        }
        return Normalise(o, 0.3f);
    }
}

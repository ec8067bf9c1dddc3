using PlushWorks.Engine.Audio;

namespace PlushWorks.ContentBuilder;

/// <summary>
/// The game's sounds, synthesised from fixed formulas and a fixed-seed noise source, so every build gives
/// the same bytes: soft clicks and plucks for the interface, cotton rustle for stuffing, brush and wire
/// scrubs, chimes for results, and a gentle music-box piece for the workshop. Each effect is a few layers (a
/// soft body, the sound itself, a little air on top), spread in stereo and played in a small room (a short
/// reverb); loops carry their reverb tail round to their start, so they join without a seam. 44.1 kHz stereo,
/// written as QOA (see <see cref="PlushWorks.Engine.Audio.Qoa"/>), which the game decodes and raylib reads.
/// </summary>
public static class Sounds
{
    public const int Rate = 44100;

    /// <summary>Address (under "sounds/") and encoded samples of every sound, in a fixed order.</summary>
    public static IEnumerable<(string name, byte[] data)> All()
    {
        yield return ("tap", Encode(Room(Tap(), 0.10f)));
        yield return ("pick", Encode(Room(Pick(), 0.14f)));
        yield return ("stuff-loop", Encode(RoomLoop(StuffLoop(), 0.12f)));
        yield return ("full", Encode(Room(Full(), 0.2f)));
        yield return ("brush-loop", Encode(RoomLoop(BrushLoop(), 0.1f)));
        yield return ("wire-loop", Encode(RoomLoop(WireLoop(), 0.1f)));
        yield return ("dress-on", Encode(Room(DressOn(), 0.16f)));
        yield return ("dress-off", Encode(Room(DressOff(), 0.14f)));
        yield return ("bar", Encode(Room(Bar(), 0.16f)));
        yield return ("complete", Encode(Room(Complete(), 0.22f)));
        yield return ("levelup", Encode(Room(LevelUp(), 0.22f)));
        yield return ("unlock", Encode(Room(Unlock(), 0.22f)));
        yield return ("open", Encode(Room(Open(), 0.14f)));
        yield return ("music", Encode(Music()));
    }

    /// <summary>Interleaved stereo floats (-1 to 1) to the shipped form.</summary>
    private static byte[] Encode(float[] stereo)
    {
        var pcm = new short[stereo.Length];
        for (int i = 0; i < stereo.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(stereo[i], -1f, 1f) * 32000f);
        return PlushWorks.Engine.Audio.Qoa.Encode(pcm, Rate, 2);
    }

    // ---- stereo and room ----

    /// <summary>
    /// A small, soft room: four damped combs and two all-passes per side, with different lengths left and right
    /// so the tail is wide. Returns only the reverberation.
    /// </summary>
    private static (float[] l, float[] r) Reverb(float[] dry, double decay = 0.45)
    {
        int[] combsL = { 1116, 1188, 1277, 1356 }, combsR = { 1139, 1211, 1300, 1379 };
        int[] passL = { 556, 341 }, passR = { 579, 364 };
        float[] Side(int[] combs, int[] passes)
        {
            var o = new float[dry.Length];
            foreach (int len in combs)
            {
                int n = (int)(len * Rate / 44100.0);
                var buf = new float[n];
                float fb = (float)Math.Pow(0.001, n / (decay * Rate)), damp = 0.3f, low = 0;
                for (int i = 0, k = 0; i < dry.Length; i++, k = (k + 1) % n)
                {
                    float y = buf[k];
                    low = y * (1 - damp) + low * damp;
                    buf[k] = dry[i] * 0.25f + low * fb;
                    o[i] += y;
                }
            }
            foreach (int len in passes)
            {
                var buf = new float[len];
                for (int i = 0, k = 0; i < o.Length; i++, k = (k + 1) % len)
                {
                    float b = buf[k], x = o[i];
                    buf[k] = x + b * 0.5f;
                    o[i] = b - x * 0.5f;
                }
            }
            return o;
        }
        return (Side(combsL, passL), Side(combsR, passR));
    }

    /// <summary>A one-shot in the room: the dry sound a touch wider than mono, its reverb mixed in, and a tail.</summary>
    private static float[] Room(float[] dry, float wet, double tail = 0.35)
    {
        var padded = new float[dry.Length + (int)(tail * Rate)];
        Array.Copy(dry, padded, dry.Length);
        var (rl, rr) = Reverb(padded);
        return Normalise(Mix(padded, rl, rr, wet), Peak(dry));
    }

    /// <summary>A loop in the room: the reverb runs over two turns and the second is kept, so the tail wraps round.</summary>
    private static float[] RoomLoop(float[] dry, float wet)
    {
        var twice = new float[dry.Length * 2];
        Array.Copy(dry, twice, dry.Length);
        Array.Copy(dry, 0, twice, dry.Length, dry.Length);
        var (rl, rr) = Reverb(twice);
        var all = Mix(twice, rl, rr, wet);
        var o = new float[dry.Length * 2];
        Array.Copy(all, dry.Length * 2, o, 0, o.Length);
        return Normalise(o, Peak(dry));
    }

    /// <summary>Interleaves dry plus wet: the dry a hair later on the right (a little width), the reverb per side.</summary>
    private static float[] Mix(float[] dry, float[] rl, float[] rr, float wet)
    {
        int lag = (int)(0.00035 * Rate);
        var o = new float[dry.Length * 2];
        for (int i = 0; i < dry.Length; i++)
        {
            float d = dry[i], dl = i >= lag ? dry[i - lag] : dry[dry.Length - lag + i];
            o[2 * i] = d * (1 - wet * 0.5f) + rl[i] * wet;
            o[2 * i + 1] = (0.85f * d + 0.15f * dl) * (1 - wet * 0.5f) + rr[i] * wet;
        }
        return o;
    }

    private static float Peak(float[] o)
    {
        float max = 0;
        foreach (var v in o) max = MathF.Max(max, MathF.Abs(v));
        return max;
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
        peak = MathF.Min(peak, 0.89f); // headroom: nothing reaches full scale
        foreach (var v in o) max = MathF.Max(max, MathF.Abs(v));
        for (int i = 0; i < o.Length; i++) o[i] *= peak / max;
        return o;
    }

    // ---- the sounds ----

    private static float[] Tap()
    {
        var o = Buffer(0.09);
        Glide(o, 0, 180, 120, 0.05, 0.45f); // a soft body under the click
        Glide(o, 0, 1100, 700, 0.07, 0.8f);
        Hiss(o, 11, 3000, 1.5, t => Math.Exp(-t * 160), 0.35f);
        Hiss(o, 12, 9000, 2, t => Math.Exp(-t * 300), 0.12f); // air
        return Normalise(o, 0.45f);
    }

    private static float[] Pick()
    {
        var o = Buffer(0.28);
        Glide(o, 0, 220, 140, 0.07, 0.4f); // felt thump
        Pluck(o, 0, 587.3, 0.26, 0.7f, decay: 14);
        Pluck(o, 0.06, 880, 0.2, 0.6f, decay: 16);
        Pluck(o, 0.06, 1760, 0.16, 0.12f, decay: 20, brightness: 0.1); // sparkle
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
        Glide(o, 0, 160, 90, 0.12, 0.5f); // the part's plump thump
        Hiss(o, 13, 8000, 2, t => Math.Exp(-t * 7) * Math.Min(1, t * 30), 0.07f); // shimmer
        return Normalise(o, 0.55f);
    }

    private static float[] BrushLoop()
    {
        // Bristles back and forth: two strokes a second, a brighter hiss on each.
        var o = Buffer(0.85);
        Hiss(o, 31, 3200, 0.9, t => { double p = (t * 2.8) % 1; return 0.25 + Math.Sin(Math.PI * p) * 0.75; }, 0.9f);
        Hiss(o, 32, 6000, 1.5, t => { double p = (t * 2.8) % 1; return Math.Pow(Math.Sin(Math.PI * p), 3); }, 0.35f);
        Hiss(o, 33, 500, 0.7, t => { double p = (t * 2.8) % 1; return 0.3 + 0.7 * Math.Sin(Math.PI * p); }, 0.25f); // the bear's fur under it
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
        Glide(o, 0, 200, 150, 0.08, 0.35f);
        Hiss(o, 52, 7000, 2, t => Math.Exp(-t * 25) * Math.Min(1, t * 60), 0.08f);
        return Normalise(o, 0.5f);
    }

    private static float[] DressOff()
    {
        var o = Buffer(0.3);
        Glide(o, 0, 800, 260, 0.24, 0.8f);
        Hiss(o, 61, 1500, 0.8, t => Math.Exp(-t * 18) * Math.Min(1, t * 80), 0.4f);
        Glide(o, 0.02, 170, 110, 0.1, 0.3f);
        return Normalise(o, 0.45f);
    }

    private static float[] Bar()
    {
        // A bar filling: a quick rising run of soft ticks.
        var o = Buffer(0.95);
        double[] run = { 523.3, 587.3, 659.3, 784, 880, 1046.5, 1174.7, 1318.5 };
        for (int i = 0; i < run.Length; i++)
        {
            Pluck(o, i * 0.1, run[i], 0.22, 0.35f + 0.03f * i, decay: 18, brightness: 0.15);
            Pluck(o, i * 0.1 + 0.005, run[i] * 2, 0.12, 0.06f, decay: 30, brightness: 0); // a glint an octave up
        }
        Pluck(o, 0, 261.6, 0.9, 0.2f, decay: 3, brightness: 0.05); // a low note holding the run together
        return Normalise(o, 0.4f);
    }

    private static float[] Complete()
    {
        var o = Buffer(1.5);
        double[] notes = { 523.3, 659.3, 784, 1046.5 };
        for (int i = 0; i < notes.Length; i++) Pluck(o, i * 0.12, notes[i], 1.2, 0.6f, decay: 3.5, brightness: 0.35);
        Pluck(o, 0.48, 523.3 / 2, 1.0, 0.5f, decay: 3);
        Pluck(o, 0.48, 784, 1.0, 0.35f, decay: 3);
        Pluck(o, 0.48, 1568, 0.8, 0.12f, decay: 4, brightness: 0.1);
        Hiss(o, 14, 9000, 2, t => Math.Exp(-t * 2.5) * Math.Min(1, Math.Max(0, t - 0.45) * 20), 0.06f); // sparkle as it lands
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
        Hiss(o, 92, 6500, 2, t => Math.Sin(Math.PI * Math.Min(1, t / 0.22)) * 0.5, 0.08f);
        return Normalise(o, 0.35f);
    }

    /// <summary>
    /// A soft music-box piece at 92 beats a minute, 24 bars (about 63 s) in four phrases: A (I - vi - IV - V),
    /// B (vi - IV - I - V, the tune higher), A again with a counter-melody, and a quieter C (IV - V - iii - vi,
    /// then IV - V - I - V) that leads back to the top. Bass in the middle, the broken chords a little left, the
    /// tune a little right, in the room; note tails and the reverb wrap round to the start, so the loop has no seam.
    /// </summary>
    private static float[] Music()
    {
        const double beat = 60.0 / 92;
        const int bars = 24;
        int n = (int)Math.Round(bars * 4 * beat * Rate);
        var bass = new float[n]; var figureL = new float[n]; var tune = new float[n]; var counter = new float[n];
        double N(int semitonesFromA4) => 440 * Math.Pow(2, semitonesFromA4 / 12.0);
        // chord roots in semitones from A4: C4 -9, D4 -7, E4 -5, F3 -16, G3 -14, A3 -12
        int[] roots =
        {
            -9, -12, -16, -14, -9, -12, -16, -14,   // A
            -12, -16, -9, -14, -12, -16, -9, -14,   // B
            -9, -12, -16, -14,                      // A with the counter-melody
            -16, -14, -9, -14,                      // C: IV V I V, back to the top
        };
        bool[] minor = roots.Select(r => r == -12 || r == -5).ToArray();
        int[] figureA = { 0, 1, 2, 3, 2, 1, 2, 1 }, figureB = { 0, 2, 1, 3, 1, 2, 3, 2 }, figureC = { 0, 2, 3, 2 };
        // The tune in semitones from C4, two notes a bar (-99: rest).
        int[] tuneNotes =
        {
            16, 14, 12, 14, 12, 11, 9, 11,  16, 19, 17, 16, 12, 14, 14, -99,
            21, 19, 17, 16, 16, 14, 11, 14,  21, 23, 24, 21, 19, 17, 19, -99,
            16, 14, 12, 14, 12, 11, 9, 11,
            17, -99, 19, -99, 16, 12, 14, 11,
        };
        for (int bar = 0; bar < bars; bar++)
        {
            double t0 = bar * 4 * beat;
            int root = roots[bar];
            int third = minor[bar] ? 3 : 4;
            int[] chord = { 0, third, 7 };
            bool quiet = bar >= 20;
            Pluck(bass, t0, N(root - 12), 3.6 * beat, quiet ? 0.22f : 0.28f, decay: 0.9, wrap: true, brightness: 0.1);
            if (bar % 2 == 1 && !quiet) Pluck(bass, t0 + 2 * beat, N(root - 12 + 7), 1.6 * beat, 0.16f, decay: 1.4, wrap: true, brightness: 0.1);
            var figure = quiet ? figureC : bar is >= 8 and < 16 ? figureB : figureA;
            double step = 4 * beat / figure.Length;
            for (int i = 0; i < figure.Length; i++)
            {
                int idx = figure[i];
                int semis = idx == 3 ? 12 : chord[idx];
                Pluck(figureL, t0 + i * step, N(root + 12 + semis), 1.6, quiet ? 0.12f : 0.16f, decay: 3, wrap: true, brightness: 0.3);
            }
            for (int h = 0; h < 2; h++)
            {
                int note = tuneNotes[bar * 2 + h];
                if (note == -99) continue;
                Pluck(tune, t0 + h * 2 * beat, N(-9 + note), 2.2, 0.22f, decay: 1.6, wrap: true, brightness: 0.2);
                // A little grace note before the tune's second note in B.
                if (bar is >= 8 and < 16 && h == 1) Pluck(tune, t0 + h * 2 * beat - beat / 4, N(-9 + note + 2), 0.4, 0.08f, decay: 8, wrap: true, brightness: 0.2);
            }
            if (bar is >= 16 and < 20)
            {
                // The counter-melody: a third above the chord's root, on the off-beats, a bell an octave up.
                for (int i = 0; i < 4; i++)
                    Pluck(counter, t0 + (i + 0.5) * beat, N(root + 24 + chord[(i + 1) % 3]), 0.9, 0.07f, decay: 4, wrap: true, brightness: 0.05);
            }
        }
        var left = new float[n]; var right = new float[n];
        for (int i = 0; i < n; i++)
        {
            left[i] = bass[i] + 0.8f * figureL[i] + 0.45f * tune[i] + 0.35f * counter[i];
            right[i] = bass[i] + 0.45f * figureL[i] + 0.8f * tune[i] + 0.75f * counter[i];
        }
        // The room, over two turns so its tail wraps round.
        var mono = new float[2 * n];
        for (int i = 0; i < n; i++) mono[i] = mono[n + i] = 0.5f * (left[i] + right[i]);
        var (rl, rr) = Reverb(mono, 0.9);
        var o = new float[2 * n];
        for (int i = 0; i < n; i++)
        {
            o[2 * i] = left[i] + 0.3f * rl[n + i];
            o[2 * i + 1] = right[i] + 0.3f * rr[n + i];
        }
        return Normalise(o, 0.3f);
    }
}

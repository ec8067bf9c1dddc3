using System.Buffers.Binary;

namespace PlushWorks.Engine.Audio;

/// <summary>
/// The "Quite OK Audio" format: 16-bit PCM at about 3.2 bits a sample, lossy but clean for game sounds, read by
/// raylib too. Frames of up to 256 slices of 20 samples per channel; each slice has a 4-bit scale factor and
/// twenty 3-bit residuals of a four-tap adaptive predictor. Written by the content builder, read for content.
/// </summary>
public static class Qoa
{
    private const int SliceLength = 20, SlicesPerFrame = 256, FrameLength = SliceLength * SlicesPerFrame, LmsLength = 4;
    private const uint Magic = 0x716f6166; // "qoaf"

    private static readonly int[] QuantTab = { 7, 7, 7, 5, 5, 3, 3, 1, 0, 0, 2, 2, 4, 4, 6, 6, 6 };
    private static readonly int[] ScaleFactors = { 1, 7, 21, 45, 84, 138, 211, 304, 421, 562, 731, 928, 1157, 1419, 1715, 2048 };
    private static readonly int[] Reciprocals = { 65536, 9363, 3121, 1457, 781, 475, 311, 216, 156, 117, 90, 71, 57, 47, 39, 32 };
    private static readonly double[] DequantSteps = { 0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7 };
    private static readonly int[,] Dequant = MakeDequant();

    private static int[,] MakeDequant()
    {
        var t = new int[16, 8];
        for (int s = 0; s < 16; s++)
            for (int q = 0; q < 8; q++) t[s, q] = (int)Math.Round(ScaleFactors[s] * DequantSteps[q], MidpointRounding.AwayFromZero);
        return t;
    }

    /// <summary>True when the bytes start like a QOA file.</summary>
    public static bool IsQoa(ReadOnlySpan<byte> bytes) => bytes.Length >= 8 && BinaryPrimitives.ReadUInt32BigEndian(bytes) == Magic;

    private struct Lms
    {
        public int H0, H1, H2, H3, W0, W1, W2, W3;

        public readonly int Predict() => (W0 * H0 + W1 * H1 + W2 * H2 + W3 * H3) >> 13;

        public void Update(int sample, int residual)
        {
            int delta = residual >> 4;
            W0 += H0 < 0 ? -delta : delta; W1 += H1 < 0 ? -delta : delta;
            W2 += H2 < 0 ? -delta : delta; W3 += H3 < 0 ? -delta : delta;
            H0 = H1; H1 = H2; H2 = H3; H3 = sample;
        }
    }

    private static int Div(int v, int scaleFactor)
    {
        int n = (v * Reciprocals[scaleFactor] + (1 << 15)) >> 16;
        return n + (Math.Sign(v) - Math.Sign(n)); // rounded away from zero
    }

    private static int ClampS16(int v) => v < -32768 ? -32768 : v > 32767 ? 32767 : v;

    private static ulong Pack(int a, int b, int c, int d) =>
        (ulong)(ushort)(short)a << 48 | (ulong)(ushort)(short)b << 32 | (ulong)(ushort)(short)c << 16 | (ushort)(short)d;

    /// <summary>Interleaved 16-bit samples (1 to 8 channels) as a QOA file.</summary>
    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        int frames = samples.Length / channels;
        var lms = new Lms[channels];
        for (int c = 0; c < channels; c++) lms[c] = new Lms { W2 = -(1 << 13), W3 = 1 << 14 };
        var prevScale = new int[channels];
        var o = new List<byte>(8 + frames * channels / 2);
        void U64(ulong v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteUInt64BigEndian(b, v); foreach (var x in b) o.Add(x); }
        U64((ulong)Magic << 32 | (uint)frames);
        for (int start = 0; start < frames; start += FrameLength)
        {
            int length = Math.Min(FrameLength, frames - start);
            int slices = (length + SliceLength - 1) / SliceLength;
            int size = 8 + LmsLength * 4 * channels + 8 * slices * channels;
            U64((ulong)channels << 56 | (ulong)(uint)sampleRate << 32 | (ulong)(uint)length << 16 | (uint)size);
            for (int c = 0; c < channels; c++)
            {
                U64(Pack(lms[c].H0, lms[c].H1, lms[c].H2, lms[c].H3));
                U64(Pack(lms[c].W0, lms[c].W1, lms[c].W2, lms[c].W3));
            }
            for (int at = 0; at < length; at += SliceLength)
                for (int c = 0; c < channels; c++)
                {
                    int sliceLength = Math.Min(SliceLength, length - at);
                    long bestError = long.MaxValue;
                    ulong bestSlice = 0;
                    var bestLms = lms[c];
                    int bestScale = 0;
                    for (int k = 0; k < 16; k++)
                    {
                        int scale = (k + prevScale[c]) % 16;
                        var trial = lms[c];
                        ulong slice = (ulong)scale;
                        long error = 0;
                        for (int i = 0; i < sliceLength; i++)
                        {
                            int sample = samples[(start + at + i) * channels + c];
                            int predicted = trial.Predict();
                            int residual = sample - predicted;
                            int quantized = QuantTab[Math.Clamp(Div(residual, scale), -8, 8) + 8];
                            int dequantized = Dequant[scale, quantized];
                            int reconstructed = ClampS16(predicted + dequantized);
                            long e = sample - reconstructed;
                            error += e * e;
                            if (error > bestError) break;
                            trial.Update(reconstructed, dequantized);
                            slice = slice << 3 | (uint)quantized;
                        }
                        if (error < bestError) { bestError = error; bestSlice = slice; bestLms = trial; bestScale = scale; }
                    }
                    prevScale[c] = bestScale;
                    lms[c] = bestLms;
                    U64(bestSlice << ((SliceLength - sliceLength) * 3));
                }
        }
        return o.ToArray();
    }

    /// <summary>A QOA file's samples; bad or hostile bytes are a content error naming the sound.</summary>
    public static AudioClip Read(byte[] bytes, string address)
    {
        ReadOnlySpan<byte> b = bytes;
        if (!IsQoa(b)) throw new Content.ContentException($"Sound '{address}' is not a QOA file (its header is wrong).", address);
        int frames = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(b[4..]));
        int at = 8, channels = 0, rate = 0, done = 0;
        short[]? samples = null;
        var lms = Array.Empty<Lms>();
        ulong Read64() => BinaryPrimitives.ReadUInt64BigEndian(bytes.AsSpan(at, 8));
        while (done < frames)
        {
            if (at + 8 > b.Length) throw new Content.ContentException($"Sound '{address}': the QOA data ends after {done} of {frames} samples.", address, "frame");
            ulong header = Read64(); at += 8;
            int ch = (int)(header >> 56), sr = (int)(header >> 32 & 0xffffff), length = (int)(header >> 16 & 0xffff), size = (int)(header & 0xffff);
            if (samples is null)
            {
                if (ch is < 1 or > 2 || sr is < 8000 or > 96000)
                    throw new Content.ContentException($"Sound '{address}': only mono or stereo QOA at 8 to 96 kHz is supported ({ch} channels, {sr} Hz).", address, "frame");
                if (frames > Wav.MaxSeconds * sr) throw new Content.ContentException($"Sound '{address}' is longer than {Wav.MaxSeconds} seconds.", address, "frame");
                channels = ch; rate = sr;
                samples = new short[frames * channels];
                lms = new Lms[channels];
            }
            int slices = (length + SliceLength - 1) / SliceLength;
            if (ch != channels || sr != rate || length < 1 || length > FrameLength || size != 8 + LmsLength * 4 * channels + 8 * slices * channels || at - 8 + size > b.Length || done + length > frames)
                throw new Content.ContentException($"Sound '{address}': QOA frame at byte {at - 8} is not well formed.", address, "frame");
            for (int c = 0; c < channels; c++)
            {
                ulong h = Read64(); at += 8;
                ulong w = Read64(); at += 8;
                lms[c] = new Lms
                {
                    H0 = (short)(h >> 48),
                    H1 = (short)(h >> 32),
                    H2 = (short)(h >> 16),
                    H3 = (short)h,
                    W0 = (short)(w >> 48),
                    W1 = (short)(w >> 32),
                    W2 = (short)(w >> 16),
                    W3 = (short)w,
                };
            }
            for (int s = 0; s < length; s += SliceLength)
                for (int c = 0; c < channels; c++)
                {
                    ulong slice = Read64(); at += 8;
                    int scale = (int)(slice >> 60);
                    slice <<= 4;
                    int end = Math.Min(SliceLength, length - s);
                    for (int i = 0; i < end; i++)
                    {
                        int predicted = lms[c].Predict();
                        int quantized = (int)(slice >> 61);
                        int dequantized = Dequant[scale, quantized];
                        int reconstructed = ClampS16(predicted + dequantized);
                        samples[(done + s + i) * channels + c] = (short)reconstructed;
                        slice <<= 3;
                        lms[c].Update(reconstructed, dequantized);
                    }
                }
            done += length;
        }
        return new AudioClip { Name = address, SampleRate = rate == 0 ? 44100 : rate, Channels = Math.Max(1, channels), Samples = samples ?? Array.Empty<short>() };
    }
}

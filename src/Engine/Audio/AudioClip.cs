/*
 * Converts between WAVE bytes and 16-bit clips. Read walks the chunks in file order, keeps what
 * the format chunk says in locals and checks it on meeting the samples, so the format has to come
 * first. Malformed input is reported as a ContentException carrying the sound's address. Write
 * emits one fixed layout, a 44-byte header and then the samples, which Read takes back when rate,
 * channel count and length are within its limits.
 */
using System.Buffers.Binary;

namespace PlushWorks.Engine.Audio;

/// <summary>A sound as 16-bit PCM samples, mono or interleaved stereo, loaded from content.</summary>
public sealed class AudioClip
{
    public string Name { get; set; } = "";
    public int SampleRate { get; set; } = 22050;
    public int Channels { get; set; } = 1;
    public short[] Samples { get; set; } = Array.Empty<short>();
    /// <summary>
    /// A frame is one sample per channel, so 44100 stereo samples make 22050 frames. A channel
    /// count of zero or less gives 0 instead of a division by zero.
    /// </summary>
    public int FrameCount => Channels > 0 ? Samples.Length / Channels : 0;

    /// <summary>Anything the backend keeps for this clip (the uploaded sound), so it is made once.</summary>
    public object? BackendData { get; set; }
}

/// <summary>
/// RIFF/WAVE files with 16-bit PCM samples: read for content, written by the content builder. Chunks
/// other than the format and the samples are skipped.
/// </summary>
public static class Wav
{
    /// <summary>Longest sound the game accepts, in seconds, so hostile content cannot fill memory.</summary>
    public const double MaxSeconds = 120;

    public static AudioClip Read(byte[] bytes, string address)
    {
        ReadOnlySpan<byte> b = bytes;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new Content.ContentException($"Sound '{address}' is not a WAVE file (its RIFF header is wrong).", address);
        int channels = 0, rate = 0, bits = 0, format = 0;
        short[]? samples = null;
        int at = 12;
        while (at + 8 <= b.Length)
        {
            var id = b.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at + 4, 4));
            int body = at + 8;
            // Compared unsigned, so a size above int.MaxValue is refused here too; the casts of
            // size to int further down rely on that.
            if (size > (uint)(b.Length - body))
                throw new Content.ContentException($"Sound '{address}': chunk '{System.Text.Encoding.ASCII.GetString(id)}' runs past the end of the file.", address);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new Content.ContentException($"Sound '{address}': the format chunk is too short.", address, "fmt");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // If the samples come before the format chunk, these locals are still 0 and the
                // file is refused here. Passing also guarantees a nonzero channel count for the
                // division below.
                if (format != 1 || bits != 16 || channels is < 1 or > 2 || rate is < 8000 or > 96000)
                    throw new Content.ContentException($"Sound '{address}': only 16-bit PCM, mono or stereo, 8 to 96 kHz is supported (format {format}, {bits} bits, {channels} channels, {rate} Hz).", address, "fmt");
                // Two bytes make a sample, and an odd last byte is dropped. Length is tested in
                // frames before the array is allocated: at 22050 Hz the limit is 120 * 22050 =
                // 2646000 frames.
                int count = (int)size / 2;
                if (count / channels > MaxSeconds * rate)
                    throw new Content.ContentException($"Sound '{address}' is longer than {MaxSeconds} seconds.", address, "data");
                samples = new short[count];
                for (int i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.Slice(body + 2 * i, 2));
            }
            // Chunks start on even offsets, so an odd size is followed by a pad byte: size 5 moves
            // on by 6.
            at = body + (int)size + (int)(size & 1);
        }
        // An empty data chunk gives an empty array, not null, and so passes.
        if (samples is null) throw new Content.ContentException($"Sound '{address}' has no format or no data chunk.", address, "data");
        return new AudioClip { Name = address, SampleRate = rate, Channels = channels, Samples = samples };
    }

    public static byte[] Write(ReadOnlySpan<short> samples, int sampleRate, int channels = 1)
    {
        int data = samples.Length * 2;
        var o = new byte[44 + data];
        var s = o.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes: 100 samples give 200 data bytes, a 244-byte
        // file and 236 here.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + data));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)sampleRate);
        // Bytes per second, then bytes per frame: 22050 Hz mono gives 44100 and 2.
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)data);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], samples[i]);
        return o;
    }
}

/*
 * Checks the engine's audio system, its wave and QOA codecs, and its particle pool. The audio
 * tests build a TestHost, play through host.Runtime.Audio and read back what reached the recording
 * device, so no sound hardware is involved. Volumes and switches live in the static Prefs, which
 * is one reason these tests must not run side by side. Changes to switches and volumes are
 * followed by a stepped frame before the loops are inspected. The codec tests work on byte arrays,
 * and the particle tests drive a ParticleSystem directly with chosen time steps.
 */
using System.Numerics;
using PlushWorks.Engine.Audio;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.Hosting;

namespace PlushWorks.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// A tenth of a second of silence (2205 samples at 22050 Hz), enough for a name to count as
    /// loaded.
    /// </summary>
    private static AudioClip Clip(string name) => new() { Name = name, SampleRate = 22050, Samples = new short[2205] };

    /// <summary>
    /// IsType accepts just this exact class, so a host with another device fails here rather than
    /// in a later assertion.
    /// </summary>
    private static RecordingAudioDevice Recorder(TestHost host) => Assert.IsType<RecordingAudioDevice>(host.Runtime.Audio.Device);

    [Fact]
    public void A_headless_world_records_what_it_is_asked_to_play_under_the_switches_and_volume()
    {
        using var host = new TestHost();
        var audio = host.Runtime.Audio;
        var rec = Recorder(host);
        audio.Register("tap", Clip("tap"));
        audio.Play("tap", 0.5f);
        audio.Play("not-loaded"); // a sound whose content is missing is asked for, and stays silent
        Assert.Equal(new[] { "tap", "not-loaded" }, rec.Names());
        // With no volume stored yet, the requested 0.5 arrives unchanged, so the main and effects
        // levels both start at 1.
        Assert.Equal(0.5f, rec.Requests[0].Volume);

        Prefs.SetFloat(AudioSystem.VolumeKey, 0.4f);
        audio.Play("tap", 0.5f);
        // The main volume multiplies the requested one: 0.5 × 0.4 = 0.2, compared to four decimals
        // because of float rounding.
        Assert.Equal(0.2f, rec.Requests[^1].Volume, 4);

        Prefs.SetInt(AudioSystem.SoundKey, 0);
        audio.Play("tap");
        // Still three requests (tap, not-loaded, tap): with the sound switched off, Play never
        // reaches the device.
        Assert.Equal(3, rec.Requests.Count);
        Assert.False(audio.SoundOn);
        Assert.True(audio.MusicOn);

        // Stored volumes outside 0..1 are clamped.
        Prefs.SetFloat(AudioSystem.VolumeKey, 7f);
        Assert.Equal(1f, audio.Volume);
        Prefs.SetFloat(AudioSystem.VolumeKey, -3f);
        Assert.Equal(0f, audio.Volume);
    }

    [Fact]
    public void Effects_and_music_have_their_own_remembered_volumes_under_the_main_one()
    {
        using var host = new TestHost();
        var audio = host.Runtime.Audio;
        var rec = Recorder(host);
        audio.Register("tap", Clip("tap"));
        Prefs.SetFloat(AudioSystem.VolumeKey, 0.4f);
        audio.EffectsVolume = 0.5f;
        audio.MusicVolume = 0.25f;
        // The setters must write through to Prefs. The fallback of 1 would show up here if nothing
        // had been stored.
        Assert.Equal((0.5f, 0.25f), (Prefs.GetFloat(AudioSystem.EffectsVolumeKey, 1f), Prefs.GetFloat(AudioSystem.MusicVolumeKey, 1f)));

        audio.Play("tap", 0.5f);
        // Three factors meet here: requested 0.5 × main 0.4 × effects 0.5 = 0.1. The music below
        // gives 0.5 × 0.4 × 0.25 = 0.05, and the loop 1 × 0.4 × 0.5 = 0.2.
        Assert.Equal(0.1f, rec.Requests[^1].Volume, 4);
        audio.PlayMusic("music", 0.5f);
        Assert.Equal(0.05f, rec.Requests[^1].Volume, 4);
        var loop = audio.StartLoop("stuff", 1f);
        Assert.Equal(0.2f, rec.Requests[^1].Volume, 4);

        // The music turned right down stops it; the effects play on.
        audio.MusicVolume = 0;
        host.StepFrames(1);
        // Slot 0 belongs to the music; StartLoop hands out a different slot, so the effect loop is
        // looked up by its own handle.
        Assert.Null(rec.LoopIn(0));
        Assert.Equal("stuff", rec.LoopIn(loop.Slot));
        audio.MusicVolume = 1;
        host.StepFrames(1);
        Assert.Equal("music", rec.LoopIn(0));

        // Stored levels outside 0..1 are clamped; never set, they are full.
        Prefs.SetFloat(AudioSystem.EffectsVolumeKey, 3f);
        Assert.Equal(1f, audio.EffectsVolume);
        Prefs.SetFloat(AudioSystem.MusicVolumeKey, -1f);
        Assert.Equal(0f, audio.MusicVolume);
    }

    [Fact]
    public void Loops_and_music_follow_their_switches_and_come_back_when_switched_on_again()
    {
        using var host = new TestHost();
        var audio = host.Runtime.Audio;
        var rec = Recorder(host);
        audio.PlayMusic("music", 0.5f);
        var loop = audio.StartLoop("stuff", 1f, 0.8f);
        Assert.True(loop.IsValid);
        Assert.Equal("music", rec.LoopIn(0));
        Assert.Equal("stuff", rec.LoopIn(loop.Slot));

        audio.MusicOn = false;
        host.StepFrames(1);
        Assert.Null(rec.LoopIn(0));
        Assert.Equal("stuff", rec.LoopIn(loop.Slot));
        audio.SoundOn = false;
        host.StepFrames(1);
        Assert.Null(rec.LoopIn(loop.Slot));
        Assert.True(audio.IsLooping(loop)); // still wanted, only silent

        audio.SoundOn = true;
        audio.MusicOn = true;
        host.StepFrames(1);
        Assert.Equal("music", rec.LoopIn(0));
        Assert.Equal("stuff", rec.LoopIn(loop.Slot));

        audio.StopLoop(loop);
        audio.PlayMusic("music"); // the same music again keeps playing
        audio.PlayMusic(null);
        Assert.Null(rec.LoopIn(loop.Slot));
        Assert.Null(rec.LoopIn(0));
        Assert.False(audio.IsLooping(loop));
        // Two starts in all: the first PlayMusic and the return after the switch came back on. A
        // third would mean that asking for the music already playing had restarted it.
        Assert.Equal(2, rec.Requests.Count(r => r is { Kind: AudioRequestKind.LoopStart, Name: "music" }));
    }

    [Fact]
    public void When_every_loop_slot_is_taken_a_new_loop_is_refused_without_harm()
    {
        using var host = new TestHost();
        var audio = host.Runtime.Audio;
        // One slot fewer than LoopSlots, because slot 0 is kept for music even while none plays.
        var loops = Enumerable.Range(0, AudioSystem.LoopSlots - 1).Select(i => audio.StartLoop("l" + i)).ToList();
        Assert.All(loops, l => Assert.True(l.IsValid));
        var refused = audio.StartLoop("one too many");
        Assert.False(refused.IsValid);
        // A refused handle must be harmless to pass on, so callers need not test IsValid before
        // adjusting or stopping it. Stopping a real loop then frees a slot for the next one.
        audio.SetLoop(refused, 1, 1);
        audio.StopLoop(refused);
        audio.StopLoop(loops[0]);
        Assert.True(audio.StartLoop("again").IsValid);
    }

    [Fact]
    public void The_recorder_keeps_its_memory_bounded_on_long_runs()
    {
        using var host = new TestHost();
        var rec = Recorder(host);
        for (int i = 0; i < RecordingAudioDevice.Capacity * 3; i++) host.Runtime.Audio.Play("tick" + (i % 3));
        // The lower bound lets the recorder drop old requests in blocks of up to half its
        // capacity, but not empty itself.
        Assert.InRange(rec.Requests.Count, RecordingAudioDevice.Capacity / 2, RecordingAudioDevice.Capacity);
    }

    [Fact]
    public void Wave_files_read_back_what_was_written_and_bad_ones_are_errors_naming_the_asset()
    {
        // Includes both ends of the 16-bit range, where a conversion through another scale would
        // clip or wrap.
        var samples = new short[] { 0, 1000, -1000, short.MaxValue, short.MinValue };
        var clip = Wav.Read(Wav.Write(samples, 22050), "sounds/x");
        Assert.Equal((22050, 1), (clip.SampleRate, clip.Channels));
        Assert.Equal(samples, clip.Samples);

        // Each case breaks one thing in a valid file. Cutting 4 of the 10 data bytes leaves the
        // chunk's stated length too long; offset 34 holds the bits per sample; the first 36 bytes
        // are the RIFF header (12) and the format chunk (24), so no data chunk follows.
        var cases = new (string what, byte[] bytes)[]
        {
            ("not a RIFF file", "hello world, not a wave"u8.ToArray()),
            ("a chunk past the end", Truncated(Wav.Write(samples, 22050))),
            ("8-bit samples", WithBits(Wav.Write(samples, 22050), 8)),
            ("no data chunk", Wav.Write(samples, 22050)[..36]),
        };
        foreach (var (what, bytes) in cases)
        {
            var e = Assert.Throws<ContentException>(() => Wav.Read(bytes, "sounds/bad"));
            Assert.True(e.Message.Contains("sounds/bad"), $"{what}: {e.Message}");
        }

        static byte[] Truncated(byte[] b) => b[..(b.Length - 4)];
        static byte[] WithBits(byte[] b, ushort bits) { var c = (byte[])b.Clone(); BitConverter.GetBytes(bits).CopyTo(c, 34); return c; }
    }

    [Fact]
    public void Qoa_files_decode_close_to_what_was_encoded_and_bad_ones_are_errors_naming_the_asset()
    {
        // Mono and stereo; one short frame, and more than one frame with a short last slice.
        foreach (var (channels, frames) in new[] { (1, 333), (2, 5120 + 47), (2, 12000) })
        {
            // A QOA frame holds up to 5120 samples per channel in slices of 20. So 5120 + 47 gives
            // a second frame of slices of 20, 20 and 7.
            var samples = new short[frames * channels];
            // The peaks add up to at most 15000, well inside a short. The second channel has
            // another frequency, so swapped channels would fail the noise check.
            for (int i = 0; i < frames; i++)
                for (int c = 0; c < channels; c++)
                    samples[i * channels + c] = (short)(12000 * Math.Sin(i * (0.03 + 0.02 * c)) + 3000 * Math.Sin(i * 0.31));
            var bytes = Qoa.Encode(samples, 44100, channels);
            Assert.True(Qoa.IsQoa(bytes));
            // Plain samples take two bytes each, so the encoded file must be under a third of that
            // size.
            Assert.True(bytes.Length < samples.Length * 2 / 3, $"{bytes.Length} bytes for {samples.Length} samples");
            var clip = Qoa.Read(bytes, "sounds/x");
            Assert.Equal((44100, channels, samples.Length), (clip.SampleRate, clip.Channels, clip.Samples.Length));
            double error = 0, signal = 0;
            for (int i = 0; i < samples.Length; i++) { error += Math.Pow(samples[i] - clip.Samples[i], 2); signal += (double)samples[i] * samples[i]; }
            // Above 30 dB means the signal's energy is more than 1000 times the error's. The floor
            // of 1 avoids dividing by zero on an exact match.
            Assert.True(10 * Math.Log10(signal / Math.Max(error, 1)) > 30, $"{channels} ch, {frames}: signal to noise too low");
        }

        // 400 samples fill 20 slices of 8 bytes, so cutting 8 bytes removes exactly the last
        // slice. Byte 8 follows the 8-byte file header and is the first frame's channel count.
        var good = Qoa.Encode(new short[400], 22050, 1);
        var cases = new (string what, byte[] bytes)[]
        {
            ("not QOA", "hello world, not audio"u8.ToArray()),
            ("cut short", good[..(good.Length - 8)]),
            ("a frame of five channels", WithByte(good, 8, 5)),
        };
        foreach (var (what, bytes) in cases)
        {
            var e = Assert.Throws<ContentException>(() => Qoa.Read(bytes, "sounds/bad"));
            Assert.True(e.Message.Contains("sounds/bad"), $"{what}: {e.Message}");
        }

        static byte[] WithByte(byte[] b, int at, byte value) { var c = (byte[])b.Clone(); c[at] = value; return c; }
    }
}

public class ParticleTests
{
    /// <summary>
    /// The time steps below depend on the life of 0.5 s: 0.3 s must leave the particles alive, and
    /// 0.8 s in total must end them.
    /// </summary>
    private static readonly ParticleStyle Puff = new()
    {
        Color = Color.White,
        EndColor = Color.White.WithAlpha(0),
        Size = 0.1f,
        EndSize = 0.2f,
        Life = 0.5f,
        Speed = 1f,
        Spread = 1f,
        Gravity = new Vector3(0, -1, 0),
    };

    [Fact]
    public void Particles_age_out_and_a_full_pool_makes_room_by_dropping_the_oldest()
    {
        var p = new ParticleSystem();
        p.Emit(Puff, Vector3.Zero, 10, Vector3.UnitY);
        Assert.Equal(10, p.Count);
        p.Update(0.3f);
        Assert.Equal(10, p.Count);
        p.Update(0.5f);
        Assert.Equal(0, p.Count);

        p.Emit(Puff, Vector3.Zero, ParticleSystem.Capacity, Vector3.UnitY);
        p.Update(0.1f);
        // A life of 5 s marks the newcomers: above the threshold of 2 used below, while Puff's 0.5
        // s stays under it.
        var young = Puff with { Life = 5f };
        p.Emit(young, Vector3.One, 100, Vector3.UnitY);
        // The pool was already full, so taking in 100 more without growing means 100 older ones
        // were dropped.
        Assert.Equal(ParticleSystem.Capacity, p.Count);
        int youngOnes = 0;
        foreach (var q in p.Live) if (q.Life > 2) youngOnes++;
        Assert.Equal(100, youngOnes);
    }

    [Fact]
    public void Emitting_and_ageing_a_full_pool_allocates_nothing()
    {
        var p = new ParticleSystem();
        p.Emit(Puff, Vector3.Zero, 10, Vector3.UnitY);
        // One emit and update run before the counter is read, so what they allocate only once is
        // not measured.
        p.Update(0.016f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 200 frames of 1/60 s cover about 3.3 s, more than six Puff lifetimes, so particles both
        // appear and expire while measured.
        for (int frame = 0; frame < 200; frame++)
        {
            p.Emit(Puff, Vector3.Zero, 12, Vector3.UnitY);
            p.EmitScreen(Puff, new Vector2(540, 960), 12, Vector2.UnitY, 1080);
            p.Update(1 / 60f);
        }
        // The counter covers this thread alone, so work on other threads cannot disturb it. The
        // count below shows that there were live particles to process.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(p.Count > 0);
    }
}

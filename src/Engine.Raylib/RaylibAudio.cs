using System.Runtime.InteropServices;
using PlushWorks.Engine.Audio;
using Raylib_cs;
using Sound = Raylib_cs.Sound;

namespace PlushWorks.Engine.RaylibBackend;

/// <summary>
/// Sound through Raylib's audio device. A clip becomes a sound with a few aliases on its first play, so
/// quick repeats overlap instead of cutting each other off; a loop is a music stream over the clip's WAVE
/// bytes, kept in native memory while it plays. Without a sound card (a virtual display, CI) the device
/// stays silent: one line in the log, never an error.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Copies of one sound that may play at once.</summary>
    public const int Voices = 4;

    private sealed class Uploaded
    {
        public Sound[] Voices = Array.Empty<Sound>();
        public int Next;
        public byte* Wav;
        public int WavLength;
    }

    private readonly EngineLog _log;
    private readonly List<Uploaded> _uploaded = new();
    private readonly Music[] _loops = new Music[AudioSystem.LoopSlots];
    private readonly bool[] _playing = new bool[AudioSystem.LoopSlots];
    private bool _ready;

    private RaylibAudioDevice(EngineLog log) => _log = log;

    /// <summary>Opens the default sound card; a silent device when there is none.</summary>
    public static RaylibAudioDevice Open(EngineLog log)
    {
        var d = new RaylibAudioDevice(log);
        try
        {
            // A machine without a sound card is normal (a virtual display, CI): the libraries' own complaints
            // stay out of the player's console, and the log gets the one line below.
            QuietAlsa();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            d._ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            d._ready = false;
        }
        log.Info(d._ready ? "audio: sound on the default output device" : "audio: no sound device found; the game runs silent");
        return d;
    }

    public bool IsReady => _ready;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    /// <summary>Stops ALSA printing its configuration errors to the console (Linux only; nothing happens elsewhere).</summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetAlsaErrorHandler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private Uploaded? Upload(AudioClip clip)
    {
        if (clip.BackendData is Uploaded u) return u;
        if (clip.Samples.Length == 0) return null;
        u = new Uploaded();
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            var sound = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                _log.Warning($"audio: the sound '{clip.Name}' could not be prepared; it stays silent");
                clip.BackendData = u;
                return u;
            }
            u.Voices = new Sound[Voices];
            u.Voices[0] = sound;
            for (int i = 1; i < Voices; i++) u.Voices[i] = Raylib.LoadSoundAlias(sound);
        }
        clip.BackendData = u;
        _uploaded.Add(u);
        return u;
    }

    public void Play(string name, AudioClip? clip, float volume, float pitch)
    {
        if (!_ready || clip is null) return;
        var u = Upload(clip);
        if (u is null || u.Voices.Length == 0) return;
        var voice = u.Voices[u.Next];
        u.Next = (u.Next + 1) % u.Voices.Length;
        Raylib.SetSoundVolume(voice, volume);
        Raylib.SetSoundPitch(voice, pitch);
        Raylib.PlaySound(voice);
    }

    public void StartLoop(int slot, string name, AudioClip? clip, float volume, float pitch)
    {
        StopLoop(slot);
        if (!_ready || clip is null) return;
        var u = Upload(clip);
        if (u is null) return;
        if (u.Wav is null)
        {
            var bytes = Wav.Write(clip.Samples, clip.SampleRate, clip.Channels);
            u.Wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(u.Wav, bytes.Length));
            u.WavLength = bytes.Length;
        }
        Music music;
        fixed (byte* ext = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, u.Wav, u.WavLength);
        if (!Raylib.IsMusicValid(music))
        {
            _log.Warning($"audio: the loop '{name}' could not be opened; it stays silent");
            return;
        }
        music.Looping = true;
        Raylib.SetMusicVolume(music, volume);
        Raylib.SetMusicPitch(music, pitch);
        Raylib.PlayMusicStream(music);
        _loops[slot] = music;
        _playing[slot] = true;
    }

    public void SetLoop(int slot, float volume, float pitch)
    {
        if (!_playing[slot]) return;
        Raylib.SetMusicVolume(_loops[slot], volume);
        Raylib.SetMusicPitch(_loops[slot], pitch);
    }

    public void StopLoop(int slot)
    {
        if (!_playing[slot]) return;
        _playing[slot] = false;
        Raylib.StopMusicStream(_loops[slot]);
        Raylib.UnloadMusicStream(_loops[slot]);
        _loops[slot] = default;
    }

    public void Update()
    {
        if (!_ready) return;
        for (int i = 0; i < _loops.Length; i++) if (_playing[i]) Raylib.UpdateMusicStream(_loops[i]);
    }

    public void Dispose()
    {
        if (!_ready) return;
        for (int i = 0; i < _loops.Length; i++) StopLoop(i);
        foreach (var u in _uploaded)
        {
            for (int i = u.Voices.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(u.Voices[i]);
            if (u.Voices.Length > 0) Raylib.UnloadSound(u.Voices[0]);
            if (u.Wav is not null) NativeMemory.Free(u.Wav);
        }
        _uploaded.Clear();
        Raylib.CloseAudioDevice();
        _ready = false;
    }
}

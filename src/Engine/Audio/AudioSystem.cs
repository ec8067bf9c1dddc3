namespace PlushWorks.Engine.Audio;

/// <summary>A playing loop: its slot in the world's audio system. The default value is no loop.</summary>
public readonly record struct AudioLoop(int Slot)
{
    public bool IsValid => Slot > 0;
}

/// <summary>
/// The world's sound: clips by name, one-shot effects, a few loops (working sounds) and the music, under
/// the player's switches and master volume in the preferences. Without a sound card everything runs the
/// same and nothing is heard. Nothing here allocates in a steady frame.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public const string SoundKey = "Audio:Sound";
    public const string MusicKey = "Audio:Music";
    public const string VolumeKey = "Audio:Volume";
    /// <summary>The effects' own volume (0 to 1), under the main volume.</summary>
    public const string EffectsVolumeKey = "Audio:EffectsVolume";
    /// <summary>The music's own volume (0 to 1), under the main volume.</summary>
    public const string MusicVolumeKey = "Audio:MusicVolume";
    /// <summary>Slot 0 is the music; the others hold working loops.</summary>
    public const int LoopSlots = 6;

    private struct Slot
    {
        public string? Name;
        public float Volume, Pitch;
        public bool Playing;
        public float AppliedVolume, AppliedPitch;
    }

    private readonly PreferenceStore _prefs;
    private readonly EngineLog _log;
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly Slot[] _slots = new Slot[LoopSlots];
    private bool _disposed;

    public AudioSystem(IAudioDevice device, PreferenceStore prefs, EngineLog log)
    {
        Device = device;
        _prefs = prefs;
        _log = log;
    }

    public IAudioDevice Device { get; }

    /// <summary>The sound the interface's buttons and toggles make when clicked; null for none.</summary>
    public string? ClickSound { get; set; }

    // ---- the player's settings ----

    public bool SoundOn
    {
        get => _prefs.GetInt(SoundKey, 1) != 0;
        set => _prefs.SetInt(SoundKey, value ? 1 : 0);
    }

    public bool MusicOn
    {
        get => _prefs.GetInt(MusicKey, 1) != 0;
        set => _prefs.SetInt(MusicKey, value ? 1 : 0);
    }

    /// <summary>Master volume 0..1 (a stored value outside that range is clamped; a non-number counts as 1).</summary>
    public float Volume
    {
        get
        {
            float v = _prefs.GetFloat(VolumeKey, 1f);
            return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
        }
        set => _prefs.SetFloat(VolumeKey, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f);
    }

    // ---- clips ----

    public void Register(string name, AudioClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        _clips[name] = clip;
        // A loop that started before its sound arrived starts again with it.
        for (int i = 0; i < LoopSlots; i++)
        {
            if (_slots[i].Name != name || !_slots[i].Playing) continue;
            Device.StopLoop(i);
            _slots[i].Playing = false;
            Apply(i);
        }
    }

    private AudioClip? Clip(string name)
    {
        if (_clips.TryGetValue(name, out var clip)) return clip;
        if (Device.IsReady && _reportedMissing.Add(name)) _log.Warning($"audio: the sound '{name}' is not loaded; it stays silent");
        return null;
    }

    // ---- playing ----

    /// <summary>The effects' volume, 0 to 1 (1 when never set); remembered in the preferences.</summary>
    public float EffectsVolume
    {
        get => Level(EffectsVolumeKey);
        set => _prefs.SetFloat(EffectsVolumeKey, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f);
    }

    /// <summary>The music's volume, 0 to 1 (1 when never set); remembered in the preferences.</summary>
    public float MusicVolume
    {
        get => Level(MusicVolumeKey);
        set => _prefs.SetFloat(MusicVolumeKey, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f);
    }

    private float Level(string key)
    {
        float v = _prefs.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    /// <summary>Plays a sound once, unless sound is switched off.</summary>
    public void Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (_disposed || !SoundOn) return;
        float v = volume * Volume * EffectsVolume;
        if (v <= 0) return;
        Device.Play(name, Clip(name), v, pitch);
    }

    /// <summary>Starts a working loop (sound switch); returns its handle, or no loop when every slot is taken.</summary>
    public AudioLoop StartLoop(string name, float volume = 1f, float pitch = 1f)
    {
        for (int i = 1; i < LoopSlots; i++)
        {
            if (_slots[i].Name is not null) continue;
            _slots[i] = new Slot { Name = name, Volume = volume, Pitch = pitch };
            Apply(i);
            return new AudioLoop(i);
        }
        return default;
    }

    /// <summary>Changes a loop's volume and pitch (the stuffing loop rises with the fill).</summary>
    public void SetLoop(AudioLoop loop, float volume, float pitch)
    {
        if (!loop.IsValid || _slots[loop.Slot].Name is null) return;
        _slots[loop.Slot].Volume = volume;
        _slots[loop.Slot].Pitch = pitch;
    }

    public void StopLoop(AudioLoop loop)
    {
        if (!loop.IsValid || _slots[loop.Slot].Name is null) return;
        if (_slots[loop.Slot].Playing) Device.StopLoop(loop.Slot);
        _slots[loop.Slot] = default;
    }

    public bool IsLooping(AudioLoop loop) => loop.IsValid && _slots[loop.Slot].Name is not null;

    /// <summary>The pitch a loop is asked to play at (1 when it is not playing).</summary>
    public float LoopPitch(AudioLoop loop) => IsLooping(loop) ? _slots[loop.Slot].Pitch : 1f;

    /// <summary>Sets the music (music switch); the same name again keeps it playing; null stops it.</summary>
    public void PlayMusic(string? name, float volume = 1f)
    {
        ref var s = ref _slots[0];
        if (s.Name == name) { s.Volume = volume; return; }
        if (s.Playing) Device.StopLoop(0);
        s = name is null ? default : new Slot { Name = name, Volume = volume, Pitch = 1f };
        Apply(0);
    }

    /// <summary>Once a frame: follows the switches and volume, then lets the device feed its streams.</summary>
    public void Update()
    {
        if (_disposed) return;
        for (int i = 0; i < LoopSlots; i++) if (_slots[i].Name is not null) Apply(i);
        Device.Update();
    }

    private void Apply(int i)
    {
        ref var s = ref _slots[i];
        if (s.Name is null) return;
        bool on = i == 0 ? MusicOn : SoundOn;
        float volume = s.Volume * Volume * (i == 0 ? MusicVolume : EffectsVolume);
        bool audible = on && volume > 0;
        if (audible && !s.Playing)
        {
            Device.StartLoop(i, s.Name, Clip(s.Name), volume, s.Pitch);
            s.Playing = true;
        }
        else if (!audible && s.Playing)
        {
            Device.StopLoop(i);
            s.Playing = false;
        }
        else if (s.Playing && (volume != s.AppliedVolume || s.Pitch != s.AppliedPitch))
            Device.SetLoop(i, volume, s.Pitch);
        s.AppliedVolume = volume;
        s.AppliedPitch = s.Pitch;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Device.Dispose(); } catch (Exception e) { _log.Exception(e, "closing the audio device"); }
    }
}

/// <summary>The current world's sound (see <see cref="AudioSystem"/>).</summary>
public static class Sound
{
    private static AudioSystem S => Runtime.Current.Audio;
    public static void Play(string name, float volume = 1f, float pitch = 1f) => S.Play(name, volume, pitch);
    public static AudioLoop StartLoop(string name, float volume = 1f, float pitch = 1f) => S.StartLoop(name, volume, pitch);
    public static void SetLoop(AudioLoop loop, float volume, float pitch) => S.SetLoop(loop, volume, pitch);
    public static void StopLoop(AudioLoop loop) => S.StopLoop(loop);
    public static void PlayMusic(string? name, float volume = 1f) => S.PlayMusic(name, volume);
}

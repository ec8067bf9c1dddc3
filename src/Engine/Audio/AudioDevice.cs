namespace PlushWorks.Engine.Audio;

/// <summary>
/// What plays sounds: the window backend's sound card, or the recorder of headless runs. Loops live in a
/// few numbered slots (music in one, working sounds such as stuffing in the others) whose volume and pitch
/// may change while they play. Calls come on the main thread; none may throw for want of a sound card.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when sounds are really heard.</summary>
    bool IsReady { get; }
    /// <summary>Plays a clip once. The clip is null when the sound's content is not loaded (nothing is heard).</summary>
    void Play(string name, AudioClip? clip, float volume, float pitch);
    void StartLoop(int slot, string name, AudioClip? clip, float volume, float pitch);
    void SetLoop(int slot, float volume, float pitch);
    void StopLoop(int slot);
    /// <summary>Once a frame: keeps streamed loops fed.</summary>
    void Update();
}

/// <summary>What a recorder heard being asked for.</summary>
public enum AudioRequestKind { Play, LoopStart, LoopStop }

public readonly record struct AudioRequest(AudioRequestKind Kind, string Name, double Time, float Volume, float Pitch);

/// <summary>
/// The audio device of headless worlds: plays nothing and writes down what it was asked to play, in order,
/// so tests can check the sounds of a piece of play. It keeps the most recent requests only.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    /// <summary>Most requests kept; older ones are dropped in halves, so a long run's memory stays bounded.</summary>
    public const int Capacity = 8192;

    private readonly List<AudioRequest> _requests = new();
    private readonly string?[] _loops = new string?[AudioSystem.LoopSlots];
    private readonly Func<double> _clock;

    public RecordingAudioDevice(Func<double> clock) => _clock = clock;

    public bool IsReady => false;
    public IReadOnlyList<AudioRequest> Requests => _requests;

    /// <summary>Names of the one-shot sounds and loop starts, in order.</summary>
    public List<string> Names()
    {
        var list = new List<string>(_requests.Count);
        foreach (var r in _requests) if (r.Kind != AudioRequestKind.LoopStop) list.Add(r.Name);
        return list;
    }

    /// <summary>The loop playing in a slot, or null.</summary>
    public string? LoopIn(int slot) => _loops[slot];

    public void Clear() => _requests.Clear();

    private void Add(AudioRequest r)
    {
        if (_requests.Count >= Capacity) _requests.RemoveRange(0, Capacity / 2);
        _requests.Add(r);
    }

    public void Play(string name, AudioClip? clip, float volume, float pitch) => Add(new(AudioRequestKind.Play, name, _clock(), volume, pitch));

    public void StartLoop(int slot, string name, AudioClip? clip, float volume, float pitch)
    {
        _loops[slot] = name;
        Add(new(AudioRequestKind.LoopStart, name, _clock(), volume, pitch));
    }

    public void SetLoop(int slot, float volume, float pitch) { }

    public void StopLoop(int slot)
    {
        if (_loops[slot] is not string name) return;
        _loops[slot] = null;
        Add(new(AudioRequestKind.LoopStop, name, _clock(), 0, 1));
    }

    public void Update() { }
    public void Dispose() { }
}

/// <summary>A backend that has a sound card offers it through this.</summary>
public interface IAudioBackend
{
    /// <summary>Opens the sound card; a device that stays silent (and says so once in the log) when there is none.</summary>
    IAudioDevice OpenAudio(EngineLog log);
}

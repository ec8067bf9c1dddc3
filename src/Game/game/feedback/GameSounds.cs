using PlushWorks.Engine;
using PlushWorks.Engine.Audio;
using PlushWorks.Engine.Content;

namespace Tellwick.PlushWorks;

/// <summary>
/// The game's sounds by name (their content addresses are "sounds/" and the name), and the component of the
/// game scene that loads them from the content, makes "tap" the interface's click and starts the music.
/// </summary>
public sealed class GameSounds : Behaviour
{
    public const string Label = "sounds";
    public const string Prefix = "sounds/";

    public const string Tap = "tap";
    public const string Pick = "pick";
    public const string StuffLoop = "stuff-loop";
    public const string Full = "full";
    public const string BrushLoop = "brush-loop";
    public const string WireLoop = "wire-loop";
    public const string DressOn = "dress-on";
    public const string DressOff = "dress-off";
    public const string Bar = "bar";
    public const string Complete = "complete";
    public const string LevelUp = "levelup";
    public const string Unlock = "unlock";
    public const string Open = "open";
    public const string Music = "music";

    /// <summary>The music plays softer than the effects.</summary>
    public const float MusicVolume = 0.45f;

    /// <summary>True once the sounds are registered (or found missing).</summary>
    public bool IsLoaded { get; private set; }

    [Needs] private AudioSystem _audio = null!;
    [Needs] private EngineLog _log = null!;

    protected override void Awake()
    {
        _audio.ClickSound = Tap;
        Sound.PlayMusic(Music, MusicVolume);
        _Load().Forget("loading the sounds");
    }

    protected override void OnDestroy()
    {
        if (World.HasEnded) return;
        _audio.ClickSound = null;
        Sound.PlayMusic(null);
    }

    private async Task _Load()
    {
        try
        {
            var locations = await ContentCatalogs.LoadResourceLocationsAsync(Label, typeof(AudioClip)).Task;
            if (locations is null || locations.Count == 0)
            {
                _log.Info("audio: the content has no sounds; the game runs silent");
                return;
            }
            var clips = await ContentCatalogs.LoadAssetsAsync<AudioClip>(locations).Task;
            if (clips is null) return;
            var audio = _audio;
            for (int i = 0; i < clips.Count && i < locations.Count; i++)
            {
                var address = locations[i].PrimaryKey;
                var name = address.StartsWith(Prefix, StringComparison.Ordinal) ? address[Prefix.Length..] : address;
                if (clips[i] is { } clip) audio.Register(name, clip);
            }
        }
        finally
        {
            IsLoaded = true;
        }
    }
}

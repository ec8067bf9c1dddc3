using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using Tellwick.Assets;

namespace Tellwick.PlushWorks.Doll;

/// <summary>Gives a part's mesh one of its dirt patterns, chosen at random when it first starts.</summary>
public sealed class BodyPartDirtRenderer : Behaviour
{
    private static readonly int _DirtName = Material.PropertyToID("_DirtTexture");

    [NonCopied] private SkinnedMeshRenderer? _skinnedMeshRenderer;
    private BodyPartType _bodyPart;
    private AssetReference[] _dirtTextureRefs = Array.Empty<AssetReference>();

    public BodyPartType Type => _bodyPart;
    internal AssetReference[] DirtTextureRefs { get => _dirtTextureRefs; set => _dirtTextureRefs = value; }

    /// <summary>Authoring: the part from the object's name.</summary>
    public void Reset() => _bodyPart = BodyPartTypeHelper.Detect(BodyPartType.None, Name);

    protected override void Awake() => _skinnedMeshRenderer = GetComponent<SkinnedMeshRenderer>();

    protected override void Start()
    {
        if (_dirtTextureRefs is not { Length: > 0 }) return;
        var chosen = _dirtTextureRefs[Rng.Range(0, _dirtTextureRefs.Length)];
        _ApplyDirtTexture(chosen).Forget($"dirt texture of '{Name}'");
    }

    private async Task _ApplyDirtTexture(AssetReference reference)
    {
        var texture = await DollContent.Current.LoadAsync<Texture2D>(reference);
        if (_skinnedMeshRenderer == null) return; // the bear went away while loading
        _skinnedMeshRenderer.Material?.SetTexture(_DirtName, texture);
    }
}

using System.Numerics;
using PlushWorks.Engine;
using Tellwick.Assets;

namespace Tellwick.PlushWorks;

/// <summary>An order as data: how full each scored part is and what it wears.</summary>
public record struct BearOrderData(FillOrderData Fill, ClothingOrderData Clothing);

/// <summary>The fill of each scored part of an order.</summary>
public record struct FillOrderData(float Head, float Belly, float LeftHand, float RightHand, float LeftLeg, float RightLeg);

/// <summary>The clothing item of each scored part of an order.</summary>
public record struct ClothingOrderData(string Head, string Belly, string LeftHand, string RightHand, string LeftLeg, string RightLeg);

/// <summary>
/// The first step of every level: the customer's order. It picks an unlocked bear at random, stuffs and
/// dresses it at random, and shows it beside the order card; the next button hands the bear and where it
/// came from to the controller, which keeps it as the order bear for the level.
/// </summary>
public sealed class BearOrder : StationBase
{
    public delegate void OnDoneHandler(Doll.Instance bear, IResourceLocation resource);

    private Game? _game;
    private Transform? _mockTransform;
    private Doll.Instance? _mockDoll;
    private IResourceLocation? _mockResource;
    public GameObject? PlayPanel;
    public GameObject? OrderView;
    public GameObject? NextButton;
    public ContentLabelReference? Bears;
    public ContentLabelReference? Accessories;
    private bool _isReady;
    private OnDoneHandler? _onDone;

    /// <summary>Raised by the next button once the order bear is ready.</summary>
    public event OnDoneHandler OnDone
    {
        add => _onDone += value;
        remove => _onDone -= value;
    }

    /// <summary>True once the order bear is made, dressed and placed.</summary>
    public bool IsReady => _isReady;

    /// <summary>The order bear, once made.</summary>
    public Doll.Instance? OrderBear => _mockDoll;

    /// <summary>Raised when the order bear is dressed and placed, for the order card to show what it wants.</summary>
    public event Action<Doll.Instance>? OrderReady;

    protected override void Start()
    {
        if (!DisableOutsideGame()) return;
        if (PlayPanel != null) PlayPanel.SetActive(true);
        if (NextButton != null) NextButton.SetActive(false);
        if (OrderView != null) OrderView.SetActive(false);
        _game = FindGame();
        // The catalog work of the order starts now, while the player reads the welcome; Play waits for it.
        _bearsLoading = _LoadLabel(Bears);
        _clothesLoading = _LoadLabel(Accessories);
        if (_game == null || !_game.OrderWaitsForPlay) Play();
    }

    private Task<(IList<IResourceLocation> locations, IList<GameObject> templates)>? _bearsLoading, _clothesLoading;

    /// <summary>The locations of a label and their templates, loaded (null lists when the label names nothing).</summary>
    private static async Task<(IList<IResourceLocation> locations, IList<GameObject> templates)> _LoadLabel(ContentLabelReference? label)
    {
        var locations = await AssetHandler.GetResourcesAsync(label);
        if (locations is null || locations.Count == 0) return (locations!, null!);
        var templates = await AssetHandler.LoadAsync(locations);
        return (locations, templates);
    }

    /// <summary>The play button (and later levels at once): starts making the order.</summary>
    public void Play() => _Play().Forget("making the order");

    /// <summary>The next button: hands the order bear to the controller once it is ready.</summary>
    public void Done()
    {
        if (!_isReady || _mockDoll == null || _mockResource is null) return;
        _onDone?.Invoke(_mockDoll, _mockResource);
    }

    private async Task _Play()
    {
        var rig = FindObjectOfType<CameraController>();
        if (rig != null) rig.RemoveIntroCamera();
        if (PlayPanel != null) PlayPanel.SetActive(false);

        var (locations, templates) = await (_bearsLoading ?? _LoadLabel(Bears));
        if (locations is null) throw new InvalidOperationException($"The bears of label '{Bears?.RuntimeKey}' could not be listed.");
        if (templates is null && locations.Count > 0) throw new InvalidOperationException($"The bears of label '{Bears?.RuntimeKey}' could not be loaded.");
        templates ??= new List<GameObject>();

        var active = ActiveBears(locations, templates, Game.ProgressionLevel);
        if (active.Count == 0)
        {
            Log.Error($"No bear of label '{Bears?.RuntimeKey}' is unlocked at level {Game.ProgressionLevel}; no order can be made.");
            return;
        }

        while (rig != null && rig.IsBlending) await Wait.Milliseconds(100);
        if (this == null) return; // the order scene went away while waiting

        _mockResource = active[Rng.Range(0, active.Count)];
        await AssetHandler.InstantiateAsync(_mockResource, null, mock => _HandleMockBear(mock).Forget("dressing the order bear"));
    }

    /// <summary>The locations whose bear is unlocked (level 0 up to the current level), in catalog order.</summary>
    internal static List<IResourceLocation> ActiveBears(IList<IResourceLocation> locations, IList<GameObject> templates, int progressionLevel)
    {
        var active = new List<IResourceLocation>();
        for (int i = 0; i < locations.Count && i < templates.Count; i++)
        {
            var doll = templates[i]?.GetComponent<Doll.Instance>();
            if (doll is null) continue;
            if (doll.UnlockLevel >= 0 && doll.UnlockLevel <= progressionLevel) active.Add(locations[i]);
        }
        return active;
    }

    private async Task _HandleMockBear(GameObject? mockBear)
    {
        if (mockBear == null) throw new InvalidOperationException($"The order bear '{_mockResource?.PrimaryKey}' could not be made.");
        _mockDoll = mockBear.GetComponent<Doll.Instance>()
            ?? throw new InvalidDataException($"The order bear '{mockBear.Name}' has no bear component.");

        var (found, loaded) = await (_clothesLoading ?? _LoadLabel(Accessories));
        IList<IResourceLocation> locations = found ?? new List<IResourceLocation>();
        IList<GameObject> templates = loaded ?? new List<GameObject>();
        if (_mockDoll == null) return;
        _mockDoll.Randomize(locations.ToList(), templates.ToList());

        _mockTransform = mockBear.Transform;
        var rig = FindObjectOfType<CameraController>();
        if (rig != null) _mockTransform.SetParent(rig.OrderBearParent, worldPositionStays: false);
        _mockTransform.LocalPosition = Vector3.Zero;
        _mockTransform.LocalRotation = Quaternion.Identity;
        BearMotion.Of(_mockDoll).Sway = true;

        if (this == null) return;
        // The card and the next button come up together; the card fades in as its clothing icons arrive.
        if (OrderView != null) OrderView.SetActive(true);
        if (NextButton != null) NextButton.SetActive(true);
        _isReady = true;
        OrderReady?.Invoke(_mockDoll);
    }
}

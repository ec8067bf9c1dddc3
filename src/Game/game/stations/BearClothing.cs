using PlushWorks.Engine;
using PlushWorks.Engine.Audio;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.UI;
using Tellwick.Assets;
using Tellwick.PlushWorks.Doll;
using Tellwick.PlushWorks.UI;

namespace Tellwick.PlushWorks;

/// <summary>
/// The dressing step. Holding a body part opens the list of its accessories (titled with the part's
/// name, the rest of the bear dimmed); an entry puts its accessory on, the take-off entry removes the
/// part's accessory. Only accessories whose unlock level has been reached are listed; three locked
/// entries close every list.
/// </summary>
public sealed class BearClothing : Station
{
    /// <summary>Number of locked entries shown at the end of every list.</summary>
    public const int LockedEntries = 3;

    [NonCopied] private Doll.Instance? _bear;
    [NonCopied] private GameObject? _container;
    [NonCopied] private bool _isReady;
    public GameObject? NextButton;
    public ClothingItemUI? ItemTemplate;
    public ContentLabelReference? Accessories;
    public GameObject? Tutorial;
    public Text? Title;
    public ScrollRect? ListView;
    [NonCopied] private BodyPartType _lastType = BodyPartType.None;
    [NonCopied] private Dictionary<BodyPartType, List<GameObject>> _items = new();
    [NonCopied] private IReadOnlyDictionary<BodyPartType, List<BodyPartRenderer>>? _renderers;
    [NonCopied] private bool _subscribed;
    [Needs] private EngineLog _log = null!;
    [NonCopied] private readonly List<ClothingItemUI> _lockedItems = new();
    /// <summary>For each part, the levels at which its accessories still to come open, lowest first.</summary>
    [NonCopied] private readonly Dictionary<BodyPartType, List<int>> _upcoming = new();

    public bool IsReady => _isReady;
    /// <summary>The part whose list was opened last (None after a choice).</summary>
    public BodyPartType LastType => _lastType;
    /// <summary>True while a part's list is shown.</summary>
    public bool IsListOpen => _container != null && _container.ActiveSelf;
    /// <summary>The entries built for each part.</summary>
    public IReadOnlyDictionary<BodyPartType, List<GameObject>> Items => _items;
    /// <summary>The three locked entries at the end of every list.</summary>
    public IReadOnlyList<ClothingItemUI> LockedItems => _lockedItems;
    /// <summary>The take-off entry.</summary>
    public ClothingItemUI? TakeOffItem => ItemTemplate;
    public Doll.Instance? Bear => _bear;

    /// <summary>The saturation of a part's renderers while another part (or none) is in focus.</summary>
    public static float FocusSaturation(BodyPartType selected, BodyPartType part)
    {
        if (selected == BodyPartType.None || part == selected) return 1f;
        if (selected == BodyPartType.Belly && part is BodyPartType.LeftHand or BodyPartType.RightHand) return 0.4f;
        if (selected == BodyPartType.Legs && part is BodyPartType.LeftLeg or BodyPartType.RightLeg) return 0.4f;
        return 0f;
    }

    protected override void Awake()
    {
        if (!DisableOutsideGame()) return;
        _bear = FindGame()?.CurrentBear;
        _container = ItemTemplate?.Transform.Parent?.Parent?.Parent?.GameObject;
        if (Title != null) Title.Value = "";
        NextButton?.SetActive(true);
        if (_bear == null)
        {
            _log.Error("The clothing station found no worked bear; it stays inert.");
            Enabled = false;
        }
    }

    protected override void OnEnable()
    {
        if (_bear == null || _subscribed) return;
        _bear.OnDress += _OnBearDress;
        _bear.EnableDress();
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (_bear == null) return;
        _bear.OnDress -= _OnBearDress;
        _bear.DisableDress();
    }

    protected override void Start()
    {
        _renderers = _bear!.GetRenderers();
        Hide();
        _BuildLists().Forget("building the clothing lists");
    }

    /// <summary>
    /// Builds the lists; when the accessories cannot be had, the error is logged and the step goes on with
    /// the take-off entry only, so the level can still be finished.
    /// </summary>
    private async Task _BuildLists()
    {
        try
        {
            await _InitializeItems();
        }
        catch (Exception e)
        {
            _log.Exception(e, "the clothing lists");
            if (this == null || ItemTemplate == null) return;
            ItemTemplate.Setup(this, null, null).Forget("the take-off entry");
            _isReady = true;
        }
    }

    private async Task _InitializeItems()
    {
        if (ItemTemplate == null || Accessories == null)
            throw new InvalidOperationException("The clothing station has no entry template or no accessories label.");
        var locations = await AssetHandler.GetResourcesAsync(Accessories)
            ?? throw new InvalidOperationException($"The accessories label '{Accessories}' of the clothing station is not usable.");
        var templates = await AssetHandler.LoadAsync(locations)
            ?? throw new InvalidOperationException("The accessories of the clothing station could not be loaded.");
        if (this == null) return;
        var content = ItemTemplate.Transform.Parent
            ?? throw new InvalidOperationException("The clothing entry template has no list panel above it.");
        int level = Game.ProgressionLevel;
        for (int i = 0; i < templates.Count; i++)
        {
            var accessory = templates[i]?.GetComponent<BodyPartAccessory>();
            if (accessory != null && accessory.UnlockLevel > level)
            {
                if (!_upcoming.TryGetValue(accessory.Type, out var levels)) _upcoming[accessory.Type] = levels = new List<int>();
                levels.Add(accessory.UnlockLevel);
            }
            if (accessory == null || accessory.UnlockLevel < 0 || accessory.UnlockLevel > level) continue;
            if (!_items.TryGetValue(accessory.Type, out var list)) _items[accessory.Type] = list = new List<GameObject>();
            var entry = Instantiate(ItemTemplate, content);
            entry.Setup(this, accessory, locations[i]).Forget($"clothing entry {accessory.Name}");
            entry.GameObject.Name = $"{accessory.Type}_{templates[i]!.Name}";
            entry.GameObject.SetActive(false);
            list.Add(entry.GameObject);
        }
        for (int i = 0; i < LockedEntries; i++)
        {
            var locked = Instantiate(ItemTemplate, content);
            locked.GameObject.Name = "LockedEntry";
            locked.SetLocked(null);
            locked.GameObject.SetActive(true);
            _lockedItems.Add(locked);
        }
        foreach (var levels in _upcoming.Values) levels.Sort();
        ItemTemplate.Setup(this, null, null).Forget("the take-off entry");
        _isReady = true;
    }

    private void _OnBearDress(BodyPartType type)
    {
        _lastType = type;
        if (Tutorial != null && Tutorial.ActiveInHierarchy) Tutorial.SetActive(false);
        bool open = false;
        foreach (var (part, entries) in _items)
        {
            bool show = part == type;
            if (show) open = true;
            foreach (var e in entries) if (e != null) e.SetActive(show);
        }
        // The list opens at its first row (vertical 1 is the top), with the take-off entry in view.
        if (open && ListView != null) { ListView.StopMovement(); ListView.NormalizedPosition = new System.Numerics.Vector2(0, 1); }
        if (open && !IsListOpen) Sound.Play(GameSounds.Open);
        // The locked entries at the end say when the part's next clothes open.
        if (open)
        {
            _upcoming.TryGetValue(type, out var levels);
            for (int i = 0; i < _lockedItems.Count; i++)
                if (_lockedItems[i] != null) _lockedItems[i].ShowUnlockLevel(levels is not null && i < levels.Count ? levels[i] : null);
        }
        _container?.SetActive(open);
        NextButton?.SetActive(!open);
        if (Title != null) Title.Value = open ? UI.PartNames.Of(_lastType) : "";
        _SetFocus(open ? _lastType : BodyPartType.None);
    }

    private void _SetFocus(BodyPartType selected)
    {
        var renderers = _renderers ?? _bear?.GetRenderers();
        if (renderers is null) return;
        foreach (var (part, list) in renderers)
        {
            float s = FocusSaturation(selected, part);
            foreach (var r in list) r.UpdateSaturationLevel(s);
        }
    }

    /// <summary>Closes the list and restores the bear's colours.</summary>
    public void Hide()
    {
        NextButton?.SetActive(true);
        _container?.SetActive(false);
        if (Title != null) Title.Value = "";
        _SetFocus(BodyPartType.None);
    }

    /// <summary>An entry was pressed: put its accessory on its part, or take off the open part's accessory.</summary>
    public void AddAccessory(BodyPartAccessory? accessory, IResourceLocation? resource)
    {
        BodyPartType part;
        if (accessory != null)
        {
            part = accessory.Type;
            _lastType = part;
        }
        else part = _lastType;
        if (_bear != null && part != BodyPartType.None)
        {
            if (accessory != null)
            {
                Sound.Play(GameSounds.DressOn);
                Effects.Pop(Effects.PartCentre(_bear, part));
                BearMotion.Of(_bear).Squash(0.6f);
            }
            else Sound.Play(GameSounds.DressOff);
        }
        _bear?.AddAccessory(part, resource, BodyPartType.None);
        _lastType = BodyPartType.None;
        Hide();
    }

    /// <summary>Next button: restores the colours and hands on, dressed or not.</summary>
    public void Done()
    {
        if (!_isReady) return;
        _SetFocus(BodyPartType.None);
        DoneEvent();
    }
}

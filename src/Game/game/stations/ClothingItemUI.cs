using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.UI;
using Tellwick.Assets;
using Tellwick.PlushWorks.Doll;

namespace Tellwick.PlushWorks.UI;

/// <summary>One entry of the clothing list: an accessory's icon, a lock overlay, or the take-off entry.</summary>
public sealed class ClothingItemUI : Behaviour
{
    [NonCopied] private BearClothing? _bearClothing;
    public Image? IconImage;
    public GameObject? Locked;
    /// <summary>The level a locked entry opens at, under its lock.</summary>
    public Text? LockLevel;
    /// <summary>The "Take off" caption, shown only on the take-off entry.</summary>
    public GameObject? TakeOffCaption;
    [NonCopied] private BodyPartAccessory? _accessory;
    [NonCopied] private IResourceLocation? _resource;

    /// <summary>The accessory template of this entry; none for the take-off entry and the locked ones.</summary>
    public BodyPartAccessory? Accessory => _accessory;
    /// <summary>True for the entries that stand for what is still to come.</summary>
    public bool IsLocked => Locked != null && Locked.ActiveSelf;

    // Set when the set-up has finished: from then on the entry knows what it stands for.
    [NonCopied] private bool _bound;

    // Every copy of the entry binds its own button (handlers are not carried over to copies).
    [NonCopied] private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button != null) _button.OnClick += Press;
    }

    protected override void OnDestroy()
    {
        if (_button != null) _button.OnClick -= Press;
    }

    /// <summary>
    /// Binds the entry to the station and an accessory (none for take-off); loads the icon. An entry whose
    /// icon cannot be loaded is shown locked: it never stands for anything else.
    /// </summary>
    public async Task Setup(BearClothing bearClothing, BodyPartAccessory? accessory, IResourceLocation? resource)
    {
        _bearClothing = bearClothing;
        _bound = false;
        if (accessory != null)
        {
            Sprite? icon;
            try { icon = await accessory.GetIcon(); }
            catch (Exception e)
            {
                if (this == null) return;
                Log.Warning($"The icon of the accessory '{accessory.Name}' could not be loaded ({e.Message}); its entry is shown locked.");
                SetLocked(null);
                return;
            }
            if (this == null) return;
            if (IconImage != null)
            {
                IconImage.Sprite = icon;
                IconImage.Color = Color.White;
                IconImage.Enabled = true;
            }
            _accessory = accessory;
        }
        _resource = resource;
        Locked?.SetActive(false);
        TakeOffCaption?.SetActive(accessory == null);
        _bound = true;
    }

    /// <summary>Makes this entry a locked one (what is still to come), with a faint icon when given.</summary>
    public void SetLocked(Sprite? icon)
    {
        if (IconImage != null)
        {
            if (icon is null) IconImage.Enabled = false;
            else
            {
                IconImage.Sprite = icon;
                IconImage.Color = new Color(1, 1, 1, 0.7f);
                IconImage.Enabled = true;
            }
        }
        Locked?.SetActive(true);
        TakeOffCaption?.SetActive(false);
    }

    /// <summary>A locked entry's caption: the level it opens at, or nothing when no level is known.</summary>
    public void ShowUnlockLevel(int? level)
    {
        if (LockLevel == null) return;
        if (level is int l) LockLevel.SetFormat("Level {0}", l);
        else LockLevel.Value = "";
    }

    /// <summary>The entry's button: puts the accessory on (or takes the part's off); locked entries do nothing.</summary>
    public void Press()
    {
        // Until its set-up has finished an entry is neither an accessory nor the take-off entry.
        if (!_bound || (Locked != null && Locked.ActiveInHierarchy)) return;
        _bearClothing?.AddAccessory(_accessory, _resource);
    }
}

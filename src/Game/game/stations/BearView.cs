using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Audio;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.UI;
using Tellwick.Analytics;
using Tellwick.Assets;
using Tellwick.Facebook;
using Tellwick.Platforms.Mobile.TouchControls;
using Tellwick.PlushWorks.Doll;
using Tellwick.PlushWorks.UI;
using Tellwick.UniversalUsers;
using AdEvents = Tellwick.Ads.Events;

namespace Tellwick.PlushWorks;

/// <summary>
/// The result step. The finished bear turns on a turntable that swipes spin; the score panel shows how it
/// compares with the order; when the level's EXP reaches the next progression level the unlock screen
/// presents what that level brings (a new bear, or new accessories worn by a demonstration bear). Then
/// next ends the level, double plays a rewarded video and share posts a link; each of the two earns the
/// level's EXP once more.
/// </summary>
public sealed class BearView : ResultStation
{
    public const string ShareTitle = "I got a cool looking bear!";
    public const string ShareDescription = "Let's see what you make!";

    [NonCopied] private Doll.Instance? _bear;
    [NonCopied] private Doll.Instance? _mockBear;
    [NonCopied] private FillUI? _fillUi;
    public Transform? Turntable;
    internal float _rotateSpeed = 10f;
    internal float _maxSpeed = 1000f;
    internal float _slowTime = 10f;
    public GameObject? NextButton;
    public GameObject? DoubleButton;
    public GameObject? ShareButton;
    public Canvas? UnlockScreen;
    public GameObject? UnlockEffect;
    /// <summary>Title and line of the unlock screen, telling a new bear from new clothes.</summary>
    public Text? UnlockTitle;
    public Text? UnlockText;
    /// <summary>The score panel, put away while the unlock screen is up so the two do not overlap.</summary>
    public GameObject? ResultPanel;
    /// <summary>The icons of newly unlocked clothes on the unlock screen, beside the bear that wears them.</summary>
    public UnlockItemRow? UnlockItems;
    /// <summary>The swipe hint, put away with the score panel while the unlock screen is up.</summary>
    public GameObject? SwipeHint;
    public AssetReference? DemoBear;
    public ContentLabelReference? Accessories;
    /// <summary>The game's page in the application store, shared with the post.</summary>
    internal string _shareUrl = "https://play.google.com/store/apps/details?id=com.tellwick.plushworks";
    /// <summary>The preview picture shown with the post.</summary>
    internal string _sharePhotoUrl = "https://tellwick.com/plushworks/share.png";
    [NonCopied] private float _currentSpeed;
    [NonCopied] private float _slowT;
    [NonCopied] private bool _isReady;
    [NonCopied] private int _progressionScore;
    [NonCopied] private bool _doubled;
    [NonCopied] private bool _shared;
    [NonCopied] private GameObject? _unlockBear;
    [NonCopied] private bool _linkRefreshSubscribed;
    [NonCopied] private int _doubledTimes;
    /// <summary>Shelf bears put out of sight while the turntable stands in front of them.</summary>
    [NonCopied] private readonly List<MeshRenderer> _hiddenShelfBears = new();
    /// <summary>How near (metres, across the floor) a shelf bear may stand to the turntable before it is put away.</summary>
    internal float _shelfClearance = 2.2f;
    [NonCopied] private bool _finished;
    [NonCopied] private bool _videoPending;
    /// <summary>Seconds a rewarded video has been asked for without its card coming up.</summary>
    [NonCopied] private float _videoWait;
    [Needs] private EngineLog _log = null!;
    [Needs] private Device _device = null!;
    [Needs] private IBackend _backend = null!;
    /// <summary>A video that has not come up after this many seconds is not coming: the player is told.</summary>
    internal const float VideoWaitLimit = 8f;

    /// <summary>What the player is told when the double-EXP video cannot be had.</summary>
    public const string NoVideoMessage = "No video is available right now. Please try again later.";

    /// <summary>How many times the level's EXP was added once more (video or share).</summary>
    internal int DoubledTimes => _doubledTimes;

    public bool IsReady => _isReady;
    public int ProgressionScore { get => _progressionScore; internal set => _progressionScore = value; }
    public int FillScore { get; private set; }
    public int PolishScore { get; private set; }
    public int ClothingScore { get; private set; }
    public bool Doubled => _doubled;
    public bool Shared => _shared;
    /// <summary>What the unlock screen presents (a new bear or the demonstration bear), or none.</summary>
    public GameObject? UnlockBear => _unlockBear;
    /// <summary>True while the unlock screen is up.</summary>
    public bool IsUnlockShown => UnlockScreen != null && UnlockScreen.Enabled && UnlockScreen.GameObject.ActiveInHierarchy;
    public float CurrentSpeed => _currentSpeed;

    protected override void Awake()
    {
        if (!DisableOutsideGame()) return;
        var game = FindGame();
        _bear = game?.CurrentBear;
        _mockBear = game?.OrderBear;
        _fillUi = GetComponent<FillUI>();
        NextButton?.SetActive(false);
        DoubleButton?.SetActive(false);
        ShareButton?.SetActive(false);
        if (UnlockScreen != null) UnlockScreen.Enabled = false;
        UnlockEffect?.SetActive(false);
        if (_bear == null || _mockBear == null)
        {
            _log.Error("The result view found no worked bear or no order bear; it stays inert.");
            Enabled = false;
        }
    }

    protected override void Start()
    {
        var bear = _bear!;
        if (Turntable != null)
        {
            bear.Transform.SetParent(Turntable, worldPositionStays: false);
            bear.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            bear.Transform.LocalScale = Vector3.One;
        }
        bear.GameObject.SetActive(true);
        _mockBear!.GameObject.SetActive(true);
        BearMotion.Of(bear).Sway = true;
        _HideShelfBearsBehind();

        _currentSpeed = 0;
        bool online = _device.InternetReachable;
        // The video needs advertising, which an offline start keeps off for the session.
        _doubled = !online || !AdsManager.Started;
        _shared = !online;

        FillScore = bear.GetFillScore(_mockBear);
        PolishScore = bear.GetPolishScore();
        ClothingScore = bear.GetClothingScore(_mockBear);
        _progressionScore = FillScore + PolishScore + ClothingScore;
        // Twice nothing is nothing: no video and no share for it, and no party either.
        if (_progressionScore == 0) { _doubled = true; _shared = true; }
        if (_progressionScore > 0)
        {
            Sound.Play(GameSounds.Complete);
            Effects.ConfettiBurst(World);
        }
        else Sound.Play(GameSounds.Open);
        if (_fillUi != null) _fillUi.Setup(_progressionScore, FillScore, PolishScore, ClothingScore, _OnUIDoneHandler);
        else _OnUIDoneHandler();
    }

    [NonCopied] private (Vector2 min, Vector2 max, Vector2 pivot, Vector2 at)[]? _pairPlaces;
    [NonCopied] private int _pairShown = -1;

    /// <summary>
    /// x2 EXP and Share stand side by side; when only one of them is offered it moves to the middle of the row
    /// rather than standing alone at one side.
    /// </summary>
    protected override void LateUpdate()
    {
        if (DoubleButton == null || ShareButton == null) return;
        int shown = (DoubleButton.ActiveSelf ? 1 : 0) | (ShareButton.ActiveSelf ? 2 : 0);
        if (shown == _pairShown) return; // every frame: nothing is made unless the pair changed
        var rects = new[] { DoubleButton.GetComponent<RectTransform>(), ShareButton.GetComponent<RectTransform>() };
        if (rects[0] is null || rects[1] is null) return;
        _pairPlaces ??= rects.Select(r => (r!.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition)).ToArray();
        _pairShown = shown;
        for (int i = 0; i < 2; i++)
        {
            var r = rects[i]!;
            var (min, max, pivot, at) = _pairPlaces[i];
            bool alone = shown == (1 << i);
            r.AnchorMin = alone ? new Vector2(0.5f, min.Y) : min;
            r.AnchorMax = alone ? new Vector2(0.5f, max.Y) : max;
            r.Pivot = alone ? new Vector2(0.5f, pivot.Y) : pivot;
            r.AnchoredPosition = alone ? new Vector2(0, at.Y) : at;
        }
    }

    /// <summary>Shelf bears standing right behind the turntable would overlap the player's bear: they wait out of sight.</summary>
    private void _HideShelfBearsBehind()
    {
        if (Turntable == null) return;
        var at = Turntable.Position;
        foreach (var item in FindObjectsOfType<BearSelectItem>())
        {
            var p = item.Transform.Position;
            float dx = p.X - at.X, dz = p.Z - at.Z;
            if (dx * dx + dz * dz > _shelfClearance * _shelfClearance) continue;
            // Only their pictures go: the shelf keeps them, so the unlock decision still finds them.
            foreach (var r in item.GetComponentsInChildren<MeshRenderer>())
                if (r.Enabled) { r.Enabled = false; _hiddenShelfBears.Add(r); }
        }
    }

    protected override void OnDestroy()
    {
        foreach (var r in _hiddenShelfBears) if (r != null) r.Enabled = true;
        _hiddenShelfBears.Clear();
        _finished = true;
        _ReleaseUnlockBear();
        _EndVideoWatch();
        if (_linkRefreshSubscribed) { User.OnAccountLinkRefresh -= _OnAccountLinkRefresh; _linkRefreshSubscribed = false; }
    }

    protected override void Update()
    {
        if (!_isReady) return;
        float dt = Time.DeltaTime;
        _WatchVideoWait(dt);
        if (Input.GetMouseButtonDown(0)) _currentSpeed = 0;
        else if (Input.GetMouseButton(0))
        {
            _currentSpeed = Math.Clamp(-_rotateSpeed * TouchHandler.GetSwipe().X, -_maxSpeed, _maxSpeed);
            _slowT = 0;
        }
        else
        {
            _currentSpeed *= 1 - MathF.Min(1, _slowTime > 0 ? _slowT / _slowTime : 1);
            _slowT += dt;
        }
        // Left and Right held are the keyboard's swipe: they turn the bear.
        float keys = (Input.GetKey(Key.Right) ? 1 : 0) - (Input.GetKey(Key.Left) ? 1 : 0);
        if (keys != 0) { _currentSpeed = keys * _maxSpeed * 0.5f; _slowT = 0; }
        if (MathF.Abs(_currentSpeed) > 1 && Turntable != null)
            Turntable.Rotate(Vector3.UnitY, _currentSpeed * dt);
    }

    private void _OnUIDoneHandler() => _DecideUnlock().Forget("the result view's unlock decision");

    /// <summary>
    /// The unlock decision; when its content cannot be had, the error is logged and the result buttons come
    /// up without the presentation, so the level can still be finished.
    /// </summary>
    private async Task _DecideUnlock()
    {
        try
        {
            await _OnUIDone();
        }
        catch (Exception e)
        {
            _log.Exception(e, "the result view's unlock presentation");
            if (this == null) return;
            if (_unlockBear != null) _unlockBear.SetActive(false);
            _mockBear?.GameObject.SetActive(true);
            _ShowButtons();
            _isReady = true;
        }
    }

    /// <summary>After the score panel: presents what the next progression level unlocks, or shows the buttons.</summary>
    private async Task _OnUIDone()
    {
        bool unlocked = false;
        if (Game.Progression + _progressionScore >= Game.RequiredProgression)
        {
            int nextLevel = Game.ProgressionLevel + 1;
            var container = FindObjectOfType<CameraController>()?.OrderBearParent
                ?? throw new InvalidOperationException("The result view found no camera rig to hang the unlock presentation under.");

            BearSelectItem? newBear = null;
            foreach (var item in FindObjectsOfType<BearSelectItem>())
                if (item.UnlockLevel == nextLevel) { newBear = item; break; }

            if (newBear != null)
            {
                var location = newBear.ResourceLocation
                    ?? throw new InvalidOperationException($"Shelf bear '{newBear.Name}' has no content location to present.");
                unlocked = true;
                _ReleaseUnlockBear();
                await AssetHandler.InstantiateAsync(location, container, _OnUnlockBear);
                if (_Gone) return;
                if (_unlockBear == null) throw new InvalidOperationException($"The newly unlocked bear '{location.PrimaryKey}' could not be created.");
            }
            else
            {
                if (Accessories == null || DemoBear == null)
                    throw new InvalidOperationException("The result view has no accessories label or no demonstration bear.");
                var locations = await AssetHandler.GetResourcesAsync(Accessories)
                    ?? throw new InvalidOperationException($"The accessories label '{Accessories}' of the result view is not usable.");
                if (_Gone) return;
                var templates = await AssetHandler.LoadAsync(locations)
            ?? throw new InvalidOperationException("The accessories of the result view could not be loaded.");
                if (_Gone) return;
                var demo = await AssetHandler.InstantiateAsync(DemoBear, container);
                if (demo == null) throw new InvalidOperationException("The demonstration bear could not be created.");
                // The level may have ended while the bear was being made: it must not stay behind under the order anchor.
                if (_Gone) { AssetHandler.Destroy(demo); return; }
                // A presentation left from an earlier decision (after a share) makes way for this one.
                _ReleaseUnlockBear();
                _unlockBear = demo;
                await Wait.Milliseconds(100);
                if (_Gone) { if (demo != null) AssetHandler.Destroy(demo); return; }
                var demoBear = demo.GetComponent<Doll.Instance>();
                var newItems = new List<BodyPartAccessory>();
                for (int i = 0; i < templates.Count; i++)
                {
                    var accessory = templates[i]?.GetComponent<BodyPartAccessory>();
                    if (accessory == null || accessory.UnlockLevel != nextLevel) continue;
                    unlocked = true;
                    newItems.Add(accessory);
                    demoBear?.AddAccessory(accessory.Type, locations[i], BodyPartType.None);
                }
                if (unlocked && demoBear != null)
                {
                    // New clothes are shown at their best: on a clean, fully stuffed bear, a size larger than life.
                    demoBear.ChangeDirt(0);
                    demoBear.ChangeFill(100);
                    demo.Transform.LocalScale = new Vector3(DemoScale);
                }
                if (unlocked)
                {
                    _ShowUnlock("New clothes unlocked!", "Dress your bears in something new");
                    UnlockItems?.Show(newItems);
                }
                else demo.SetActive(false); // nothing to present: keep it out of sight of the order bear it would cover
            }
        }
        if (_Gone) return;
        if (!unlocked)
        {
            _ShowButtons();
            _isReady = true;
        }
    }

    /// <summary>How much larger than the bears beside it the demonstration bear presents new clothes.</summary>
    internal const float DemoScale = 1.15f;

    /// <summary>True once the level has moved on (next pressed) or the station is gone: work resumed after an await stops.</summary>
    private bool _Gone => _finished || this == null;

    private void _ReleaseUnlockBear()
    {
        GetComponent<UnlockReveal>()?.Hide();
        UnlockItems?.Hide();
        if (_unlockBear != null) AssetHandler.Destroy(_unlockBear);
        _unlockBear = null;
    }

    private void _OnUnlockBear(GameObject? bear)
    {
        if (bear == null) return; // the decision reports it
        if (_Gone) { AssetHandler.Destroy(bear); return; }
        _unlockBear = bear;
        bear.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        ShelfManager.CleanBear(bear);
        _ShowUnlock("New bear unlocked!", "A new bear is waiting on the shelf");
    }

    private void _ShowUnlock(string title, string line)
    {
        // The customer's bear is taken off and the unlock rises in its place; it ends hidden, as before.
        UnlockReveal.Of(this).Play(_mockBear?.GameObject, _unlockBear);
        UnlockItems?.Hide();
        if (UnlockTitle != null) UnlockTitle.Value = title;
        if (UnlockText != null) UnlockText.Value = line;
        if (UnlockScreen != null) UnlockScreen.Enabled = true;
        ResultPanel?.SetActive(false);
        SwipeHint?.SetActive(false);
        // A card that comes after a double or a share finds the result buttons up: they wait under it,
        // so the card's own button is the only one in reach until it is closed.
        NextButton?.SetActive(false);
        DoubleButton?.SetActive(false);
        ShareButton?.SetActive(false);
        Sound.Play(GameSounds.Unlock);
        if (UnlockEffect != null)
        {
            UnlockEffect.SetActive(true);
            foreach (var flash in UnlockEffect.GetComponentsInChildren<Tellwick.ResultsCanvas.AutoFlash>()) flash.Restart();
        }
        _isReady = true;
    }

    private void _ShowButtons()
    {
        NextButton?.SetActive(true);
        if (!_doubled || _videoPending) DoubleButton?.SetActive(true);
        if (!_shared) ShareButton?.SetActive(true);
    }

    /// <summary>Next button: ends the level with its EXP.</summary>
    public void Done()
    {
        if (!_isReady || _finished) return;
        _finished = true;
        _ReleaseUnlockBear();
        _EndVideoWatch();
        DoneEvent(_progressionScore);
    }

    /// <summary>
    /// The application is quitting while the result is shown: the level ends as if next had been pressed,
    /// so the EXP the screen showed is kept. Does nothing before the result is ready or after next.
    /// </summary>
    public void FinishOnQuit()
    {
        if (!_isReady || _finished || !Enabled) return;
        Done();
    }

    /// <summary>Button of the unlock screen: back to the result buttons.</summary>
    public void CloseUnlock()
    {
        if (!_isReady) return;
        if (UnlockScreen != null) UnlockScreen.Enabled = false;
        UnlockEffect?.SetActive(false);
        // The customer's bear comes back beside the player's, where the presentation stood.
        _ReleaseUnlockBear();
        UnlockReveal.Of(this).Return(_mockBear?.GameObject);
        ResultPanel?.SetActive(true);
        SwipeHint?.SetActive(true);
        _ShowButtons();
    }

    /// <summary>Double button: plays a rewarded video; when it ends well the ad pacing calls back and <see cref="DoubleEXP"/> runs.</summary>
    public void DoubleAd()
    {
        if (_doubled || _videoPending) return;
        var ads = FindObjectOfType<AdsManager>();
        if (ads == null || !AdsManager.Started) { ScreenMessage.Show(NoVideoMessage); return; }
        _videoPending = true;
        _SetDoubleInteractable(false);
        AdEvents.OnAdError += _OnVideoError;
        AdEvents.OnRewardAdFinished += _OnVideoFinished;
        ads.ShowRewardVideo(_OnVideoRewarded);
        _ReleaseUnlockBear();
    }

    private void _OnVideoRewarded()
    {
        if (this == null) return;
        DoubleEXP().Forget("the EXP of a rewarded video");
    }

    private void _OnVideoError(string error)
    {
        if (!_videoPending || !error.Contains("Rewarded", StringComparison.OrdinalIgnoreCase)) return;
        _NoVideo();
    }

    private void _OnVideoFinished(Tellwick.Ads.AdResult result)
    {
        if (!_videoPending) return;
        if (result is Tellwick.Ads.AdResult.Completed or Tellwick.Ads.AdResult.Skipped)
        {
            _EndVideoWatch();
            _doubled = true;
            DoubleButton?.SetActive(false);
            return;
        }
        _NoVideo();
    }

    /// <summary>No video came: the player is told, and the button stays for another try.</summary>
    private void _NoVideo()
    {
        _EndVideoWatch();
        if (_Gone) return;
        _SetDoubleInteractable(true);
        ScreenMessage.Show(NoVideoMessage);
    }

    /// <summary>
    /// A rewarded video that never becomes ready raises nothing: while none is on screen the wait is counted,
    /// and past the limit the button comes back with the no-video message.
    /// </summary>
    private void _WatchVideoWait(float dt)
    {
        if (!_videoPending) return;
        if (global::PlushWorks.Sdk.Ads.MediationAgent.CurrentCard is not null) { _videoWait = 0; return; }
        _videoWait += dt;
        if (_videoWait >= VideoWaitLimit) _NoVideo();
    }

    private void _EndVideoWatch()
    {
        _videoWait = 0;
        if (!_videoPending) return;
        _videoPending = false;
        AdEvents.OnAdError -= _OnVideoError;
        AdEvents.OnRewardAdFinished -= _OnVideoFinished;
    }

    private void _SetDoubleInteractable(bool on)
    {
        if (DoubleButton?.GetComponent<Button>() is { } b) b.Interactable = on;
    }

    /// <summary>Asks the game to add the level's EXP once more and replays the progression bar (and the unlock decision).</summary>
    public async Task DoubleEXP()
    {
        _doubledTimes++;
        Game.AddLevelEXPOnceMore(_progressionScore);
        await Wait.Milliseconds(500);
        if (this == null) return;
        if (_fillUi != null) _fillUi.Setup(_progressionScore, _OnUIDoneHandler);
        else _OnUIDoneHandler();
    }

    /// <summary>Share button: shares at once when connected to Facebook, else logs in first.</summary>
    public void Share()
    {
        if (User.Current is { FacebookConnected: true })
        {
            _Share().Forget("sharing the bear");
            return;
        }
        if (!_linkRefreshSubscribed)
        {
            User.OnAccountLinkRefresh += _OnAccountLinkRefresh;
            _linkRefreshSubscribed = true;
        }
        User.Facebook(null);
    }

    private void _OnAccountLinkRefresh()
    {
        User.OnAccountLinkRefresh -= _OnAccountLinkRefresh;
        _linkRefreshSubscribed = false;
        if (User.Current is { FacebookConnected: true }) Share();
    }

    /// <summary>A picture of the finished bear for the share dialog (photos/share.png in the data folder), or null without a window.</summary>
    private async Task<string?> _TakeSharePicture()
    {
        var path = Path.Combine(Application.DataPath, "photos", "share.png");
        try
        {
            if (File.Exists(path)) File.Delete(path);
            if (!_backend.Screenshot(path)) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The share picture could not be taken: {e.Message}");
            return null;
        }
        // The picture is written at the end of the frame's drawing.
        for (int i = 0; i < 3 && !File.Exists(path); i++) await Wait.NextFrame();
        return File.Exists(path) ? path : null;
    }

    private async Task _Share()
    {
        var picture = await _TakeSharePicture();
        if (this == null) return;
        bool ok = await FacebookManager.Share(_shareUrl, ShareTitle, ShareDescription, _sharePhotoUrl, picture);
        if (!ok || this == null) return;
        _shared = true;
        ShareButton?.SetActive(false);
        DoubleEXP().Forget("the EXP of a share");
        AnalyticsHandler.CustomEvent("Share", new Dictionary<string, object?>());
    }
}

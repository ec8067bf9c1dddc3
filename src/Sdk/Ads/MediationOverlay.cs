using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using static PlushWorks.Sdk.SdkUi;

namespace PlushWorks.Sdk.Ads;

/// <summary>
/// Runs the ad cards' countdowns on the engine clock and shows the cards and the banner strip: a card
/// covers the whole screen; an interstitial shows its close button after a few seconds, a rewarded video
/// counts down with a ring and a bar before its close button appears. Their layout is the screen files
/// of <see cref="SdkScreens"/>; here is what changes while they show.
/// </summary>
internal sealed class MediationOverlay : Behaviour
{
    private AdCard? _shown;
    private AdCardView? _card;
    /// <summary>1 just after an Escape the ad could not take yet, running down to 0: the countdown flashes.</summary>
    private float _nudge;

    private AdBannerView? _banner;
    private Canvas? _bannerCanvas;

    /// <summary>The close button of the card on screen (for the bot and tests that press it).</summary>
    internal Button? CloseButton => _card == null ? null : _card.Close;
    internal Canvas? CardCanvas => _card == null ? null : _card.GameObject.GetComponent<Canvas>();
    internal Canvas? BannerCanvas => _bannerCanvas;

    protected override void Update()
    {
        MediationAgent.Advance(Time.DeltaTime);
        // Escape (a phone's back button) closes an ad once it may be closed; before that it shows how long is left.
        if (Input.GetKeyDown(Key.Escape) && MediationAgent.CurrentCard is { } shown)
        {
            if (shown.CanClose) shown.Close();
            else _nudge = 1f;
        }
        SyncCard();
        SyncBanner();
    }

    protected override void OnDestroy()
    {
        // Either canvas can be null here: no card may be up, and the banner may not have been
        // shown yet.
        if (_card != null) Destroy(_card.GameObject);
        if (_banner != null) Destroy(_banner.GameObject);
    }

    private void SyncCard()
    {
        var card = MediationAgent.CurrentCard;
        if (!ReferenceEquals(card, _shown))
        {
            if (_card != null) DestroyImmediate(_card.GameObject);
            _card = null;
            _shown = card;
            if (card is not null)
            {
                _card = Show<AdCardView>(card.Kind == AdCardKind.RewardedVideo ? SdkScreens.RewardedVideoFile : SdkScreens.InterstitialFile);
                PlayOpen(World);
            }
        }
        if (card is null || _card == null) return;
        _nudge = MathF.Max(0, _nudge - Time.DeltaTime * 2.5f);
        _card.Show(card, _nudge);
    }

    private void SyncBanner()
    {
        if (!MediationAgent.BannerVisible)
        {
            if (_banner != null) _banner.GameObject.SetActive(false);
            return;
        }
        if (_banner == null)
        {
            _banner = Show<AdBannerView>(SdkScreens.BannerFile);
            _bannerCanvas = _banner.GameObject.GetComponent<Canvas>();
        }
        _banner.GameObject.SetActive(true);
        PlaceBanner();
    }

    private void PlaceBanner()
    {
        if (_banner!.Strip is not { } strip || _bannerCanvas == null) return;
        bool top = MediationAgent.BannerPosition == BannerPosition.Top;
        // The strip sits at the edge of the safe area, clear of notches and rounded corners.
        var safe = Screen.SafeArea;
        float scale = Math.Max(1e-3f, _bannerCanvas.ScaleFactor);
        float inset = top ? (Screen.Height - safe.YMax) / scale : safe.Y / scale;
        strip.AnchorMin = new(0, top ? 1 : 0);
        strip.AnchorMax = new(1, top ? 1 : 0);
        strip.Pivot = new(0.5f, top ? 1 : 0);
        strip.SizeDelta = new(0, 150);
        strip.AnchoredPosition = new(0, top ? -inset : inset);
    }
}

using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using static PlushWorks.Sdk.SdkUi;

namespace PlushWorks.Sdk.Ads;

/// <summary>
/// Runs the ad cards' countdowns on the engine clock and draws the cards and the banner strip: a card
/// covers the whole screen; an interstitial shows its close button after a few seconds, a rewarded video
/// counts down with a ring and a bar before its close button appears.
/// </summary>
internal sealed class MediationOverlay : Behaviour
{
    private static readonly Color Plum = Color.FromHex("#3A2A44");
    private static readonly Color Honey = Color.FromHex("#F4BE55");
    private static readonly Color Cocoa = Color.FromHex("#7A4E36");
    private static readonly Color Caramel = Color.FromHex("#C98A5A");
    private static readonly Color Cream = Color.FromHex("#F6E0C4");
    private static readonly Color Mint = Color.FromHex("#5DB597");
    private static readonly Color MintDeep = Color.FromHex("#44977B");

    private AdCard? _shown;
    private Canvas? _card;
    private Image? _ring;
    /// <summary>1 just after an Escape the ad could not take yet, running down to 0: the countdown flashes.</summary>
    private float _nudge;
    private Text? _count;
    private Button? _close;
    private Image? _progress;
    private Text? _status;

    private Canvas? _banner;
    private RectTransform? _bannerStrip;
    private BannerPosition _bannerShownAt;

    /// <summary>The close button of the card on screen (for the bot and tests that press it).</summary>
    internal Button? CloseButton => _close;
    internal Canvas? CardCanvas => _card;
    internal Canvas? BannerCanvas => _banner;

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
        if (_card != null) Destroy(_card.GameObject);
        if (_banner != null) Destroy(_banner.GameObject);
    }

    // ---- full-screen card ----

    private void SyncCard()
    {
        var card = MediationAgent.CurrentCard;
        if (!ReferenceEquals(card, _shown))
        {
            if (_card != null) DestroyImmediate(_card.GameObject);
            _card = null; _ring = null; _count = null; _close = null; _progress = null; _status = null;
            _shown = card;
            if (card is not null) BuildCard(card);
        }
        if (card is null || _card == null) return;
        float t = card.CloseAfterSeconds <= 0 ? 1 : MathX.Clamp01(card.Elapsed / card.CloseAfterSeconds);
        bool done = card.CanClose;
        _ring!.FillAmount = 1 - t;
        _nudge = MathF.Max(0, _nudge - Time.DeltaTime * 2.5f);
        float k = _nudge * (0.5f + 0.5f * MathF.Sin(_nudge * 20f));
        _ring.Color = new Color(Honey.R + (Paper.R - Honey.R) * k, Honey.G + (Paper.G - Honey.G) * k, Honey.B + (Paper.B - Honey.B) * k, Honey.A);
        _ring.GameObject.SetActive(!done);
        _count!.GameObject.SetActive(!done);
        _count.Value = card.SecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _close!.GameObject.SetActive(done);
        if (_progress is not null) _progress.FillAmount = t;
        if (_status is not null)
        {
            if (card.Kind == AdCardKind.RewardedVideo && !done) _status.SetFormat("Reward in {0} s", card.SecondsLeft);
            else _status.Value = card.Kind == AdCardKind.RewardedVideo ? "Reward earned! You can close the video." : done ? "You can close the ad now." : "The ad can be closed in a moment.";
        }
    }

    private void BuildCard(AdCard card)
    {
        bool rewarded = card.Kind == AdCardKind.RewardedVideo;
        _card = Overlay("PlushWorks_AdCard", CardOrder);
        PlayOpen();
        var root = _card.Transform;
        var back = Panel(root, "Backdrop", Plum, 0); // covers and blocks the game behind the ad
        back.RaycastTarget = true;

        Label(root, "Tag", rewarded ? "Rewarded video  •  Ad" : "Sponsored  •  Ad", 40, Cream.WithAlpha(0.85f), UiTextAlign.MiddleLeft)
            .RectTransform.Place(V(0, 1), V(70, -70), V(700, 90));

        // The countdown ring, then the close button in the top-right corner.
        var corner = Ui.CreateRect(root, "Corner").Place(V(1, 1), V(-50, -50), V(140, 140));
        Panel(corner, "Disc", Color.Black.WithAlpha(0.35f), 70);
        _ring = Panel(corner, "Ring", Honey, 70);
        _ring.FillMethod = UiFillMethod.Radial360;
        _ring.RaycastTarget = false;
        Panel(corner, "Hole", Plum, 56).RectTransform.Stretch(14, 14, 14, 14);
        _count = Label(corner, "Seconds", "", 56, Paper);
        _close = Ui.CreateButton(root, "Close", "×", Paper, Ink, fontSize: 84, cornerRadius: 70);
        _close.RectTransform.Place(V(1, 1), V(-50, -50), V(140, 140));
        _close.OnClick += () => MediationAgent.CurrentCard?.Close();

        // The creative: a honey card with a bear made of circles, a headline and a call to action.
        var creative = Panel(root, "Creative", Honey, 64);
        creative.RectTransform.Stretch(80, rewarded ? 420 : 330, 80, 250);
        creative.RaycastTarget = false;
        var art = Ui.CreateRect(creative, "Bear").Place(V(0.5f, 1), V(0, -190), V(560, 560));
        Circle(art, "EarL", Caramel, V(-190, 200), 190);
        Circle(art, "EarR", Caramel, V(190, 200), 190);
        Circle(art, "InnerL", Cream, V(-190, 200), 100);
        Circle(art, "InnerR", Cream, V(190, 200), 100);
        Circle(art, "Head", Caramel, V(0, 0), 460);
        Circle(art, "Muzzle", Cream, V(0, -70), 210);
        Circle(art, "Nose", Cocoa, V(0, -30), 70);
        Circle(art, "EyeL", Cocoa, V(-95, 60), 52);
        Circle(art, "EyeR", Cocoa, V(95, 60), 52);
        Label(creative.Transform, "Headline", rewarded ? "Watch and double your EXP!" : "Cosy Cocoa Bears", 76, Ink)
            .RectTransform.Place(V(0.5f, 0), V(0, 360), V(880, 120));
        Label(creative.Transform, "Line", rewarded ? "Stay for the whole video to earn the reward." : "A soft new friend for every shelf.", 46, Ink.WithAlpha(0.75f))
            .RectTransform.Place(V(0.5f, 0), V(0, 260), V(880, 90));
        var cta = SdkUi.Button(creative.Transform, "LearnMore", "Learn more", Mint, MintDeep, Paper, V(0.5f, 0), V(0, 90), V(520, 140));
        cta.OnClick += () => MediationAgent.CurrentCard?.Click();

        if (rewarded)
        {
            var bar = Ui.CreateRect(root, "Progress").Place(V(0.5f, 0), V(0, 280), V(920, 36));
            Panel(bar, "Track", Color.Black.WithAlpha(0.35f), 18);
            _progress = Panel(bar, "Fill", Honey, 18);
            _progress.FillMethod = UiFillMethod.Horizontal;
            _progress.RaycastTarget = false;
            _status = Label(root, "Status", "", 48, Paper);
            _status.RectTransform.Place(V(0.5f, 0), V(0, 170), V(980, 90));
        }
        else
        {
            _status = Label(root, "Hint", "", 42, Cream.WithAlpha(0.8f));
            _status.RectTransform.Place(V(0.5f, 0), V(0, 160), V(980, 90));
        }
        SyncCard();
    }

    private static void Circle(RectTransform parent, string name, Color color, Vector2 centre, float size)
    {
        var img = Panel(parent, name, color, size / 2);
        img.RectTransform.Place(V(0.5f, 0.5f), centre, V(size, size));
        img.RaycastTarget = false;
    }

    // ---- banner strip ----

    private void SyncBanner()
    {
        bool visible = MediationAgent.BannerVisible;
        if (!visible)
        {
            if (_banner != null) _banner.GameObject.SetActive(false);
            return;
        }
        if (_banner == null) BuildBanner();
        _banner!.GameObject.SetActive(true);
        PlaceBanner();
    }

    private void BuildBanner()
    {
        _banner = Overlay("PlushWorks_AdBanner", BannerOrder);
        var strip = Panel(_banner.Transform, "Strip", Paper, 0);
        _bannerStrip = strip.RectTransform;
        var edge = Panel(strip.Transform, "Edge", Line, 0);
        edge.RaycastTarget = false;
        var face = Panel(strip.Transform, "Face", Paper, 0);
        face.RectTransform.Stretch(0, 4, 0, 4);
        face.RaycastTarget = false;
        var badge = Panel(strip.Transform, "Badge", Honey, 14);
        badge.RectTransform.Place(V(0, 0.5f), V(30, 0), V(84, 56));
        Label(badge.Transform, "Ad", "Ad", 34, Ink);
        Label(strip.Transform, "Copy", "Plush Works Deluxe: twenty new outfits", 42, Ink, UiTextAlign.MiddleLeft)
            .RectTransform.Stretch(140, 0, 260, 0);
        var open = SdkUi.Button(strip.Transform, "Open", "Open", Mint, MintDeep, Paper, V(1, 0.5f), V(-30, 5), V(200, 90));
        open.OnClick += MediationAgent.ClickBanner;
        PlaceBanner();
    }

    private void PlaceBanner()
    {
        _bannerShownAt = MediationAgent.BannerPosition;
        bool top = _bannerShownAt == BannerPosition.Top;
        // The strip sits at the edge of the safe area, clear of notches and rounded corners.
        var safe = Screen.SafeArea;
        float scale = Math.Max(1e-3f, _banner!.ScaleFactor);
        float inset = top ? (Screen.Height - safe.YMax) / scale : safe.Y / scale;
        _bannerStrip!.AnchorMin = V(0, top ? 1 : 0);
        _bannerStrip.AnchorMax = V(1, top ? 1 : 0);
        _bannerStrip.Pivot = V(0.5f, top ? 1 : 0);
        _bannerStrip.SizeDelta = V(0, 150);
        _bannerStrip.AnchoredPosition = V(0, top ? -inset : inset);
    }
}

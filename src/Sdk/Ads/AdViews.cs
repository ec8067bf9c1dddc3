using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace PlushWorks.Sdk.Ads;

/// <summary>
/// A full-screen ad card as its screen file makes it (sdk/AdInterstitial.json, sdk/AdRewardedVideo.json): the
/// countdown ring and seconds, the close button that takes their place once the ad may be closed, an optional
/// bar of the time gone, and the line that says when the ad can be closed (<see cref="Waiting"/>, which may
/// show the seconds left as {0}) and that it can (<see cref="Closable"/>).
/// </summary>
internal sealed class AdCardView : Behaviour
{
    public Image? Ring;
    public Text? Count;
    public Button? Close;
    public Image? Progress;
    public Text? Status;
    public string Waiting = "";
    public string Closable = "";

    /// <summary>The close button.</summary>
    public void CloseAd() => MediationAgent.CurrentCard?.Close();

    /// <summary>The call to action.</summary>
    public void ClickAd() => MediationAgent.CurrentCard?.Click();

    /// <summary>Shows the card's countdown; <paramref name="nudge"/> (1 down to 0) flashes the ring after an Escape the ad could not take yet.</summary>
    internal void Show(AdCard card, float nudge)
    {
        float t = card.CloseAfterSeconds <= 0 ? 1 : MathX.Clamp01(card.Elapsed / card.CloseAfterSeconds);
        bool done = card.CanClose;
        if (Ring != null)
        {
            Ring.FillAmount = 1 - t;
            float k = nudge * (0.5f + 0.5f * MathF.Sin(nudge * 20f));
            var (from, to) = (SdkUi.Honey, SdkUi.Paper);
            Ring.Color = new Color(from.R + (to.R - from.R) * k, from.G + (to.G - from.G) * k, from.B + (to.B - from.B) * k, from.A);
            Ring.GameObject.SetActive(!done);
        }
        if (Count != null)
        {
            Count.GameObject.SetActive(!done);
            Count.Value = card.SecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (Close != null) Close.GameObject.SetActive(done);
        if (Progress != null) Progress.FillAmount = t;
        if (Status != null)
        {
            if (done) Status.Value = Closable;
            else if (Waiting.Contains("{0}", StringComparison.Ordinal)) Status.SetFormat(Waiting, card.SecondsLeft);
            else Status.Value = Waiting;
        }
    }
}

/// <summary>The banner strip as sdk/AdBanner.json makes it; the code places <see cref="Strip"/> at the chosen edge.</summary>
internal sealed class AdBannerView : Behaviour
{
    public RectTransform? Strip;

    /// <summary>The Open button.</summary>
    public void Open() => MediationAgent.ClickBanner();
}

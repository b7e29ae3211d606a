using Kerbside.Engine;

namespace Kerbside.Game.ads;

/// <summary>
/// The settings' way to switch advertising off, free on the desktop. Its button presses
/// <see cref="RemoveAds"/>; once ads are removed the button says so and can no longer be pressed.
/// </summary>
public sealed class RemoveAdsButton : Component
{
    /// <summary>The button to lock once ads are removed.</summary>
    [Required] public Button? Button;
    /// <summary>Its caption.</summary>
    [Required] public Text? Caption;
    public string OfferText = "Remove ads (free)";
    public string DoneText = "Ads removed";

    public void RemoveAds()
    {
        AdsController.Instance!.RemoveAds();
        Show();
    }

    protected override void OnEnabled() => Show();

    // The switch can change elsewhere (another button, a restart); keep the face in step.
    protected override void OnFrame() => Show();

    void Show()
    {
        bool removed = AdsController.Instance is { _adsRemoved: true };
        if (Button != null) Button.Interactable = !removed;
        if (Caption != null) Caption.Value = removed ? DoneText : OfferText;
    }
}

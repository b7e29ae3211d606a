using Kerbside.Engine;

namespace Kerbside.Game.ads;

/// <summary>Whether QA asked for the panel of ad buttons from the start of the run; a world service the launcher sets.</summary>
public sealed class AdTestOptions
{
    public bool ShowControls { get; init; }

    public static bool Asked(World world) => world.GetService<AdTestOptions>()?.ShowControls == true;
}

/// <summary>
/// QA's panel of ad buttons, bound to the facade's test entries and to the banners: shown from the
/// start when the run asks for the test controls, hidden otherwise.
/// </summary>
public sealed class AdTestControls : Component
{
    [Required] public SceneObject? Panel;

    protected override void OnFirstFrame() => Panel!.SetActive(AdTestOptions.Asked(World));

    public void ShowBanner0() => AdsController.Instance!.ShowBannerAd_Admob(0);
    public void ShowBanner1() => AdsController.Instance!.ShowBannerAd_Admob(1);
    public void HideBanners() => AdsController.Instance!.HideAllBanners_Admob();
    public void Close() => Panel!.SetActive(false);
}

using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.ads;
using Kerbside.Game.profile;
using Kerbside.Game.boot;

namespace Kerbside.Game.menus;

/// <summary>
/// The garage: browse the cars one at a time, see the price of one not owned yet, buy it with
/// coins or unlock it by watching a rewarded ad, and select an owned one to go on to the modes.
/// The car shown is the run's selected car, <see cref="_index"/>, which the level scenes drive.
/// It sits on the main menu's garage panel and needs the menu alive in its scene.
/// </summary>
public class VehicleSelectionN : Component, ISceneRequirements
{
    static readonly InstanceSlot<VehicleSelectionN> Instance = new();

    /// <summary>The live garage, set on its first frame.</summary>
    public static VehicleSelectionN? ins { get => Instance.Value; set => Instance.Value = value; }

    /// <summary>The purchase notices: 0 the balance is too low, 1 the car was bought.</summary>
    [Slots(2, Why = "notice 0 says the balance is too low, notice 1 that the car was bought")] public SceneObject[] Panel = [];
    /// <summary>The display model of each car, in the garage's order: content/cars.json.</summary>
    [Required] public SceneObject[] Vehicle = [];
    /// <summary>The price in coins of each car, in the same order.</summary>
    public int[] VehiclePrice = [];
    [Required] public SceneObject? buyButton;
    [Required] public SceneObject? selectButton;
    [Required] public SceneObject? buyads;
    [Required] public Text? totalCoins;
    [Required] public Text? price;

    /// <summary>
    /// 0-based index of the car shown and chosen in the garage; kept across scene loads. Every
    /// garage start shows the car last taken for a drive (<see cref="ProfileKeys.ChosenVehicle"/>),
    /// or car 0 where that is not one the player owns.
    /// </summary>
    public static int _index { get => Selection.Vehicle; set => Selection.Vehicle = value; }

    /// <summary>The garage's music; its volume is the profile's "Music".</summary>
    [Required] public SoundSource? music;
    /// <summary>The garage's switch sound; its volume is the profile's "Sound".</summary>
    [Required] public SoundSource? sound;

    int Count => Vehicle.Length;

    protected override void OnFirstFrame()
    {
        ins = this;
        World.Profile.SetInt(ProfileKeys.Vehicle(0), 1);
        _index = StartCar();
        music!.Volume = World.Profile.GetFloat(ProfileKeys.Music);
        sound!.Volume = World.Profile.GetFloat(ProfileKeys.Sound);
        SetVehicle();
    }

    bool Owned(int i) => World.Profile.GetInt(ProfileKeys.Vehicle(i)) == 1;

    // "Drive it" then gives the player the car they drove last, not the first of the garage.
    int StartCar()
    {
        int chosen = World.Profile.GetInt(ProfileKeys.ChosenVehicle);
        return chosen >= 0 && chosen < Count && Owned(chosen) ? chosen : 0;
    }

    static string Coins(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Refreshes the display: the notice, the price and buttons, the balance and the one car shown.</summary>
    public void SetVehicle()
    {
        AdsController.Instance!.NotAds!.SetActive(false);
        if (Owned(_index))
        {
            price!.Value = "0";
            buyButton!.SetActive(false);
            buyads!.SetActive(false);
            selectButton!.SetActive(true);
        }
        else
        {
            price!.Value = Coins(VehiclePrice[_index]);
            buyButton!.SetActive(true);
            buyads!.SetActive(true);
            selectButton!.SetActive(false);
        }
        totalCoins!.Value = Coins(World.Profile.GetInt(ProfileKeys.TotalCash));
        DisableAllVehicles();
        Vehicle[_index].SetActive(true);
    }

    void DisableAllVehicles()
    {
        foreach (var car in Vehicle) car.SetActive(false);
    }

    void PlayClickSound()
    {
        Mainmenu.instance!.Click!.Play();
        sound!.Play();
    }

    public void Left()
    {
        Mainmenu.instance!.Click!.Play();
        _index = _index <= 0 ? Count - 1 : _index - 1;
        SetVehicle();
        PlayClickSound();
    }

    public void Right()
    {
        Mainmenu.instance!.Click!.Play();
        _index = _index >= Count - 1 ? 0 : _index + 1;
        SetVehicle();
        PlayClickSound();
    }

    public void Buy()
    {
        if (!Owned(_index))
        {
            var profile = World.Profile;
            if (profile.GetInt(ProfileKeys.TotalCash) < VehiclePrice[_index]) Panel[0].SetActive(true);
            else
            {
                profile.SetInt(ProfileKeys.TotalCash, profile.GetInt(ProfileKeys.TotalCash) - VehiclePrice[_index]);
                profile.SetInt(ProfileKeys.Vehicle(_index), 1);
                Panel[1].SetActive(true);
            }
        }
        SetVehicle();
        PlayClickSound();
    }

    public void Ok()
    {
        Mainmenu.instance!.Click!.Play();
        Panel[0].SetActive(false);
        Panel[1].SetActive(false);
        PlayClickSound();
    }

    public void SelectVehicle()
    {
        World.Profile.SetInt(ProfileKeys.ChosenVehicle, _index);
        var menu = Mainmenu.insstance!;
        menu.panels[Mainmenu.Slot.Modes].SetActive(true);
        menu.panels[Mainmenu.Slot.Garage].SetActive(false);
        AdsController.Instance!.ShowInterstitialAd_Admob();
        Mainmenu.instance!.Click!.Play();
        PlayClickSound();
    }

    public void Back()
    {
        AdsController.Instance!.ShowInterstitialAd_Admob();
        Mainmenu.instance!.Click!.Play();
        World.LoadScene(GameScenes.Mainmenu);
        PlayClickSound();
    }

    public void Ads()
    {
        AdsController.Instance!.NotAds!.SetActive(true);
        AdsController.Instance.ShowRewardedAd_Admob(adsComplete, fail);
    }

    /// <summary>The reward: the car shown when it arrives is the player's.</summary>
    public void adsComplete()
    {
        World.Profile.SetInt(ProfileKeys.Vehicle(_index), 1);
        SetVehicle();
    }

    public void fail() => AdsController.Instance!.NotAds!.SetActive(true);

    /// <summary>One price per car, and the cars and prices of content/cars.json in its order.</summary>
    public void CheckScene(RequirementCheck check)
    {
        if (VehiclePrice.Length != Vehicle.Length)
            check.Fault(Owner, nameof(VehiclePrice), $"has {VehiclePrice.Length} prices; '{nameof(Vehicle)}' has {Vehicle.Length} cars, one price each");
        GarageCars.Check(check, Owner, nameof(Vehicle), Vehicle, drives: false);
        if (check.ContentFolder == null || GarageCars.Load(check.ContentFolder, out _) is not { } listed) return;
        for (int i = 0; i < Math.Min(VehiclePrice.Length, listed.Count); i++)
            if (VehiclePrice[i] != listed[i].Price)
                check.Fault(Owner, nameof(VehiclePrice), $"element {i}: {VehiclePrice[i]} coins; {check.Shown(GarageCars.File)} prices the {listed[i].Id} at {listed[i].Price}");
    }
}

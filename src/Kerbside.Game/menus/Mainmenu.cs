using System.Collections;
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.ads;
using Kerbside.Game.profile;
using Kerbside.Content;
using Kerbside.Game.boot;

namespace Kerbside.Game.menus;

/// <summary>
/// The menu scene's controller: switches its panels for the buttons, gates the menu behind the
/// privacy consent, makes the first-run coin grant, keeps every coin label showing the balance,
/// shows the menu banner, opens the modes and the outside web pages, and quits on confirmation.
/// </summary>
public class Mainmenu : Component, ISceneRequirements
{
    static readonly InstanceSlot<Mainmenu> Instance = new();
    static readonly InstanceSlot<Mainmenu> Insstance = new();

    /// <summary>The live main menu, set on its first frame: the level lists and the garage play its click.</summary>
    public static Mainmenu? instance { get => Instance.Value; set => Instance.Value = value; }

    /// <summary>The panels by their fixed slots; see <see cref="Slot"/>.</summary>
    [Slots(PanelCount, Why = "the menu switches its panels by slots 0 to 11")] public SceneObject[] panels = [];

    /// <summary>The live main menu, set when it is created: the garage switches its panels 3 and 6.</summary>
    public static Mainmenu? insstance { get => Insstance.Value; set => Insstance.Value = value; }

    /// <summary>The menu's background music; the menu's own operations leave it alone.</summary>
    [Required] public SoundSource? bg_sound;
    [Required] public SoundSource? Click;
    /// <summary>The coin labels of the menu scene, on any panel; rewritten every frame.</summary>
    public Text[] menu = [];

    public const int PanelCount = 12;

    /// <summary>What each panel slot is for.</summary>
    public static class Slot
    {
        public const int Main = 0, Exit = 1, Settings = 2, Garage = 3, HowToPlay = 4, CarDetails = 5, Modes = 6;
        public const int SchoolLevels = 7, PickDropLevels = 8, ParkingLevels = 9, About = 10, Consent = 11;
    }

    /// <summary>The first-run coin grant: a balance under this is raised to it, never added to or lowered.</summary>
    public const int FirstRunCoins = 500;

    /// <summary>The outside web pages; read from content/links.json when first needed.</summary>
    [Runtime] public WebPages? Pages { get; set; }

    protected override void OnCreate() => Insstance.TryRegister(this);

    protected override void OnFirstFrame()
    {
        instance = this;
        AdsController.Instance!.ShowBannerAd_Admob(0);
        var profile = World.Profile;
        if (profile.GetInt(ProfileKeys.FixedMoney) == 0) GrantFirstRunCoins(profile);
        if (profile.GetInt(ProfileKeys.Accept) == 1)
        {
            panels[Slot.Consent].SetActive(false);
            panels[Slot.Main].SetActive(true);
        }
        else
        {
            panels[Slot.Consent].SetActive(true);
            panels[Slot.Main].SetActive(false);
        }
    }

    // The flag reads 0 on a fresh profile, but also where it was lost (deleted, stored as a float,
    // dropped from a damaged file) from a profile that still holds the player's coins: those stay.
    static void GrantFirstRunCoins(PlayerProfile profile)
    {
        if (profile.GetInt(ProfileKeys.TotalCash) < FirstRunCoins) profile.SetInt(ProfileKeys.TotalCash, FirstRunCoins);
        profile.SetInt(ProfileKeys.FixedMoney, 1);
    }

    protected override void OnFrame()
    {
        if (_openings.Count > 0) WatchOpenings();
        foreach (var label in menu) label.Value = Coins(World.Profile.GetInt(ProfileKeys.TotalCash));
    }

    // The balance's text, made again only when the balance changes: the labels are written every frame.
    int _coins = int.MinValue;
    string _coinsText = "";

    string Coins(int balance)
    {
        if (balance != _coins) (_coins, _coinsText) = (balance, balance.ToString(CultureInfo.InvariantCulture));
        return _coinsText;
    }

    // ---- panels -----------------------------------------------------------------------------

    void Switch(int[] show, int[] hide, bool hideFirst = false)
    {
        Click!.Play();
        if (hideFirst) Set(hide, false);
        Set(show, true);
        if (!hideFirst) Set(hide, false);
    }

    void Set(int[] slots, bool active)
    {
        foreach (var slot in slots) panels[slot].SetActive(active);
    }

    public void Play() => Switch([Slot.Garage], [Slot.Main]);
    public void setting() => Switch([Slot.Settings], [Slot.Main]);
    public void garage() => Switch([Slot.Garage], [Slot.Main]);
    public void back() => Switch([Slot.Main], [Slot.Settings]);
    public void exit() => Switch([Slot.Exit], [Slot.Main]);
    public void no() => Switch([Slot.Main], [Slot.Exit]);
    public void select() => Switch([Slot.CarDetails], [Slot.Garage]);
    public void goback() => Switch([Slot.Garage], [Slot.Modes]);
    public void gobackMode() => Switch([Slot.Modes], [Slot.HowToPlay, Slot.SchoolLevels, Slot.ParkingLevels, Slot.PickDropLevels]);
    public void modeselection() => Switch([Slot.Modes], [Slot.Garage]);
    public void schooldrivingLevels() => Switch([Slot.SchoolLevels], [Slot.Modes], hideFirst: true);
    public void picklevels() => Switch([Slot.PickDropLevels], [Slot.Modes], hideFirst: true);
    public void Parkinglevels() => Switch([Slot.ParkingLevels], [Slot.Modes], hideFirst: true);

    public void Accept()
    {
        Switch([Slot.Main], [Slot.Consent], hideFirst: true);
        World.Profile.SetInt(ProfileKeys.Accept, 1);
    }

    public void yes()
    {
        Click!.Play();
        World.Platform.Quit();
    }

    // ---- the modes, straight from the menu at their lists' current levels ----------------------

    public void schooldriving() => Open(GameScenes.DrivingSchool);
    public void pivkdrop() => Open(GameScenes.PickDrop);
    public void parking() => Open(GameScenes.Parking);

    void Open(string scene)
    {
        Click!.Play();
        World.LoadScene(scene);
    }

    // ---- outside web pages --------------------------------------------------------------------

    /// <summary>The line that says a page could not be opened, with its address; hidden until then.</summary>
    public Text? LinkFault;

    /// <summary>Game seconds the line stays up.</summary>
    public const float LinkFaultSeconds = 6f;

    public void Privacy() => OpenPage(WebPages.PrivacyKey);
    /// <summary>The game's own store page; the package identifier is the platform's, read now.</summary>
    public void Rateus() => OpenPage(WebPages.StoreKey);
    public void moregames() => OpenPage(WebPages.DeveloperKey);
    public void moregames1() => OpenPage(WebPages.OtherGameKey);

    bool _pagesRead;
    readonly List<(string Page, Task<bool> Opening)> _openings = new();
    int _faultsShown;

    /// <summary>The pages, read from content/links.json the first time; null, said once, when they cannot be.</summary>
    public WebPages? ReadPages()
    {
        if (Pages == null && !_pagesRead)
        {
            _pagesRead = true;
            Pages = LoadPages();
        }
        return Pages;
    }

    void OpenPage(string key)
    {
        if (ReadPages() is not { } pages) return;
        // A page without an address has its button switched off; a press by other means opens nothing.
        if (pages.Of(key, World.Platform.PackageId) is not { } page) return;
        if (WebPages.IsShipped(page))
        {
            page = ShippedFile(page);
            _openings.Add((page, World.Platform.OpenPage(page)));
        }
        else _openings.Add((page, World.Platform.OpenUrl(page)));
    }

    string ShippedFile(string page) =>
        World.Source is ContentSceneSource content ? Path.GetFullPath(Path.Combine(content.ContentDir, page)) : page;

    /// <summary>A page no browser opened is said on screen, with its address, so the player can open it by hand.</summary>
    void WatchOpenings()
    {
        for (int i = _openings.Count - 1; i >= 0; i--)
        {
            var (page, opening) = _openings[i];
            if (!opening.IsCompleted) continue;
            _openings.RemoveAt(i);
            if (opening.IsCompletedSuccessfully && opening.Result) continue;
            Log.Info($"menu: could not open a browser: {page}");
            if (LinkFault == null) continue;
            LinkFault.Value = $"Could not open a browser: {page}";
            LinkFault.Owner.SetActive(true);
            StartSequence(HideLinkFault(++_faultsShown));
        }
    }

    IEnumerator HideLinkFault(int shown)
    {
        yield return Wait.Seconds(LinkFaultSeconds);
        if (shown == _faultsShown) LinkFault!.Owner.SetActive(false);
    }

    WebPages? LoadPages()
    {
        if (World.Source is not ContentSceneSource content)
        {
            World.ReportFault($"{this}: no content folder to read {WebPages.File} from");
            return null;
        }
        var pages = WebPages.Load(content.ContentDir, out var faults);
        foreach (var fault in faults) World.ReportFault($"{WebPages.File}: {fault}");
        return pages;
    }

    public void CheckScene(RequirementCheck check)
    {
        if (check.ContentFolder == null) return;
        WebPages.Load(check.ContentFolder, out var faults);
        foreach (var fault in faults) check.FaultInFile(WebPages.File, fault);
    }
}

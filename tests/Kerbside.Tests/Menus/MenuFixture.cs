using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Game.ads;
using Kerbside.Game.menus;
using Kerbside.Tests.Ads;
using Kerbside.Game.boot;

namespace Kerbside.Tests.Menus;

/// <summary>Writes into a journal when its object is shown or hidden, by the label it was given.</summary>
sealed class ShownProbe : Component
{
    public List<string> Journal = new();
    public string Label = "";
    protected override void OnEnabled() => Journal.Add($"show {Label}");
    protected override void OnDisabled() => Journal.Add($"hide {Label}");
}

/// <summary>
/// The menu scene built in code, on the game's registry, with an ad facade on a stand-in network:
/// a main menu with its twelve panels (every one hidden), its sounds and two coin labels; on the
/// panels a garage of four cars, the three level lists and the settings. Every panel, notice and
/// indicator writes into <see cref="Journal"/> when shown or hidden, and so does every sound played
/// ("sound click"), in order. Time runs at 60 frames a second.
/// </summary>
sealed class MenuWorld : IDisposable
{
    public static readonly int[] Prices = [0, 300, 900, 2500];

    public readonly List<string> Journal = new();
    public readonly RecordingPlatform Platform = new();
    public readonly World World;
    public readonly DeterministicHost Host;
    readonly int _schoolSlots;

    /// <param name="schoolSlots">Slots of the driving-school list: 9 as shipped, more to show keys of other modes.</param>
    /// <param name="stored">A profile opened from a file, to start the menu with instead of an empty one.</param>
    public MenuWorld(Action<PlayerProfile>? profile = null, int schoolSlots = 9, Action<AdsController, StandInNetwork>? ads = null,
                     PlayerProfile? stored = null)
    {
        _schoolSlots = schoolSlots;
        var scenes = new Kerbside.Tests.Engine.CodeScenes();
        foreach (var name in GameScenes.Registry.Names)
            scenes.Add(name, name is GameScenes.Mainmenu or GameScenes.Vehicalselection ? w => Build(w, ads) : w => w.CreateObject(name + "Marker"));
        World = new World(GameScenes.Registry, scenes, Platform);
        if (stored != null) World.Profile = stored;
        profile?.Invoke(World.Profile);
        AudioSettings.Of(World).Played += s => Journal.Add($"sound {s.Clip}");
        Host = new DeterministicHost(World);
        World.LoadScene(GameScenes.Mainmenu);
        Host.Step();
    }

    public Mainmenu Menu => World.Find("Menu")!.GetComponent<Mainmenu>()!;
    public AdsController Ads => AdsController.Instance!;
    public StandInNetwork Network => (StandInNetwork)Ads._admobManager!;
    public VehicleSelectionN Garage => World.Find("Canvas/Panel3")!.GetComponent<VehicleSelectionN>()!;
    public LevelSelection School => World.Find("Canvas/Panel7")!.GetComponent<LevelSelection>()!;
    public LevelSelection2 PickDrop => World.Find("Canvas/Panel8")!.GetComponent<LevelSelection2>()!;
    public LevelSelection1 Parking => World.Find("Canvas/Panel9")!.GetComponent<LevelSelection1>()!;
    public Setting Settings => World.Find("Menu")!.GetComponent<Setting>()!;
    public SceneObject Panel(int slot) => Menu.panels[slot];
    public Text Coins => World.Find("Canvas/Coins")!.GetComponent<Text>()!;
    public SceneObject NotAds => Ads.NotAds!;

    /// <summary>Shows a panel as its button would, and runs the frame in which what is on it starts.</summary>
    public void Show(int slot)
    {
        Panel(slot).SetActive(true);
        Host.Step();
    }

    /// <summary>Runs an operation as its button would, with the journal cleared just before.</summary>
    public List<string> Press(Component on, string operation, object? argument = null)
    {
        Journal.Clear();
        World.Invoke(on, operation, argument);
        return Journal;
    }

    public int Cash
    {
        get => World.Profile.GetInt("TotalCash");
        set => World.Profile.SetInt("TotalCash", value);
    }

    void Build(World w, Action<AdsController, StandInNetwork>? ads)
    {
        AdsWorld.Build(w, ads, debug: false);
        var menuObject = w.CreateObject("Menu");
        var sounds = w.CreateObject("Sounds", menuObject);
        SoundSource Sound(string clip) => w.CreateObject(clip, sounds).AddComponent(new SoundSource { Clip = clip });
        var canvas = w.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panels = Enumerable.Range(0, Mainmenu.PanelCount).Select(i => Probed(w, canvas, $"Panel{i}", i.ToString())).ToArray();
        var coins = w.CreateObject("Coins", canvas).AddComponent<Text>();
        var coins2 = w.CreateObject("Coins2", panels[Mainmenu.Slot.Garage]).AddComponent<Text>();
        var music = Sound("music");
        var menu = new Mainmenu { panels = panels, bg_sound = music, Click = Sound("click"), menu = [coins, coins2] };
        menuObject.AddComponent(menu);

        var garage = panels[Mainmenu.Slot.Garage];
        garage.AddComponent(new VehicleSelectionN
        {
            Panel = [Probed(w, garage, "TooFewCoins", "too-few-coins"), Probed(w, garage, "Bought", "bought")],
            Vehicle = Enumerable.Range(0, Prices.Length).Select(i => Probed(w, garage, $"Car{i}", $"car{i}")).ToArray(),
            VehiclePrice = Prices,
            buyButton = Probed(w, garage, "Buy", "buy"),
            selectButton = Probed(w, garage, "Select", "select"),
            buyads = Probed(w, garage, "WatchAd", "watch-ad"),
            totalCoins = coins2,
            price = w.CreateObject("Price", garage).AddComponent<Text>(),
            music = music,
            sound = Sound("switch"),
        });

        List(w, panels[Mainmenu.Slot.SchoolLevels], new LevelSelection(), _schoolSlots);
        List(w, panels[Mainmenu.Slot.PickDropLevels], new LevelSelection2(), 4);
        List(w, panels[Mainmenu.Slot.ParkingLevels], new LevelSelection1(), 4);

        var settings = panels[Mainmenu.Slot.Settings];
        menuObject.AddComponent(new Setting
        {
            SOn = Probed(w, settings, "SOn", "SOn"), Sof = Probed(w, settings, "Sof", "Sof"),
            Mon = Probed(w, settings, "Mon", "Mon"), Mof = Probed(w, settings, "Mof", "Mof"),
            Steer = Probed(w, settings, "Steer", "Steer"), touc = Probed(w, settings, "touc", "touc"),
            Music = music,
        });
    }

    /// <summary>A level list of as many locked slots, each a button with its lock as its first child.</summary>
    void List(World w, SceneObject panel, LevelList list, int slots)
    {
        list.LevelButton = Enumerable.Range(0, slots).Select(i =>
        {
            var slot = w.CreateObject($"Level{i + 1}", panel);
            slot.AddComponent(new Button { Interactable = false });
            w.CreateObject("Lock", slot);
            return slot;
        }).ToArray();
        list.Loading = Probed(w, panel, "Loading", "loading");
        panel.AddComponent(list);
    }

    SceneObject Probed(World w, SceneObject parent, string name, string label)
    {
        var o = w.CreateObject(name, parent);
        o.SetActive(false);
        o.AddComponent(new ShownProbe { Journal = Journal, Label = label });
        return o;
    }

    public void Dispose() => World.Dispose();
}

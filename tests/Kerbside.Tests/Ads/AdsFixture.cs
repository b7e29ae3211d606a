using Kerbside.Engine;
using Kerbside.Game.ads;
using Kerbside.Tests.Engine;

namespace Kerbside.Tests.Ads;

/// <summary>A loaded ad of the stand-in network: the test says whether it can be shown now.</summary>
sealed class StandInAd : ILoadedAd
{
    public bool CanShowNow { get; set; } = true;
}

/// <summary>
/// An ad network whose readiness the test sets and whose callbacks and events the test fires.
/// It writes every call the facade makes into <see cref="Calls"/>, in order.
/// </summary>
sealed class StandInNetwork : Component, IAdNetworkAdapter
{
    readonly Dictionary<(FullScreenFormat, int), StandInAd> _loaded = new();

    public List<string> Calls { get; } = new();
    public int Banners { get; set; } = 2;
    public int Interstitials { get; set; } = 1;
    public int RewardedUnits { get; set; } = 1;
    public int RewardedInterstitials { get; set; } = 1;
    public string[] RewardedIds { get; set; } = ["rewarded-0"];
    public string[] RewardedInterstitialIds { get; set; } = ["rewarded-interstitial-0"];

    /// <summary>The callbacks of the last rewarded or rewarded-interstitial show.</summary>
    public Action? Reward, Failed;

    [Runtime] public bool TestMode { get; set; }

    public event Action? FullScreenShown;
    public event Action? FullScreenClosed;

    public int BannerUnitCount => Banners;
    public int InterstitialUnitCount => Interstitials;
    public int RewardedUnitCount => RewardedUnits;
    public int RewardedInterstitialUnitCount => RewardedInterstitials;

    /// <summary>Puts an ad into the slot, showable or not.</summary>
    public StandInAd Load(FullScreenFormat format, int slot = 0, bool showable = true) => _loaded[(format, slot)] = new StandInAd { CanShowNow = showable };

    public void Unload(FullScreenFormat format, int slot = 0) => _loaded.Remove((format, slot));

    public ILoadedAd? LoadedAd(FullScreenFormat format, int slot) => _loaded.GetValueOrDefault((format, slot));

    public string RewardedUnitId(int slot) => slot >= 0 && slot < RewardedIds.Length ? RewardedIds[slot] : "";
    public string RewardedInterstitialUnitId(int slot) => slot >= 0 && slot < RewardedInterstitialIds.Length ? RewardedInterstitialIds[slot] : "";

    public void RaiseShown() => FullScreenShown?.Invoke();
    public void RaiseClosed() => FullScreenClosed?.Invoke();

    public void Start() => Calls.Add($"Start TestMode={TestMode}");
    public void ShowBanner(int slot) => Calls.Add($"ShowBanner {slot}");
    public void HideBanner(int slot) => Calls.Add($"HideBanner {slot}");
    public void DestroyBanner(int slot) => Calls.Add($"DestroyBanner {slot}");
    public void HideShowingBanners() => Calls.Add("HideShowingBanners");
    public void ShowRememberedBanners() => Calls.Add("ShowRememberedBanners");
    public void RequestInterstitial(int slot) => Calls.Add($"RequestInterstitial {slot}");
    public void ShowInterstitial(int slot) => Calls.Add($"ShowInterstitial {slot}");
    public void RequestRewarded(int slot) => Calls.Add($"RequestRewarded {slot}");
    public void RequestRewardedInterstitial(int slot) => Calls.Add($"RequestRewardedInterstitial {slot}");

    public void ShowRewarded(int slot, Action? reward, Action? failed)
    {
        Calls.Add($"ShowRewarded {slot}");
        (Reward, Failed) = (reward, failed);
    }

    public void ShowRewardedInterstitial(int slot, Action? reward, Action? failed)
    {
        Calls.Add($"ShowRewardedInterstitial {slot}");
        (Reward, Failed) = (reward, failed);
    }
}

/// <summary>
/// A scene with one ad facade on a stand-in network, its countdown panel (with the backdrop
/// inside it) and its black backdrop, started and past its first frame. Time runs at 60 frames
/// a second of real time.
/// </summary>
sealed class AdsWorld : IDisposable
{
    public AdsWorld(Action<PlayerProfile>? profile = null, Action<AdsController, StandInNetwork>? setUp = null, bool debug = true)
    {
        var scenes = new CodeScenes()
            .Add("Boot", w => Build(w, setUp, debug))
            .Add("Splash", _ => { })
            .Add("Level", w => w.CreateObject("Level"));
        World = new World(new Kerbside.Engine.SceneRegistry(["Boot", "Splash", "Level"]), scenes);
        profile?.Invoke(World.Profile);
        Host = new DeterministicHost(World);
        Host.Boot();
        Host.Step();
        Ads = AdsController.Instance ?? throw new InvalidOperationException("the facade did not register");
        Network = (StandInNetwork)Ads._admobManager!;
        Network.Calls.Clear();
        World.Log.Clear();
    }

    public World World { get; }
    public DeterministicHost Host { get; }
    public AdsController Ads { get; }
    public StandInNetwork Network { get; }
    public _loadingAdStuff Countdown => Ads._LoadingAdStuff;
    public SceneObject Panel => Countdown._Timer_Panel!;
    public string Label => Countdown._CountdownDisplay!.Value;
    public float TimeScale { get => World.Time.TimeScale; set => World.Time.TimeScale = value; }

    /// <summary>The log's lines so far, normal and error alike.</summary>
    public IReadOnlyList<string> Lines => World.Log.Entries.Select(e => e.Text).ToList();
    public IReadOnlyList<string> Errors => World.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();

    /// <summary>Builds a facade on a stand-in network as a scene holds it; also used for a second facade in a later scene.</summary>
    public static AdsController Build(World w, Action<AdsController, StandInNetwork>? setUp, bool debug, SceneObject? parent = null)
    {
        var ads = Build(w, root => w.CreateObject("Network", root).AddComponent<StandInNetwork>(), parent);
        ads.DebugMode = debug;
        setUp?.Invoke(ads, (StandInNetwork)ads._admobManager!);
        return ads;
    }

    /// <summary>
    /// A facade on the network the factory puts on it: its overlay with the black backdrop, the
    /// countdown panel (its backdrop and label inside it) and the no-ad notice.
    /// </summary>
    public static AdsController Build(World w, Func<SceneObject, IAdNetworkAdapter> network, SceneObject? parent = null)
    {
        var root = w.CreateObject("Ads", parent);
        var adapter = network(root);
        var canvas = w.CreateObject("Overlay", root);
        canvas.AddComponent<Canvas>();
        var black = w.CreateObject("Black", canvas);
        black.SetActive(false);
        var panel = w.CreateObject("Timer", canvas);
        var background = w.CreateObject("Background", panel);
        var label = w.CreateObject("Count", panel).AddComponent<Text>();
        var notAds = w.CreateObject("NotAds", canvas);
        notAds.SetActive(false);
        return root.AddComponent(new AdsController
        {
            NotAds = notAds,
            _admobManager = adapter,
            BlackBackgroundImage = black,
            _LoadingAdStuff = new _loadingAdStuff { _Timer_Panel = panel, _BackGround = background, _CountdownDisplay = label },
        });
    }

    /// <summary>Runs frames for that many seconds of real time.</summary>
    public void Run(double seconds) => Host.RunSeconds(seconds);

    public void Dispose() => World.Dispose();
}

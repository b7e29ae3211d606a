using Kerbside.Engine;
using Kerbside.Content;
using Kerbside.Game.ads;
using Kerbside.Game.boot;
using Kerbside.Game.menus;
using Kerbside.Game.profile;

namespace Kerbside.Headless.Platform.HouseAds;

/// <summary>
/// The ad network of the desktop: there is no mobile ad SDK here, so it serves the game's own
/// house ads, cards that show off Kerbside's modes, lessons and cars. It behaves as an ad network
/// does: its units are data (content/ads/units.json, with separate test units), a load takes real
/// seconds and may get no ad, a loaded ad expires, a full-screen ad covers the game and takes its
/// input while holding the time scale, a rewarded ad pays only once watched to the end, and an
/// app-open ad greets a player who comes back after a while. It paces its full-screen ads as a
/// network's frequency cap does (<see cref="AdPacer"/>), places its banners where they leave the
/// road and the controls alone, and shows only cards of what the player can open now. It reads
/// its files and seed from its <see cref="AdmobManager"/>, and everything it shows is scene objects under the adapter's
/// <see cref="AdmobManager.Screen"/>; every callback and event comes from a frame step or a
/// button press, on the main thread.
/// </summary>
public sealed class HouseAdNetwork(AdmobManager adapter, HouseAdSupply supply) : IPlatformAdNetwork
{
    const double Slack = 1e-6;   // real time is a sum of frame times

    HouseAdUnits _config = HouseAdUnits.None;
    AdUnitSet _units = AdUnitSet.None;
    IReadOnlyList<HouseAd> _ads = [HouseAdCreatives.Fallback];
    IReadOnlyList<CarEntry> _garage = [];
    readonly Dictionary<HouseFormat, FullSlot[]> _full = new();
    BannerSlot[] _banners = [];
    Random _random = new(1);
    int _nextAd;
    bool _started;
    Showing? _showing;
    FullSlot? _held;
    long _bannerOrder;
    SceneObject? _bannerLayer, _fullLayer;
    EarlyCloseNotice? _notice;

    // The adapter's world, and what its scene set on it.
    World World => adapter.World;
    GameTime Time => adapter.Time;
    EngineLog Log => adapter.Log;
    SceneObject? Screen => adapter.Screen;
    string UnitsFile => adapter.UnitsFile;
    string HouseAdsFile => adapter.HouseAdsFile;
    AdPacer Pacer => supply.Pacer(World);
    // QA's "always" fills every request at once: no cap then.
    AdPacing Pacing => supply.Paced ? _config.Pacing : AdPacing.None;

    public bool TestMode { get; set; }

    public event Action? FullScreenShown;
    public event Action? FullScreenClosed;

    public int BannerUnitCount => _banners.Length;
    public int InterstitialUnitCount => Slots(HouseFormat.Interstitial).Length;
    public int RewardedUnitCount => Slots(HouseFormat.Rewarded).Length;
    public int RewardedInterstitialUnitCount => Slots(HouseFormat.RewardedInterstitial).Length;

    /// <summary>The house ads the network rotates through.</summary>
    public IReadOnlyList<HouseAd> Creatives => _ads;

    /// <summary>The full-screen ad on screen now, if any.</summary>
    public Showing? OnScreen => _showing;

    /// <summary>The full-screen slot whose ad waits for a result on screen to be read, if any.</summary>
    public (HouseFormat Format, int Index)? Held => _held is { } h ? (h.Format, h.Index) : null;

    /// <summary>The pacing in force: the units file's, or none under QA's "always".</summary>
    public AdPacing PacingNow => Pacing;

    /// <summary>The session's frequency cap and what it sees of the play.</summary>
    public AdPacer Cap => Pacer;

    /// <summary>Banner slots on screen now, in slot order.</summary>
    public IEnumerable<int> BannersOnScreen => _banners.Where(b => b.View is { ActiveSelf: true }).Select(b => b.Index);

    /// <summary>What a banner slot shows, once loaded.</summary>
    public HouseAd? BannerAd(int slot) => slot >= 0 && slot < _banners.Length ? _banners[slot].Ad : null;

    /// <summary>The unit of a slot, for the log and the dump; null when the slot is not configured.</summary>
    public AdUnit? Unit(HouseFormat format, int slot) =>
        format == HouseFormat.Banner ? (slot >= 0 && slot < _banners.Length ? _banners[slot].Unit : null) : Slot(format, slot)?.Unit;

    public bool IsLoading(HouseFormat format, int slot) =>
        format == HouseFormat.Banner ? slot >= 0 && slot < _banners.Length && _banners[slot].Loading : Slot(format, slot)?.Loading == true;

    /// <summary>Whether a slot holds a loaded ad (for a banner, one ready to show) that has not expired.</summary>
    public bool Holds(HouseFormat format, int slot) =>
        format == HouseFormat.Banner ? BannerAd(slot) != null : Slot(format, slot)?.Ad is { } ad && !ad.Expired;

    // ---- start ---------------------------------------------------------------------------

    public void Start()
    {
        if (_started) return;
        _started = true;
        var dir = ContentFolder();
        if (dir == null) Log.Error("ads: this world's scenes come from no content folder, so the house-ad network has no units");
        else
        {
            var read = ReadUnits(dir, out var faults);
            _config = read ?? HouseAdUnits.None;
            // A damaged pacing field leaves the file served, that field at its default: the scene's
            // load has named it already (CheckScene), and there is nothing more to say.
            if (read == null)
                foreach (var f in faults) Log.Error($"ads: {UnitsFile}: {f}; no ads are served");
            _ads = HouseAdCreatives.Load(dir, HouseAdsFile, out var adFaults);
            foreach (var f in adFaults) Log.Error($"ads: {f}");
            // The garage's own check names a faulty car list; its cards then show nothing to buy.
            _garage = GarageCars.Load(dir, out _) ?? [];
        }
        _units = _config.For(TestMode);
        _random = new Random(adapter.Seed);
        // Modes, lessons and cars mixed, the same way every run.
        _ads = _ads.OrderBy(_ => _random.Next()).ToList();
        foreach (var format in new[] { HouseFormat.Interstitial, HouseFormat.Rewarded, HouseFormat.RewardedInterstitial, HouseFormat.AppOpen })
            _full[format] = _units[format].Units.Select((u, i) => new FullSlot(format, i, u)).ToArray();
        _banners = _units.Banner.Units.Select((u, i) => new BannerSlot(i, u)).ToArray();
        foreach (var slots in _full.Values)
            foreach (var slot in slots) Request(slot);
    }

    string? ContentFolder() => World.Source is ContentSceneSource content ? content.ContentDir : null;

    HouseAdUnits? ReadUnits(string dir, out IReadOnlyList<string> faults)
    {
        if (ContentPaths.Inside(dir, UnitsFile) is not { } path)
        {
            faults = ["must be a relative path inside the content folder"];
            return null;
        }
        return HouseAdUnits.Read(path, out faults);
    }

    // ---- loading -----------------------------------------------------------------------------

    double Now => Time.RealTime;

    FullSlot[] Slots(HouseFormat format) => _full.TryGetValue(format, out var slots) ? slots : [];

    FullSlot? Slot(HouseFormat format, int slot)
    {
        var slots = Slots(format);
        return slot >= 0 && slot < slots.Length ? slots[slot] : null;
    }

    static HouseFormat Of(FullScreenFormat format) => format switch
    {
        FullScreenFormat.Interstitial => HouseFormat.Interstitial,
        FullScreenFormat.Rewarded => HouseFormat.Rewarded,
        _ => HouseFormat.RewardedInterstitial,
    };

    // A capped slot serves no ad, as a network's frequency cap answers with no fill.
    public ILoadedAd? LoadedAd(FullScreenFormat format, int slot) =>
        Slot(Of(format), slot)?.Ad is { Expired: false } ad && Refusal(Of(format)) == null ? ad : null;

    /// <summary>Why the cap serves no ad of the format now; null when it may. Rewarded ads are the player's own ask, never capped.</summary>
    string? Refusal(HouseFormat format) =>
        format is HouseFormat.Interstitial or HouseFormat.AppOpen ? Pacer.Refusal(Pacing, Now) : null;

    public string RewardedUnitId(int slot) => Slot(HouseFormat.Rewarded, slot)?.Unit.Id ?? "";
    public string RewardedInterstitialUnitId(int slot) => Slot(HouseFormat.RewardedInterstitial, slot)?.Unit.Id ?? "";

    public void RequestInterstitial(int slot)
    {
        // The facade asks for a load when no ad is ready: a capped slot's ad stays where it is.
        if (Slot(HouseFormat.Interstitial, slot) is { Ad.Expired: false } && Refusal(HouseFormat.Interstitial) is { } why)
            Log.Info($"ads: {Name(HouseFormat.Interstitial, slot)} not served: {why}");
        Request(HouseFormat.Interstitial, slot);
    }

    public void RequestRewarded(int slot)
    {
        TakeDownNotice();
        Request(HouseFormat.Rewarded, slot);
    }

    public void RequestRewardedInterstitial(int slot)
    {
        TakeDownNotice();
        Request(HouseFormat.RewardedInterstitial, slot);
    }

    void Request(HouseFormat format, int slot)
    {
        if (Slot(format, slot) is { } s) Request(s);
        else Log.Info($"ads: no {Name(format, slot)} unit to load");
    }

    // A slot that is loading or holds an ad keeps it: asking again only loads into an empty slot.
    void Request(FullSlot slot)
    {
        if (slot.Loading || slot.Ad is { Expired: false }) return;
        slot.Ad = null;
        slot.Loading = true;
        slot.DueAt = Now + _units[slot.Format].Latency;
    }

    bool Filled(HouseFormat format) => supply.Fill switch
    {
        AdFill.Always => true,
        AdFill.Never => false,
        _ => _units[format].Fill >= 1 || _random.NextDouble() < _units[format].Fill,
    };

    // The next card, in turn, of something the player can open now; the game's own card when there is none.
    HouseAd NextAd()
    {
        for (int i = 0; i < _ads.Count; i++)
        {
            var ad = _ads[_nextAd++ % _ads.Count];
            if (CanOpen(ad)) return ad;
        }
        return HouseAdCreatives.Fallback;
    }

    /// <summary>The cards the player could follow now, in the network's turn.</summary>
    public IEnumerable<HouseAd> Openable => _ads.Where(CanOpen);

    /// <summary>
    /// Whether the player can open what the card shows, by the profile: every mode, a lesson once
    /// the one before is passed, a car they own or have the coins for.
    /// </summary>
    bool CanOpen(HouseAd ad)
    {
        var profile = World.Profile;
        switch (ad.Subject.Kind)
        {
            case HouseAdKind.Lesson:
                int k = ad.Subject.Lesson;
                return k == 0 || profile.GetInt(GameMode.DrivingSchool.LevelKey(k - 1)) == 1;
            case HouseAdKind.Car:
                int index = -1;
                for (int i = 0; i < _garage.Count && index < 0; i++)
                    if (string.Equals(_garage[i].Piece, ad.Subject.Piece, StringComparison.Ordinal)) index = i;
                return index >= 0 && (profile.GetInt(ProfileKeys.Vehicle(index)) == 1 || Coins.Balance(profile) >= _garage[index].Price);
            default:
                return true;
        }
    }

    public void Frame()
    {
        double now = Now;
        if (Pacer.Look(now) && Pacing.FirstDrive) Log.Info("ads: the player's first drive of the session; full-screen ads may follow");
        foreach (var slots in _full.Values)
            foreach (var s in slots)
            {
                if (s.Loading && now + Slack >= s.DueAt) Complete(s, now);
                if (s.Ad is { Expired: true })
                {
                    s.Ad = null;
                    Log.Info($"ads: {Name(s.Format, s.Index)} expired; loading another");
                    Request(s);
                }
            }
        foreach (var b in _banners) UpdateBanner(b, now);
        ArrangeBanners();
        if (_showing != null) Watch(_showing, now);
        else if (_held != null && Pacer.HoldLeft(Pacing, now) <= Slack) ShowHeld();
        _notice?.Frame(now);
        if (_notice is { Over: true }) TakeDownNotice();
    }

    // The result has been read (or has gone): the held ad shows, if it still may.
    void ShowHeld()
    {
        var s = _held!;
        _held = null;
        if (s.Ad is { CanShowNow: true } ad && Refusal(s.Format) == null) Open(s, ad, null);
    }

    void Complete(FullSlot s, double now)
    {
        s.Loading = false;
        if (!Filled(s.Format))
        {
            Log.Info($"ads: {Name(s.Format, s.Index)} got no ad ({s.Unit.Id}: no fill)");
            return;
        }
        double expiry = _units[s.Format].Expiry;
        s.Ad = new LoadedHouseAd(this, NextAd(), expiry > 0 ? now + expiry : double.PositiveInfinity);
        Log.Info($"ads: {Name(s.Format, s.Index)} loaded ({s.Unit.Id})");
    }

    // ---- banners -----------------------------------------------------------------------------

    public void ShowBanner(int slot)
    {
        if (Banner(slot) is not { } b) return;
        // The banner shown last stands in its place; showing one that is shown changes nothing.
        if (!b.Wanted) b.Order = ++_bannerOrder;
        b.Wanted = true;
        if (b.View == null && b.Ad != null) BuildBanner(b);
        else if (b.View == null && !b.Loading) LoadBanner(b);
        ArrangeBanners();
    }

    public void HideBanner(int slot)
    {
        if (Banner(slot) is not { } b) return;
        b.Wanted = false;
        b.Remembered = false;
        ArrangeBanners();
    }

    public void DestroyBanner(int slot)
    {
        if (Banner(slot) is not { } b) return;
        b.Wanted = b.Remembered = b.Loading = false;
        b.Ad = null;
        if (b.View != null) World.Destroy(b.View);
        b.View = null;
        ArrangeBanners();
    }

    public void HideShowingBanners()
    {
        if (!_config.HideBannersDuringFullScreen) return;
        foreach (var b in _banners)
            if (b.View is { ActiveSelf: true }) b.Remembered = true;
        ArrangeBanners();
    }

    public void ShowRememberedBanners()
    {
        foreach (var b in _banners) b.Remembered = false;
        ArrangeBanners();
    }

    /// <summary>
    /// Puts each banner on its edge for where the player is (in a level the bottom is the road
    /// ahead and the driving controls) and shows the ones that stand: wanted, not under a
    /// full-screen ad, and not in the place of a banner shown after them, so one place shows one banner.
    /// </summary>
    void ArrangeBanners()
    {
        bool inLevel = Pacer.InLevel;
        foreach (var b in _banners)
        {
            if (b.View == null) continue;
            var edge = inLevel ? b.Unit.LevelEdge : b.Unit.Edge;
            if (edge == b.PlacedEdge) continue;
            HouseAdViews.PlaceBanner(b.View, b.Unit, edge);
            b.PlacedEdge = edge;
        }
        foreach (var b in _banners)
        {
            if (b.View == null) continue;
            bool stands = b.Wanted && !b.Remembered && !GivesWay(b);
            if (b.View.ActiveSelf != stands) b.View.SetActive(stands);
        }
    }

    // Every frame: a plain loop, nothing allocated.
    bool GivesWay(BannerSlot b)
    {
        foreach (var c in _banners)
            if (c != b && c.Wanted && c.View != null && c.PlacedEdge == b.PlacedEdge && c.Order > b.Order) return true;
        return false;
    }

    BannerSlot? Banner(int slot)
    {
        if (slot >= 0 && slot < _banners.Length) return _banners[slot];
        Log.Info($"ads: no banner {slot} unit");
        return null;
    }

    void LoadBanner(BannerSlot b)
    {
        b.Loading = true;
        b.DueAt = Now + _units.Banner.Latency;
    }

    void UpdateBanner(BannerSlot b, double now)
    {
        if (b.Loading && now + Slack >= b.DueAt)
        {
            b.Loading = false;
            if (Filled(HouseFormat.Banner))
            {
                b.Misses = 0;
                b.Ad = NextAd();
                Log.Info($"ads: banner {b.Index} loaded ({b.Unit.Id})");
                if (b.Wanted) BuildBanner(b);
            }
            else
            {
                // A wanted banner is asked for again and again while none fills: the first miss is news.
                var line = $"ads: banner {b.Index} got no ad ({b.Unit.Id}: no fill)";
                if (b.Misses++ == 0) Log.Info(line);
                else Log.Debug(line);
                b.RetryAt = now + _units.Banner.Retry;
            }
        }
        else if (b.Wanted && !b.Loading && b.Ad == null && now + Slack >= b.RetryAt) LoadBanner(b);
    }

    void BuildBanner(BannerSlot b)
    {
        if (Screen == null) return;
        if (!CanOpen(b.Ad!)) b.Ad = NextAd();
        b.View = HouseAdViews.Banner(World, Layers().Banners, $"Banner{b.Index}", b.Unit, b.Ad!, TestMode);
        b.PlacedEdge = b.Unit.Edge;
        ArrangeBanners();
    }

    // Banners first, full-screen ads after them, so a full-screen ad always covers the banners.
    (SceneObject Banners, SceneObject FullScreen) Layers()
    {
        if (_bannerLayer is not { IsDestroyed: false } || _fullLayer is not { IsDestroyed: false })
        {
            _bannerLayer = World.CreateObject("Banners", Screen);
            _fullLayer = World.CreateObject("FullScreen", Screen);
        }
        return (_bannerLayer, _fullLayer);
    }

    // ---- full-screen ads ------------------------------------------------------------------

    public void ShowInterstitial(int slot)
    {
        if (Slot(HouseFormat.Interstitial, slot) is not { } s)
        {
            Log.Info($"ads: no {Name(HouseFormat.Interstitial, slot)} unit");
            return;
        }
        if (Refusal(HouseFormat.Interstitial) is { } why)
        {
            Log.Info($"ads: {Name(HouseFormat.Interstitial, slot)} not served: {why}");
            return;
        }
        if (s.Ad is { CanShowNow: true } ad) OpenOrHold(s, ad);
        else Request(s);
    }

    // An ad the player did not ask for lets them read a result on screen first.
    void OpenOrHold(FullSlot s, LoadedHouseAd ad)
    {
        double left = Pacer.HoldLeft(Pacing, Now);
        if (left <= Slack)
        {
            Open(s, ad, null);
            return;
        }
        if (_held == null)
            Log.Info(FormattableString.Invariant($"ads: {Name(s.Format, s.Index)} held for {left:0.0#} s: the result on screen is read first"));
        _held = s;
    }

    public void ShowRewarded(int slot, Action? reward, Action? failed) => ShowPaid(HouseFormat.Rewarded, slot, reward, failed);

    public void ShowRewardedInterstitial(int slot, Action? reward, Action? failed) =>
        ShowPaid(HouseFormat.RewardedInterstitial, slot, reward, failed);

    void ShowPaid(HouseFormat format, int slot, Action? reward, Action? failed)
    {
        TakeDownNotice();
        if (Slot(format, slot) is not { } s)
        {
            Log.Info($"ads: no {Name(format, slot)} unit");
            Call(failed, "failure");
            return;
        }
        if (s.Ad is not { Expired: false } ad)
        {
            Log.Info($"ads: {Name(format, slot)} has no ad to show");
            Call(failed, "failure");
            Request(s);
            return;
        }
        if (!ad.CanShowNow)
        {
            // Declined, as networks do while another full-screen ad is up: no callback either way.
            Log.Info($"ads: {Name(format, slot)} not shown: another ad is on screen");
            return;
        }
        Open(s, ad, reward);
    }

    void Open(FullSlot s, LoadedHouseAd ad, Action? reward)
    {
        s.Ad = null;
        if (_held == s) _held = null;
        TakeDownNotice();
        if (Screen == null || Screen.IsDestroyed)
        {
            Log.Error($"ads: {Name(s.Format, s.Index)} could not open: the network has no screen to draw on");
            Raise(FullScreenClosed, "full-screen closed");
            Request(s);
            return;
        }
        bool paid = s.Format is HouseFormat.Rewarded or HouseFormat.RewardedInterstitial;
        var dismiss = new OperationBinding { Target = adapter.Owner, Component = nameof(AdmobManager), Operation = nameof(AdmobManager.Dismiss) };
        // Loaded a while ago: what the player could open then may have changed since.
        var creative = CanOpen(ad.Creative) ? ad.Creative : NextAd();
        var view = HouseAdViews.FullScreen(World, Layers().FullScreen, creative, TestMode, paid, dismiss);
        var showing = new Showing(s, view, creative, reward, paid, Now, _units[s.Format].Watch, Time.TimeScale);
        _showing = showing;
        showing.Watch?.Show(0, showing.WatchSeconds, false);
        Time.TimeScale = 0;
        Log.Info($"ads: {Name(s.Format, s.Index)} shown: {creative.Title}");
        Raise(FullScreenShown, "full-screen shown");
    }

    /// <summary>The close button of a full-screen ad: a rewarded ad closed before the end of its watch pays nothing.</summary>
    public void Dismiss()
    {
        var s = _showing;
        if (s == null) return;
        _showing = null;
        World.Destroy(s.View);
        Time.TimeScale = s.FoundTimeScale;
        Pacer.Closed(Now);
        bool early = s.Paid && !s.Earned;
        Log.Info($"ads: {Name(s.Slot.Format, s.Slot.Index)} closed{(early ? " before the reward" : "")}");
        Raise(FullScreenClosed, "full-screen closed");
        Request(s.Slot);
        // Closed early, the player hears why nothing was paid, over whatever notice waited under the ad.
        if (early && Screen is { IsDestroyed: false } screen)
            _notice = new EarlyCloseNotice(HouseAdViews.EarlyClose(World, screen), Now, () => AdsController.Instance?.NotAds);
    }

    void TakeDownNotice()
    {
        if (_notice == null) return;
        if (!_notice.View.IsDestroyed) World.Destroy(_notice.View);
        _notice = null;
    }

    void Watch(Showing s, double now)
    {
        if (!s.Paid || s.Earned) return;
        double watched = now - s.ShownAt;
        if (watched + Slack < s.WatchSeconds)
        {
            s.Watch?.Show(watched, s.WatchSeconds, false);
            return;
        }
        s.Earned = true;
        s.Watch?.Show(s.WatchSeconds, s.WatchSeconds, true);
        Log.Info($"ads: {Name(s.Slot.Format, s.Slot.Index)} reward earned");
        Call(s.Reward, "reward");
    }

    // The game stays still under the ad, whatever sets the scale meanwhile.
    public void LateFrame()
    {
        if (_showing != null && Time.TimeScale != 0) Time.TimeScale = 0;
    }

    // ---- the app-open ad --------------------------------------------------------------------

    public void Enabled() => AppFocus.Of(World).Regained += OnFocusRegained;

    public void Disabled()
    {
        AppFocus.Of(World).Regained -= OnFocusRegained;
        // Nothing would draw or close it now: take it down and give the game its time back.
        Dismiss();
    }

    void OnFocusRegained(double away)
    {
        if (!_started || away + Slack < _config.AppOpenAfterAway || _showing != null) return;
        if (AdsController.Instance is not { _adsRemoved: false }) return;
        if (Slot(HouseFormat.AppOpen, 0) is not { } s) return;
        if (Refusal(HouseFormat.AppOpen) is { } why)
        {
            Log.Info($"ads: {Name(HouseFormat.AppOpen, 0)} not served: {why}");
            return;
        }
        if (s.Ad is { CanShowNow: true } ad) OpenOrHold(s, ad);
        else Request(s);
    }

    // ---- callbacks ---------------------------------------------------------------------------

    void Call(Action? callback, string what)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Error($"ads: the {what} callback stopped: {ex.GetType().Name}: {ex.Message}");
        }
    }

    void Raise(Action? handlers, string what)
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
            Call((Action)handler, what);
    }

    public static string Name(HouseFormat format, int slot) => format switch
    {
        HouseFormat.Banner => $"banner {slot}",
        HouseFormat.Interstitial => $"interstitial {slot}",
        HouseFormat.Rewarded => $"rewarded {slot}",
        HouseFormat.RewardedInterstitial => $"rewarded interstitial {slot}",
        _ => $"app-open {slot}",
    };

    // ---- what the scene and the content folder must hold ----------------------------------------

    public void CheckScene(RequirementCheck check)
    {
        if (check.ContentFolder == null) return;
        ReadUnits(check.ContentFolder, out var faults);
        foreach (var f in faults) check.FaultInFile(UnitsFile, f);
        HouseAdCreatives.Load(check.ContentFolder, HouseAdsFile, out var adFaults);
        foreach (var f in adFaults) check.FaultInFile(HouseAdsFile, f.StartsWith(HouseAdsFile + ": ", StringComparison.Ordinal) ? f[(HouseAdsFile.Length + 2)..] : f);
    }

    // ---- state ---------------------------------------------------------------------------------

    internal sealed class FullSlot(HouseFormat format, int index, AdUnit unit)
    {
        public readonly HouseFormat Format = format;
        public readonly int Index = index;
        public readonly AdUnit Unit = unit;
        public bool Loading;
        public double DueAt;
        public LoadedHouseAd? Ad;
    }

    sealed class BannerSlot(int index, AdUnit unit)
    {
        public readonly int Index = index;
        public readonly AdUnit Unit = unit;
        public bool Wanted, Loading, Remembered;
        public long Order;
        public int Misses;
        public BannerEdge PlacedEdge;
        public double DueAt, RetryAt;
        public HouseAd? Ad;
        public SceneObject? View;
    }

    internal sealed class LoadedHouseAd(HouseAdNetwork network, HouseAd creative, double expiresAt) : ILoadedAd
    {
        public readonly HouseAd Creative = creative;
        public bool Expired => network.Now + Slack >= expiresAt;
        public bool CanShowNow => network._showing == null && !Expired;
    }

    /// <summary>
    /// What a rewarded ad closed early leaves on screen: that the reward needs the whole ad. It
    /// stands over the notice the caller may have put up under the ad for as long as that notice
    /// shows, and a few seconds on its own otherwise.
    /// </summary>
    sealed class EarlyCloseNotice(SceneObject view, double shownAt, Func<SceneObject?> callersNotice)
    {
        public const double Seconds = 4;

        public readonly SceneObject View = view;
        bool _sawNotice;

        public bool Over { get; private set; }

        public void Frame(double now)
        {
            bool notice = callersNotice() is { ActiveInHierarchy: true };
            _sawNotice |= notice;
            Over = View.IsDestroyed || (!notice && (_sawNotice || now + Slack >= shownAt + Seconds));
        }
    }

    /// <summary>A full-screen ad on screen: what it shows, since when, and what it pays.</summary>
    public sealed class Showing
    {
        internal Showing(FullSlot slot, SceneObject view, HouseAd ad, Action? reward, bool paid, double shownAt, double watch, float found)
        {
            Slot = slot;
            View = view;
            Ad = ad;
            Reward = reward;
            Paid = paid;
            ShownAt = shownAt;
            WatchSeconds = watch;
            FoundTimeScale = found;
            if (paid) Watch = new HouseAdViews.WatchView(view);
        }

        internal readonly FullSlot Slot;
        internal readonly Action? Reward;
        internal readonly double ShownAt;
        internal readonly float FoundTimeScale;
        internal readonly HouseAdViews.WatchView? Watch;

        public SceneObject View { get; }
        public HouseAd Ad { get; }
        public HouseFormat Format => Slot.Format;
        public int Index => Slot.Index;
        /// <summary>A rewarded or rewarded-interstitial ad: it pays once watched for <see cref="WatchSeconds"/>.</summary>
        public bool Paid { get; }
        public double WatchSeconds { get; }
        public bool Earned { get; internal set; }
    }
}

using Kerbside.Engine;
using Kerbside.Game.ads;

namespace Kerbside.Headless.Platform.HouseAds;

/// <summary>How the house-ad network decides whether a load gets an ad.</summary>
public enum AdFill
{
    /// <summary>By the format's configured fill rate.</summary>
    Normal,
    /// <summary>Every load gets an ad, for playing the paths where an ad shows.</summary>
    Always,
    /// <summary>No load gets one, for playing the paths where none is available.</summary>
    Never,
}

/// <summary>
/// The house-ad network as a world's ad network: it opens one <see cref="HouseAdNetwork"/> for each
/// adapter, all of them filling as QA set from the command line.
/// </summary>
public sealed class HouseAdSupply : IAdNetworkSupply
{
    /// <summary>Read at every load, so it may change during a run.</summary>
    public AdFill Fill { get; set; } = AdFill.Normal;

    /// <summary>Every load gets an ad and every ad asked for shows at once: no frequency cap either.</summary>
    public bool Paced => Fill != AdFill.Always;

    AdPacer? _pacer;

    /// <summary>The session's frequency cap, shared by the world's networks.</summary>
    public AdPacer Pacer(World world) => _pacer ??= new AdPacer(world);

    public IPlatformAdNetwork Open(AdmobManager adapter) => new HouseAdNetwork(adapter, this);

    /// <summary>Makes the house-ad network the ad network of the world's adapters.</summary>
    public static HouseAdSupply Into(World world, AdFill fill = AdFill.Normal)
    {
        var supply = new HouseAdSupply { Fill = fill };
        world.SetService<IAdNetworkSupply>(supply);
        return supply;
    }
}

using Kerbside.Engine;

namespace Kerbside.Game.ads;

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

/// <summary>Run-wide settings of the house-ad network that QA sets from the command line.</summary>
public sealed class AdNetworkOptions
{
    public AdFill Fill { get; init; } = AdFill.Normal;

    /// <summary>Show the ad test controls, buttons for the facade's test entries, from the start.</summary>
    public bool TestControls { get; init; }

    public static AdNetworkOptions Of(World world) => world.GetService<AdNetworkOptions>() ?? Default;

    static readonly AdNetworkOptions Default = new();
}

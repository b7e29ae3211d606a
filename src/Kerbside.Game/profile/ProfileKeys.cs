using System.Globalization;
using Kerbside.Engine;

namespace Kerbside.Game.profile;

/// <summary>
/// Every key the game keeps in the player profile. Keys are stored data: they are spelled
/// exactly as players' existing profiles have them ("MusicOf", "SoundOf", "touch").
/// </summary>
public static class ProfileKeys
{
    /// <summary>Coin balance.</summary>
    public const string TotalCash = "TotalCash";
    /// <summary>The first-run coin grant was made (the one flag tested for 0, not for 1).</summary>
    public const string FixedMoney = "FixedMoney";
    /// <summary>The player accepted the privacy notice.</summary>
    public const string Accept = "Accept";
    /// <summary>Advertising switched off.</summary>
    public const string AdsRemoved = "AdsRemoved";

    public const string SoundOn = "SoundOn";
    public const string SoundOf = "SoundOf";
    public const string MusicOn = "MusicOn";
    public const string MusicOf = "MusicOf";
    /// <summary>Steering by touch-screen buttons.</summary>
    public const string touch = "touch";
    /// <summary>Steering by the on-screen wheel.</summary>
    public const string Steering = "Steering";

    /// <summary>Float: volume of the garage's music source.</summary>
    public const string Music = "Music";
    /// <summary>Float: volume of the garage's own sound source.</summary>
    public const string Sound = "Sound";

    public const string VehiclePrefix = "Vehicle";
    /// <summary>The garage car last taken for a drive ("Drive it"): the garage opens on it.</summary>
    public const string ChosenVehicle = "ChosenVehicle";

    // The completed-level keys of each mode come from its row of the table of modes: GameMode.LevelKey.

    /// <summary>Garage vehicle n owned: "Vehicle" + n.</summary>
    public static string Vehicle(int n) => Indexed(VehiclePrefix, n);

    /// <summary>A prefix followed straight by the decimal index: no sign, no leading zeros, no separator.</summary>
    public static string Indexed(string prefix, int n) => prefix + n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Flags are integers where exactly 1 means set; 0, 2 or a missing key are not set.</summary>
public static class ProfileFlags
{
    public static bool IsSet(PlayerProfile profile, string key) => profile.GetInt(key) == 1;

    public static void Set(PlayerProfile profile, string key) => profile.SetInt(key, 1);
}

/// <summary>
/// A two-state setting kept as two keys, one per state. Choosing a state sets its key to 1
/// and deletes the other, so after a choice exactly one key of the pair is present.
/// </summary>
public sealed class OnOffPair
{
    public static readonly OnOffPair Sound = new(ProfileKeys.SoundOn, ProfileKeys.SoundOf);
    public static readonly OnOffPair Music = new(ProfileKeys.MusicOn, ProfileKeys.MusicOf);
    /// <summary>Touch-screen buttons ("touch") or steering wheel ("Steering").</summary>
    public static readonly OnOffPair SteeringControl = new(ProfileKeys.touch, ProfileKeys.Steering);

    public OnOffPair(string firstKey, string secondKey)
    {
        FirstKey = firstKey;
        SecondKey = secondKey;
    }

    public string FirstKey { get; }
    public string SecondKey { get; }

    /// <summary>Sets the chosen key to 1 and deletes its partner.</summary>
    public void Choose(PlayerProfile profile, string key)
    {
        var partner = PartnerOf(key);
        profile.SetInt(key, 1);
        profile.DeleteKey(partner);
    }

    public string PartnerOf(string key) =>
        key == FirstKey ? SecondKey
        : key == SecondKey ? FirstKey
        : throw new ArgumentException($"\"{key}\" is not a key of the pair \"{FirstKey}\"/\"{SecondKey}\"", nameof(key));
}

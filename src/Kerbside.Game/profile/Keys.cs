using System.Globalization;
using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>Profile keys, letter for letter as they are stored.</summary>
public static class Keys
{
    public const string TotalCash = "TotalCash";
    public const string MusicOn = "MusicOn";
    public const string MusicOf = "MusicOf";
    public const string Touch = "touch";
    public const string Steering = "Steering";

    public static string SchoolLevel(int n) => "Level" + n.ToString(CultureInfo.InvariantCulture);
    public static string ParkingLevel(int n) => "Level1" + n.ToString(CultureInfo.InvariantCulture);
    public static string PickDropLevel(int n) => "Level2" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Sets one key of an on/off pair and deletes its partner.</summary>
    public static void Choose(PlayerProfile profile, string chosen, string partner)
    {
        profile.SetInt(chosen, 1);
        profile.DeleteKey(partner);
    }
}

using Kerbside.Engine;

namespace Kerbside.Game.profile;

/// <summary>
/// The coin balance, "TotalCash": a 32-bit integer in the profile. Payments and purchases stop at
/// the integer's ends instead of wrapping round, so a full purse stays full and never turns
/// negative (which would refuse every purchase after it).
/// </summary>
public static class Coins
{
    public static int Balance(PlayerProfile profile) => profile.GetInt(ProfileKeys.TotalCash, 0);

    /// <summary>Adds to the balance (takes away for a negative amount), held within the range of an int.</summary>
    public static void Add(PlayerProfile profile, int amount) =>
        profile.SetInt(ProfileKeys.TotalCash, SaturatingAdd(Balance(profile), amount));

    /// <summary>a + b, or the int's largest or smallest value where the sum would pass it.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}

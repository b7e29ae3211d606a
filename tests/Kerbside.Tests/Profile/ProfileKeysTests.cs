/*
 * Pins down the names and meaning of the keys in the player's profile: level and vehicle keys,
 * flags, coins and paired on/off keys. Level keys are a prefix and a decimal index, and since the
 * driving school's prefix is the start of the other two, some of its levels share a key with
 * theirs. The tests keep that sharing as it is, because saved profiles depend on the exact
 * strings. The tests that store values use an unsaved profile, so they leave nothing behind.
 */
using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Game.profile;
using Kerbside.Game.boot;

namespace Kerbside.Tests.Profile;

/// <summary>
/// The tests need no world or scene; the profile is passed to each helper directly.
/// </summary>
public class ProfileKeysTests
{
    [Theory]
    [InlineData(10, 0)]
    [InlineData(13, 3)]
    [InlineData(110, 10)]
    public void A_driving_school_level_shares_its_key_with_the_parking_level_after_the_digit_1(int school, int parking)
    {
        Assert.Equal(GameMode.DrivingSchool.LevelKey(school), GameMode.Parking.LevelKey(parking));
        using var p = PlayerProfile.Unsaved();
        p.SetInt(GameMode.DrivingSchool.LevelKey(school), 1);   // completing the school level opens the parking slot too
        Assert.True(ProfileFlags.IsSet(p, GameMode.Parking.LevelKey(parking)));
    }

    /// <summary>
    /// School level 25 gives "Level" + "25" and pick-and-drop level 5 gives "Level2" + "5", the
    /// same string, so a flag set through one mode is read through the other.
    /// </summary>
    [Theory]
    [InlineData(20, 0)]
    [InlineData(25, 5)]
    [InlineData(215, 15)]
    public void A_driving_school_level_shares_its_key_with_the_pick_and_drop_level_after_the_digit_2(int school, int pickDrop)
    {
        Assert.Equal(GameMode.DrivingSchool.LevelKey(school), GameMode.PickDrop.LevelKey(pickDrop));
        using var p = PlayerProfile.Unsaved();
        p.SetInt(GameMode.PickDrop.LevelKey(pickDrop), 1);
        Assert.True(ProfileFlags.IsSet(p, GameMode.DrivingSchool.LevelKey(school)));
    }

    /// <summary>
    /// After "Level" a parking key goes on with 1 and a pick-and-drop key with 2, so they differ at
    /// that character whatever the index. The first 2000 of each are compared.
    /// </summary>
    [Fact]
    public void Parking_and_pick_and_drop_keys_never_coincide()
    {
        var parking = Enumerable.Range(0, 2000).Select(GameMode.Parking.LevelKey).ToHashSet();
        Assert.DoesNotContain(Enumerable.Range(0, 2000).Select(GameMode.PickDrop.LevelKey), parking.Contains);
    }

    [Theory]
    [InlineData(0, "Level0", "Level10", "Level20", "Vehicle0")]
    [InlineData(3, "Level3", "Level13", "Level23", "Vehicle3")]
    [InlineData(12, "Level12", "Level112", "Level212", "Vehicle12")]
    public void Indexed_keys_are_the_prefix_and_the_plain_decimal_index(int n, string school, string parking, string pickDrop, string vehicle)
    {
        Assert.Equal(school, GameMode.DrivingSchool.LevelKey(n));
        Assert.Equal(parking, GameMode.Parking.LevelKey(n));
        Assert.Equal(pickDrop, GameMode.PickDrop.LevelKey(n));
        Assert.Equal(vehicle, ProfileKeys.Vehicle(n));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_flag_is_set_only_when_it_holds_exactly_1(int stored, bool set)
    {
        using var p = PlayerProfile.Unsaved();
        // A key that was never stored reads as not set, the same as a stored 0.
        Assert.False(ProfileFlags.IsSet(p, ProfileKeys.Accept));
        p.SetInt(ProfileKeys.Accept, stored);
        Assert.Equal(set, ProfileFlags.IsSet(p, ProfileKeys.Accept));
    }

    /// <summary>
    /// The sum stops at the ends of the int range instead of wrapping: int.MaxValue - 499 + 500
    /// would be one too many and stays at int.MaxValue, and int.MinValue + 10 - 500 stays at
    /// int.MinValue. With no key stored the balance counts from 0.
    /// </summary>
    [Theory]
    [InlineData(null, 500, 500)]
    [InlineData(1000, -300, 700)]                         // a purchase
    [InlineData(int.MaxValue - 499, 500, int.MaxValue)]
    [InlineData(int.MaxValue, 500, int.MaxValue)]
    [InlineData(int.MinValue + 10, -500, int.MinValue)]
    public void Coins_are_added_and_spent_within_the_range_of_the_stored_int(int? stored, int amount, int after)
    {
        using var p = PlayerProfile.Unsaved();
        if (stored is int cash) p.SetInt(ProfileKeys.TotalCash, cash);
        Coins.Add(p, amount);
        Assert.Equal(after, Coins.Balance(p));
    }

    /// <summary>
    /// Each row is the pair's name, its two keys and the one to choose. Steering appears twice, so
    /// both directions of a pair are covered.
    /// </summary>
    public static TheoryData<string, string, string, string> Pairs => new()
    {
        { "sound", ProfileKeys.SoundOn, ProfileKeys.SoundOf, ProfileKeys.SoundOf },
        { "music", ProfileKeys.MusicOn, ProfileKeys.MusicOf, ProfileKeys.MusicOn },
        { "steering", ProfileKeys.touch, ProfileKeys.Steering, ProfileKeys.touch },
        { "steering", ProfileKeys.touch, ProfileKeys.Steering, ProfileKeys.Steering },
    };

    /// <summary>
    /// Names other than "sound" and "music" lead to the steering pair, so a new pair needs an arm
    /// of its own here.
    /// </summary>
    static OnOffPair PairNamed(string name) => name switch
    {
        "sound" => OnOffPair.Sound,
        "music" => OnOffPair.Music,
        _ => OnOffPair.SteeringControl,
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Choosing_a_state_sets_its_key_to_1_and_deletes_its_partner_even_when_both_were_present(
        string pair, string first, string second, string chosen)
    {
        using var p = PlayerProfile.Unsaved();
        // Both keys present happens after a parking level was entered but its engine never started.
        p.SetInt(first, 1);
        p.SetInt(second, 1);
        PairNamed(pair).Choose(p, chosen);
        Assert.Equal(1, p.GetInt(chosen));
        Assert.False(p.HasKey(chosen == first ? second : first));
        // One key left in the profile means that the partner was deleted, not set to 0.
        Assert.Equal(1, p.Count);
    }

    [Fact]
    public void Choosing_a_key_outside_the_pair_is_a_mistake_in_the_code()
    {
        using var p = PlayerProfile.Unsaved();
        Assert.Throws<ArgumentException>(() => OnOffPair.Music.Choose(p, ProfileKeys.SoundOn));
        // The count of 0 shows that the key is checked before anything is written, so a wrong call
        // leaves the profile as it was.
        Assert.Equal(0, p.Count);
    }
}

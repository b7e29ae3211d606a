/*
 * Runs the settings panel and the volume slider in small test worlds and checks that the stored
 * keys, the visible indicators and the resulting sound or steering mode agree. The first class
 * takes its menu from MenuWorld, whose callback seeds the profile, and reads the outcome through
 * Keys and Marks, which turn state into short strings to compare. The parking case copies one
 * world's profile into another, because the level and the menu run in separate worlds. The second
 * class wires its slider by hand in Build, which steps the host once before a test looks at
 * anything.
 */
using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Game.menus;
using Kerbside.Game.profile;
using Kerbside.Tests.Engine;
using Kerbside.Tests.Level;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Menus;

public class SettingsTests : FreshRunTests
{
    /// <summary>
    /// Walks the names in this array's order and drops those the profile lacks, so a missing key
    /// and a key holding 0 give different strings. Expected strings have to follow the same order,
    /// with touch before Steering.
    /// </summary>
    static string Keys(PlayerProfile p) =>
        string.Join(" ", new[] { "SoundOn", "SoundOf", "MusicOn", "MusicOf", "touch", "Steering" }.Where(p.HasKey).Select(k => $"{k}={p.GetInt(k)}"));

    /// <summary>
    /// Reads ActiveSelf, the indicator's own switch, so the result does not depend on whether the
    /// panel around it is open. An indicator that was not wired up throws here instead of passing
    /// for a hidden one.
    /// </summary>
    static string Marks(Setting s) =>
        string.Join(" ", new[] { ("SOn", s.SOn), ("Sof", s.Sof), ("Mon", s.Mon), ("Mof", s.Mof), ("Steer", s.Steer), ("touc", s.touc) }
            .Where(m => m.Item2!.ActiveSelf).Select(m => m.Item1));

    /// <summary>
    /// The three pairs are settled independently of one another: with only Steering stored, the
    /// sound and music pairs still come out as SoundOn=1 and MusicOn=1.
    /// </summary>
    public static TheoryData<string[], string, string, float, bool, ControlMode> Restores => new()
    {
        // the pairs' keys before, the keys after, the indicators shown, listener volume, music on, control mode
        { [], "SoundOn=1 MusicOn=1 Steering=1", "SOn Mon Steer", 1f, true, ControlMode.SteeringWheel },
        { ["SoundOf", "MusicOf", "touch"], "SoundOf=1 MusicOf=1 touch=1", "Sof Mof touc", 0f, false, ControlMode.TouchButtons },
        // Both of a pair, as a parking level leaves them: the first key wins and the other goes.
        { ["SoundOn", "SoundOf", "MusicOn", "MusicOf", "touch", "Steering"], "SoundOn=1 MusicOn=1 touch=1", "SOn Mon touc", 1f, true, ControlMode.TouchButtons },
        { ["Steering"], "SoundOn=1 MusicOn=1 Steering=1", "SOn Mon Steer", 1f, true, ControlMode.SteeringWheel },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void The_first_frame_applies_the_stored_choices_so_indicators_effects_and_profile_agree(
        string[] before, string after, string marks, float listener, bool music, ControlMode mode)
    {
        using var menu = new MenuWorld(p => { foreach (var k in before) p.SetInt(k, 1); });
        Assert.Equal(after, Keys(menu.World.Profile));
        Assert.Equal(marks, Marks(menu.Settings));
        Assert.Equal(listener, AudioSettings.Of(menu.World).ListenerVolume);
        Assert.Equal(music, menu.Settings.Music!.Enabled);
        Assert.Equal(mode, VehicleManager.Of(menu.World).ControlMode);
    }

    /// <summary>
    /// Three of the rows (SoundOn, MusicOn, Steering) press the choice that is already stored. They
    /// must still switch their indicators and leave the same keys behind.
    /// </summary>
    public static TheoryData<string, string[], string, string> Operations => new()
    {
        // operation, its indicators in order, the keys after (from sound on, music on, wheel), what it set
        { "SoundOn", ["show SOn", "hide Sof"], "SoundOn=1 MusicOn=1 Steering=1", "listener 1" },
        { "SoundOf", ["hide SOn", "show Sof"], "SoundOf=1 MusicOn=1 Steering=1", "listener 0" },
        { "MusicOn", ["show Mon", "hide Mof"], "SoundOn=1 MusicOn=1 Steering=1", "music on" },
        { "MusicOf", ["hide Mon", "show Mof"], "SoundOn=1 MusicOf=1 Steering=1", "music off" },
        { "touch", ["show touc", "hide Steer"], "SoundOn=1 MusicOn=1 touch=1", "mode TouchButtons" },
        { "Steering", ["hide touc", "show Steer"], "SoundOn=1 MusicOn=1 Steering=1", "mode SteeringWheel" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_choice_switches_its_indicators_in_order_writes_its_pair_and_takes_effect_without_a_sound(
        string operation, string[] indicators, string keys, string effect)
    {
        using var menu = new MenuWorld();
        menu.Show(Mainmenu.Slot.Settings);
        var s = menu.Settings;
        // What the operation shows starts hidden and what it hides starts shown, so each switch is journalled.
        foreach (var step in indicators)
            Indicator(s, step.Split(' ')[1]).SetActive(step.StartsWith("hide"));
        // Press returns what was switched while the operation ran. Comparing the whole list fixes
        // the order of the two steps and rejects an additional entry.
        var journal = menu.Press(s, operation);

        Assert.Equal(indicators, journal);
        Assert.Equal(keys, Keys(menu.World.Profile));
        // Describes the state after the press in three strings, one of which must be the row's
        // effect. For SoundOf they are "listener 0", "music on" and "mode SteeringWheel", and the
        // first is the one looked for.
        Assert.Contains(effect, new[]
        {
            $"listener {AudioSettings.Of(menu.World).ListenerVolume:0}",
            s.Music!.Enabled ? "music on" : "music off",
            $"mode {VehicleManager.Of(menu.World).ControlMode}",
        });
    }

    /// <summary>
    /// Names outside the first five fall through to touc, so a further indicator needs an arm of
    /// its own here.
    /// </summary>
    static SceneObject Indicator(Setting s, string name) => name switch
    {
        "SOn" => s.SOn!, "Sof" => s.Sof!, "Mon" => s.Mon!, "Mof" => s.Mof!, "Steer" => s.Steer!, _ => s.touc!,
    };

    [Fact]
    public void Sound_off_silences_the_music_too_while_music_off_only_switches_the_music_off()
    {
        using var menu = new MenuWorld();
        menu.Press(menu.Settings, "MusicOf");
        Assert.Equal(1f, AudioSettings.Of(menu.World).ListenerVolume);
        // Music goes back on before the sound is cut, so that Enabled below tells whether SoundOf
        // touched the music source.
        menu.Press(menu.Settings, "MusicOn");
        menu.Press(menu.Settings, "SoundOf");
        // The source stays enabled; it is the listener volume of 0 that makes it inaudible.
        Assert.True(menu.Settings.Music!.Enabled);
        Assert.Equal(0f, AudioSettings.Of(menu.World).ListenerVolume);
    }

    [Fact]
    public void A_parking_level_writes_the_wheel_beside_touch_and_the_settings_then_choose_touch_until_its_engine_starts()
    {
        var (world, host) = CodeScenes.Start();
        world.Profile.SetInt(ProfileKeys.touch, 1);
        var parking = ControllerFixture.Build<gameplay3>(world);
        host.Step();
        // Both sides are split and sorted because Keys prints touch first, while only the set of
        // entries matters here.
        Assert.Equal("Steering=1 touch=1".Split(' ').Order(), Keys(world.Profile).Split(' ').Order());

        // The menu gets its own copy of the entries. When it drops Steering, the parking world's
        // profile still holds both keys for the second half of the test.
        using (var menu = new MenuWorld(p => { foreach (var e in world.Profile.Entries) p.SetInt(e.Key, e.Value.Int); }))
        {
            Assert.Equal("SOn Mon touc", Marks(menu.Settings));
            Assert.False(menu.World.Profile.HasKey(ProfileKeys.Steering));
        }

        // Touch wins while both keys are stored, so the wheel showing in the next menu means that
        // engine() has taken touch out of the profile.
        parking.engine();
        using var after = new MenuWorld(p => { foreach (var e in world.Profile.Entries) p.SetInt(e.Key, e.Value.Int); });
        Assert.Equal("SOn Mon Steer", Marks(after.Settings));
        world.Dispose();
    }
}

public class VolumeSliderTests : FreshRunTests
{
    /// <summary>
    /// A null leaves the key out of the profile, which is a different case from a stored 0. The key
    /// is written before the step so that the slider finds it on starting.
    /// </summary>
    static (World World, DeterministicHost Host, VolumeSlider Slider, ScrollBar Bar, SoundSource Source) Build(float? stored)
    {
        var (world, host) = CodeScenes.Start();
        if (stored is float v) world.Profile.SetFloat(ProfileKeys.Music, v);
        var bar = world.CreateObject("Bar").AddComponent<ScrollBar>();
        var source = world.CreateObject("Music").AddComponent<SoundSource>();
        var label = world.CreateObject("Value").AddComponent<Text>();
        var slider = world.CreateObject("Slider").AddComponent(new VolumeSlider { Bar = bar, Key = ProfileKeys.Music, Sources = [source], Label = label });
        // The bar reaches the slider by operation name; nameof keeps that name in line with the
        // method when it is renamed.
        bar.OnValueChanged.Add(new OperationBinding { Target = slider.Owner, Operation = nameof(VolumeSlider.Changed) });
        host.Step();
        return (world, host, slider, bar, source);
    }

    /// <summary>
    /// The last row separates a stored 0 from a missing key: a player who turned the music right
    /// down must not get 0.8 back.
    /// </summary>
    [Theory]
    [InlineData(null, 0.8f)]     // a profile without the key gets the control's default, so the garage is heard
    [InlineData(0.3f, 0.3f)]
    [InlineData(0f, 0f)]
    public void The_slider_starts_at_the_stored_volume_or_stores_its_default(float? stored, float volume)
    {
        var (world, _, _, bar, source) = Build(stored);
        Assert.Equal(volume, world.Profile.GetFloat(ProfileKeys.Music), 5);
        Assert.Equal(volume, bar.Value, 5);
        Assert.Equal(volume, source.Volume, 5);
        world.Dispose();
    }

    [Fact]
    public void Moving_the_bar_keeps_the_volume_and_plays_at_it_at_once()
    {
        var (world, _, slider, bar, source) = Build(0.5f);
        // No frame is stepped after this assignment, so the profile, the source and the label must
        // have been updated within it. 0.25 is exact in binary, which is why the checks need no
        // tolerance.
        bar.Value = 0.25f;
        Assert.Equal(0.25f, world.Profile.GetFloat(ProfileKeys.Music));
        Assert.Equal(0.25f, source.Volume);
        Assert.Equal("25%", slider.Label!.Value);
        world.Dispose();
    }
}

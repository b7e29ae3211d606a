using System.Globalization;
using Kerbside.Engine;

namespace Kerbside.Game.menus;

/// <summary>
/// A volume control of the settings: a scroll bar that keeps a float key of the profile ("Music",
/// "Sound") and sets the volume of its sound sources as it moves. A profile without the key gets
/// the control's default on its first frame, so the garage, which reads the key, is heard.
/// </summary>
public class VolumeSlider : Component
{
    [Required] public ScrollBar? Bar;
    /// <summary>The float key of the profile the volume is kept in.</summary>
    public string Key = "";
    /// <summary>The volume a profile without the key starts at.</summary>
    public float Default = 0.8f;
    /// <summary>The sources playing at this volume.</summary>
    public SoundSource[] Sources = [];
    /// <summary>Shows the volume, as "Music 80%" with the caption first.</summary>
    public Text? Label;
    public string Caption = "";

    protected override void OnFirstFrame()
    {
        if (!World.Profile.HasKey(Key)) World.Profile.SetFloat(Key, Math.Clamp(Default, 0f, 1f));
        Bar!.Value = World.Profile.GetFloat(Key);
        Apply(Bar.Value);
    }

    /// <summary>Bound to the bar: keeps and applies its new value.</summary>
    public void Changed()
    {
        World.Profile.SetFloat(Key, Bar!.Value);
        Apply(Bar.Value);
    }

    void Apply(float volume)
    {
        foreach (var source in Sources) source.Volume = volume;
        if (Label != null)
            Label.Value = $"{Caption} {Math.Round(volume * 100).ToString(CultureInfo.InvariantCulture)}%".TrimStart();
    }
}

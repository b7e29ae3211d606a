using Kerbside.Engine;

namespace Kerbside.Game.boot;

/// <summary>
/// Fills the splash's loading bar over the splash wait. It counts game time from its own first
/// frame, the same frame the splash starts waiting, so the bar is full when the menu opens.
/// </summary>
public sealed class SplashBar : Component
{
    public Image? Bar;
    public float Seconds = 4f;

    double _start;

    protected override void OnFirstFrame()
    {
        _start = Time.Time;
        Show();
    }

    protected override void OnFrame() => Show();

    void Show()
    {
        if (Bar == null) return;
        Bar.FillAmount = Seconds > 0 ? (float)((Time.Time - _start) / Seconds) : 1f;
    }
}

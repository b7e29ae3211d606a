using System.Numerics;
using Kerbside.Engine;
using Kerbside.Headless.Platform;

namespace Kerbside.Desktop.Window;

/// <summary>
/// The desktop's vibration: every buzz of the platform starts a short fading wobble of the
/// camera, in real time so it shakes while the game is paused too, and a gamepad rumble.
/// </summary>
internal sealed class CameraShake : IDisposable
{
    public const float Seconds = 0.35f;
    const float Metres = 0.08f;

    readonly DesktopPlatform? _platform;
    readonly Func<double> _clock;
    readonly Action<float> _rumble;
    double _until = double.NegativeInfinity;

    public CameraShake(IPlatform platform, Func<double> realClock, Action<float> rumble)
    {
        _platform = platform as DesktopPlatform;
        _clock = realClock;
        _rumble = rumble;
        if (_platform != null) _platform.Vibrated += OnVibrated;
    }

    void OnVibrated()
    {
        _until = _clock() + Seconds;
        _rumble(Seconds);
    }

    /// <summary>How far the camera is off its place now.</summary>
    public Vector3 Offset()
    {
        double now = _clock();
        double left = _until - now;
        if (left <= 0) return Vector3.Zero;
        float t = (float)now;
        float a = Metres * (float)(left / Seconds);
        return new Vector3(MathF.Sin(t * 57f) * a, MathF.Sin(t * 71f + 1.3f) * a, MathF.Sin(t * 43f + 2.1f) * a * 0.5f);
    }

    public void Dispose()
    {
        if (_platform != null) _platform.Vibrated -= OnVibrated;
    }
}

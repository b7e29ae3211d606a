using System.Globalization;

namespace Kerbside.Desktop.Window;

/// <summary>
/// What the frame-rate display (F3) shows: frames a second and the frame time, split into the
/// world's frame, the 3D drawing and the UI, averaged over half a second so it can be read.
/// </summary>
internal sealed class FrameMeter
{
    public const double Period = 0.5;

    double _elapsed, _frame, _world, _scene, _ui;
    int _frames;

    /// <summary>The two lines to show; empty until the first half second is over.</summary>
    public string Rate { get; private set; } = "";
    public string Split { get; private set; } = "";

    /// <summary>Adds one frame: the real seconds since the last one and where its time went.</summary>
    public void Add(double seconds, double frameMs, double worldMs, double sceneMs, double uiMs)
    {
        _elapsed += seconds;
        _frame += frameMs;
        _world += worldMs;
        _scene += sceneMs;
        _ui += uiMs;
        _frames++;
        if (_elapsed < Period - 1e-9) return;   // sums of frame times fall a hair short
        // A new text only twice a second, so showing the figures costs nothing the other frames.
        var c = CultureInfo.InvariantCulture;
        Rate = string.Format(c, "{0:0} fps  {1:0.0} ms", _frames / _elapsed, _frame / _frames);
        Split = string.Format(c, "world {0:0.0}  3D {1:0.0}  UI {2:0.0} ms", _world / _frames, _scene / _frames, _ui / _frames);
        _elapsed = _frame = _world = _scene = _ui = 0;
        _frames = 0;
    }
}

using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kerbside.Desktop.Rendering;

/// <summary>Waiting for what has been drawn so far to reach the picture, to time drawing honestly.</summary>
internal static partial class Gpu
{
    static bool _unavailable;

    /// <summary>
    /// Sends what is batched and waits until the graphics have drawn it. Drawing is queued, so
    /// without the wait its time would show up wherever the picture is next waited for.
    /// </summary>
    public static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (_unavailable) return;
        try
        {
            GlFinish();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Elsewhere than the usual Linux library: the times are then those of sending the drawing.
            _unavailable = true;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();
}

using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kerbside.Desktop.Rendering;

/// <summary>
/// The picture's stencil, which marks each pixel with what was drawn there, so the sun's shadows
/// go on the ground and nowhere else, once each: the opaque pass marks the ground it draws (kept
/// apart by its height, <see cref="Ground"/> and <see cref="RaisedGround"/>), then each shadow
/// darkens only pixels still bearing its plane's mark and moves them on past it.
/// </summary>
internal static partial class Stencil
{
    /// <summary>Nothing of the ground: objects, the sky.</summary>
    public const int Nothing = 0;
    /// <summary>The road, its markings and the lawns.</summary>
    public const int Ground = 1;
    /// <summary>Pavements and kerbs, a step above the road.</summary>
    public const int RaisedGround = 3;

    const int GL_STENCIL_TEST = 0x0B90, GL_ALWAYS = 0x0207, GL_EQUAL = 0x0202;
    const int GL_KEEP = 0x1E00, GL_REPLACE = 0x1E01, GL_INCR = 0x1E02;
    const int GL_COLOR_BUFFER_BIT = 0x4000, GL_DEPTH_BUFFER_BIT = 0x0100, GL_STENCIL_BUFFER_BIT = 0x0400;
    const int GL_STENCIL_BITS = 0x0D57;

    /// <summary>
    /// The window picture's stencil bits, 0 where it has none (a driver may leave it out), or
    /// null where they cannot be asked (another system's library). Without a stencil the test
    /// passes everywhere, and the shadows would darken whatever they fall across, the cars and
    /// the houses too, twice where two overlap.
    /// </summary>
    public static int? Bits()
    {
        try
        {
            // Earlier errors are cleared first, so that one of the question's own tells that a
            // core-profile driver will not answer it.
            for (int i = 0; i < 16 && GlGetError() != 0; i++) { }
            int bits = -1;
            GlGetIntegerv(GL_STENCIL_BITS, ref bits);
            return GlGetError() != 0 || bits < 0 ? null : bits;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Clears colour, depth and stencil in one go (the library's own clear leaves the stencil).</summary>
    public static void ClearAll(Color color)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        GlStencilMask(0xFF);
        GlClear(GL_COLOR_BUFFER_BIT | GL_DEPTH_BUFFER_BIT | GL_STENCIL_BUFFER_BIT);
    }

    /// <summary>From here on every pixel drawn is marked with <paramref name="mark"/>.</summary>
    public static void Mark(int mark)
    {
        GlEnable(GL_STENCIL_TEST);
        GlStencilFunc(GL_ALWAYS, mark, 0xFF);
        GlStencilOp(GL_KEEP, GL_KEEP, GL_REPLACE);
    }

    /// <summary>From here on only pixels marked <paramref name="mark"/> are drawn, each once.</summary>
    public static void OnceWhere(int mark)
    {
        GlEnable(GL_STENCIL_TEST);
        GlStencilFunc(GL_EQUAL, mark, 0xFF);
        GlStencilOp(GL_KEEP, GL_KEEP, GL_INCR);
    }

    public static void Off() => GlDisable(GL_STENCIL_TEST);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GlGetIntegerv(int name, ref int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetError")]
    private static partial int GlGetError();

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void GlEnable(int capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void GlDisable(int capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(int mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glStencilMask")]
    private static partial void GlStencilMask(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glStencilFunc")]
    private static partial void GlStencilFunc(int func, int reference, uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glStencilOp")]
    private static partial void GlStencilOp(int fail, int depthFail, int pass);
}

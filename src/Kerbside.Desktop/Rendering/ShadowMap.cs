using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kerbside.Desktop.Rendering;

/// <summary>
/// Where the sun's shadow map lies: a square of the ground seen straight along the sun's rays,
/// centred a little ahead of the camera, where the view has most of its ground. The square moves
/// with the camera in whole texels only, so standing shadows do not crawl at their edges as it
/// follows.
/// </summary>
internal readonly record struct ShadowView(Matrix4x4 ViewProjection, Vector3 Focus)
{
    /// <summary>How far the sun stands back from the square, in metres: above the tallest caster.</summary>
    public const float SunDistance = 250f;

    /// <param name="eye">The camera, render space, as every other input.</param>
    /// <param name="sun">The direction the sunlight travels.</param>
    /// <param name="radius">Half the square's side, metres.</param>
    /// <param name="texels">The map's side in texels.</param>
    public static ShadowView For(Vector3 eye, Vector3 forward, Vector3 sun, float radius, int texels)
    {
        sun = sun.LengthSquared() > 1e-8f ? Vector3.Normalize(sun) : -Vector3.UnitY;
        var flat = new Vector3(forward.X, 0, forward.Z);
        flat = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.Zero;
        // Most of what a camera shows lies ahead of it, on the ground below its eye.
        var focus = new Vector3(eye.X, 0, eye.Z) + flat * (radius * 0.6f);

        var up = MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(sun, up));
        var across = Vector3.Cross(right, sun);
        float texel = 2 * radius / texels;
        float x = Snap(Vector3.Dot(focus, right), texel), y = Snap(Vector3.Dot(focus, across), texel);
        focus = right * x + across * y + sun * Vector3.Dot(focus, sun);

        var view = Matrix4x4.CreateLookAt(focus - sun * SunDistance, focus, across);
        var projection = Matrix4x4.CreateOrthographicOffCenter(-radius, radius, -radius, radius, 1f, SunDistance * 2);
        return new ShadowView(view * projection, focus);
    }

    static float Snap(float v, float step) => MathF.Floor(v / step) * step;
}

/// <summary>
/// The sun's shadow map: a depth texture the shadow casters are drawn into, as the sun sees them,
/// then read back by the lit shader with the graphics' own depth comparison and filtering.
/// </summary>
internal sealed partial class ShadowMap : IDisposable
{
    const int GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_COMPARE_MODE = 0x884C, GL_TEXTURE_COMPARE_FUNC = 0x884D;
    const int GL_COMPARE_REF_TO_TEXTURE = 0x884E, GL_LEQUAL = 0x0203, GL_LINEAR = 0x2601, GL_NONE = 0;
    const int GL_TEXTURE_MIN_FILTER = 0x2801, GL_TEXTURE_MAG_FILTER = 0x2800, GL_POLYGON_OFFSET_FILL = 0x8037;

    readonly uint _framebuffer;

    public ShadowMap(int texels)
    {
        Texels = texels;
        _framebuffer = Rlgl.LoadFramebuffer();
        Texture = Rlgl.LoadTextureDepth(texels, texels, false);
        Rlgl.FramebufferAttach(_framebuffer, Texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // Depth only: nothing is drawn into colour. (The library's calls above leave no framebuffer bound.)
        Rlgl.EnableFramebuffer(_framebuffer);
        GlDrawBuffer(GL_NONE);
        GlReadBuffer(GL_NONE);
        Rlgl.DisableFramebuffer();
        bool complete = Rlgl.FramebufferComplete(_framebuffer);
        GlBindTexture(GL_TEXTURE_2D, Texture);
        GlTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MIN_FILTER, GL_LINEAR);
        GlTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MAG_FILTER, GL_LINEAR);
        GlTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_COMPARE_MODE, GL_COMPARE_REF_TO_TEXTURE);
        GlTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_COMPARE_FUNC, GL_LEQUAL);
        GlBindTexture(GL_TEXTURE_2D, 0);
        if (!complete)
        {
            Dispose();
            throw new GraphicsUnavailableException("the graphics driver cannot draw into a depth texture, which the shadows need");
        }
    }

    public int Texels { get; }

    /// <summary>The depth texture, for binding to the lit shader.</summary>
    public uint Texture { get; private set; }

    /// <summary>Sends what is batched, then draws into the map from here on, cleared.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Texels, Texels);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        // Pushed back the more the steeper a face stands to the sun, so faces at a glancing
        // angle to it do not speckle with their own shadow.
        GlEnable(GL_POLYGON_OFFSET_FILL);
        GlPolygonOffset(1.5f, 4f);
    }

    /// <summary>Back to drawing into the window, over its whole size.</summary>
    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        GlDisable(GL_POLYGON_OFFSET_FILL);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public void Dispose()
    {
        // The library deletes the framebuffer's depth texture with it.
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        Texture = 0;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void GlEnable(int capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void GlDisable(int capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glPolygonOffset")]
    private static partial void GlPolygonOffset(float factor, float units);

    [LibraryImport("libGL.so.1", EntryPoint = "glDrawBuffer")]
    private static partial void GlDrawBuffer(int mode);

    [LibraryImport("libGL.so.1", EntryPoint = "glReadBuffer")]
    private static partial void GlReadBuffer(int mode);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void GlBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void GlTexParameteri(int target, int name, int value);
}

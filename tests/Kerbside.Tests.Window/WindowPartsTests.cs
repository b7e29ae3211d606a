/*
 * Checks the window's parts one at a time, without opening a window: input mapping, text and fill
 * shapes, frame figures, file choices, view geometry and camera shake. What the parts would take
 * from their surroundings is handed in as delegates or plain values, such as a clock, environment
 * variables, the display's state or the width of a string, so each case has an exact answer. Most
 * cases are rows of input and expected result. The tests that need real files make a temporary
 * folder and delete it in a finally block.
 */
using System.Numerics;
using Kerbside.Desktop;
using Kerbside.Desktop.Audio;
using Kerbside.Desktop.Input;
using Kerbside.Desktop.Rendering;
using Kerbside.Desktop.Ui;
using Kerbside.Desktop.Window;
using Kerbside.Engine;
using Kerbside.Headless.Platform;

namespace Kerbside.Tests.Window;

public class InputMapTests
{
    [Fact]
    public void Every_game_key_button_and_axis_has_a_device_source_and_no_device_key_means_two_things()
    {
        // Except leaves the game keys that no entry maps to, so an empty result means full
        // coverage. Key.None is left out because it needs no source. A new enum value fails here
        // until it is mapped.
        Assert.Empty(Enum.GetValues<Key>().Where(k => k != Key.None).Except(InputMap.Keys.Select(k => k.Game)));
        Assert.Empty(Enum.GetValues<PadButton>().Except(InputMap.Buttons.Select(b => b.Game)));
        Assert.Empty(Enum.GetValues<PadAxis>().Except(InputMap.Axes.Select(a => a.Game)));
        // A device key listed twice would make the distinct count smaller than the table. Two
        // device keys for one game key are allowed.
        Assert.Equal(InputMap.Keys.Length, InputMap.Keys.Select(k => k.Device).Distinct().Count());
        Assert.Equal(InputMap.Buttons.Length, InputMap.Buttons.Select(k => k.Device).Distinct().Count());
    }

    /// <summary>
    /// A trigger's device range of -1 to 1 becomes 0 to 1, vertical axes change sign so that up is
    /// positive, and horizontal ones pass through.
    /// </summary>
    [Theory]
    [InlineData(PadAxis.LeftTrigger, -1f, 0f)]
    [InlineData(PadAxis.RightTrigger, 1f, 1f)]
    [InlineData(PadAxis.LeftY, -1f, 1f)]     // pushed up
    [InlineData(PadAxis.RightY, 0.5f, -0.5f)]
    [InlineData(PadAxis.LeftX, 0.75f, 0.75f)]
    public void Device_axes_read_the_game_way_round(PadAxis axis, float device, float game) =>
        Assert.Equal(game, InputMap.AxisValue(axis, device), 4);
}

/// <summary>
/// The limit is inclusive: "/home/me" is 8 wide and stays whole. In the long name, 22 characters
/// with its slash, two full lines of 8 leave "ngname", and the next part "/x" joins it because
/// together they are again 8.
/// </summary>
public class MessageWindowTests
{
    // Measured a letter a unit, on lines of 8.
    [Theory]
    [InlineData("/home/me", new[] { "/home/me" })]
    [InlineData("/home/me/kerb", new[] { "/home/me", "/kerb" })]
    [InlineData("/a/b/c/d/e/f/g/h/i", new[] { "/a/b/c/d", "/e/f/g/h", "/i" })]
    [InlineData("/averyveryverylongname/x", new[] { "/averyve", "ryverylo", "ngname/x" })]
    [InlineData("relative", new[] { "relative" })]
    public void A_path_breaks_before_a_slash_and_inside_a_name_only_when_the_name_is_wider_than_a_line(string path, string[] lines) =>
        Assert.Equal(lines, MessageWindow.BreakPath(path, 8, s => s.Length));
}

public class FrameMeterTests
{
    [Fact]
    public void The_frame_rate_display_shows_averages_of_each_half_second()
    {
        // The arguments of Add are the frame's length in seconds, then milliseconds for the whole
        // frame, the world, the 3D and the UI. 29 frames of 1/60 s make 0.483 s, so the text is
        // still empty; the 30th completes the half second.
        var meter = new FrameMeter();
        for (int i = 0; i < 29; i++) meter.Add(1 / 60.0, 10, 1, 6, 2);
        Assert.Equal("", meter.Rate);   // not half a second yet
        meter.Add(1 / 60.0, 10, 1, 6, 2);
        Assert.Equal("60 fps  10.0 ms", meter.Rate);
        Assert.Equal("world 1.0  3D 6.0  UI 2.0 ms", meter.Split);
        // The next half second starts afresh.
        for (int i = 0; i < 15; i++) meter.Add(1 / 30.0, 30, 3, 20, 5);
        // 15 frames of 1/30 s fill the next half second. Had the first 30 frames been carried
        // over, this would be 45 frames in one second and read 45 fps and 16.7 ms.
        Assert.Equal("30 fps  30.0 ms", meter.Rate);
        Assert.Equal("world 3.0  3D 20.0  UI 5.0 ms", meter.Split);
    }
}

public class TextAndFillTests
{
    // Ten units per character, so widths are easy to follow.
    static float Measure(string s) => s.Length * 10f;

    /// <summary>
    /// At width 80, "Stop at" takes 70 and "Stop at the" would take 110, so the line breaks there
    /// and the space is dropped; "the line" fits at exactly 80. A word wider than the line is kept
    /// whole, and empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("Stop at the line", 1000, new[] { "Stop at the line" })]
    [InlineData("Stop at the line", 80, new[] { "Stop at", "the line" })]
    [InlineData("Level No:\n3", 1000, new[] { "Level No:", "3" })]
    [InlineData("Unbreakableword here", 50, new[] { "Unbreakableword", "here" })]
    [InlineData("", 100, new[] { "" })]
    public void Labels_break_at_spaces_and_line_breaks_to_fit(string text, float width, string[] expected)
    {
        var lines = new List<string>();
        TextWrap.Wrap(text, width, Measure, lines);
        Assert.Equal(expected, lines);
    }

    // A label that wraps to itself is measured once and drawn as it is; wrapping must agree.
    [Theory]
    [InlineData("42", true)]
    [InlineData("Level No: 10", true)]
    [InlineData("Ünïcödé ÀÉÎ", true)]
    [InlineData("Level No: 3   Ünïcödé", false)]
    [InlineData(" 42", false)]
    [InlineData("42 ", false)]
    [InlineData("Level No:\n3", false)]
    [InlineData("a\r\nb", false)]
    public void Only_a_label_that_wrapping_gives_back_unchanged_is_taken_as_it_is(string text, bool asItIs)
    {
        Assert.Equal(asItIs, TextWrap.WrapsToItself(text));
        var lines = new List<string>();
        // Width 1000 holds 100 characters, more than any case has, so only spaces and line breaks
        // can make the result differ from the text.
        TextWrap.Wrap(text, 1000, Measure, lines);
        if (asItIs) Assert.Equal([text], lines);
        else Assert.NotEqual([text], lines);
    }

    /// <summary>
    /// Y grows downwards, so a quarter of a height of 100 filled from the bottom spans 75 to 100.
    /// FillMethod.None ignores the amount, and an amount above 1 counts as full.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 0, 0, 50, 100)]
    [InlineData(FillMethod.Vertical, 0.25f, 0, 75, 200, 100)]
    [InlineData(FillMethod.None, 0.25f, 0, 0, 200, 100)]
    [InlineData(FillMethod.Horizontal, 2f, 0, 0, 200, 100)]
    public void Fills_show_their_share_from_the_left_or_the_bottom(FillMethod method, float amount, float l, float t, float r, float b)
    {
        var (rect, _, _, _, _) = FillGeometry.Filled(new RectF(0, 0, 200, 100), method, amount);
        Assert.Equal(new RectF(l, t, r, b), rect);
    }

    /// <summary>
    /// Each row is the filled share and the outline as x, y pairs on a 200 by 200 square. The
    /// outline starts at the top middle (100, 0) and follows the edge; the centre (100, 100) is not
    /// among the points. An amount of 0 gives no points at all.
    /// </summary>
    public static readonly TheoryData<float, float[]> Wedges = new()
    {
        { 0.125f, new float[] { 100, 0, 200, 0 } },                              // to the top-right corner
        { 0.25f, new float[] { 100, 0, 200, 0, 200, 100 } },                     // a quarter: down to the right edge's middle
        { 0.5f, new float[] { 100, 0, 200, 0, 200, 200, 100, 200 } },
        { 1f, new float[] { 100, 0, 200, 0, 200, 200, 0, 200, 0, 0, 100, 0 } },  // the whole square, back to the start
        { 0f, new float[0] },
    };

    [Theory, MemberData(nameof(Wedges))]
    public void A_radial_fill_is_a_wedge_of_the_rectangle_clockwise_from_the_top(float amount, float[] expected)
    {
        var points = new List<Vector2>();
        FillGeometry.RadialOutline(new RectF(0, 0, 200, 200), amount, points);
        var flat = points.SelectMany(p => new[] { p.X, p.Y }).ToArray();
        // Compared first, so that the loop below cannot index past either array.
        Assert.Equal(expected.Length, flat.Length);
        for (int i = 0; i < flat.Length; i++) Assert.Equal(expected[i], flat[i], 2);
    }
}

public class WindowServicesTests
{
    /// <summary>
    /// An empty DISPLAY counts as none even when the probe says it opens, so the variable is judged
    /// before the state.
    /// </summary>
    [Theory]
    [InlineData(null, DisplayState.CannotOpen, "kerbside: no display")]
    [InlineData("", DisplayState.Opens, "kerbside: no display")]
    [InlineData(":99", DisplayState.CannotOpen, "\":99\" cannot be opened")]
    [InlineData(":1", DisplayState.NoOpenGl, "\":1\" offers no OpenGL")]
    [InlineData(":0", DisplayState.Opens, null)]
    public void Without_a_usable_display_one_line_points_to_headless(string? display, DisplayState state, string? expected)
    {
        var problem = DisplayCheck.Problem(name => name == "DISPLAY" ? display : null, () => state);
        // Elsewhere the call must still return without throwing, but its answer is not checked.
        if (!OperatingSystem.IsLinux()) return;
        if (expected == null) { Assert.Null(problem); return; }
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
        Assert.Contains("--headless", problem);
        Assert.DoesNotContain('\n', problem);
    }

    /// <summary>
    /// Quotes are stripped and $HOME is filled in. An unset or relative setting falls back to
    /// Pictures under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/data/pics", "/data/pics")]
    [InlineData("$HOME/Bilder", "/home/ann/Bilder")]
    [InlineData("\"$HOME/Images\"", "/home/ann/Images")]
    [InlineData(null, "/home/ann/Pictures")]
    [InlineData("relative/dir", "/home/ann/Pictures")]
    public void Screenshots_go_to_the_pictures_folder(string? xdg, string expected)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/ann", ["XDG_PICTURES_DIR"] = xdg };
        Assert.Equal(expected, Screenshots.PicturesFolder(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void A_screenshot_never_replaces_an_earlier_one()
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-shots").FullName;
        try
        {
            // Both names are asked for with the same time, so the time alone cannot tell them
            // apart. The first file is written in between, so that its name is taken on disk.
            var when = new DateTime(2026, 5, 1, 12, 30, 0);
            var first = Screenshots.NewFile(dir, when);
            File.WriteAllText(first, "");
            var second = Screenshots.NewFile(dir, when);
            Assert.NotEqual(first, second);
            Assert.EndsWith(".png", second);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Sound_clips_are_found_with_or_without_their_extension_only_inside_the_sounds_folder_and_only_as_files()
    {
        var root = Directory.CreateTempSubdirectory("kerbside-sounds").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "click.wav"), "");
            File.WriteAllText(Path.Combine(root, "music.ogg"), "");
            File.WriteAllText(Path.Combine(root, "notes.txt"), "");
            // This file really exists, so the null for "../outside.wav" below comes from the
            // folder rule and not from a missing file. It lies beside the root, which is why the
            // clean-up deletes it separately.
            File.WriteAllText(Path.Combine(Path.GetDirectoryName(root)!, "outside.wav"), "");
            OddFiles.Make(Path.Combine(root, "pipe.wav"), "fifo");            // the sound library would wait on it forever
            OddFiles.Make(Path.Combine(root, "zero.ogg"), "link /dev/zero");  // and read this one until memory ran out

            Assert.Equal(Path.Combine(root, "click.wav"), RaylibAudio.ClipPath(root, "click"));
            Assert.Equal(Path.Combine(root, "music.ogg"), RaylibAudio.ClipPath(root, "music.ogg"));
            // The file exists; its extension is what rules it out.
            Assert.Null(RaylibAudio.ClipPath(root, "notes.txt"));
            Assert.Null(RaylibAudio.ClipPath(root, "missing"));
            Assert.Null(RaylibAudio.ClipPath(root, "../outside.wav"));
            Assert.Null(RaylibAudio.ClipPath(root, ""));
            Assert.Null(RaylibAudio.ClipPath(root, "pipe"));
            Assert.Null(RaylibAudio.ClipPath(root, "zero.ogg"));
        }
        finally
        {
            Directory.Delete(root, true);
            File.Delete(Path.Combine(Path.GetDirectoryName(root)!, "outside.wav"));
        }
    }

    /// <summary>
    /// The samples come unsorted. An even count takes the mean of the middle two, so 1, 2, 3, 4
    /// gives 2.5. With so few samples the 99th percentile is simply the largest.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5, 1, 3 }, 3, 5)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 2.5, 4)]
    [InlineData(new double[] { 7 }, 7, 7)]
    public void Frame_figures_are_the_median_and_the_99th_percentile(double[] samples, double median, double p99)
    {
        Assert.Equal(median, FrameStats.Median(samples));
        Assert.Equal(p99, FrameStats.Percentile(samples, 99));
    }

    [Fact]
    public void The_99th_percentile_of_a_thousand_frames_ignores_only_the_ten_slowest()
    {
        var samples = Enumerable.Range(1, 1000).Select(i => (double)i).ToArray();
        // The samples are 1 to 1000, so each value is its own rank: 99% of 1000 is rank 990, and
        // the ten above it are left out.
        Assert.Equal(990, FrameStats.Percentile(samples, 99));
    }

    /// <summary>
    /// The radius counts: a sphere at z -0.5 with radius 1 reaches forward to 0.5, beyond the near
    /// plane at 0.1. At z 700 it begins at 699, past the far plane at 600. At z 10 the view is
    /// about 10.3 wide to each side, so x 50 is well outside.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 1, true)]      // ahead
    [InlineData(0, 0, -10, 1, false)]    // behind
    [InlineData(0, 0, -0.5, 1, true)]    // behind, but big enough to reach into view
    [InlineData(0, 0, 700, 1, false)]    // past the far plane
    [InlineData(50, 0, 10, 1, false)]    // far off to the side
    public void Objects_out_of_view_are_skipped(float x, float y, float z, float radius, bool seen)
    {
        // A camera at the origin looking down +Z in the renderer's mirrored space.
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9f, 0.1f, 600f);
        // View comes before projection because System.Numerics multiplies row vectors from the
        // left; swapped, the planes would be wrong.
        var frustum = ViewFrustum.From(view * proj);
        Assert.Equal(seen, frustum.Sees(new Vector3(x, y, z), radius));
    }
}

public class ViewTests
{
    static readonly Vector2 Screen = new(1280, 720);

    // A camera 2 m up, facing +Z (the engine's forward), level.
    static Matrix4x4 Level() =>
        SceneRenderer.ViewProjection(new Vector3(0, 2, 0), Vector3.UnitZ, Vector3.UnitY, 60, Screen, 0.1f, 600);

    [Fact]
    public void What_is_to_the_engines_right_is_drawn_on_the_right_and_what_is_up_is_drawn_up()
    {
        var vp = Level();
        // The point is at the camera's own height and straight ahead, so it must land in the
        // middle of the screen, at 640, 360. The other two are moved 3 m right and 3 m up from it.
        var ahead = SceneRenderer.ToScreen(vp, new Vector3(0, 2, 10), Screen)!.Value;
        var right = SceneRenderer.ToScreen(vp, new Vector3(3, 2, 10), Screen)!.Value;
        var above = SceneRenderer.ToScreen(vp, new Vector3(0, 5, 10), Screen)!.Value;

        Assert.Equal(640, ahead.X, 1);
        Assert.Equal(360, ahead.Y, 1);
        // A mirrored picture would put this point left of 640, so the test guards the handedness
        // of the whole projection.
        Assert.True(right.X > 700, $"right of the camera drawn at x={right.X}");
        Assert.True(above.Y < 300, $"above the camera drawn at y={above.Y}");
        // A point behind the camera has no place on the screen; dividing by its negative depth
        // would otherwise put it there, mirrored.
        Assert.Null(SceneRenderer.ToScreen(vp, new Vector3(0, 2, -10), Screen));
    }

    /// <summary>
    /// The row is held to the screen, 0 to 720, even where the horizon itself lies far outside it
    /// or, looking straight down, has no place at all.
    /// </summary>
    [Theory]
    [InlineData(0f, 360f)]        // level: the horizon crosses the middle
    [InlineData(45f, 0f)]         // looking well down: above the top of the screen
    [InlineData(90f, 0f)]         // straight down
    [InlineData(-45f, 720f)]      // looking well up: below the bottom
    public void The_horizon_sits_where_the_camera_pitch_puts_it(float pitchDown, float expectedRow)
    {
        // A positive turn about X tips +Z towards -Y, which is down. Up is turned with it, since
        // at 90 degrees the world's up would be parallel to the line of sight and give no view.
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDown * MathF.PI / 180f);
        var forward = Vector3.Transform(Vector3.UnitZ, pitch);
        var up = Vector3.Transform(Vector3.UnitY, pitch);
        var eye = new Vector3(0, 2, 0);
        var vp = SceneRenderer.ViewProjection(eye, forward, up, 60, Screen, 0.1f, 600);
        // ViewProjection takes the engine's coordinates, while HorizonY wants eye and direction
        // already in render space, hence the ToRender calls.
        Assert.Equal(expectedRow, SceneRenderer.HorizonY(vp, SceneRenderer.ToRender(eye), SceneRenderer.ToRender(forward), Screen.Y), 1);
    }
}

public class CameraShakeTests
{
    [Fact]
    public void A_vibration_shakes_the_camera_briefly_and_rumbles_the_pad()
    {
        // The lambdas below capture this variable, so adding to it moves the clock of both the log
        // and the shake without waiting.
        double now = 10;
        var rumbles = new List<float>();
        var platform = new DesktopPlatform(new EngineLog(() => now), "com.kerbside.test");
        using var shake = new CameraShake(platform, () => now, rumbles.Add);
        Assert.Equal(Vector3.Zero, shake.Offset());

        platform.Vibrate();
        now += 0.05;
        Assert.NotEqual(Vector3.Zero, shake.Offset());
        Assert.True(shake.Offset().Length() < 0.2f, "a shake, not a jump");
        // Exactly one rumble, as long as the shake, although the offset has been read several
        // times by now.
        Assert.Equal(new[] { CameraShake.Seconds }, rumbles);

        // 0.05 s had already passed, so this lands past the end of the shake, where the offset
        // must be exactly zero again.
        now += CameraShake.Seconds;
        Assert.Equal(Vector3.Zero, shake.Offset());
    }
}

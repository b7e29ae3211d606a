using System.Numerics;
using Kerbside.Desktop.Rendering;
using Kerbside.Engine;

namespace Kerbside.Tests.Window;

/// <summary>
/// The sun's shadows on the ground, the road markings far off: what takes a shadow, what throws
/// one, how dark the shade is, which casters are drawn, how far a marking is widened. Render space
/// throughout: the camera at the origin, 2 m up, looks down +Z.
/// </summary>
public class GroundShadowTests
{
    static readonly Vector3 Eye = new(0, 2, 0);

    static ViewFrustum Frustum() => ViewFrustum.From(
        Matrix4x4.CreateLookAt(Eye, Eye + Vector3.UnitZ, Vector3.UnitY)
        * Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9f, 0.1f, 600f));

    public static readonly TheoryData<string, RenderLayer, float, float, int, bool> Surfaces = new()
    {
        // what, its layer, top (m), height (m), stencil mark, throws a shadow
        { "road", RenderLayer.Ground, 0.04f, 0.04f, Stencil.Ground, false },
        { "lane line on the road", RenderLayer.Marking, 0.052f, 0.012f, Stencil.Ground, false },
        { "pavement", RenderLayer.Ground, 0.16f, 0.16f, Stencil.RaisedGround, false },
        { "kerb", RenderLayer.Ground, 0.18f, 0.18f, Stencil.RaisedGround, false },
        { "line of a lay-by on the pavement", RenderLayer.Marking, 0.18f, 0.012f, Stencil.RaisedGround, false },
        // A slab of land sunk under the road is ground: flattened it would darken the whole town.
        { "sunk slab of land", RenderLayer.Ground, 0f, 2f, Stencil.Ground, false },
        // The ground up on a building's roof has no shadow plane of its own.
        { "car park deck", RenderLayer.Ground, 5.03f, 0.06f, Stencil.Nothing, false },
        { "car body", RenderLayer.Moving, 1.3f, 0.74f, Stencil.Nothing, true },
        { "house wall", RenderLayer.Static, 6.38f, 6.2f, Stencil.Nothing, true },
        { "bollard on the road", RenderLayer.Static, 0.5f, 0.5f, Stencil.Nothing, true },
        // A tyre lying at the bottom of a stack is no ground, low as it is.
        { "tyre at the bottom of a stack", RenderLayer.Static, 0.29f, 0.28f, Stencil.Nothing, true },
        // Thin but high up: no ground, and too thin to throw a shadow worth its pixels.
        { "number plate", RenderLayer.Moving, 0.6f, 0.12f, Stencil.Nothing, false },
    };

    [Theory, MemberData(nameof(Surfaces))]
    public void The_ground_takes_the_shadows_and_what_stands_on_it_throws_them(string what, RenderLayer layer, float top, float height, int mark, bool casts)
    {
        Assert.True(mark == InstanceBatch.MarkOf(layer, top), what);
        Assert.True(casts == InstanceBatch.ThrowsShadow(layer, height), what);
    }

    public static readonly TheoryData<string, Vector3, Vector3, bool> Casters = new()
    {
        // what, the caster's middle, the sunlight's direction, whether its shadow is drawn
        { "in view", new(0, 1, 10), new(0, -1, 1), true },
        { "behind the camera, its shadow thrown ahead into the view", new(0, 8, -4), new(0, -1, 1), true },
        { "behind the camera, its shadow thrown away behind", new(0, 8, -4), new(0, -1, -1), false },
        { "far off to the side, its shadow thrown further away", new(60, 1, 10), new(1, -1, 0), false },
        { "in view but past the shadows' distance", new(0, 1, 200), new(0, -1, 1), false },
    };

    [Theory, MemberData(nameof(Casters))]
    public void A_caster_is_drawn_only_where_its_shadow_can_fall_into_the_view(string what, Vector3 centre, Vector3 sun, bool drawn)
    {
        Assert.True(drawn == SceneRenderer.ShadowSeen(Frustum(), centre, 1f, Vector3.Normalize(sun), Eye), what);
    }

    // 1280x720 at 60 degrees, at a metre off.
    static readonly float MetresPerPixel = 2f * MathF.Tan(MathF.PI / 6) / 720f;

    public static readonly TheoryData<string, float, float, bool, bool> Sizes = new()
    {
        // what, its radius (m), how far off (m), whether it is drawn, whether from its plainer outline mesh
        { "a tree two streets off", 2.3f, 300f, true, true },
        { "a number plate near by", 0.27f, 20f, true, true },
        { "a number plate down the road", 0.27f, 200f, false, true },
        { "a bollard across the town", 0.15f, 150f, false, true },
        { "a house on the horizon", 6f, 600f, true, true },
        { "a tree's crown beside the car", 1.5f, 12f, true, false },
        { "a tree's crown down the street", 1.5f, 90f, true, true },
        { "a post box on the pavement near by", 0.6f, 6f, true, false },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void What_covers_few_pixels_is_drawn_plainer_and_under_a_couple_not_at_all(string what, float radius, float distance, bool drawn, bool plain)
    {
        Assert.True(drawn == !SceneRenderer.TooSmallToSee(radius, distance * distance, MetresPerPixel), what);
        Assert.True(plain == SceneRenderer.CoarseEnough(radius, distance * distance, MetresPerPixel), what);
    }

    [Fact]
    public void The_shade_keeps_the_skys_light_darker_the_higher_the_sun_and_none_is_cast_by_a_sun_at_the_horizon()
    {
        var lighting = new SceneLighting();
        var overhead = SceneRenderer.ShadeOf(lighting, -Vector3.UnitY);
        var low = SceneRenderer.ShadeOf(lighting, Vector3.Normalize(new Vector3(0, -0.3f, 1)));
        foreach (var channel in new[] { overhead.X, overhead.Y, overhead.Z })
            Assert.InRange(channel, 0.2f, 0.7f);
        Assert.True(low.X > overhead.X && low.Y > overhead.Y && low.Z > overhead.Z, $"{low} should be lighter than {overhead}");
        Assert.Equal(Vector3.One, SceneRenderer.ShadeOf(lighting, Vector3.UnitZ));
        Assert.Equal(Vector3.One, SceneRenderer.ShadeOf(lighting, Vector3.UnitY));
    }

    // A stop line across the road, 3.4 m wide and 0.4 m deep, seen down the road from a driver's height.
    static Matrix4x4 StopLine(float ahead) =>
        Matrix4x4.CreateScale(3.4f, 0.012f, 0.4f) * Matrix4x4.CreateTranslation(0, 0.05f, ahead) with { M14 = 0.9f, M24 = 0.8f, M34 = 0.7f, M44 = 123 };

    // The angle a side of the placed box covers across the view from the eye.
    static float Seen(Vector3 side, Vector3 centre)
    {
        var ray = Vector3.Normalize(centre - Eye);
        return (side - Vector3.Dot(side, ray) * ray).Length() / Vector3.Distance(centre, Eye);
    }

    const float Least = 0.0024f;   // a pixel and a half at 1280x720 with a 60° view

    [Theory]
    [InlineData(4f)]
    [InlineData(20f)]
    [InlineData(40f)]
    public void A_far_marking_grows_until_it_covers_the_least_angle_and_a_near_one_keeps_its_size(float ahead)
    {
        var before = StopLine(ahead);
        var after = before;
        var centre = new Vector3(0, 0.05f, ahead);
        SceneRenderer.Widen(ref after, centre, Eye, Least);

        var across = new Vector3(after.M11, after.M12, after.M13);
        var deep = new Vector3(after.M31, after.M32, after.M33);
        Assert.True(Seen(across, centre) >= Least * 0.99f, $"across {Seen(across, centre)}");
        Assert.True(Seen(deep, centre) >= Least * 0.99f, $"deep {Seen(deep, centre)}");
        // Never narrower than it is, and never taller; the colours carried in the last column stay.
        Assert.True(across.Length() >= 3.4f - 1e-4f && deep.Length() >= 0.4f - 1e-4f);
        Assert.Equal((before.M21, before.M22, before.M23), (after.M21, after.M22, after.M23));
        Assert.Equal((before.M14, before.M24, before.M34, before.M44), (after.M14, after.M24, after.M34, after.M44));
        Assert.Equal((before.M41, before.M42, before.M43), (after.M41, after.M42, after.M43));
        if (ahead < 10) Assert.Equal(before, after);
    }

    [Fact]
    public void A_marking_on_the_horizon_grows_no_more_than_six_times()
    {
        var line = StopLine(400);
        SceneRenderer.Widen(ref line, new Vector3(0, 0.05f, 400), Eye, Least);
        Assert.Equal(0.4f * 6, new Vector3(line.M31, line.M32, line.M33).Length(), 3);
    }
}

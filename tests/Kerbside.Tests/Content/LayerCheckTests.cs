using Kerbside.Game.boot;
using Kerbside.Game.level;

namespace Kerbside.Tests.Content;

/// <summary>
/// The check holds each visual's layer to what can be told of it once the scene is built: paint
/// is thin, what lies no higher than the road is ground or paint, and what a component keeps
/// moving is not drawn as standing still.
/// </summary>
public class LayerCheckTests
{
    static string Visual(string layer, string mesh, string size, string offset = "[0, 0, 0]") =>
        $$"""{ "type": "Visual", "fields": { "Layer": "{{layer}}", "Mesh": "{{mesh}}", "Size": {{size}}, "Offset": {{offset}} } }""";

    public static readonly TheoryData<string, string, string?> Scenes = new()
    {
        // what, the scene's objects, the fault named (null: none)
        { "paint on the road", $$"""{ "name": "StopLine", "components": [ {{Visual("Marking", "Box", "[3.4, 0.012, 0.4]", "[0, 0.046, 0]")}} ] }""", null },
        { "a parking bay's line", $$"""{ "name": "Bay", "components": [ {{Visual("Marking", "Box", "[0.12, 0.012, 5]", "[0, 0.042, 0]")}} ] }""", null },
        { "the road itself as paint", $$"""{ "name": "Road", "components": [ {{Visual("Marking", "Box", "[7, 0.04, 1]", "[0, 0.02, 0]")}} ] }""",
          "Road: field 'Layer': Marking, but it is 0.04 m thick: paint is no thicker than 0.015 m (Ground for a slab)" },
        { "a lawn", $$"""{ "name": "Lawn", "components": [ {{Visual("Ground", "Plane", "[80, 1, 80]")}} ] }""", null },
        { "a lawn left standing", $$"""{ "name": "Lawn", "components": [ {{Visual("Static", "Plane", "[80, 1, 80]")}} ] }""",
          "Lawn: field 'Layer': Static, but it reaches no higher than the road's surface (0 m): Ground, or Marking for paint" },
        { "paint left standing", $$"""{ "name": "StopLine", "components": [ {{Visual("Static", "Box", "[3.4, 0.012, 0.4]", "[0, 0.046, 0]")}} ] }""",
          "StopLine: field 'Layer': Static, but it reaches no higher than the road's surface (0.052 m): Ground, or Marking for paint" },
        // Thin but high up on a car: no paint, and nothing the road's surface can tell.
        { "a number plate", $$"""{ "name": "Plate", "position": [0, 0.54, 0], "components": [ {{Visual("Moving", "Box", "[0.52, 0.12, 0.012]")}} ] }""", null },
        { "a crown the wind sways, drawn as standing still", $$"""
            { "name": "Tree", "components": [ { "type": "TreeSway" } ], "children": [
              { "name": "Trunk", "components": [ {{Visual("Static", "Cylinder", "[0.45, 3, 0.45]", "[0, 1.6, 0]")}} ] },
              { "name": "Crown", "components": [ {{Visual("Static", "Sphere", "[4, 4, 4]", "[0, 4.8, 0]")}} ] } ] }
            """, "Tree/Crown: field 'Layer': Static, but the TreeSway of 'Tree' keeps moving it: Moving" },
        { "a car's part drawn as standing still", $$"""
            { "name": "Car", "components": [ { "type": "RigidBody" } ], "children": [
              { "name": "Body", "components": [ {{Visual("Moving", "Box", "[1.8, 0.8, 4.2]", "[0, 0.7, 0]")}} ] },
              { "name": "Lamps", "children": [ { "name": "Left", "components": [ {{Visual("Static", "Box", "[0.3, 0.1, 0.05]", "[0, 0.7, 2.1]")}} ] } ] } ] }
            """, "Car/Lamps/Left: field 'Layer': Static, but the RigidBody of 'Car' keeps moving 'Car', which carries it: Moving" },
        { "a cone that is knocked over, drawn as standing still", $$"""
            { "name": "Cone", "components": [ { "type": "Tween", "fields": { "Turn": [84, 0, 0] } }, {{Visual("Static", "Cone", "[0.36, 0.72, 0.36]", "[0, 0.41, 0]")}} ] }
            """, "Cone: field 'Layer': Static, but its Tween keeps moving it: Moving" },
        // A ferry's deck is ground that rides: the car's shadow falls on it as it crosses.
        { "a ferry's deck", $$"""
            { "name": "Ferry", "components": [ { "type": "KeyframeAnimation", "fields": { "PositionX": { "keys": [[0, 0], [10, 30]] } } } ], "children": [
              { "name": "Deck", "components": [ {{Visual("Ground", "Box", "[4.4, 0.08, 8.2]", "[0, -0.04, 0]")}} ] } ] }
            """, null },
        // An animation that only waits, and a tween that neither turns nor moves, keep still.
        { "what nothing moves", $$"""
            { "name": "Sign", "components": [ { "type": "KeyframeAnimation" }, { "type": "Tween" } ], "children": [
              { "name": "Face", "components": [ {{Visual("Static", "Box", "[0.8, 0.8, 0.06]", "[0, 2.5, 0]")}} ] } ] }
            """, null },
    };

    [Theory, MemberData(nameof(Scenes))]
    public void A_layer_that_contradicts_what_the_visual_is_is_named(string what, string objects, string? fault)
    {
        using var content = new TempContent().Write("scenes/Layers.json", $$"""{ "objects": [ {{objects}} ] }""");

        var errors = SceneChecks.CheckScene("scenes/Layers.json", content.Dir).Select(e => e.ToString()).ToList();

        if (fault == null) Assert.True(errors.Count == 0, $"{what}: {string.Join("\n", errors)}");
        else Assert.True(errors.SequenceEqual([$"content/scenes/Layers.json: {fault}"]), $"{what}: {string.Join("\n", errors)}");
    }
}

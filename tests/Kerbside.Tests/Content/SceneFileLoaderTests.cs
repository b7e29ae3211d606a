/*
 * Loads scene files that are mostly valid and checks the world built from them. The tests write
 * JSON into a TempContent folder, load it, assert the error list and then look objects up by path
 * to inspect fields, poses and references. They cover field binding, creation order, included
 * pieces with overrides, and how a scene with faults still builds. One test goes through
 * ContentSceneSource and a booted host instead of calling the loader directly, and the last one
 * loads the same path twice to see an edit take effect.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Content;
using Color = Kerbside.Engine.Color;

namespace Kerbside.Tests.Content;

public class SceneFileLoaderTests
{
    /// <summary>
    /// For vectors that went through rotation or scaling, where float rounding rules out exact
    /// equality. A NaN distance fails too, since comparing it with the tolerance gives false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// One FxEverything receives a value for each supported kind of field, so a new kind of field
    /// needs a key in this scene and an assertion below. The target objects stand in a separate
    /// branch, which makes the references real paths such as "Ui/Horn".
    /// </summary>
    [Fact]
    public void Binds_every_kind_of_field_by_name()
    {
        using var content = new TempContent().Write("scenes/s.json", """
            {
              // comments and trailing commas are allowed
              "objects": [
                { "name": "Ui", "children": [
                    { "name": "Caption", "components": [ { "type": "Text", "fields": { "Value": "hi" } } ] },
                    { "name": "Horn", "components": [ { "type": "SoundSource" } ] },
                ] },
                { "name": "Thing", "components": [ { "type": "FxEverything", "fields": {
                    "Count": -3, "Big": 5000000000, "Speed": 2.5, "Precise": 0.125, "Flag": true,
                    "Label": "Level No: ", "Mood": "Angry", "Size2": [1, 2], "Where": [1, 2, 3],
                    "Turn": [0, 90, 0], "Tint": "#ff000080",
                    "Target": "Ui/Caption", "Caption": "/Ui/Caption",
                    "Slots": ["Ui", null, "Ui/Horn"], "Numbers": [4, 5],
                    "Sounds": ["Ui/Horn", null],
                    "Calls": [ { "target": "Thing", "operation": "Ping" }, { "target": "Thing", "component": "FxEverything", "operation": "Ping" } ],
                    "Motion": { "keys": [[2, 10], [0, 0]], "wrap": "PingPong", "ease": "Smooth" },
                    "_hidden": 9
                } } ] }
              ]
            }
            """);
        var (world, errors) = content.Load("scenes/s.json");
        Assert.Empty(errors);

        var fx = world.Find("Thing")!.GetComponent<FxEverything>()!;
        var caption = world.Find("Ui/Caption")!;
        var horn = world.Find("Ui/Horn")!;
        Assert.Equal(-3, fx.Count);
        // Five billion does not fit in 32 bits, so this fails if the value passes through an int
        // on its way.
        Assert.Equal(5_000_000_000L, fx.Big);
        Assert.Equal(2.5f, fx.Speed);
        Assert.Equal(0.125, fx.Precise);
        Assert.True(fx.Flag);
        Assert.Equal("Level No: ", fx.Label);
        Assert.Equal(FxMood.Angry, fx.Mood);
        Assert.Equal(new Vector2(1, 2), fx.Size2);
        Assert.Equal(new Vector3(1, 2, 3), fx.Where);
        // The three numbers are angles in degrees: a quarter turn about Y takes +Z to +X.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, fx.Turn));
        // The last two hex digits are alpha: 80 is 128, and 128 / 255 is about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), fx.Tint);
        Assert.Same(caption, fx.Target);
        // A field of a component type is written as the path of the object, and the loader picks
        // the matching component on it. The leading slash starts at the scene root, which here
        // leads to the same object as the path without it.
        Assert.Same(caption.GetComponent<Text>(), fx.Caption);
        // A null in the list stays as an empty slot, keeping the positions of the others.
        Assert.Equal(new[] { world.Find("Ui"), null, horn }, fx.Slots);
        Assert.Equal(new[] { 4, 5 }, fx.Numbers);
        Assert.Equal(new[] { horn.GetComponent<SoundSource>(), null }, fx.Sounds);
        // The scene writes the key at time 2 before the one at 0; the curve holds them in order of
        // time.
        Assert.Equal([new CurveKey(0, 0), new CurveKey(2, 10)], fx.Motion!.Keys);
        Assert.Equal((CurveWrap.PingPong, CurveEase.Smooth), (fx.Motion.Wrap, fx.Motion.Ease));
        // Set through the key "_hidden" and read back through Hidden.
        Assert.Equal(9, fx.Hidden);
        // The scene does not mention this field, so it must keep the value the component gave it.
        Assert.Equal(7, fx.Untouched);

        // Bound operations press like a button would.
        foreach (var call in fx.Calls) call.Invoke(world);
        // One call names its component and the other leaves it out; both have to find Ping on the
        // same object.
        Assert.Equal(2, fx.Pings);
    }

    /// <summary>
    /// The number is the member's value, not text: 2 reads as PingPong, just as "PingPong" would.
    /// Quoted numbers are refused, which the error tests cover.
    /// </summary>
    public static TheoryData<string, string, FxMood, CurveWrap> EnumValues => new()
    {
        // mood and curve wrap as written, what they read as
        { "\"Angry\"", "\"Loop\"", FxMood.Angry, CurveWrap.Loop },
        { "1", "2", FxMood.Angry, CurveWrap.PingPong },
        { "0", "0", FxMood.Calm, CurveWrap.Clamp },
    };

    [Theory]
    [MemberData(nameof(EnumValues))]
    public void An_enumeration_is_read_by_its_member_s_name_or_by_the_number_it_is_stored_as(string moodWritten, string wrapWritten, FxMood mood, CurveWrap wrap)
    {
        // With two dollar signs single braces are plain JSON and only doubled ones insert a value.
        // The inserted text brings its own quotes or none, so the same scene serves names and
        // numbers.
        using var content = new TempContent().Write("scenes/s.json", $$"""
            { "objects": [ { "name": "Thing", "components": [
              { "type": "FxEverything", "fields": { "Mood": {{moodWritten}}, "Motion": { "keys": [[0, 1]], "wrap": {{wrapWritten}} } } } ] } ] }
            """);
        var (world, errors) = content.Load("scenes/s.json");
        Assert.Empty(errors);
        var fx = world.Find("Thing")!.GetComponent<FxEverything>()!;
        Assert.Equal((mood, wrap), (fx.Mood, fx.Motion!.Wrap));
    }

    /// <summary>
    /// The way the argument is written selects what Take receives: 3 arrives as an int, -2.5 as a
    /// float, true as a bool and quoted text as a string. Scale accepts only numbers, so there the
    /// whole number 2 is widened to 2f.
    /// </summary>
    public static TheoryData<string, string, object> ArgumentBindings => new()
    {
        // operation, argument as written, what the operation receives
        { "Take", "3", 3 },
        { "Take", "-2.5", -2.5f },
        { "Take", "true", true },
        { "Take", "\"Level 3\"", "Level 3" },
        { "Scale", "2", 2f },     // a whole number for an operation that only takes numbers
    };

    [Theory]
    [MemberData(nameof(ArgumentBindings))]
    public void A_binding_passes_its_argument_as_the_type_its_operation_takes_and_a_copy_keeps_it(string operation, string written, object expected)
    {
        using var content = new TempContent().Write("scenes/s.json", $$"""
            { "objects": [ { "name": "Thing", "components": [
              { "type": "FxEverything", "fields": { "Calls": [ { "target": "Thing", "operation": "{{operation}}", "argument": {{written}} } ] } } ] } ] }
            """);
        var (world, errors) = content.Load("scenes/s.json");
        Assert.Empty(errors);
        var fx = world.Find("Thing")!.GetComponent<FxEverything>()!;
        // Invoked before copying, so the original has already recorded one argument when the copy
        // is made.
        fx.Calls[0].Invoke(world);
        // The binding targets its own object, so the copy's call must reach the copy. If it still
        // pointed at the original, that one would record two arguments and the copy none.
        var copy = world.Instantiate(fx.Owner).GetComponent<FxEverything>()!;
        copy.Calls[0].Invoke(world);

        Assert.Equal([expected], fx.Taken);
        Assert.Equal([expected], copy.Taken);
        // Checked last so that a complaint logged by either call or by the copying fails the test.
        Assert.Empty(world.Log.Entries);
    }

    /// <summary>
    /// Uses both forms of scale: a single number applies to all three axes, a list gives them
    /// separately.
    /// </summary>
    [Fact]
    public void Builds_hierarchy_poses_tags_flags_and_component_switches()
    {
        using var content = new TempContent().Write("scenes/s.json", """
            { "objects": [
              { "name": "Root", "tag": "stophere", "position": [10, 0, 0], "rotation": [0, 90, 0], "scale": 2,
                "children": [
                  { "name": "Child", "position": [0, 0, 1], "scale": [1, 3, 1], "active": false,
                    "components": [ { "type": "Text", "enabled": false } ] }
                ] }
            ] }
            """);
        var (world, errors) = content.Load("scenes/s.json");
        Assert.Empty(errors);

        var root = world.Find("Root")!;
        var child = world.Find("Root/Child")!;
        Assert.Equal("stophere", root.Tag);
        // An entry without a tag gets this default; it does not take over its parent's "stophere".
        Assert.Equal("Untagged", child.Tag);
        Assert.Same(root, child.Parent);
        Assert.False(child.ActiveSelf);
        Assert.True(root.ActiveSelf);
        // Local poses compose: one unit forward of a root turned to +X and scaled 2.
        Near(new Vector3(12, 0, 0), child.Position);
        // Scales multiply down the tree: 2 * (1, 3, 1) = (2, 6, 2).
        Near(new Vector3(2, 6, 2), child.LossyScale);
        var text = child.GetComponent<Text>()!;
        Assert.False(text.Enabled);
        Assert.False(text.IsCreated); // its object is inactive
    }

    /// <summary>
    /// The probe refers to an object written after it, so its creation step can see the target only
    /// if the whole scene is built and the references are resolved first.
    /// </summary>
    [Fact]
    public void Creation_steps_run_after_every_field_and_reference_is_set()
    {
        using var content = new TempContent().Write("scenes/s.json", """
            { "objects": [
              { "name": "Probe", "components": [ { "type": "FxCreationProbe", "fields": { "Value": 42, "Target": "Later" } } ] },
              { "name": "Later" }
            ] }
            """);
        var (world, errors) = content.Load("scenes/s.json");
        Assert.Empty(errors);
        var probe = world.Find("Probe")!.GetComponent<FxCreationProbe>()!;
        // This member was filled during creation, so 42 shows that the field had been set by then,
        // not merely by the end of the load.
        Assert.Equal(42, probe.ValueAtCreation);
        Assert.Same(world.Find("Later"), probe.TargetAtCreation);
    }

    /// <summary>
    /// Shared by the include tests. "." stands for the piece's own root and "Knob/Cap" starts below
    /// it, so neither path mentions "Gadget", and both still work when an entry gives the root
    /// another name.
    /// </summary>
    const string Piece = """
        // A piece: references in it are relative to its own root.
        {
          "name": "Gadget",
          "components": [
            { "type": "FxEverything", "fields": { "Label": "piece", "Count": 1, "Target": "Knob", "Slots": [".", "Knob/Cap"] } }
          ],
          "children": [
            { "name": "Knob", "components": [ { "type": "Text", "fields": { "Value": "knob" } } ],
              "children": [ { "name": "Cap" } ] }
          ]
        }
        """;

    /// <summary>
    /// Includes the same piece twice, once nearly unchanged and once with everything an entry may
    /// add or replace. Comparing the two copies shows that an override on one does not leak into
    /// the other.
    /// </summary>
    [Fact]
    public void Include_builds_the_piece_with_the_including_entrys_overrides()
    {
        using var content = new TempContent().Write("pieces/gadget.json", Piece).Write("scenes/s.json", """
            { "objects": [
              { "name": "Other" },
              { "include": "pieces/gadget.json", "name": "Left", "position": [-5, 0, 0], "tag": "left" },
              { "include": "pieces/gadget.json", "name": "Right", "position": [5, 0, 0], "rotation": [0, 180, 0], "scale": 3, "active": false,
                "components": [ { "type": "SoundSource" } ],
                "children": [ { "name": "Extra" } ],
                "overrides": {
                  ".": { "FxEverything": { "Label": "right", "Target": "Other" } },
                  "Knob": { "Text": { "Value": "right knob" }, "position": [0, 1, 0] },
                  "Knob/Cap": { "active": false }
                } }
            ] }
            """);
        var (world, errors) = content.Load("scenes/s.json");
        Assert.Empty(errors);

        var left = world.Find("Left")!;
        var right = world.Find("Right")!;
        // The entry's name replaces the root's name from the piece; it does not add a level above
        // it.
        Assert.Null(world.Find("Gadget"));
        Assert.Equal("left", left.Tag);
        Near(new Vector3(-5, 0, 0), left.Position);
        Near(new Vector3(5, 0, 0), right.Position);
        Near(new Vector3(3, 3, 3), right.LossyScale);
        // The half turn about Y takes the forward direction from +Z to -Z.
        Near(-Vector3.UnitZ, right.Forward);
        Assert.False(right.ActiveSelf);

        var leftFx = left.GetComponent<FxEverything>()!;
        var rightFx = right.GetComponent<FxEverything>()!;
        // Unchanged values come from the piece; each copy's inner references point into itself.
        Assert.Equal("piece", leftFx.Label);
        Assert.Same(world.Find("Left/Knob"), leftFx.Target);
        // Both copies read the same text, yet "." and "Knob/Cap" must give objects of the left
        // copy here and of the right copy below.
        Assert.Equal(new[] { left, world.Find("Left/Knob/Cap") }, leftFx.Slots);
        Assert.Equal(new[] { right, world.Find("Right/Knob/Cap") }, rightFx.Slots);
        // The override changes Label and Target of this component, and Count keeps the piece's 1.
        Assert.Equal(1, rightFx.Count);
        // Overridden values are written in the scene file, so their references start at the scene root.
        Assert.Equal("right", rightFx.Label);
        // The piece's own "Knob" would resolve inside the copy, whereas "Other" lies outside it
        // and is reachable only because the override belongs to the scene.
        Assert.Same(world.Find("Other"), rightFx.Target);
        Assert.Equal("knob", world.Find("Left/Knob")!.GetComponent<Text>()!.Value);
        Assert.Equal("right knob", world.Find("Right/Knob")!.GetComponent<Text>()!.Value);
        // An override entry may mix component names with the object's own keys: "position" stands
        // next to "Text" and sets the local position.
        Near(new Vector3(0, 1, 0), world.Find("Right/Knob")!.LocalPosition);
        Assert.False(world.Find("Right/Knob/Cap")!.ActiveSelf);
        Assert.True(world.Find("Left/Knob/Cap")!.ActiveSelf);
        // The entry's own components and children join the piece's root.
        Assert.NotNull(right.GetComponent<SoundSource>());
        Assert.Null(left.GetComponent<SoundSource>());
        // The piece's children come first and the entry's are added after them.
        Assert.Equal(new[] { "Knob", "Extra" }, right.Children.Select(c => c.Name));
    }

    /// <summary>
    /// The watcher stands before the include in the file, so its paths can resolve only after the
    /// piece and the piece nested in it have been expanded. The paths use the names given by the
    /// entries, "Hud" and "Inner", not "Panel" and "Gadget".
    /// </summary>
    [Fact]
    public void Scene_references_reach_into_included_and_nested_pieces()
    {
        using var content = new TempContent()
            .Write("pieces/gadget.json", Piece)
            .Write("pieces/panel.json", """
                { "name": "Panel", "children": [ { "include": "pieces/gadget.json", "name": "Inner" } ] }
                """)
            .Write("scenes/s.json", """
                { "objects": [
                  { "name": "Watcher", "components": [ { "type": "FxEverything", "fields": {
                      "Caption": "Hud/Inner/Knob", "Target": "Hud/Inner/Knob/Cap",
                      "Calls": [ { "target": "Hud/Inner", "operation": "Ping" } ] } } ] },
                  { "include": "pieces/panel.json", "name": "Hud" }
                ] }
                """);
        var (world, errors) = content.Load("scenes/s.json");
        Assert.Empty(errors);
        var watcher = world.Find("Watcher")!.GetComponent<FxEverything>()!;
        Assert.Same(world.Find("Hud/Inner/Knob")!.GetComponent<Text>(), watcher.Caption);
        Assert.Same(world.Find("Hud/Inner/Knob/Cap"), watcher.Target);
        // The nested piece's own relative references still resolve inside its copy.
        Assert.Same(world.Find("Hud/Inner/Knob"), world.Find("Hud/Inner")!.GetComponent<FxEverything>()!.Target);
        // Shows that a binding, like a plain reference, reaches a component two pieces deep.
        watcher.Calls[0].Invoke(world);
        Assert.Equal(1, world.Find("Hud/Inner")!.GetComponent<FxEverything>()!.Pings);
    }

    /// <summary>
    /// Puts five separate faults into one scene to show that none of them stops the load: an
    /// unknown component, a bad number, a lost reference, a missing piece and a misspelt key.
    /// </summary>
    [Fact]
    public void Every_fault_is_collected_and_the_rest_of_the_scene_still_builds()
    {
        using var content = new TempContent().Write("scenes/s.json", """
            { "objects": [
              { "name": "A", "components": [
                  { "type": "Nope" },
                  { "type": "FxEverything", "fields": { "Count": "three", "Speed": 4, "Target": "Missing", "Label": "kept" } } ] },
              { "include": "pieces/absent.json", "name": "B", "children": [ { "name": "UnderB" } ] },
              { "name": "C", "positon": [0, 0, 0] }
            ] }
            """);
        var (world, errors) = content.Load("scenes/s.json");
        // Sorted before comparing, so the test does not depend on the order in which the loader
        // finds the faults. Entries ending in "|" have no field: "A|" is the unknown component and
        // "C|" the misspelt key.
        Assert.Equal(
            new[] { "A|", "A|Count", "A|Target", "B|", "C|" },
            errors.Select(e => e.ObjectPath + "|" + e.Field).Order(StringComparer.Ordinal));
        var fx = world.Find("A")!.GetComponent<FxEverything>()!;
        // A field whose value is refused is left at its default, while Speed and Label from the
        // same block are still set.
        Assert.Equal(0, fx.Count);
        Assert.Null(fx.Target);
        Assert.Equal(4f, fx.Speed);
        Assert.Equal("kept", fx.Label);
        // The entry's own child is built under B even though the included file is missing.
        Assert.NotNull(world.Find("B/UnderB"));
        Assert.NotNull(world.Find("C"));
        // The component is created in spite of its two faulty fields.
        Assert.True(fx.IsCreated);
    }

    /// <summary>
    /// Goes the way the game does, from a registered scene name to scenes/Broken.json. There is no
    /// error list to return here, so the fault has to show up in the world's log.
    /// </summary>
    [Fact]
    public void At_run_time_faults_become_error_lines_and_the_scene_still_plays()
    {
        using var content = new TempContent().Write("scenes/Broken.json", """
            { "objects": [
              { "name": "Probe", "components": [ { "type": "FxCreationProbe", "fields": { "Value": 5, "Target": "Gone" } } ] }
            ] }
            """);
        using var world = new World(new SceneRegistry(["Broken"]), new ContentSceneSource(content.Dir));
        // Boot loads the registered scene; the frame after it gives the probe the chance to start,
        // which the last assertion needs.
        new DeterministicHost(world).Boot();
        world.Frame(1 / 60f);

        var errors = world.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        // The logged text is the same line that ContentError.ToString produces, and it appears
        // once.
        Assert.Equal(new[] { "content/scenes/Broken.json: Probe: field 'Target': unresolved reference 'Gone'" }, errors);
        var probe = world.Find("Probe")!.GetComponent<FxCreationProbe>()!;
        // The creation step ran with the good field already set, although Target stayed
        // unresolved.
        Assert.Equal(5, probe.ValueAtCreation);
        Assert.True(probe.IsStarted);
    }

    // Loads keep what they parsed for the next load of the same file; an edited file must still be read as it now is.
    [Theory]
    [InlineData("""{ "objects": [ { "name": "Bbb" } ] }""", "Bbb", null)]
    [InlineData("""{ "objects": [ { "name": "Aaa" } ] }""", "Aaa", null)]
    [InlineData("""{ "objects": [ { "name": "Aaa" ] }""", null, "malformed JSON")]
    [InlineData("""{ "objects": [ { "nom": "Aaa" } ] }""", null, "unknown key 'nom'")]
    public void A_file_loaded_again_is_read_as_it_is_now(string now, string? root, string? fault)
    {
        // The first load fills whatever is kept for this path, so the second one is at risk of
        // seeing old content.
        using var content = new TempContent().Write("scenes/s.json", """{ "objects": [ { "name": "Aaa" } ] }""");
        var (first, firstErrors) = content.Load("scenes/s.json");
        Assert.Empty(firstErrors);
        Assert.NotNull(first.Find("Aaa"));

        // "Bbb" has as many characters as "Aaa" and the write follows immediately, so neither the
        // size nor a coarse time stamp is sure to give the change away.
        content.Write("scenes/s.json", now);   // the same length or near it, at once
        var (again, errors) = content.Load("scenes/s.json");
        // Each row sets root or fault, never both: a good edit must show its object without
        // errors, a bad one must report its fault instead of falling back on the earlier good
        // version.
        if (root != null) Assert.NotNull(again.Find(root));
        if (fault == null) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.Message.Contains(fault));
    }
}

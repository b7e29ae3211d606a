/*
 * Feeds broken scene and piece files to the loader and checks that each yields exactly one error
 * with the right file, object path, field and message. Most tests write files into a TempContent
 * folder, load scenes/s.json through it and hand the outcome to AssertOnlyError. The tables are
 * grouped by where the fault sits: a field value, the structure of an entry, or the bytes of the
 * file. Further tests cover unusual file kinds, include chains that are too deep, a missing scene
 * and the text form of ContentError. Expected messages are spelled out literally, so rewording a
 * loader message means changing the matching row here.
 */
using Kerbside.Content;

namespace Kerbside.Tests.Content;

public class SceneFileErrorTests
{
    /// <summary>
    /// Errors name files with the "content/" prefix, while TempContent takes paths below that
    /// folder, so "scenes/s.json" is written and "content/scenes/s.json" is expected.
    /// </summary>
    const string Scene = "content/scenes/s.json";

    /// <summary>Objects every snippet may point at: "Host" carries an FxEverything, "Plain" has no components.</summary>
    static string WithHost(string objects) => $$"""
        { "objects": [
          { "name": "Plain" },
          { "name": "Twin" }, { "name": "Twin" },
          { "name": "Host", "components": [ { "type": "FxEverything", "fields": { {{objects}} } } ] }
        ] }
        """;

    /// <summary>
    /// Each row puts its snippet into Host's FxEverything through WithHost, so the expected path is
    /// "Host" throughout. The message column is compared as a prefix, which lets a row stop before
    /// the end of a long message. In a row for a list or array field the message also gives the
    /// zero-based element: ["Plain", "Gone"] fails at "element 1".
    /// </summary>
    public static TheoryData<string, string, string, string?, string> BrokenFields => new()
    {
        // case, fields of Host's FxEverything, path, field, message
        { "unknown field", "\"Nope\": 1", "Host", "Nope", "unknown field" },
        { "wrong case", "\"count\": 1", "Host", "count", "unknown field (did you mean 'Count'?)" },
        { "text for a number", "\"Speed\": \"fast\"", "Host", "Speed", "expected a number, found \"fast\"" },
        { "fraction for a whole number", "\"Count\": 1.5", "Host", "Count", "expected a whole number, found 1.5" },
        { "number for a flag", "\"Flag\": 1", "Host", "Flag", "expected true or false, found 1" },
        { "number for a text", "\"Label\": 3", "Host", "Label", "expected a text in quotes, found 3" },
        { "unknown enum name", "\"Mood\": \"calm\"", "Host", "Mood", "\"calm\" is not one of Calm, Angry" },
        { "enum by number in quotes", "\"Mood\": \"1\"", "Host", "Mood", "\"1\" is not one of Calm, Angry" },
        { "enum number of no member", "\"Mood\": 2", "Host", "Mood", "2 is not one of FxMood's numbers (Calm = 0, Angry = 1)" },
        { "negative enum number", "\"Mood\": -1", "Host", "Mood", "-1 is not one of FxMood's numbers (Calm = 0, Angry = 1)" },
        { "fraction for an enum", "\"Mood\": 1.5", "Host", "Mood", "expected a whole number or one of Calm, Angry, found 1.5" },
        { "enum number past 32 bits", "\"Mood\": 4294967296", "Host", "Mood", "4294967296 is out of range for FxMood" },
        { "enum flag", "\"Mood\": true", "Host", "Mood", "true is not one of Calm, Angry" },
        { "short colour", "\"Tint\": \"#fff\"", "Host", "Tint", "expected a colour \"#rrggbb\" or \"#rrggbbaa\", found \"#fff\"" },
        { "short vector", "\"Where\": [1, 2]", "Host", "Where", "expected [x, y, z], found [1, 2]" },
        { "unresolved reference", "\"Target\": \"Plain/Deeper\"", "Host", "Target", "unresolved reference 'Plain/Deeper'" },
        { "ambiguous reference", "\"Target\": \"Twin\"", "Host", "Target", "ambiguous reference 'Twin': 2 objects have that path" },
        { "malformed path", "\"Target\": \"Plain//x\"", "Host", "Target", "malformed path 'Plain//x'" },
        { "object without the component", "\"Caption\": \"Plain\"", "Host", "Caption", "'Plain' has no Text component" },
        { "bad array element", "\"Slots\": [\"Plain\", \"Gone\"]", "Host", "Slots", "element 1: unresolved reference 'Gone'" },
        { "bad list element", "\"Numbers\": [1, \"two\"]", "Host", "Numbers", "element 1: expected a whole number, found \"two\"" },
        { "unknown operation", "\"Calls\": [{ \"target\": \"Host\", \"operation\": \"Pong\" }]", "Host", "Calls", "element 0: no public operation 'Pong' without arguments on 'Host' (FxEverything)" },
        { "private operation", "\"Calls\": [{ \"target\": \"Host\", \"operation\": \"Secret\" }]", "Host", "Calls", "element 0: no public operation 'Secret' without arguments on 'Host' (FxEverything)" },
        { "operation with arguments", "\"Calls\": [{ \"target\": \"Host\", \"operation\": \"WithArgument\" }]", "Host", "Calls",
            "element 0: no public operation 'WithArgument' without arguments on 'Host' (FxEverything); it takes a whole number: give the binding an \"argument\"" },
        { "text for a whole-number argument", "\"Calls\": [{ \"target\": \"Host\", \"operation\": \"WithArgument\", \"argument\": \"three\" }]", "Host", "Calls",
            "element 0: operation 'WithArgument' on 'Host' takes a whole number; the argument \"three\" is not one" },
        { "fraction for a whole-number argument", "\"Calls\": [{ \"target\": \"Host\", \"operation\": \"WithArgument\", \"argument\": 1.5 }]", "Host", "Calls",
            "element 0: operation 'WithArgument' on 'Host' takes a whole number; the argument 1.5 is not one" },
        { "null argument", "\"Calls\": [{ \"target\": \"Host\", \"operation\": \"Scale\", \"argument\": null }]", "Host", "Calls",
            "element 0: operation 'Scale' on 'Host' takes a number; the argument null is not one" },
        { "list argument", "\"Calls\": [{ \"target\": \"Host\", \"operation\": \"Take\", \"argument\": [1] }]", "Host", "Calls",
            "element 0: operation 'Take' on 'Host' takes a whole number or a number or true or false or a text; the argument [1] is not one" },
        { "argument to an operation without arguments", "\"Calls\": [{ \"target\": \"Host\", \"operation\": \"Ping\", \"argument\": 1 }]", "Host", "Calls",
            "element 0: operation 'Ping' on 'Host' takes no argument; leave out \"argument\"" },
        { "argument to no operation", "\"Calls\": [{ \"target\": \"Host\", \"operation\": \"Pong\", \"argument\": 1 }]", "Host", "Calls",
            "element 0: no public operation 'Pong' taking one argument on 'Host' (FxEverything)" },
        { "binding to a missing component", "\"Calls\": [{ \"target\": \"Host\", \"component\": \"Text\", \"operation\": \"Ping\" }]", "Host", "Calls", "element 0: 'Host' has no Text component" },
        { "binding to a bare object", "\"Calls\": [{ \"target\": \"Plain\", \"operation\": \"Ping\" }]", "Host", "Calls", "element 0: 'Plain' has no components" },
        { "binding without operation", "\"Calls\": [{ \"target\": \"Host\" }]", "Host", "Calls", "element 0: needs a \"target\" and an \"operation\"" },
        { "unsupported field type", "\"Unsupported\": {}", "Host", "Unsupported", "fields of type Dictionary`2 cannot be set from scene data" },
        { "field given twice", "\"Count\": 1, \"Count\": 2", "Host", "Count", "given twice" },
        { "runtime member", "\"ValueAtCreation\": 1", "Host", "ValueAtCreation", "unknown field" },
        { "curve as a list", "\"Motion\": [[0, 1]]", "Host", "Motion", "expected {\"keys\": [[time, value], ...], \"wrap\": mode (optional), \"ease\": ease (optional)}, found [[0, 1]]" },
        { "curve without keys", "\"Motion\": { \"keys\": [] }", "Host", "Motion", "a curve needs at least one key: {\"keys\": [[time, value], ...], \"wrap\": mode (optional), \"ease\": ease (optional)}" },
        { "curve key of three numbers", "\"Motion\": { \"keys\": [[0, 1], [1, 2, 3]] }", "Host", "Motion", "'keys': key 1: expected [time, value], found [1, 2, 3]" },
        { "curve with an unknown wrap", "\"Motion\": { \"keys\": [[0, 1]], \"wrap\": \"Bounce\" }", "Host", "Motion", "\"Bounce\" is not one of Clamp, Loop, PingPong" },
        { "curve with a wrap number of no mode", "\"Motion\": { \"keys\": [[0, 1]], \"wrap\": 9 }", "Host", "Motion", "9 is not one of CurveWrap's numbers (Clamp = 0, Loop = 1, PingPong = 2)" },
        { "curve with a typo", "\"Motion\": { \"keys\": [[0, 1]], \"warp\": \"Loop\" }", "Host", "Motion", "unknown key 'warp' in {\"keys\": [[time, value], ...], \"wrap\": mode (optional), \"ease\": ease (optional)} (known: keys, wrap, ease)" },
    };

    /// <summary>
    /// The snippet is the only faulty part of the scene WithHost writes. Its two objects named
    /// "Twin" are legal by themselves and only become a fault when a reference has to choose
    /// between them.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFields))]
    public void A_faulty_field_value_names_file_object_and_field(string @case, string fields, string path, string? field, string message)
    {
        using var content = new TempContent().Write("scenes/s.json", WithHost(fields));
        AssertOnlyError(content, @case, Scene, path, field, message);
    }

    /// <summary>
    /// Shared by the table tests. It loads scenes/s.json whatever the case; the file argument is
    /// where the error must be reported, which is a piece when the fault is written in an included
    /// file.
    /// </summary>
    static void AssertOnlyError(TempContent content, string @case, string file, string path, string? field, string message)
    {
        var (_, errors) = content.Load("scenes/s.json");
        // Single also fails on follow-up errors, so one mistake must not set off a second report
        // elsewhere.
        var error = Assert.Single(errors);
        Assert.Equal(file, error.File);
        Assert.Equal(path, error.ObjectPath);
        Assert.Equal(field, error.Field);
        Assert.True(error.Message.StartsWith(message, StringComparison.Ordinal), $"{@case}: {error}");
    }

    /// <summary>
    /// The path column shows how an object is named when its entry is incomplete. An entry without
    /// a name is "(entry 2)", counted from one among its siblings. An include without a name takes
    /// the file name without its extension, so "../secret.json" gives "secret". A fault inside a
    /// piece is reported under the piece's own root name, "Faulty/Inner", even though the scene
    /// renames it, while a faulty override belongs to the scene file and uses the name in the
    /// scene, as in "O/Inner".
    /// </summary>
    public static TheoryData<string, string, string, string, string?, string> BrokenStructure => new()
    {
        // case, scene text, file, path, field, message
        { "unknown component class", """{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Txt" } ] } ] } ] }""",
            Scene, "A/B", null, "unknown component class 'Txt'" },
        { "component without type", """{ "objects": [ { "name": "A", "components": [ { "fields": {} } ] } ] }""",
            Scene, "A", null, "a component entry needs a \"type\"" },
        { "unknown key on an object", """{ "objects": [ { "name": "A", "positon": [0, 0, 0] } ] }""",
            Scene, "A", null, "unknown key 'positon'" },
        { "bad position", """{ "objects": [ { "name": "A", "position": [0, 0] } ] }""",
            Scene, "A", null, "'position': expected [x, y, z], found [0, 0]" },
        { "bad active flag", """{ "objects": [ { "name": "A", "active": "no" } ] }""",
            Scene, "A", null, "'active': expected true or false" },
        { "object without a name", """{ "objects": [ { "name": "A" }, { "tag": "x" } ] }""",
            Scene, "(entry 2)", null, "an object entry needs a \"name\"" },
        { "name with a slash", """{ "objects": [ { "name": "A/B" } ] }""",
            Scene, "(entry 1)", null, "\"name\" must be a non-empty text without '/'" },
        { "overrides without include", """{ "objects": [ { "name": "A", "overrides": {} } ] }""",
            Scene, "A", null, "\"overrides\" only go with \"include\"" },
        { "unknown top-level key", """{ "objects": [], "things": [] }""",
            Scene, "", null, "unknown key 'things'" },
        { "no objects array", "{}",
            Scene, "", null, "a scene file needs an \"objects\" array" },
        { "malformed scene", "{ \"objects\": [\n  { \"name\": \"A\" }\n  { \"name\": \"B\" }\n] }",
            Scene, "", null, "malformed JSON at line 3, position 3" },
        { "missing included file", """{ "objects": [ { "name": "Box", "include": "pieces/nope.json" } ] }""",
            Scene, "Box", null, "included file 'pieces/nope.json' not found" },
        { "include outside the content folder", """{ "objects": [ { "include": "../secret.json" } ] }""",
            Scene, "secret", null, "included file '../secret.json' must be a relative path inside the content folder" },
        { "include by absolute path", """{ "objects": [ { "include": "/etc/passwd" } ] }""",
            Scene, "passwd", null, "included file '/etc/passwd' must be a relative path inside the content folder" },
        { "malformed piece", """{ "objects": [ { "include": "pieces/bad.json" } ] }""",
            "content/pieces/bad.json", "", null, "malformed JSON at line 2" },
        { "fault inside a piece", """{ "objects": [ { "include": "pieces/faulty.json", "name": "Renamed" } ] }""",
            "content/pieces/faulty.json", "Faulty/Inner", "Value", "expected a text in quotes, found 12" },
        { "piece reaching outside itself", """{ "objects": [ { "include": "pieces/reach.json" } ] }""",
            "content/pieces/reach.json", "Reach", "Target", "'/Plain': a piece reaches only its own objects" },
        { "override of a missing object", """{ "objects": [ { "include": "pieces/ok.json", "name": "F", "overrides": { "Nope": { "active": false } } } ] }""",
            Scene, "F", null, "override: unresolved reference 'Nope'" },
        { "override of a missing component", """{ "objects": [ { "include": "pieces/ok.json", "overrides": { "Inner": { "Image": { "Color": "#ffffff" } } } } ] }""",
            Scene, "Ok/Inner", null, "override: no Image component on this object" },
        { "override of an unknown field", """{ "objects": [ { "include": "pieces/ok.json", "name": "O", "overrides": { "Inner": { "Text": { "Valeu": "x" } } } } ] }""",
            Scene, "O/Inner", "Valeu", "unknown field" },
        { "include cycle", """{ "objects": [ { "include": "pieces/loop-a.json" } ] }""",
            "content/pieces/loop-b.json", "LoopB/loop-a", null, "include cycle: content/pieces/loop-a.json -> content/pieces/loop-b.json -> content/pieces/loop-a.json" },
        { "include with a NUL character", """{ "objects": [ { "include": "pieces/ok\u0000.json" } ] }""",
            Scene, "(entry 1)", null, "included file 'pieces/ok\\u0000.json' must be a file path without control characters" },
        { "include with a control character", """{ "objects": [ { "name": "A", "children": [ { "include": "pieces/\u001b[2Jok.json", "name": "B" } ] } ] }""",
            Scene, "A/B", null, "included file 'pieces/\\u001b[2Jok.json' must be a file path without control characters" },
    };

    /// <summary>
    /// Covers faults outside field values: unknown keys, bad names, includes, overrides and
    /// malformed JSON. Field is null in the rows where the error concerns an object or a whole
    /// file.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenStructure))]
    public void A_faulty_entry_names_the_file_it_is_written_in_and_the_object(string @case, string scene, string file, string path, string? field, string message)
    {
        // The same pieces are written for each case, but a piece is read only when the scene
        // includes it, so the broken ones do not add errors to the other rows. Two rows include
        // files that are deliberately not written here: pieces/nope.json and, outside the folder,
        // ../secret.json.
        using var content = new TempContent()
            .Write("scenes/s.json", scene)
            .Write("pieces/bad.json", "{ \"name\": \"Bad\",\n  \"children\": [ }")
            .Write("pieces/faulty.json", """{ "name": "Faulty", "children": [ { "name": "Inner", "components": [ { "type": "Text", "fields": { "Value": 12 } } ] } ] }""")
            .Write("pieces/ok.json", """{ "name": "Ok", "children": [ { "name": "Inner", "components": [ { "type": "Text" } ] } ] }""")
            .Write("pieces/reach.json", """{ "name": "Reach", "components": [ { "type": "FxEverything", "fields": { "Target": "/Plain" } } ] }""")
            .Write("pieces/loop-a.json", """{ "name": "LoopA", "children": [ { "include": "pieces/loop-b.json" } ] }""")
            .Write("pieces/loop-b.json", """{ "name": "LoopB", "children": [ { "include": "pieces/loop-a.json" } ] }""");
        AssertOnlyError(content, @case, file, path, field, message);
    }

    /// <summary>
    /// Raw bytes are needed because a C# string written as UTF-8 could not hold these faults. Line
    /// and position count from one: in the second row 32 characters come before the byte 0xFF,
    /// giving position 33. The surrogate row is reported at 27, where the text's first character
    /// "A" stands, not at the escape that follows it.
    /// </summary>
    public static TheoryData<string, byte[], string, string> NonText => new()
    {
        // case, scene file, file of the fault, message
        { "Latin-1 value", OddFiles.Bytes("{ \"objects\": [\n  { \"name\": \"A\", \"tag\": \"caf", 0xE9, "\" } ] }"),
            Scene, "text that is not UTF-8 at line 2, position 29" },
        { "key not UTF-8", OddFiles.Bytes("{ \"objects\": [ { \"name\": \"A\", \"t", 0xFF, "g\": \"x\" } ] }"),
            Scene, "text that is not UTF-8 at line 1, position 33" },
        { "half a surrogate pair", OddFiles.Bytes("{ \"objects\": [ { \"name\": \"A\\ud800\" } ] }"),
            Scene, "text that is not UTF-8 at line 1, position 27" },
        { "piece not UTF-8", OddFiles.Bytes("{ \"objects\": [ { \"include\": \"pieces/latin.json\" } ] }"),
            "content/pieces/latin.json", "text that is not UTF-8 at line 1, position 16" },
    };

    /// <summary>
    /// Such a fault belongs to the file as a whole, so the path is empty and the field null, even
    /// where the bad byte sits in an object's tag.
    /// </summary>
    [Theory]
    [MemberData(nameof(NonText))]
    public void A_file_holding_text_that_is_not_utf8_is_one_error_with_its_line_and_position(string @case, byte[] scene, string file, string message)
    {
        // Only the last row includes pieces/latin.json. Its byte 0xDF follows 15 plain characters,
        // hence position 16 in that row.
        using var content = new TempContent()
            .WriteBytes("scenes/s.json", scene)
            .WriteBytes("pieces/latin.json", OddFiles.Bytes("{ \"name\": \"Stra", 0xDF, "e\" }"));
        AssertOnlyError(content, @case, file, "", null, message);
    }

    /// <summary>
    /// The oversize row is one byte past the limit: 16 * 1024 * 1024 = 16777216, plus 1. The link
    /// row shows that a link is judged by what it leads to.
    /// </summary>
    [Theory]
    [InlineData("fifo", "a named pipe, not a file")]
    [InlineData("link /dev/zero", "a link to /dev/zero, a device, not a file")]
    [InlineData("folder", "a folder, not a file")]
    [InlineData("oversize 16777217", "16777217 bytes, more than the 16 MiB allowed")]
    public void A_piece_that_is_no_regular_file_of_sensible_size_is_refused_unread_and_the_scene_builds(string kind, string problem)
    {
        using var content = new TempContent()
            .Write("scenes/s.json", """{ "objects": [ { "include": "pieces/odd.json", "name": "Odd" }, { "name": "After" } ] }""");
        // The odd file is made at the very path the scene includes, so the loader meets it while
        // expanding an ordinary include.
        OddFiles.Make(Path.Combine(content.Dir, "pieces/odd.json"), kind);

        // Opening a named pipe for reading waits for a writer, and /dev/zero has no end, so a
        // loader that tried to read them would stall the test run; the helper turns that into a
        // failure.
        var (world, errors) = OddFiles.WithoutHanging(() => content.Load("scenes/s.json"));

        Assert.Equal($"content/pieces/odd.json: cannot be read: {problem}", Assert.Single(errors).ToString());
        // The refused include still leaves an object under its entry's name, and the entry after
        // it is built as usual.
        Assert.Equal(["Odd", "After"], world.Roots.Select(o => o.Name));
    }

    /// <summary>
    /// pieces/deep/d0.json .. d(n-1).json, each a root "P{i}" over a line of levels-1 objects
    /// ("a", "b", ...), the last of which includes the next piece.
    /// </summary>
    static TempContent Chain(int pieces, int levels)
    {
        // The scene holds nothing but the include of d0, so the depth measured by the tests comes
        // entirely from the pieces.
        var content = new TempContent().Write("scenes/s.json", """{ "objects": [ { "include": "pieces/deep/d0.json" } ] }""");
        for (int i = 0; i < pieces; i++)
        {
            // The innermost entry is made first: an include of the next piece, or a plain "End"
            // object in the last one.
            var entry = i + 1 < pieces ? $"{{ \"include\": \"pieces/deep/d{i + 1}.json\" }}" : "{ \"name\": \"End\" }";
            // Wraps the entry from the inside out, down to level 0, which gets the root name. With
            // levels = 3 the piece P0 becomes P0 / a / b / include; with levels = 1 the root holds
            // the include directly. The letters run from 'a' at level 1, so a large level count
            // would leave the alphabet.
            for (int level = levels - 1; level >= 0; level--)
                entry = $"{{ \"name\": \"{(level == 0 ? $"P{i}" : ((char)('a' + level - 1)).ToString())}\", \"children\": [ {entry} ] }}";
            content.Write($"pieces/deep/d{i}.json", entry);
        }
        return content;
    }

    /// <summary>
    /// Counts the objects on the longest way down, the given one included, so a leaf is 1.
    /// DefaultIfEmpty supplies a 0 for an object without children, because Max throws on an empty
    /// sequence of numbers.
    /// </summary>
    static int Levels(Kerbside.Engine.SceneObject o) => 1 + o.Children.Select(Levels).DefaultIfEmpty(0).Max();

    /// <summary>
    /// Each row hits a different bound. With one level per piece the include bound comes first: 64
    /// pieces are expanded and the refused d64 still leaves its named object, which makes 65
    /// levels. With six levels per piece the object bound comes first, at 256, when only 43 pieces
    /// have been entered.
    /// </summary>
    [Theory]
    // Each piece includes the next: d0..d63 sit inside one another, d64 would be one too many.
    [InlineData(3000, 1, 65, "content/pieces/deep/d63.json: P63/d64: included file 'pieces/deep/d64.json' is nested more than 64 includes deep")]
    // P42 is at level 6 * 42 = 252 (from 0), so its "c" is level 255: the 256th.
    [InlineData(50, 6, 256, "content/pieces/deep/d42.json: P42/a/b/c: objects nested more than 256 levels deep, counting those of included pieces: these children are left out")]
    public void A_chain_of_pieces_too_deep_to_build_stops_at_the_bound_with_one_error(int pieces, int levels, int levelsBuilt, string error)
    {
        // Both chains are longer than their bound permits, so the last piece with its "End" object
        // is never reached.
        using var content = Chain(pieces, levels);
        var (world, errors) = content.Load("scenes/s.json");

        // Single shows that the loader gives up on the chain at the bound and does not report the
        // remaining pieces one by one.
        Assert.Equal(error, Assert.Single(errors).ToString());
        // The part above the bound is kept: the world still has its one root with the full
        // permitted depth below it.
        Assert.Equal(levelsBuilt, Levels(Assert.Single(world.Roots)));
    }

    /// <summary>
    /// An absent scene file is returned as an error and an empty world, not thrown. The text has no
    /// object or field part, because no entry was read.
    /// </summary>
    [Fact]
    public void A_missing_scene_file_is_one_error_for_the_file()
    {
        using var content = new TempContent();
        var (world, errors) = content.Load("scenes/Absent.json");
        Assert.Equal("content/scenes/Absent.json: file not found", Assert.Single(errors).ToString());
        Assert.Empty(world.Roots);
    }

    [Theory]
    [InlineData("content/scenes/X.json", "Canvas/Panel", "Foo", "unknown field", "content/scenes/X.json: Canvas/Panel: field 'Foo': unknown field")]
    [InlineData("content/scenes/X.json", "Canvas", null, "unknown component class 'Txt'", "content/scenes/X.json: Canvas: unknown component class 'Txt'")]
    [InlineData("content/pieces/p.json", "", null, "malformed JSON at line 2, position 3: x", "content/pieces/p.json: malformed JSON at line 2, position 3: x")]
    [InlineData("content/scenes/X.json", "Line\nBreak", "Tab\t", "unknown field", "content/scenes/X.json: Line\\u000aBreak: field 'Tab\\u0009': unknown field")]   // still one line
    public void An_error_reads_as_file_path_field_message(string file, string path, string? field, string message, string expected) =>
        Assert.Equal(expected, new ContentError(file, path, field, message).ToString());
}

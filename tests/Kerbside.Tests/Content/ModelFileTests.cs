/*
 * Runs the content check on small OBJ texts written to a temporary content folder and compares the
 * complete fault messages it returns. The Files table feeds the first theory with models that can
 * be written as strings; the second theory builds the cases that need raw bytes or a file outside
 * the folder. Both check a single scene, so the model is reached through the object that shows it.
 * The last test goes through CheckAll instead, where several objects and scenes share one bad
 * model. Triangle and Scene are the sound starting points that the cases add to or alter.
 */
using System.Text;
using Kerbside.Content;
using Kerbside.Game.boot;
using Kerbside.Game.level;

namespace Kerbside.Tests.Content;

/// <summary>A model file the window would choke on is named by the content check, once, and never handed to the loader.</summary>
public class ModelFileTests
{
    const string Triangle = "v 0 0 0\nv 1 0 0\nv 0 1 0\nvn 0 0 1\n";

    /// <summary>The model file's text, and what the check says of it (null: nothing).</summary>
    public static TheoryData<string, string?> Files => new()
    {
        { "# a triangle\no tri\n" + Triangle + "f 1//1 2//1 3//1\n", null },
        { Triangle + "f -3//-1 -2//-1 -1//-1\n", null },
        { Triangle + "vt 0 0\nf 1/1/1 2/1/1 3/1/1\n", null },
        { Triangle + "f 1//1 2//1 3//1\r\n\r\n", null },
        { Triangle.Replace("\n", "\r") + "f 1//1\t2//1  3//1\r", null },
        { Triangle + "v 1 1 0\nf 1//1 2//1 4//1 3//1\nusemtl paint\nf 1//1 2//1 3//1 1//1 2//1 3//1 4//1\n", null },
        { "# " + new string('x', ModelFiles.LongestLine - 2) + "\n" + Triangle + "f 1//1 2//1 3//1\n", null },
        { "", "holds no faces" },
        { Triangle, "holds no faces" },
        { Triangle + "f 1//1 2//1 9//1\n", "line 5: corner '9//1' names no point of the 3 before it" },
        { Triangle + "f 1//1 2//1 3//2\n", "line 5: corner '3//2' names no normal of the 1 before it" },
        { Triangle + "f 0//1 1//1 2//1\n", "line 5: corner '0//1' names no point of the 3 before it" },
        { Triangle + "f 1//1 2//1 -4//1\n", "line 5: corner '-4//1' names no point of the 3 before it" },
        { Triangle + "f 1/2 2 3\n", "line 5: corner '1/2' names no texture point of the 0 before it" },
        { Triangle + "f 1//1 2//1\n", "line 5: a face needs 3 corners, has 2" },
        { Triangle + "f 1//1 2//1 x\n", "line 5: corner 'x' names no point of the 3 before it" },
        // The corners of one face in more than one form: the window's loader reads past its lists.
        { Triangle + "f 1//1 2//1 3\n", "line 5: the face mixes corner forms v//vn and v ('3')" },
        { Triangle + "vt 0 0\nf 1/1/1 2//1 3//1\n", "line 6: the face mixes corner forms v/vt/vn and v//vn ('2//1')" },
        { Triangle + "vt 0 0\nf 1//1 2/1 3/1\n", "line 6: the face mixes corner forms v//vn and v/vt ('2/1')" },
        // Without a normal at every corner the loader reads one from nowhere.
        { Triangle + "f 1 2 3\n", "line 5: the face's corners name no normals (v); the window draws only faces of the forms v//vn and v/vt/vn" },
        { Triangle + "vt 0 0\nf 1/1 2/1 3/1\n", "line 6: the face's corners name no normals (v/vt); the window draws only faces of the forms v//vn and v/vt/vn" },
        { Triangle + "f 1/ 2/ 3/\n", "line 5: corner '1/' is none of the forms v, v/vt, v//vn, v/vt/vn" },
        { Triangle + "vt 0 0\nf 1/1/ 2/1/ 3/1/\n", "line 6: corner '1/1/' is none of the forms v, v/vt, v//vn, v/vt/vn" },
        { Triangle + "f 1//1//1 2//1 3//1\n", "line 5: corner '1//1//1' has more than three parts" },
        // More corners or longer lines than the loader's buffers hold.
        { Triangle + "f 1//1 2//1 3//1 1//1 2//1 3//1 1//1 2//1\n", "line 5: a face may have at most 7 corners, has 8" },
        { "# " + new string('x', ModelFiles.LongestLine - 1) + "\n" + Triangle + "f 1//1 2//1 3//1\n", $"line 1: longer than {ModelFiles.LongestLine} bytes" },
        { Triangle + "f 1//1 2//1 3//1\nmtllib paint.mtl\n", "line 6: 'mtllib': the game reads no material file (it colours models itself); leave the line out" },
        { "v 0 0\n", "line 1: needs 3 to 6 numbers, has 2" },
        { "v 0 nan 0\n", "line 1: 'nan' is not a number" },
        { "v 0 1e40 0\n", "line 1: '1e40' is not a number" },
        { "v 0 0,5 0\n", "line 1: '0,5' is not a number" },
        { "vn 0 1\n", "line 1: needs 3 numbers, has 2" },
        { "\u00a0v 0 0 0\n", "line 1: '\u00a0v' is not an OBJ statement" },
        // Cut short in the middle of a line, and over-written with other text.
        { Triangle + "f 1//1 2/", "line 5: corner '2/' is none of the forms v, v/vt, v//vn, v/vt/vn" },
        { Triangle + "f 1//1 2//1 3", "line 5: the face mixes corner forms v//vn and v ('3')" },
        { Triangle + "PKzip\u0003\u0004 garbage\n", "line 5: 'PKzip\\u0003\\u0004' is not an OBJ statement" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_damaged_model_file_is_named_with_what_is_wrong(string text, string? fault)
    {
        // The model must be written to the very path that Scene names, or the check would report
        // on some other file than the one under test.
        using var content = new TempContent().Write("models/cars/shape.obj", text).Write("scenes/Car.json", Scene);
        var errors = SceneChecks.CheckScene("scenes/Car.json", content.Dir).Select(e => e.ToString()).ToList();
        // A null fault demands silence. Otherwise Single fails on a second fault as well as on
        // none, so one bad line must not set off follow-up messages, and the whole message is
        // compared, path and line number included.
        if (fault == null) Assert.Empty(errors);
        else Assert.Equal($"content/models/cars/shape.obj: {fault}", Assert.Single(errors));
    }

    [Theory]
    [InlineData("binary", "content/models/cars/shape.obj: is not a text model file")]
    [InlineData("not UTF-8", "content/models/cars/shape.obj: text that is not UTF-8 at line 1, position 9")]
    [InlineData("outside", "content/scenes/Car.json: Body: field 'Model': 'models/../../shape.obj' is not inside the content folder")]
    public void A_model_that_is_no_text_or_lies_outside_is_turned_away(string what, string fault)
    {
        using var content = new TempContent();
        string model = "cars/shape.obj";
        switch (what)
        {
            // The text ahead of the three control bytes is a sound model, so those bytes alone
            // must get the file turned away.
            case "binary": content.WriteBytes("models/cars/shape.obj", [.. Encoding.ASCII.GetBytes(Triangle + "f 1//1 2//1 3//1\n"), 0, 1, 2]); break;
            // Eight ASCII characters come first, the last of them a space, so 0xff, a byte that
            // cannot occur in UTF-8, is the ninth: hence position 9 in the expected message. Raw
            // bytes are needed because encoding a string would not produce them.
            case "not UTF-8": content.WriteBytes("models/cars/shape.obj", [.. Encoding.ASCII.GetBytes("v 0 0 0 "), 0xff, 0xfe, (byte)'\n']); break;
            case "outside":
                // The file exists and holds a good model: 'models/../../shape.obj' climbs from
                // models to the content folder and on to its parent. The fault can then come only
                // from where the file lies, not from its being missing or damaged.
                File.WriteAllText(Path.Combine(content.Dir, "..", "shape.obj"), Triangle + "f 1//1 2//1 3//1\n");
                model = "../../shape.obj";
                break;
        }
        // In the two byte cases model still equals the text it replaces, so the scene is written
        // unchanged; only the outside case points it elsewhere.
        content.Write("scenes/Car.json", Scene.Replace("cars/shape.obj", model));
        Assert.Equal(fault, Assert.Single(SceneChecks.CheckScene("scenes/Car.json", content.Dir)).ToString());
    }

    [Fact]
    public void A_damaged_model_shown_by_many_objects_is_named_once()
    {
        using var content = new TempContent()
            .Write("models/cars/shape.obj", Triangle + "f 1//1 2//1 4//1\n")
            .Write("pieces/car.json", """{ "name": "Car", "children": [ { "name": "Body", "components": [ { "type": "Visual", "fields": { "Mesh": "Model", "Model": "cars/shape.obj" } } ] } ] }""")
            .Write("scenes/One.json", """{ "objects": [ { "include": "pieces/car.json", "name": "A" }, { "include": "pieces/car.json", "name": "B" } ] }""")
            .Write("scenes/Two.json", """{ "objects": [ { "include": "pieces/car.json" } ] }""");
        // Keeps only the faults that name the model, so whatever else the check may say of these
        // bare scenes does not decide the test.
        var errors = SceneChecks.CheckAll(content.Dir).Select(e => e.ToString()).Where(e => e.Contains("shape.obj")).ToList();
        Assert.Equal(["content/models/cars/shape.obj: line 5: corner '4//1' names no point of the 3 before it"], errors);
    }

    /// <summary>
    /// The model's path is given relative to the models folder. The outside case swaps
    /// 'cars/shape.obj' by plain text replacement, so that path has to stand here exactly as it
    /// does there.
    /// </summary>
    const string Scene = """
        { "objects": [ { "name": "Body", "components": [ { "type": "Visual", "fields": { "Mesh": "Model", "Model": "cars/shape.obj" } } ] } ] }
        """;
}

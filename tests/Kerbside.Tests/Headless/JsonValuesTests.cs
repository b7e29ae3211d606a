/*
 * Compares the text of the node JsonValues.Of returns with exact strings, so key order, spacing
 * and rounding all count. Values that need no world come as theory rows; references get a small
 * world built in code, because their paths come from an object's place under its parents.
 */
using System.Numerics;
using Kerbside.Headless;
using Kerbside.Engine;
using Kerbside.Tests.Engine;

namespace Kerbside.Tests.Headless;

public class JsonValuesTests
{
    /// <summary>
    /// Numbers keep at most three decimals, so 12345.6789 ends in .679 and -0.0001 rounds to a
    /// plain 0. JSON has no number for NaN or the infinities, hence the quoted names.
    /// </summary>
    public static TheoryData<object?, string> Plain => new()
    {
        { null, "null" },
        { 1f / 3, "0.333" },
        { -0.0001f, "0" },              // no "-0"
        { 12345.6789, "12345.679" },
        { float.NaN, "\"NaN\"" },
        { double.NegativeInfinity, "\"-Infinity\"" },
        { 7, "7" },
        { true, "true" },
        { FillMethod.Radial, "\"Radial\"" },
        { (Kerbside.Game.ads.AdNetwork)1, "1" },   // a stored number of no member, as scene files take it
        { new Color(1, 0, 0, 0.5f), "\"#ff000080\"" },
        { new Vector3(1.23456f, -0f, 2), "[1.235,0,2]" },
        { new List<float> { 0.5f, 1f / 7 }, "[0.5,0.143]" },
    };

    [Theory]
    [MemberData(nameof(Plain))]
    public void Values_are_written_rounded_and_as_scene_files_spell_them(object? value, string json) =>
        Assert.Equal(json, JsonValues.Of(value)?.ToJsonString() ?? "null");

    [Fact]
    public void References_are_written_as_object_paths_and_a_destroyed_one_as_null()
    {
        var (world, _) = CodeScenes.Start();
        var lamp = world.CreateObject("lamp", world.CreateObject("car"));
        var text = lamp.AddComponent<Text>();
        var gone = world.CreateObject("gone");
        world.Destroy(gone);
        // The Text gives its owner's path, and the destroyed object keeps its slot as null, so
        // later items would not shift.
        Assert.Equal("[\"car/lamp\",\"car/lamp\",null]", JsonValues.Of(new object[] { lamp, text, gone })!.ToJsonString());
        Assert.Equal("{\"target\":\"car/lamp\",\"component\":\"Text\",\"operation\":\"Show\"}",
            JsonValues.Of(new OperationBinding { Target = lamp, Component = "Text", Operation = "Show" })!.ToJsonString());
        // An unset Component is still written, as an empty string, while an unset argument leaves
        // out its key, as in the binding above.
        Assert.Equal("{\"target\":\"car/lamp\",\"component\":\"\",\"operation\":\"SelectLevel\",\"argument\":3}",
            JsonValues.Of(new OperationBinding { Target = lamp, Operation = "SelectLevel", Argument = 3 })!.ToJsonString());
    }
}

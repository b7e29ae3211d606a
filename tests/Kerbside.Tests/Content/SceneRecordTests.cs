/*
 * Checks how a component field whose type is a class marked SceneRecord is read from scene JSON
 * and copied along with its object. The constructor registers the fixture component, because scene
 * text refers to it by type name. Two tests load a temporary content folder and inspect both the
 * world and the error list; the third builds its objects in code and instantiates them.
 */
using Kerbside.Engine;
using Kerbside.Content;

namespace Kerbside.Tests.Content;

[SceneRecord]
public sealed class FxPanelSettings
{
    public int Seconds = 5;
    public bool Pause = true;
    public SceneObject? Panel;
    public Text? Label;
}

public sealed class FxWithRecord : Component
{
    public FxPanelSettings Settings = new();
}

public class SceneRecordTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so the same type is registered
    /// repeatedly and Add has to accept that.
    /// </summary>
    public SceneRecordTests() => ComponentTypes.Add(typeof(FxWithRecord));

    [Fact]
    public void A_grouped_value_is_written_as_an_object_of_its_fields_and_keeps_defaults_for_the_rest()
    {
        using var content = new TempContent().Write("scenes/s.json", """
            { "objects": [
                { "name": "Panel", "children": [ { "name": "Count", "components": [ { "type": "Text" } ] } ] },
                { "name": "Ads", "components": [ { "type": "FxWithRecord", "fields": {
                    "Settings": { "Seconds": 3, "Panel": "Panel", "Label": "Panel/Count" } } } ] }
            ] }
            """);
        var (world, errors) = content.Load("scenes/s.json");
        Assert.Empty(errors);
        var settings = world.Find("Ads")!.GetComponent<FxWithRecord>()!.Settings;
        Assert.Equal(3, settings.Seconds);
        Assert.True(settings.Pause);
        Assert.Same(world.Find("Panel"), settings.Panel);
        // Label is written as an object path just like Panel, but its field type is Text, so the
        // reference resolves to that component on Count.
        Assert.Same(world.Find("Panel/Count")!.GetComponent<Text>(), settings.Label);
    }

    [Theory]
    [InlineData("""{ "Secs": 3 }""", "'Secs': unknown field of FxPanelSettings (its fields: Seconds, Pause, Panel, Label)")]
    [InlineData("""{ "Seconds": "three" }""", "'Seconds': expected a whole number, found \"three\"")]
    [InlineData("""{ "Panel": "Nowhere" }""", "'Panel': unresolved reference 'Nowhere'")]
    [InlineData("""[1, 2]""", "expected an object of FxPanelSettings's fields, found [1, 2]")]
    public void A_faulty_grouped_value_is_named_by_its_field(string value, string message)
    {
        using var content = new TempContent().Write("scenes/s.json",
            $$"""{ "objects": [ { "name": "Ads", "components": [ { "type": "FxWithRecord", "fields": { "Settings": {{value}} } } ] } ] }""");
        var (world, errors) = content.Load("scenes/s.json");
        var error = Assert.Single(errors);
        Assert.Contains(message, error.ToString());
        // The component is still built and Seconds keeps its initial 5, even where Seconds itself
        // is faulty or the whole value is an array.
        Assert.Equal(5, world.Find("Ads")!.GetComponent<FxWithRecord>()!.Settings.Seconds);
    }

    [Fact]
    public void A_copy_gets_its_own_grouped_value_pointing_into_the_copy()
    {
        using var world = TempContent.NewWorld();
        var root = world.CreateObject("Ads");
        var panel = world.CreateObject("Panel", root);
        var outside = world.CreateObject("Outside").AddComponent<Text>();
        var original = root.AddComponent(new FxWithRecord { Settings = new FxPanelSettings { Seconds = 2, Panel = panel, Label = outside } });

        var copy = world.Instantiate(root).GetComponent<FxWithRecord>()!;

        Assert.NotSame(original.Settings, copy.Settings);
        Assert.Equal(2, copy.Settings.Seconds);
        // Panel lies under the copied root, so the reference moves to the copy's own Panel;
        // Outside does not, so Label stays on the same component.
        Assert.Same(copy.Owner.Find("Panel"), copy.Settings.Panel);
        Assert.Same(outside, copy.Settings.Label);
    }
}

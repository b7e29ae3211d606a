/*
 * Checks how GarageCars.Load reads cars.json: a faulty list gives null and names its faults, a
 * good one gives the cars. The faulty lists are made by changing one valid entry and are written
 * to a temporary content folder. The last test loads the list in the repository's own content
 * folder and checks that its cars are worth choosing between.
 */
using Kerbside.Game.menus;
using Kerbside.Tests.Content;

namespace Kerbside.Tests.Menus;

public class GarageCarsTests
{
    /// <summary>
    /// A valid entry from which the cases are made by text replacement. A replacement that finds
    /// nothing leaves the entry valid, so the spelling and spacing here must match the texts
    /// searched for below.
    /// </summary>
    const string Hatch = """{ "id": "hatch", "name": "Hatch", "piece": "pieces/hatch.json", "price": 0, "mass": 1000, "handling": { "TopSpeed": 110 } }""";

    static string List(params string[] cars) => $$"""{ "cars": [ {{string.Join(", ", cars)}} ] }""";

    /// <summary>
    /// A second car is changed in more than the tested field where it would otherwise break another
    /// rule too. The car with a price of 9.5 also gets its own id and a top speed of 90, and the
    /// repeated id comes with 90 as well, since equal handling is a fault of its own. Replacing
    /// hatch with its closing quote changes the id but not the piece path, where ".json" follows
    /// the word.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        // case, cars.json, the fault
        { "no list", "{ \"garage\": [] }", "needs a \"cars\" array" },
        { "an empty list", List(), "lists no car; the garage needs at least one" },
        { "the first car for sale", List(Hatch.Replace("\"price\": 0", "\"price\": 50")), "car 0 (hatch): the first car is every player's own: its price must be 0" },
        { "a price in fractions", List(Hatch, Hatch.Replace("hatch\"", "van\"").Replace("\"price\": 0", "\"price\": 9.5").Replace("110", "90")),
            "car 1 (van): \"price\" must be a whole number of coins, 0 or more" },
        { "an id twice", List(Hatch, Hatch.Replace("110", "90")), "car 1 (hatch): the id is given twice" },
        { "no name", List(Hatch.Replace("\"name\": \"Hatch\", ", "")), "car 0 (hatch): needs a \"name\" text" },
        { "a piece outside the folder", List(Hatch.Replace("pieces/hatch.json", "../hatch.json")), "car 0 (hatch): piece '../hatch.json' must be a relative path inside the content folder" },
        { "a piece not there", List(Hatch.Replace("pieces/hatch.json", "pieces/gone.json")), "car 0 (hatch): piece 'pieces/gone.json' is not in the content folder" },
        { "no mass", List(Hatch.Replace("\"mass\": 1000", "\"mass\": 0")), "car 0 (hatch): \"mass\" must be a number above 0" },
        { "handling the car does not have", List(Hatch.Replace("TopSpeed", "Turbo")), "car 0 (hatch): handling 'Turbo' is no setting of the car" },
        { "handling as text", List(Hatch.Replace("110", "\"fast\"")), "car 0 (hatch): handling 'TopSpeed' must be a number" },
        { "two cars alike", List(Hatch, Hatch.Replace("hatch\"", "twin\"").Replace("\"price\": 0", "\"price\": 100")),
            "car 1 (twin) drives exactly as car 0 (hatch); give each car its own handling" },
        { "not JSON", "{ \"cars\": [ ", "malformed JSON at line 1" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_faulty_car_list_is_refused_with_each_fault_named(string @case, string text, string fault)
    {
        // The piece file is there in each case, so a missing piece is reported only where the
        // entry points elsewhere.
        using var content = new TempContent().Write("pieces/hatch.json", "{ \"name\": \"Car\" }").Write("cars.json", text);
        var cars = GarageCars.Load(content.Dir, out var faults);
        Assert.Null(cars);
        // One fault beginning with the expected text is enough: further faults may stand beside
        // it, and a message may go on with details.
        Assert.True(faults.Any(f => f.StartsWith(fault, StringComparison.Ordinal)), $"{@case}: {string.Join(" | ", faults)}");
    }

    [Fact]
    public void Without_the_file_the_list_says_where_the_cars_belong()
    {
        using var content = new TempContent();
        Assert.Null(GarageCars.Load(content.Dir, out var faults));
        Assert.Equal(["is missing: the garage's cars are listed here"], faults);
    }

    [Fact]
    public void The_shipped_garage_offers_cars_that_each_drive_their_own_way_and_start_free()
    {
        var cars = GarageCars.Load(RepoContent.Dir, out var faults)!;
        // Comes before the first use of cars, so a list that fails to load shows its faults here
        // and not a null reference.
        Assert.Empty(faults);
        Assert.InRange(cars.Count, 5, 6);
        Assert.Equal(0, cars[0].Price);
        Assert.All(cars.Skip(1), c => Assert.True(c.Price > 0, c.Id));
        // At least four different values among five or six cars still lets a few share one: 90,
        // 90, 100, 110 and 120 would pass.
        foreach (var setting in new[] { "Acceleration", "TopSpeed", "Grip" })
            Assert.True(cars.Select(c => c.Handling[setting]).Distinct().Count() >= 4, $"{setting} hardly differs between the cars");
    }
}

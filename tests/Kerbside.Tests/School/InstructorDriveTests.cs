/*
 * Checks how an instructor's drive is read from JSON: the route, the events sorted by distance,
 * and the one-line fault given when a drive is refused. Parse takes text and Load takes a path; on
 * a refusal both return null and put the reason in the out argument. Expected faults are compared
 * word for word, so changing a message means changing its row here.
 */
using Kerbside.Game.pilot;
using Kerbside.Vehicles;

namespace Kerbside.Tests.School;

public class InstructorDriveTests
{
    /// <summary>
    /// A valid route shared by the rows that test something else: 40 m straight along z, then a
    /// diagonal of 10 m each way, with the speed in km/h as the third number.
    /// </summary>
    const string Route = "\"route\": [[0, 0, 30], [0, 40, 30], [10, 50, 12]]";

    [Fact]
    public void A_drive_reads_its_route_and_events_in_the_order_of_the_road()
    {
        // The events are written out of order, from 30 back to 5 and on to 40, so the sorting by
        // "at" is put to the test.
        var drive = InstructorDrive.Parse($$"""
            // comments and trailing commas are fine
            { "level": 3, "title": "Test", {{Route}},
              "events": [
                { "at": 30, "light": "Signals/Crossroads", "go": 1, "green": 13, "clear": 36 },
                { "at": 5, "indicator": "hazard" },
                { "at": 20, "stop": 6.5 },
                { "at": 25, "slow": 12 },
                { "at": 26, "offset": -3.5 },
                { "at": 28, "cutscene": 10 },
                { "at": 40, "gear": "reverse" },
              ] }
            """, out var fault);

        Assert.Null(fault);
        Assert.Equal(3, drive!.Level);
        Assert.Equal(new RoutePoint(10, 50, 12), drive.Route[2]);
        // Events compare by value and in order. "hazard" has to come out as the All state.
        Assert.Equal<DriveEvent>(
            [new IndicatorEvent(5, IndicatorState.All), new StopEvent(20, 6.5f), new SlowEvent(25, 12), new OffsetEvent(26, -3.5f),
             new CutSceneEvent(28, 10), new LightEvent(30, "Signals/Crossroads", 1, 13, 36), new GearEvent(40, Gear.Reverse)],
            drive.Events);
        // A point off the road counts by its nearest place on it: (2, 20) is 2 m to the side of
        // the first leg and lies 20 m along.
        Assert.Equal(20, drive.DistanceAlong(2, 20), 0.01f);
        // The second leg starts at (0, 40) and runs diagonally. From there (6, 44) is 6 across and
        // 4 on, which is 10 / √2 = 5√2 along the leg, or about 47.07 m in total.
        Assert.Equal(40 + 5 * MathF.Sqrt(2), drive.DistanceAlong(6, 44), 0.01f);
    }

    /// <summary>
    /// Points and events are counted from zero, so "route point 1" is the second. 1e39 is valid
    /// JSON but beyond the range of a float, and is refused both in a point and as a distance.
    /// </summary>
    [Theory]
    [InlineData("{ \"route\": [[0, 0, 30]] }", "\"route\" needs at least two points")]
    [InlineData("{ \"events\": [] }", "\"route\" must be an array of [x, z, km/h] points")]
    [InlineData("{ \"route\": [[0, 0, 30], [0, 40]] }", "route point 1: expected [x, z, km/h]")]
    [InlineData("{ \"route\": [[0, 0, -5], [0, 40, 5]] }", "route point 0: the speed cannot be negative")]
    [InlineData("{ " + Route + ", \"events\": [ { \"at\": 4, \"indicator\": \"up\" } ] }", "event 0: \"indicator\" is one of left, right, hazard, off")]
    [InlineData("{ " + Route + ", \"events\": [ { \"indicator\": \"left\" } ] }", "event 0: \"at\" must be a number")]
    [InlineData("{ " + Route + ", \"events\": [ { \"at\": 4, \"stop\": -1 } ] }", "event 0: \"stop\" cannot be negative")]
    [InlineData("{ " + Route + ", \"events\": [ { \"at\": 4, \"light\": \"L\", \"go\": 2, \"green\": 13, \"clear\": 9 } ] }", "event 0: \"go\" is lamp 0 or lamp 1")]
    [InlineData("{ " + Route + ", \"events\": [ { \"at\": 4, \"honk\": true } ] }", "event 0: unknown event; it needs one of indicator, stop, light, slow, offset, gear, cutscene")]
    [InlineData("{ " + Route + ", \"events\": [ { \"at\": 4, \"gear\": \"neutral\" } ] }", "event 0: \"gear\" is drive or reverse")]
    [InlineData("{ " + Route + ", \"events\": [ { \"at\": 4, \"cutscene\": \"long\" } ] }", "event 0: \"cutscene\" must be a number")]
    [InlineData("[1, 2]", "a drive is an object with \"route\" and \"events\"")]
    [InlineData("{ \"level\": \"3\", " + Route + " }", "\"level\" must be a whole number")]
    [InlineData("{ \"title\": \"Lesson \\ud800\", " + Route + " }", "text that is not UTF-8 at line 1, position 13")]
    [InlineData("{ \"route\": [[0, 0, 30], [0, 1e39, 30]] }", "route point 1: a number too large for a route")]
    [InlineData("{ " + Route + ", \"events\": [ { \"at\": 1e39, \"stop\": 1 } ] }", "event 0: \"at\" must be a number")]
    public void A_drive_that_cannot_be_driven_is_refused_with_one_line_saying_why(string text, string expected)
    {
        Assert.Null(InstructorDrive.Parse(text, out var fault));
        Assert.Equal(expected, fault);
    }

    /// <summary>
    /// The size row is one byte over the limit, as 1 MiB is 1048576. In the latin-1 row 16 bytes
    /// come before 0xDF, so the fault is at position 17.
    /// </summary>
    [Theory]
    [InlineData("missing", "file not found")]
    [InlineData("fifo", "cannot be read: a named pipe, not a file")]
    [InlineData("link /dev/zero", "cannot be read: a link to /dev/zero, a device, not a file")]
    [InlineData("oversize 1048577", "cannot be read: 1048577 bytes, more than the 1 MiB allowed")]
    [InlineData("latin-1", "text that is not UTF-8 at line 1, position 17")]
    public void A_drive_file_that_cannot_be_read_is_refused_unread_with_one_line(string kind, string expected)
    {
        using var dir = new Profile.TempFolder();
        var path = dir.File("level0.json");
        // The latin-1 file is written as raw bytes, because writing it as a string would encode
        // the odd letter as valid UTF-8. For "missing" nothing is created.
        if (kind == "latin-1") File.WriteAllBytes(path, OddFiles.Bytes("{ \"title\": \"Stra", 0xDF, "e\", " + Route + " }"));
        else if (kind != "missing") OddFiles.Make(path, kind);

        string? fault = null;
        // Opening a named pipe can block until something writes to it, and /dev/zero has no end,
        // so the load runs under a guard that fails the test instead of hanging it.
        Assert.Null(OddFiles.WithoutHanging(() => InstructorDrive.Load(path, out fault)));
        Assert.Equal(expected, fault);
    }

    [Fact]
    public void Malformed_json_is_refused_with_its_line()
    {
        Assert.Null(InstructorDrive.Parse("{\n  \"route\": [\n    [0, 0, 30],,\n  ]\n}", out var fault));
        Assert.StartsWith("malformed JSON at line 3, position 16: ", fault);
    }
}

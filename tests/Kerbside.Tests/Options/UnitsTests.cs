/*
 * Checks that texts written in km/h are shown in the player's chosen unit while the speed limit
 * goes on working in km/h. The theory calls SpeedUnits.Show directly on single strings. The other
 * test plays a course run: it sets the unit in the run's GameSettings, drives the car past the
 * limit and compares signs, gauge and warning with the car's own speed, first in mph and then, in
 * the same run, in km/h.
 */
using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Tests.School;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Options;

public class UnitsTests : FreshRunTests
{
    /// <summary>
    /// One mile is 1.609344 km and the result is rounded: 45 / 1.609344 = 27.96 reads 28, and 118
    /// gives 73.3, so 73. A bare 45 converts too, as signs carry number and unit apart, while the 4
    /// of a level number must stay.
    /// </summary>
    [Theory]
    [InlineData("Speed limit 45 km/h: slow down!", SpeedUnit.Mph, "Speed limit 28 mph: slow down!")]
    [InlineData("under a 45 km/h limit, twice 45km/h", SpeedUnit.Mph, "under a 28 mph limit, twice 28mph")]
    [InlineData("118 km/h", SpeedUnit.Mph, "73 mph")]
    [InlineData("45", SpeedUnit.Mph, "28")]
    [InlineData("km/h", SpeedUnit.Mph, "mph")]
    [InlineData("3.3 m/s²", SpeedUnit.Mph, "3.3 m/s²")]
    [InlineData("Level No: 4", SpeedUnit.Mph, "Level No: 4")]
    [InlineData("Speed limit 45 km/h: slow down!", SpeedUnit.Kmh, "Speed limit 45 km/h: slow down!")]
    [InlineData("45", SpeedUnit.Kmh, "45")]
    public void A_text_written_in_kmh_reads_in_the_players_units(string kmh, SpeedUnit unit, string shown) =>
        Assert.Equal(shown, SpeedUnits.Show(kmh, unit));

    [Fact]
    public void In_mph_the_dashboard_signs_and_messages_read_mph_while_the_limit_still_warns_at_45_kmh()
    {
        using var run = new CourseRun(3);
        var gc = run.Controller;
        var settings = GameSettings.Of(run.World);
        settings.Set(SpeedUnits.Setting, SpeedUnit.Mph);
        gc.startenginbutton!.GetComponent<Button>()!.Press();
        run.Host.RunSeconds(1);
        var car = run.Car.GetComponent<VehicleController>()!;
        string Text(string path) => run.World.Find(path)!.GetComponent<Text>()!.Value;
        var signs = run.World.FindComponents<SignText>().Where(s => s.Owner.ActiveInHierarchy).ToList();
        // Assert.All passes on an empty sequence, so a scene without active signs has to fail
        // here.
        Assert.NotEmpty(signs);

        Assert.Equal("mph", Text("Canvas/Hud/Gauge/Unit"));
        Assert.All(signs.Where(s => s.Owner.Name == "Number"), s => Assert.Equal("28", s.Text));
        Assert.All(signs.Where(s => s.Owner.Name == "Unit"), s => Assert.Equal("mph", s.Text));

        // 44 km/h is 27 mph and no warning; the warning comes at 45 km/h, as the rules have it.
        Assert.True(run.RunUntil(() =>
        {
            car.Hold(VehicleControl.Throttle, 0.1f);
            return car.Speed >= 40;
        }, 20));
        Assert.False(gc.spedlimet!.ActiveSelf);
        Assert.True(run.RunUntil(() =>
        {
            car.Hold(VehicleControl.Throttle, 0.1f);
            return gc.spedlimet.ActiveSelf;
        }, 10));
        // The car's speed stays in km/h; the 2 km/h of room covers what it gains before the
        // warning is noticed.
        Assert.InRange(car.Speed, 45f, 47f);
        Assert.Equal("Speed limit 28 mph: slow down!", gc.spedlimet.Find("Label")!.GetComponent<Text>()!.Value);
        // One frame lets the gauge catch up with the speed it is compared with.
        run.Host.Step();
        int shown = int.Parse(Text("Canvas/Hud/Gauge/Speed"));
        Assert.Equal((int)MathF.Round(car.Speed / 1.609344f), shown);

        settings.Set(SpeedUnits.Setting, SpeedUnit.Kmh);
        run.Host.Step();
        Assert.Equal("km/h", Text("Canvas/Hud/Gauge/Unit"));
        Assert.Equal((int)MathF.Round(car.Speed), int.Parse(Text("Canvas/Hud/Gauge/Speed")));
        Assert.Equal("Speed limit 45 km/h: slow down!", gc.spedlimet.Find("Label")!.GetComponent<Text>()!.Value);
        Assert.All(signs.Where(s => s.Owner.Name == "Number"), s => Assert.Equal("45", s.Text));
    }
}

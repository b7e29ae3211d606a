using Kerbside.Engine;

namespace Kerbside.Game.profile;

/// <summary>
/// The run's selected level of each mode and the selected vehicle. They start at 0, survive every
/// scene load and are never stored; the menus' classes show them under the names the code has
/// always read them by (<c>LevelSelection.LevelNo</c>, <c>VehicleSelectionN._index</c>, ...).
/// </summary>
public static class Selection
{
    static readonly RunValue<int> School = new(0), Parking = new(0), PickDrop = new(0), Car = new(0);
    static readonly RunValue<bool> Instructor = new(false);

    /// <summary>0-based index of the selected driving-school level.</summary>
    public static int SchoolLevel { get => School.Value; set => School.Value = value; }

    /// <summary>0-based index of the selected parking level.</summary>
    public static int ParkingLevel { get => Parking.Value; set => Parking.Value = value; }

    /// <summary>0-based index of the selected pick-and-drop level.</summary>
    public static int PickDropLevel { get => PickDrop.Value; set => PickDrop.Value = value; }

    /// <summary>0-based index of the car shown and chosen in the garage, which the level scenes drive.</summary>
    public static int Vehicle { get => Car.Value; set => Car.Value = value; }

    /// <summary>
    /// The next level started is the instructor's to drive: a demonstration, or a drive under
    /// `--autopilot`. Its start does not wait behind the loading panel.
    /// </summary>
    public static bool InstructorDrivesNext { get => Instructor.Value; set => Instructor.Value = value; }
}

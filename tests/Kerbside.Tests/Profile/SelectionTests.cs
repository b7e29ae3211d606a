using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Game.menus;
using Kerbside.Game.profile;
using Kerbside.Tests.Engine;
using Kerbside.Game.boot;

namespace Kerbside.Tests.Profile;

public sealed class SelectionTests : FreshRunTests
{

    sealed class Reader : Component
    {
        public static readonly List<(string Scene, int School, int Parking, int PickDrop, int Vehicle)> Seen = new();
        protected override void OnCreate() =>
            Seen.Add((World.ActiveSceneName, LevelSelection.LevelNo, LevelSelection1.LevelNo, LevelSelection2.LevelNo, VehicleSelectionN._index));
    }

    [Fact]
    public void The_selection_starts_at_zero_and_survives_loads_and_reloads_without_touching_the_profile()
    {
        Reader.Seen.Clear();
        // The values are class-wide: they are there with no list or garage in the scene.
        static void Build(World w) => w.CreateObject("reader").AddComponent<Reader>();
        var (world, host) = CodeScenes.Start(Build, Build);
        Assert.Equal(("A", 0, 0, 0, 0), Reader.Seen[^1]);

        // Choosing parking level 3 leaves the other modes alone.
        LevelSelection1.LevelNo = 3;
        VehicleSelectionN._index = 2;
        world.LoadScene("B");
        host.Step();
        Assert.Equal(("B", 0, 3, 0, 2), Reader.Seen[^1]);

        LevelSelection1.LevelNo += 1;   // next level, then reload by build index
        world.LoadScene(world.ActiveSceneIndex);
        host.Step();
        Assert.Equal(("B", 0, 4, 0, 2), Reader.Seen[^1]);
        Assert.Equal(0, world.Profile.Count);
        world.Dispose();
        Assert.Equal(4, GameMode.Parking.Level);   // not even the end of the world resets them
    }
}

using Kerbside.Game.level;
using Kerbside.Game.modes.parking;
using Kerbside.Game.modes.school;
using Kerbside.Game.profile;
using Kerbside.Game.world;

namespace Kerbside.Tests.Level;

/// <summary>
/// Class-wide state as a fresh run of the game has it. Earlier tests leave their worlds alive,
/// and a live controller of theirs would keep a new one from registering.
/// </summary>
static class FreshRun
{
    public static void Reset()
    {
        Selection.ResetForTests();
        gameplay.insstance = null;
        gameplay2.insstance = null;
        gameplay3.instance = null;
        player.insstance = null;
        player3.instance = null;
        trafficlights.instance = null;
    }
}

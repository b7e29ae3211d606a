using System.Collections;
using Kerbside.Engine;

namespace Kerbside.Game.boot;

/// <summary>Shows the splash for 4 s of game time, then opens the main menu.</summary>
public sealed class Splash : Component
{
    protected override void OnFirstFrame() => StartSequence(nameof(StartWait));

    IEnumerator StartWait()
    {
        yield return Wait.Seconds(4f);
        World.LoadScene(GameScenes.Mainmenu);
    }
}

/*
 * Checks where keyboard or pad focus lands when a level's panel opens. Each case loads a shipped
 * scene, runs one frame, switches a panel on by hand and lays the interface out at 1280 by 720.
 * One focus update with no input held must then settle on the panel's main button, compared by
 * full scene path.
 */
using System.Numerics;
using Kerbside.Content;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Tests.Content;

namespace Kerbside.Tests.Level;

/// <summary>A level's panels shown to a keyboard or pad player: the focus starts on the main action.</summary>
public class PanelFocusTests : FreshRunTests
{
    [Theory]
    [InlineData("DrivingSchool", "Canvas/Pause", "Canvas/Pause/Resume")]
    [InlineData("DrivingSchool", "Canvas/Complete", "Canvas/Complete/Next")]
    [InlineData("PickDrop", "Canvas/Pause", "Canvas/Pause/Resume")]
    [InlineData("PickDrop", "Canvas/Complete", "Canvas/Complete/Next")]
    [InlineData("Parking", "Canvas/Pause", "Canvas/Pause/Resume")]
    [InlineData("Parking", "Canvas/Complete", "Canvas/Complete/Next")]
    [InlineData("Parking", "Canvas/Failed", "Canvas/Failed/Restart")]
    public void The_focus_starts_on_the_panels_main_action(string scene, string panel, string main)
    {
        using var world = new World(GameScenes.Registry, new ContentSceneSource(RepoContent.Dir));
        world.LoadScene(scene);
        world.Frame(1 / 60f);
        world.Find(panel)!.SetActive(true);
        var layout = new UiDrawList();
        // Built only after the panel is switched on, so the list handed to the focus update
        // includes the panel's buttons.
        layout.Build(world, new Vector2(1280, 720));
        UiFocus.Of(world).Update(world, layout, new InputState(), navigates: true);
        Assert.Equal(main, UiFocus.Of(world).FocusedObject?.Path);
    }
}

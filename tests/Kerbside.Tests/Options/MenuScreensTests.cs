using Kerbside.Engine;
using Kerbside.Game.ads;
using Kerbside.Headless.Platform.HouseAds;
using Kerbside.Game.options;
using Kerbside.Game;
using Kerbside.Content;
using Kerbside.Tests.Content;
using Kerbside.Game.boot;

namespace Kerbside.Tests.Options;

/// <summary>The settings' controls and options screens of the shipped menu.</summary>
public class MenuScreensTests : FreshRunTests
{
    readonly World _world;
    readonly InputState _input = new();

    public MenuScreensTests()
    {
        _world = new World(GameScenes.Registry, new ContentSceneSource(RepoContent.Dir));
        HouseAdSupply.Into(_world, AdFill.Never);
        _world.SetService(_input);
        _world.Profile.SetInt("Accept", 1);
        _world.LoadScene("Mainmenu");
        Frames(2);
        Assert.True(Press("Canvas/Main/Column/Settings"));
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _world.Frame(1 / 60f);
            _input.BeginFrame();
        }
    }

    bool Press(string path) => _world.Find(path)!.GetComponent<Button>()!.Press();
    string Text(string path) => _world.Find(path)!.GetComponent<Text>()!.Value;

    [Fact]
    public void The_settings_open_the_controls_where_a_slot_takes_the_next_key_pressed_and_shows_the_conflict()
    {
        Assert.True(Press("Canvas/Settings/Card/Controls"));
        Assert.True(_world.Find("Canvas/Controls")!.ActiveSelf);
        Assert.False(_world.Find("Canvas/Settings")!.ActiveSelf);
        Frames(1);
        Assert.Equal("Down", Text("Canvas/Controls/Card/Row1/Slot0/Label"));
        Assert.Equal("S", Text("Canvas/Controls/Card/Row1/Slot1/Label"));
        Assert.Equal("–", Text("Canvas/Controls/Card/Row4/Slot1/Label"));

        Assert.True(Press("Canvas/Controls/Card/Row1/Slot1"));
        Frames(1);
        Assert.Equal("Press a key…", Text("Canvas/Controls/Card/Row1/Slot1/Label"));
        _input.SetKey(Key.W, true);
        Frames(1);
        Assert.Equal([Key.Down, Key.W], InputBindings.Of(_world).KeysOf(GameAction.Brake));
        Frames(1);
        Assert.Equal("W", Text("Canvas/Controls/Card/Row1/Slot1/Label"));
        Assert.Equal("also Throttle", Text("Canvas/Controls/Card/Row1/Conflict"));
        Assert.Equal("also Brake", Text("Canvas/Controls/Card/Row0/Conflict"));

        // A gamepad slot takes a button, or a stick pushed past half way.
        _input.GamepadConnected = true;
        Assert.True(Press("Canvas/Controls/Card/Row9/Slot2"));
        Frames(1);
        _input.SetAxis(PadAxis.RightY, 0.9f);
        Frames(1);
        Assert.Equal([PadInput.Of(PadAxis.RightY, 1)], InputBindings.Of(_world).PadOf(GameAction.Pause));

        Assert.True(Press("Canvas/Controls/Card/Reset"));
        Frames(1);
        Assert.Equal("", Text("Canvas/Controls/Card/Row1/Conflict"));
        Assert.True(Press("Canvas/Controls/Card/Back"));
        Assert.True(_world.Find("Canvas/Settings")!.ActiveSelf);
    }

    [Fact]
    public void A_slot_left_waiting_gives_up_after_its_time()
    {
        Press("Canvas/Settings/Card/Controls");
        Frames(1);
        Press("Canvas/Controls/Card/Row4/Slot0");
        var screen = _world.FindComponents<ControlsScreen>().Single();
        Assert.Equal(12, screen.Waiting);
        Frames((int)(ControlsScreen.WaitSeconds * 60) + 2);
        Assert.Equal(-1, screen.Waiting);
        Assert.Equal("Space", Text("Canvas/Controls/Card/Row4/Slot0/Label"));
    }

    [Fact]
    public void Each_option_goes_to_the_settings_and_its_marks_follow_them()
    {
        Assert.True(Press("Canvas/Settings/Card/Options"));
        Frames(1);
        var settings = GameSettings.Of(_world);
        Assert.False(_world.Find("Canvas/Options/Card/Row0/MarkOn")!.ActiveSelf);
        Assert.True(Press("Canvas/Options/Card/Row0/MarkOnButton"));
        Assert.True(Press("Canvas/Options/Card/Row1/MarkOffButton"));
        Assert.True(Press("Canvas/Options/Card/Row6/MarkOnButton"));
        Assert.Equal((SpeedUnit.Mph, false, true), (settings.Units, settings.Captions, settings.FrameRateDisplay));
        settings.Fullscreen = true;
        Frames(1);
        Assert.True(_world.Find("Canvas/Options/Card/Row0/MarkOn")!.ActiveSelf);
        Assert.True(_world.Find("Canvas/Options/Card/Row1/MarkOff")!.ActiveSelf);
        Assert.True(_world.Find("Canvas/Options/Card/Row4/MarkOn")!.ActiveSelf);
        Assert.False(_world.Find("Canvas/Options/Card/Row4/MarkOff")!.ActiveSelf);
    }
}

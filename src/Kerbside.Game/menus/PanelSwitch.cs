using Kerbside.Engine;

namespace Kerbside.Game.menus;

/// <summary>
/// A button's way between the menu's own screens that its operations do not switch (how to
/// play, car details, about): the main menu's click, then the panels to show and to hide.
/// </summary>
public class PanelSwitch : Component
{
    [Required] public SceneObject[] Show = [];
    public SceneObject[] Hide = [];

    public void Switch()
    {
        Mainmenu.instance?.Click?.Play();
        foreach (var panel in Show) panel.SetActive(true);
        foreach (var panel in Hide) panel.SetActive(false);
    }
}

using Kerbside.Engine;

namespace Kerbside.Game.level;

/// <summary>
/// A HUD switch drawn as two faces in one place, the face of the state it is in: a button on each
/// face sets the state and shows the other face, as the two faces of a music button do.
/// </summary>
public sealed class FaceSwitch : Component
{
    [Required] public SceneObject? On { get; set; }
    [Required] public SceneObject? Off { get; set; }

    public void ShowOn() => Show(true);
    public void ShowOff() => Show(false);

    void Show(bool on)
    {
        On!.SetActive(on);
        Off!.SetActive(!on);
    }
}

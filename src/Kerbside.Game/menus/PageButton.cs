using Kerbside.Engine;

namespace Kerbside.Game.menus;

/// <summary>
/// A button of one of the menu's outside pages: where content/links.json gives that page no
/// address, the button says it is not available and cannot be pressed, rather than opening nothing.
/// </summary>
public sealed class PageButton : Component, ISceneRequirements
{
    /// <summary>The page's key in content/links.json.</summary>
    public string Page { get; set; } = "";
    /// <summary>The button's caption, which says when the page is not available.</summary>
    [Required] public Text? Label { get; set; }
    /// <summary>What the caption says then.</summary>
    public string Unavailable { get; set; } = "Not available";

    protected override void OnFirstFrame()
    {
        if (Mainmenu.instance?.ReadPages() is not { } pages || pages.Of(Page, World.Platform.PackageId) != null) return;
        Label!.Value = Unavailable;
        if (Owner.GetComponent<Button>() is { } button) button.Interactable = false;
    }

    public void CheckScene(RequirementCheck check)
    {
        string[] known = [WebPages.PrivacyKey, WebPages.StoreKey, WebPages.DeveloperKey, WebPages.OtherGameKey];
        if (!known.Contains(Page)) check.Fault(Owner, nameof(Page), $"\"{Printable.Of(Page)}\" is no page of {WebPages.File} ({string.Join(", ", known)})");
    }
}

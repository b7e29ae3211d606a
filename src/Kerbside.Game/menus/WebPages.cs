using System.Text.Json;
using Kerbside.Engine;

namespace Kerbside.Game.menus;

/// <summary>
/// The outside pages the main menu opens, from content/links.json: the privacy policy, the
/// store's app-details address (the app's package identifier goes on its end), the developer's
/// listing and another of the developer's games. A page is an http or https address or, for the
/// privacy policy, a page the game ships: a path under the content folder. A store page without
/// an address (null) is not available, and its button says so instead of opening anything.
/// </summary>
public sealed record WebPages(string PrivacyPolicy, string? StoreAppDetails, string? DeveloperListing, string? OtherGame)
{
    public const string File = "links.json";
    const long MaxBytes = 64 << 10;
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public const string PrivacyKey = "privacyPolicy", StoreKey = "storeAppDetails", DeveloperKey = "developerListing", OtherGameKey = "otherGame";
    static readonly string[] Keys = [PrivacyKey, StoreKey, DeveloperKey, OtherGameKey];

    /// <summary>The kinds of file a shipped page may be: what a browser shows as it is.</summary>
    static readonly string[] PageKinds = [".html", ".htm", ".txt"];

    /// <summary>The store page of an app: the app-details address with its package identifier; null when there is none.</summary>
    public string? StorePage(string packageId) => StoreAppDetails == null ? null : StoreAppDetails + packageId;

    /// <summary>The page a key names; null when it has none.</summary>
    public string? Of(string key, string packageId) => key switch
    {
        PrivacyKey => PrivacyPolicy,
        StoreKey => StorePage(packageId),
        DeveloperKey => DeveloperListing,
        OtherGameKey => OtherGame,
        _ => null,
    };

    /// <summary>Whether a page is one the game ships (a path under the content folder) rather than an address.</summary>
    public static bool IsShipped(string page) => page.Length > 0 && !page.Contains(':');

    /// <summary>The pages; null, with every fault found, when the file is missing or a page is not one to open.</summary>
    public static WebPages? Load(string contentDir, out List<string> faults)
    {
        faults = new List<string>();
        if (DataFile.ReadJson(Path.Combine(contentDir, File), MaxBytes, Options, out var doc) is { } fault)
        {
            faults.Add(fault.IsMissing ? "is missing: the main menu's web pages are set here" : fault.Text);
            return null;
        }
        var found = new Dictionary<string, string?>(StringComparer.Ordinal);
        var given = new HashSet<string>(StringComparer.Ordinal);
        using (doc)
        {
            if (doc!.RootElement.ValueKind != JsonValueKind.Object)
            {
                faults.Add($"must be an object of {string.Join(", ", Keys)}");
                return null;
            }
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (Array.IndexOf(Keys, prop.Name) >= 0) given.Add(prop.Name);
                if (Array.IndexOf(Keys, prop.Name) < 0) faults.Add($"unknown key '{Printable.Of(prop.Name)}' (known: {string.Join(", ", Keys)})");
                else if (prop.Value.ValueKind == JsonValueKind.Null && prop.Name != PrivacyKey) found[prop.Name] = null;
                else if (prop.Value.ValueKind != JsonValueKind.String)
                    faults.Add(prop.Name == PrivacyKey ? $"'{prop.Name}' must be a web address or a page of the content folder, in quotes"
                                                       : $"'{prop.Name}' must be a web address in quotes, or null where there is none");
                else found[prop.Name] = prop.Value.GetString()!;
            }
        }
        foreach (var key in Keys)
        {
            if (!found.TryGetValue(key, out var page))
            {
                if (!given.Contains(key)) faults.Add($"needs '{key}'");
            }
            else if (page == null) continue;
            else if (key == PrivacyKey && IsShipped(page)) CheckShipped(contentDir, key, page, faults);
            // The app-details address is opened with the package identifier on its end.
            else if (!WebAddress.IsOpenable(key == StoreKey ? page + "app" : page))
                faults.Add($"'{key}': {Printable.Of(page)} is not an http or https address{(key == PrivacyKey ? " or a page of the content folder" : "")}");
        }
        return faults.Count == 0
            ? new WebPages(found[PrivacyKey]!, found[StoreKey], found[DeveloperKey], found[OtherGameKey])
            : null;
    }

    /// <summary>A shipped page: a file of the content folder, reached without leaving it, that a browser shows as it is.</summary>
    static void CheckShipped(string contentDir, string key, string page, List<string> faults)
    {
        var parts = page.Split('/', '\\');
        if (Path.IsPathRooted(page) || parts.Any(p => p is "" or "." or ".."))
            faults.Add($"'{key}': {Printable.Of(page)} must be a path inside the content folder, like pages/privacy.html");
        else if (!PageKinds.Contains(Path.GetExtension(page).ToLowerInvariant()))
            faults.Add($"'{key}': {Printable.Of(page)} must be a page a browser shows as it is ({string.Join(", ", PageKinds)})");
        else if (!System.IO.File.Exists(Path.Combine(contentDir, page)))
            faults.Add($"'{key}': {Printable.Of(page)} is missing from the content folder");
    }
}

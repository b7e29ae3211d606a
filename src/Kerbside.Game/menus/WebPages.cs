using System.Text.Json;
using Kerbside.Engine;

namespace Kerbside.Game.menus;

/// <summary>
/// The outside web pages the main menu opens, from content/links.json: the privacy policy,
/// the store's app-details address (the app's package identifier goes on its end), the
/// developer's listing and another of the developer's games. Only http and https addresses.
/// </summary>
public sealed record WebPages(string PrivacyPolicy, string StoreAppDetails, string DeveloperListing, string OtherGame)
{
    public const string File = "links.json";
    const long MaxBytes = 64 << 10;
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    static readonly string[] Keys = ["privacyPolicy", "storeAppDetails", "developerListing", "otherGame"];

    /// <summary>The store page of an app: the app-details address with its package identifier.</summary>
    public string StorePage(string packageId) => StoreAppDetails + packageId;

    /// <summary>The pages; null, with every fault found, when the file is missing or an address is not one to open.</summary>
    public static WebPages? Load(string contentDir, out List<string> faults)
    {
        faults = new List<string>();
        if (DataFile.ReadJson(Path.Combine(contentDir, File), MaxBytes, Options, out var doc) is { } fault)
        {
            faults.Add(fault.IsMissing ? "is missing: the main menu's web pages are set here" : fault.Text);
            return null;
        }
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        using (doc)
        {
            if (doc!.RootElement.ValueKind != JsonValueKind.Object)
            {
                faults.Add($"must be an object of {string.Join(", ", Keys)}");
                return null;
            }
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (Array.IndexOf(Keys, prop.Name) < 0) faults.Add($"unknown key '{Printable.Of(prop.Name)}' (known: {string.Join(", ", Keys)})");
                else if (prop.Value.ValueKind != JsonValueKind.String) faults.Add($"'{prop.Name}' must be a web address in quotes");
                else found[prop.Name] = prop.Value.GetString()!;
            }
        }
        foreach (var key in Keys)
        {
            if (!found.TryGetValue(key, out var url)) faults.Add($"needs '{key}'");
            // The app-details address is opened with the package identifier on its end.
            else if (!WebAddress.IsOpenable(key == "storeAppDetails" ? url + "app" : url))
                faults.Add($"'{key}': {Printable.Of(url)} is not an http or https address");
        }
        return faults.Count == 0
            ? new WebPages(found["privacyPolicy"], found["storeAppDetails"], found["developerListing"], found["otherGame"])
            : null;
    }
}

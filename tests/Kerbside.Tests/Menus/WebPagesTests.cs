/*
 * Writes a links.json into a temporary content folder and checks what WebPages.Load makes of it:
 * pages and an empty fault list, or null and faults that name the key at fault. Most cases start
 * from the valid text in Good and replace one piece of it. The last test puts a faulty file into a
 * full copy of the shipped content, to show that the content check reports the same fault with the
 * file's name in front.
 */
using Kerbside.Game.menus;
using Kerbside.Content;
using Kerbside.Tests.Content;
using Kerbside.Game.boot;
using Kerbside.Game.level;

namespace Kerbside.Tests.Menus;

public class WebPagesTests
{
    /// <summary>
    /// Mixes http and https, so the valid file covers both schemes. The cases replace pieces of
    /// this text literally, spacing included: a piece that no longer matches leaves the file valid,
    /// and the test then fails on the missing null.
    /// </summary>
    const string Good = """
        { "privacyPolicy": "https://a.test/privacy", "storeAppDetails": "https://a.test/details?id=",
          "developerListing": "http://a.test/dev", "otherGame": "https://a.test/other" }
        """;

    /// <summary>
    /// The change is written as old|new, so neither side may contain a bar itself.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        // case, the change to a good file, the fault
        { "a page of another scheme", "\"http://a.test/dev\"|\"ftp://a.test/dev\"", "'developerListing': ftp://a.test/dev is not an http or https address" },
        { "a script for a page", "\"https://a.test/other\"|\"javascript:alert(1)\"", "'otherGame': javascript:alert(1) is not an http or https address" },
        { "a local file", "\"https://a.test/privacy\"|\"file:///etc/passwd\"", "'privacyPolicy': file:///etc/passwd is not an http or https address" },
        { "no address at all", "\"https://a.test/privacy\"|\"\"", "'privacyPolicy':  is not an http or https address" },
        { "a store prefix that is no address", "\"https://a.test/details?id=\"|\"details?id=\"", "'storeAppDetails': details?id= is not an http or https address" },
        { "a page missing", ", \"otherGame\": \"https://a.test/other\"|", "needs 'otherGame'" },
        { "a key mistyped", "\"otherGame\"|\"otherGames\"", "unknown key 'otherGames'" },
        { "a number for an address", "\"https://a.test/other\"|42", "'otherGame' must be a web address in quotes" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_page_that_is_not_an_http_or_https_address_is_refused_and_named(string @case, string change, string fault)
    {
        // Nothing after the bar means deletion. For the missing page the old text begins with the
        // comma before the key, so what remains is still valid JSON.
        var (from, to) = (change.Split('|')[0], change.Split('|')[1]);
        using var content = new TempContent().Write("links.json", Good.Replace(from, to));
        Assert.Null(WebPages.Load(content.Dir, out var faults));
        // One fault beginning with the expected text is enough; others may stand beside it, and
        // they are all printed if none matches.
        Assert.True(faults.Any(f => f.StartsWith(fault, StringComparison.Ordinal)), $"{@case}: {string.Join(" | ", faults)}");
    }

    /// <summary>
    /// A page without a web address must be a plain relative path within the folder, of a kind a
    /// browser displays, and must exist; each row breaks one of these rules.
    /// </summary>
    public static TheoryData<string, string> ShippedPages => new()
    {
        // the privacy policy's page, the fault
        { "../privacy.html", "'privacyPolicy': ../privacy.html must be a path inside the content folder" },
        { "/etc/passwd", "'privacyPolicy': /etc/passwd must be a path inside the content folder" },
        { "pages//privacy.html", "'privacyPolicy': pages//privacy.html must be a path inside the content folder" },
        { "pages/privacy.sh", "'privacyPolicy': pages/privacy.sh must be a page a browser shows as it is" },
        { "pages/gone.html", "'privacyPolicy': pages/gone.html is missing from the content folder" },
    };

    [Theory]
    [MemberData(nameof(ShippedPages))]
    public void A_shipped_privacy_page_must_be_a_page_of_the_content_folder(string page, string fault)
    {
        // The .sh file is really there, so its refusal comes from its kind and not from its
        // absence, while pages/gone.html is left unwritten on purpose.
        using var content = new TempContent().Write("links.json", Good.Replace("\"https://a.test/privacy\"", $"\"{page}\""))
                                             .Write("pages/privacy.sh", "echo").Write("privacy.html", "<p>outside</p>");
        Assert.Null(WebPages.Load(content.Dir, out var faults));
        Assert.True(faults.Any(f => f.StartsWith(fault, StringComparison.Ordinal)), string.Join(" | ", faults));
    }

    [Fact]
    public void A_store_page_may_be_null_for_none_and_the_privacy_policy_a_page_the_game_ships()
    {
        using var content = new TempContent()
            .Write("links.json", """{ "privacyPolicy": "pages/privacy.html", "storeAppDetails": null, "developerListing": null, "otherGame": "https://a.test/other" }""")
            .Write("pages/privacy.html", "<p>ours</p>");
        var pages = WebPages.Load(content.Dir, out var faults)!;
        Assert.Empty(faults);
        // The identifier "id" turns up in none of the four results: the store page has no address
        // to add it to, and the other pages come back as written.
        Assert.Equal(("pages/privacy.html", null, null, "https://a.test/other"),
                     (pages.Of(WebPages.PrivacyKey, "id"), pages.Of(WebPages.StoreKey, "id"), pages.Of(WebPages.DeveloperKey, "id"), pages.Of(WebPages.OtherGameKey, "id")));

        // The privacy policy cannot be left out: the notice before the first drive offers it.
        content.Write("links.json", """{ "privacyPolicy": null, "storeAppDetails": null, "developerListing": null, "otherGame": null }""");
        Assert.Null(WebPages.Load(content.Dir, out faults));
        // The whole list is compared, so the three other nulls must raise no fault of their own.
        Assert.Equal(["'privacyPolicy' must be a web address or a page of the content folder, in quotes"], faults);
    }

    [Fact]
    public void The_store_page_is_the_app_details_address_with_the_package_identifier_on_its_end()
    {
        using var content = new TempContent().Write("links.json", Good);
        var pages = WebPages.Load(content.Dir, out var faults)!;
        Assert.Empty(faults);
        // The stored address ends in "id=" and the identifier is put straight after it, with
        // nothing in between.
        Assert.Equal("https://a.test/details?id=com.kerbside.game", pages.StorePage("com.kerbside.game"));
    }

    [Fact]
    public void The_content_check_names_a_faulty_page_of_the_shipped_menu_in_its_own_file()
    {
        using var content = ShippedCopy.Make();
        // Replaces the shipped links.json whole. The single expected error also shows that the
        // rest of the copied content passes the check.
        File.WriteAllText(Path.Combine(content.Dir, "links.json"), Good.Replace("https://a.test/other", "ftp://a.test/other"));
        var errors = SceneChecks.CheckAll(content.Dir).Select(e => e.ToString()).ToList();
        Assert.Equal(["content/links.json: 'otherGame': ftp://a.test/other is not an http or https address"], errors);
    }
}

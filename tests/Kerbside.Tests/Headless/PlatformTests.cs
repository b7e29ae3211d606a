/*
 * Checks how the two platforms open addresses. The headless one only logs what it would open, so
 * its log line is the result; the desktop one starts an opener program, which the tests replace
 * with small shell scripts in a temporary folder. What a script writes, or the code it exits with,
 * shows how the desktop platform called it and what it made of the outcome.
 */
using Kerbside.Headless;
using Kerbside.Engine;
using Kerbside.Tests.Profile;
using Kerbside.Headless.Platform;

namespace Kerbside.Tests.Headless;

public class PlatformTests
{
    /// <summary>
    /// An address without a scheme is refused too, and the space and semicolon in the second row
    /// must reach the log unchanged.
    /// </summary>
    public static TheoryData<string, bool> Addresses => new()
    {
        { "https://kerbside.example/privacy", true },
        { "http://kerbside.example/a page?x=1;y=2", true },
        { "ftp://kerbside.example/file", false },
        { "javascript:alert(1)", false },
        { "file:///etc/passwd", false },
        { "kerbside.example/privacy", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void A_headless_run_writes_down_the_pages_it_would_open_and_refuses_all_but_http_and_https(string url, bool opened)
    {
        var log = new EngineLog(() => 0);
        new HeadlessPlatform(log, "com.kerbside.game").OpenUrl(url);
        var line = Assert.Single(log.Entries);
        Assert.Equal(opened ? LogLevel.Normal : LogLevel.Error, line.Level);
        Assert.Equal(opened ? $"platform: open {url}" : $"platform: refused to open '{url}': only http and https addresses are opened", line.Text);
    }

    [Fact]
    public void The_desktop_hands_the_address_to_its_opener_as_one_argument_never_through_a_shell()
    {
        // The opener is a sh script with Unix file modes, so there is nothing to run on Windows.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var opener = dir.File("opener");
        var seen = dir.File("seen");
        // Writes the argument count, then the first argument, each on its own line.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{seen}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var log = new EngineLog(() => 0);
        // A shell would split this at the space, semicolon and ampersand and run the part in $( );
        // the expected count of 1 and the unchanged text rule that out.
        const string url = "https://kerbside.example/a page?x=1;touch /tmp/x&y=$(id)";

        new DesktopPlatform(log, "com.kerbside.game", opener).OpenUrl(url);

        // The opener runs on its own; wait for what it wrote, a few seconds at most.
        string[] lines = [];
        // 250 turns of 20 ms make about 5 s. Waiting for two lines, not just for the file, avoids
        // reading it half written.
        for (int i = 0; i < 250 && lines.Length < 2; i++)
        {
            Thread.Sleep(20);
            if (File.Exists(seen)) lines = File.ReadAllLines(seen);
        }
        Assert.Equal(["1", url], lines);
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("exit 3", false)]    // xdg-open's word for no browser to hand it to
    [InlineData("exit 0", true)]
    public async Task The_desktop_s_opening_ends_as_its_opener_does_so_a_missing_browser_can_be_said(string opener, bool opened)
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var path = dir.File("opener");
        File.WriteAllText(path, $"#!/bin/sh\n{opener}\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var page = dir.File("privacy.html");
        File.WriteAllText(page, "<p>ours</p>");
        var platform = new DesktopPlatform(new EngineLog(() => 0), "com.kerbside.game", path);

        // Both openings start while the array is built, before the first is awaited. WaitAsync
        // turns an opener that never ends into a failure after 10 s.
        foreach (var opening in new[] { platform.OpenUrl("https://kerbside.example/privacy"), platform.OpenPage(page) })
        {
            Assert.Equal(opened, await opening.WaitAsync(TimeSpan.FromSeconds(10)));
        }
    }

    [Fact]
    public async Task Without_an_opener_at_all_the_desktop_s_opening_fails_at_once_with_one_line()
    {
        var log = new EngineLog(() => 0);
        var opening = new DesktopPlatform(log, "com.kerbside.game", "/nonexistent/kerbside-opener").OpenUrl("https://kerbside.example/privacy");
        // Checked before the await, which would otherwise hide an opening that finishes late.
        Assert.True(opening.IsCompleted);
        Assert.False(await opening);
        // Only the start is compared, as the reason after the colon is left open.
        Assert.StartsWith("could not open https://kerbside.example/privacy: ", Assert.Single(log.Entries).Text);
    }
}

/*
 * Runs the game headless on a script of timed commands and checks ads from two sides: the text log
 * shows the order of events, and the JSON dumps show what is on screen at one moment. Run writes
 * the script to a temporary folder and returns the exit code, the output lines and the error text,
 * and Ads picks the ad state out of one dump line. Each test fixes the outcome of an ad request
 * with --ad-fill, so the moments and line order it expects can be exact.
 */
using System.Text.Json;
using Kerbside.Headless;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Headless;

// The shipped game, headless, asked for ads by a script as its menus will ask for them.
public class AdScriptTests : FreshRunTests
{
    static (int Code, string[] Lines, string Error) Run(string script, double seconds, params string[] options)
    {
        // The script and the profile share this folder, which lives until Run returns; by then the
        // output has been copied into strings.
        using var dir = new TempFolder();
        var file = dir.File("ads.script");
        File.WriteAllText(file, script);
        var output = new StringWriter();
        var error = new StringWriter();
        // The option accepts only a point for decimals, so the number is formatted without regard
        // to the machine's culture.
        int code = CommandLine.Run(["--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                                    "--profile-dir", dir.File("profile"), "--script", file, .. options], output, error);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    static JsonElement Ads(string dumpLine) => JsonDocument.Parse(dumpLine).RootElement.GetProperty("ads");

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_pays_and_closing_it_gives_the_game_back()
    {
        // The request at 6 comes after the menu has loaded. The consent click at 7 falls while the
        // ad covers the screen and must be refused. The focus is away from 18 to 50, 32 seconds,
        // and the run ends at 51, just after the last dump.
        var (code, lines, error) = Run("""
            at 6 ad rewarded
            at 6.5 dump
            at 7 click Canvas/Consent/Card/Accept
            at 17 click AdsController/Screen/FullScreen/Ad/Close
            at 17.5 dump
            at 18 focus lost
            at 50 focus regained
            at 50.5 dump
            """, 51, "--ad-fill", "always");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.DoesNotContain(lines, l => l.Contains(" error "));
        // Log lines begin with a time and dumps with a brace, so dumps[0] to dumps[2] follow the
        // order of the dump commands.
        var dumps = lines.Where(l => l.StartsWith('{')).ToList();

        var showing = Ads(dumps[0]);
        Assert.Equal("rewarded 0", showing.GetProperty("onScreen").GetProperty("format").GetString());
        Assert.Equal(0, JsonDocument.Parse(dumps[0]).RootElement.GetProperty("timeScale").GetDouble());
        Assert.Contains(JsonDocument.Parse(dumps[0]).RootElement.GetProperty("objects").EnumerateArray(),
                        o => o.GetProperty("path").GetString() == "AdsController/Screen/FullScreen/Ad/Close");
        Assert.Contains(lines, l => l.EndsWith("script: click Canvas/Consent/Card/Accept: not pressed, AdsController/Screen/FullScreen/Ad covers the screen and takes the input"));

        int reward = Array.FindIndex(lines, l => l.EndsWith("script: ad rewarded: the reward callback ran"));
        int earned = Array.FindIndex(lines, l => l.EndsWith("ads: rewarded 0 reward earned"));
        int closed = Array.FindIndex(lines, l => l.EndsWith("ads: rewarded 0 closed"));
        Assert.True(earned >= 0 && reward == earned + 1 && closed > reward, string.Join("\n", lines));
        // Asked at 6 and watched for ten seconds gives 16; the prefix leaves the hundredths open.
        Assert.StartsWith("16.0", lines[reward]);   // ten seconds of watching
        Assert.DoesNotContain(lines, l => l.Contains("failure callback"));

        var after = JsonDocument.Parse(dumps[1]).RootElement;
        Assert.Equal(JsonValueKind.Null, after.GetProperty("ads").GetProperty("onScreen").ValueKind);
        Assert.Equal(1, after.GetProperty("timeScale").GetDouble());
        Assert.Equal("Mainmenu", after.GetProperty("scene").GetString());

        // Back after more than half a minute away: the app-open ad greets the player.
        Assert.Equal("app-open 0", Ads(dumps[2]).GetProperty("onScreen").GetProperty("format").GetString());
    }

    [Fact]
    public void With_the_network_never_filling_the_failure_callback_runs_at_once()
    {
        var (code, lines, error) = Run("""
            at 6 ad rewarded
            at 6.1 dump
            """, 7, "--ad-fill", "never");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Contains(lines, l => l.EndsWith("ads: rewarded 0 got no ad (kerbside-house-rewarded: no fill)"));
        // EndsWith matches the request's own line only, since the callback lines have more words
        // after it. The callback must be the very next line.
        int asked = Array.FindIndex(lines, l => l.EndsWith("script: ad rewarded"));
        Assert.EndsWith("script: ad rewarded: the failure callback ran", lines[asked + 1]);
        Assert.DoesNotContain(lines, l => l.Contains("reward callback"));
        Assert.Equal(JsonValueKind.Null, Ads(lines.Single(l => l.StartsWith('{'))).GetProperty("onScreen").ValueKind);
    }
}

/*
 * Runs the headless command line inside the test process on a small fixture course, with a script
 * doing the driving, and judges the run by its text output alone. The exit code and error stream
 * are checked first, then the order of the feedback lines, then the JSON dump of the profile and
 * the scene's objects.
 */
using Kerbside.Engine;
using System.Text.Json;
using Kerbside.Headless;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Level;

public class HeadlessSchoolTests : FreshRunTests
{
    static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "school");

    [Fact]
    public void A_scripted_drive_through_the_fixture_course_shows_every_rule_and_completes()
    {
        // An empty profile directory for each run: the 500 coins checked below hold only if
        // nothing was earned before. The finally block removes it even when an assertion fails.
        var profile = Directory.CreateTempSubdirectory("kerbside-school-");
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            int exit = CommandLine.Run(
                ["--headless", "--content", Fixture, "--scene", "DrivingSchool", "--level", "0", "--vehicle", "0",
                 "--seconds", "30", "--profile-dir", profile.FullName, "--script", Path.Combine(Fixture, "drive.txt")],
                output, error);
            Assert.Equal(0, exit);
            Assert.Equal("", error.ToString());
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.DoesNotContain(lines, l => l.Contains(" error "));

            // The feedback, in the order the course gives it.
            string[] expected =
            [
                "Audio/greatjob plays",          // left indicator on at the check
                "Audio/own-stopehere plays",     // the stop line is announced
                "Audio/own-greatjob plays",      // praise after the countdown
                "platform: vibrate",             // the lane marking was crossed
                "Audio/stayinyouline plays",
                "Audio/own-greatjob plays",      // out under the green light
                "Audio/celebratingsound plays",  // the finish
            ];
            // Keeps the lines that match some expected text, in output order. The count then
            // catches a cue given once too often, and the loop catches a wrong order.
            var feedback = lines.Where(l => expected.Any(e => l.Contains(e))).ToList();
            Assert.Equal(expected.Length, feedback.Count);
            for (int i = 0; i < expected.Length; i++) Assert.Contains(expected[i], feedback[i]);

            // The dump is the one line starting with a brace; Single fails if there is none or a
            // second.
            using var dump = JsonDocument.Parse(lines.Single(l => l.StartsWith('{')));
            var keys = dump.RootElement.GetProperty("profile");
            Assert.Equal(500, keys.GetProperty("TotalCash").GetInt32());
            Assert.Equal(1, keys.GetProperty("Level0").GetInt32());
            Assert.Contains(dump.RootElement.GetProperty("objects").EnumerateArray(), o => o.GetProperty("path").GetString() == "UI/Panel0");
        }
        finally
        {
            profile.Delete(true);
        }
    }
}

/*
 * Checks that spoken lines and the caption bar agree, both in a running lesson and in the shipped
 * content. The run tests attach a Watch to a CourseRun before it moves; the Watch notes each voice
 * clip as it starts and each caption's time on the bar, and the tests compare the two lists with
 * the words and lengths in Captions. The content tests read the caption table directly or run
 * SceneChecks over a changed copy.
 */
using Kerbside.Engine;
using Kerbside.Vehicles;
using Kerbside.Game.options;
using Kerbside.Content;
using Kerbside.Tests.Content;
using Kerbside.Tests.Menus;
using Kerbside.Tests.School;
using Kerbside.Game.boot;
using Kerbside.Game.level;

namespace Kerbside.Tests.Options;

public class CaptionTests : FreshRunTests
{
    /// <summary>Every frame: the caption on the bar, and each voice line as it starts.</summary>
    sealed class Watch
    {
        public readonly List<(double At, string Clip)> Started = new();
        /// <summary>
        /// A caption is added only once it has left the bar; one still showing is not in the list
        /// yet.
        /// </summary>
        public readonly List<(double From, double To, string Text)> Shown = new();
        string _showing = "";
        double _since;

        public Watch(CourseRun run, CaptionBar bar)
        {
            AudioSettings.Of(run.World).Played += s =>
            {
                // Other sounds raise Played too, so only voice clips are kept.
                if (Captions.IsVoice(s.Clip)) Started.Add((run.World.Time.RealTime, s.Clip));
            };
            run.World.FrameEnded += () =>
            {
                // The bar is sampled once a frame, so times are exact only to a frame; the 0.05 s
                // tolerances in the tests allow for that.
                var now = bar.Showing;
                if (now == _showing) return;
                // The old caption is closed before the new one is noted, both at the same time. An
                // empty bar is no caption and is not recorded.
                if (_showing.Length > 0) Shown.Add((_since, run.World.Time.RealTime, _showing));
                (_showing, _since) = (now, run.World.Time.RealTime);
            };
        }
    }

    static CaptionBar BarOf(CourseRun run) => run.World.FindComponents<CaptionBar>().Single();

    [Fact]
    public void Every_voice_line_of_a_lesson_shows_its_words_for_as_long_as_it_plays()
    {
        using var run = new CourseRun(1);
        var watch = new Watch(run, BarOf(run));
        Assert.True(run.DriveToTheEnd());

        var captions = Captions.Of(run.World);
        Assert.NotEmpty(watch.Started);
        foreach (var (at, clip) in watch.Started)
        {
            Assert.True(captions.TryGet(clip, out var text, out var seconds), clip);
            // A line played again before the last one ended starts its caption over.
            var shown = watch.Shown.FirstOrDefault(s => s.Text == text && Math.Abs(s.From - at) < 0.05);
            // When nothing matches, FirstOrDefault gives the default tuple, whose text is null, so
            // this comparison tells a missing caption from a found one.
            Assert.True(shown != default, $"'{text}' ({clip}) was not shown when it started at {at:0.00}");
            // Another line starting before this one's end cuts it short: a 2 s line begun at 10.0
            // is cut by one at 11.5. Its caption must still appear, but its duration is not
            // checked.
            bool cut = watch.Started.Any(o => o.At > at && o.At < at + seconds);
            if (!cut) Assert.InRange(shown.To - shown.From, seconds - 0.05, seconds + 0.05);
        }
    }

    [Fact]
    public void The_replay_key_plays_the_last_announcement_again_with_its_caption_and_captions_off_shows_none()
    {
        using var run = new CourseRun(1);
        var bar = BarOf(run);
        var watch = new Watch(run, bar);
        var input = new InputState();
        run.World.SetService(input);
        run.Instructor.Engage();
        // Waits until a line has been spoken and its caption is gone, so the caption seen after
        // the key can only be the replay's.
        Assert.True(run.RunUntil(() => watch.Started.Count > 0 && bar.Showing == "", 60));
        var (_, last) = watch.Started[^1];
        Captions.Of(run.World).TryGet(last, out var text, out _);
        int heard = watch.Started.Count;

        input.SetKey(Key.V, true);
        run.Host.Step();
        // Ends the frame of the press, so V can count as newly pressed again later on.
        input.BeginFrame();
        input.SetKey(Key.V, false);
        Assert.Equal(heard + 1, watch.Started.Count);
        Assert.Equal(last, watch.Started[^1].Clip);
        run.Host.Step();
        Assert.Equal(text, bar.Showing);

        // Switched off while the replayed caption is still up: it must vanish within a step, and
        // the next replay must bring none.
        GameSettings.Of(run.World).Set(GameOptions.Captions, false);
        run.Host.Step();
        Assert.Equal("", bar.Showing);
        input.SetKey(Key.V, true);
        run.Host.Step();
        Assert.Equal("", bar.Showing);
    }

    [Fact]
    public void Every_shipped_voice_line_has_words_and_a_length()
    {
        var captions = Captions.Read(RepoContent.Dir, out var faults);
        Assert.Empty(faults);
        foreach (var file in Directory.GetFiles(Path.Combine(RepoContent.Dir, "sounds", "voice"), "*.ogg"))
        {
            // Clips are looked up by their path below the sounds folder, with forward slashes,
            // hence the prefix.
            Assert.True(captions.TryGet("voice/" + Path.GetFileName(file), out var text, out var seconds), file);
            Assert.NotEmpty(text);
            Assert.InRange(seconds, 0.3, 6);
        }
    }

    [Fact]
    public void The_content_check_names_a_voice_line_without_a_caption()
    {
        using var content = ShippedCopy.Make();
        var file = Path.Combine(content.Dir, "sounds", "voice", "captions.json");
        // Replace changes nothing if the text is not found exactly, so this entry must match
        // captions.json to the letter. The comma goes with it, which keeps the JSON valid.
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"stay-in-lane\": \"Stay in your lane.\",", ""));
        var errors = SceneChecks.CheckAll(content.Dir).Select(e => e.ToString()).ToList();
        Assert.Contains(errors, e => e.Contains("DrivingSchool.json") && e.Contains("'voice/stay-in-lane.ogg' has no caption"));
    }
}

/*
 * Pins down how PlayerProfile stores typed int and float values by key in a JSON file, and how
 * ProfileLocation picks the folder. Most tests write through one profile, let Flush, Dispose or a
 * stepped frame save it, and open a second profile on the same folder to see what reached the
 * disk. Others put a damaged or odd file in place first and check what is loaded, what is set
 * aside and what is logged. The folder and the log are the state shared within a test, so the
 * number of log lines is often part of what is asserted.
 */
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Tests.Engine;

namespace Kerbside.Tests.Profile;

public class PlayerProfileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with an
    /// empty folder and an empty log, and Dispose removes the folder's owner afterwards.
    /// </summary>
    readonly TempFolder _dir = new();
    readonly EngineLog _log = new(() => 0);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each call loads the file afresh, so reading through a new instance shows the disk and not
    /// another profile's memory. Tests that call PlayerProfile.Open without the log do so where a
    /// reopen should leave _log alone.
    /// </summary>
    PlayerProfile Open() => PlayerProfile.Open(_dir.Path, _log);

    /// <summary>Runs steps such as "int a 5", "float a 1.5", "del a" against a profile.</summary>
    static void Apply(PlayerProfile p, string steps)
    {
        // Steps are separated by semicolons and trimmed, so "int a 5; del a" writes the key and
        // then deletes it.
        foreach (var step in steps.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var w = step.Split(' ');
            switch (w[0])
            {
                // The invariant culture keeps "1.5" meaning one and a half on a machine that uses
                // decimal commas.
                case "int": p.SetInt(w[1], int.Parse(w[2], CultureInfo.InvariantCulture)); break;
                case "float": p.SetFloat(w[1], float.Parse(w[2], CultureInfo.InvariantCulture)); break;
                case "del": p.DeleteKey(w[1]); break;
                // A mistyped step fails the test instead of being skipped and leaving the case to
                // pass for the wrong reason.
                default: throw new ArgumentException(step);
            }
        }
    }

    /// <summary>
    /// The last two columns are reads with a default of 7. No case stores a 7, so a 7 there means
    /// that the default was returned. Reading a key as the other type counts as missing: after
    /// "float a 1.5", GetInt gives 0, or 7 with the default.
    /// </summary>
    [Theory]
    [InlineData("", "a", false, 0, 0f, 7, 7f)]                          // missing: 0 / 0.0, or the default given
    [InlineData("int a 5", "a", true, 5, 0f, 5, 7f)]                    // an int key reads as no float
    [InlineData("float a 1.5", "a", true, 0, 1.5f, 7, 1.5f)]            // a float key reads as no int
    [InlineData("int a 5; float a 2.5", "a", true, 0, 2.5f, 7, 2.5f)]   // writing the other type replaces the type
    [InlineData("int a 5; int a -3", "a", true, -3, 0f, -3, 7f)]
    [InlineData("int a 5; del a", "a", false, 0, 0f, 7, 7f)]
    [InlineData("del a", "a", false, 0, 0f, 7, 7f)]
    [InlineData("int a 0", "a", true, 0, 0f, 0, 7f)]                    // a stored 0 is present, unlike a missing key
    [InlineData("int A 1", "a", false, 0, 0f, 7, 7f)]                   // keys are case-sensitive
    public void Reads_follow_the_last_write_of_the_key(string steps, string key, bool has, int asInt, float asFloat,
                                                       int intOrDefault7, float floatOrDefault7)
    {
        // This profile is given no folder, so the reads are answered from memory; surviving a
        // reopen is tested separately.
        using var p = PlayerProfile.Unsaved();
        Apply(p, steps);
        Assert.Equal(has, p.HasKey(key));
        Assert.Equal(asInt, p.GetInt(key));
        Assert.Equal(asFloat, p.GetFloat(key));
        Assert.Equal(intOrDefault7, p.GetInt(key, 7));
        Assert.Equal(floatOrDefault7, p.GetFloat(key, 7f));
    }

    [Fact]
    public void Every_value_and_type_survives_a_reopen_exactly()
    {
        // "zero" would read as 0 even if it had been lost, so it is the entry count further down
        // that proves it was kept.
        var ints = new Dictionary<string, int> { ["TotalCash"] = 500, ["min"] = int.MinValue, ["max"] = int.MaxValue, ["zero"] = 0 };
        // These are values that careless formatting would spoil: 0.1f has no exact binary form,
        // Epsilon is the smallest positive float, and 3f may be written without a fraction and
        // must still come back as a float.
        var floats = new Dictionary<string, float> { ["Music"] = 0.1f, ["tiny"] = float.Epsilon, ["big"] = float.MaxValue, ["neg"] = -2.75f, ["whole"] = 3f };
        // Each key is stored with its own length as its value, so mixed-up keys would show: "with
        // space" holds 10 and "Level10" holds 7.
        string[] oddKeys = ["", "with space", "quote\"and\\slash", "ünï/çødé", "Level1" + 0];
        // The block matters: disposing the profile at its end writes the file, which must happen
        // before the second profile opens it.
        using (var p = Open())
        {
            foreach (var (k, v) in ints) p.SetInt(k, v);
            foreach (var (k, v) in floats) p.SetFloat(k, v);
            foreach (var k in oddKeys) p.SetInt(k, k.Length);
            p.SetInt("gone", 1);
            p.DeleteKey("gone");
        }

        using var again = Open();
        foreach (var (k, v) in ints) Assert.Equal(v, again.GetInt(k));
        foreach (var (k, v) in floats)
        {
            Assert.Equal(v, again.GetFloat(k));
            Assert.Equal(0, again.GetInt(k));   // still a float key, even when the number is whole
        }
        foreach (var k in oddKeys) Assert.Equal(k.Length, again.GetInt(k));
        Assert.False(again.HasKey("gone"));
        // 4 ints, 5 floats and 5 odd keys make 14, so neither a lost entry nor the deleted "gone"
        // can go unnoticed.
        Assert.Equal(ints.Count + floats.Count + oddKeys.Length, again.Count);
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// JSON has no number for NaN or infinity, so SetFloat refuses them with an error line. A
    /// refused write changes nothing: "Music" keeps its earlier 0.5 and "Sound" is not created.
    /// </summary>
    [Fact]
    public void A_float_that_json_cannot_hold_is_refused_and_the_file_stays_readable()
    {
        using (var p = Open())
        {
            p.SetFloat("Music", 0.5f);
            p.SetFloat("Music", float.NaN);
            p.SetFloat("Sound", float.PositiveInfinity);
            Assert.Equal(0.5f, p.GetFloat("Music"));
            Assert.False(p.HasKey("Sound"));
        }
        // Counted after the dispose, so the two refusals are the only errors and the save itself
        // added none.
        Assert.Equal(2, _log.Entries.Count(e => e.Level == LogLevel.Error));
        using var again = Open();
        Assert.Equal(0.5f, again.GetFloat("Music"));
    }

    /// <summary>
    /// Writes its value from inside the frame, which lets a test check that a change made during a
    /// frame is saved by the end of that same frame.
    /// </summary>
    sealed class Writer : Component
    {
        public int Value;
        protected override void OnFrame() => World.Profile.SetInt("TotalCash", Value);
    }

    [Fact]
    public void Changes_reach_the_disk_at_the_end_of_the_frame_they_were_made_in()
    {
        var (world, host) = CodeScenes.Start();
        var profile = Open();
        // Attached before the first step, because the writer reaches the profile through
        // World.Profile and the save at the end of the frame depends on the attachment.
        profile.AttachTo(world);
        var writer = world.CreateObject("w").AddComponent(new Writer { Value = 500 });

        host.Step();
        // The first profile is still open and was not flushed, so the 500 can only have come from
        // the save made by the frame.
        Assert.Equal(500, Open().GetInt("TotalCash"));

        // A write between frames waits for the end of the next frame.
        writer.Enabled = false;
        profile.SetInt("Accept", 1);
        Assert.False(Open().HasKey("Accept"));
        // Between frames the value lives in memory only: the fresh profile above did not find it,
        // and this one reports it as pending.
        Assert.True(profile.HasUnsavedChanges);
        host.Step();
        Assert.Equal(1, Open().GetInt("Accept"));

        // Frames without changes do not write: a file removed behind the game's back stays removed.
        File.Delete(profile.FilePath!);
        profile.SetInt("Accept", 1);   // the same value again is no change
        host.RunFrames(3);
        // Three frames have passed with nothing pending; had any of them saved, the file would be
        // back.
        Assert.False(File.Exists(profile.FilePath));

        world.Dispose();
    }

    [Fact]
    public void Saved_in_the_background_the_frame_hands_over_its_changes_and_the_file_gets_the_latest()
    {
        var (world, host) = CodeScenes.Start();
        var profile = Open();
        profile.AttachTo(world, inBackground: true);
        var writer = world.CreateObject("w").AddComponent(new Writer { Value = 100 });
        // Five frames hand over 100, 200 and so on up to 500. The background writer may lag behind
        // the frames, so the test makes no claim about the values in between, only about the last
        // one.
        for (int cash = 100; cash <= 500; cash += 100)
        {
            writer.Value = cash;
            host.Step();
        }
        Assert.True(profile.Flush());   // waits for the writer
        Assert.False(profile.HasUnsavedChanges);
        Assert.Equal(500, Open().GetInt("TotalCash"));
        // The folder holds the profile and nothing else, so no temporary file was left behind.
        Assert.Equal([PlayerProfile.FileName], _dir.Names());   // written whole, then renamed
        world.Dispose();
    }

    [Fact]
    public void A_background_save_that_fails_is_told_on_the_frame_once_and_tried_again_with_the_next_change()
    {
        var (world, host) = CodeScenes.Start();
        var profile = Open();
        profile.AttachTo(world, inBackground: true);
        profile.SetInt("TotalCash", 500);
        // A good save of 500 comes first, so that there is an old file for the failing saves to
        // leave alone.
        Assert.True(profile.Flush());
        // The hook runs before the new file is renamed into place, so throwing here fails the save
        // while the existing profile is still untouched.
        profile.BeforeRename = () => throw new IOException("disk full");
        profile.SetInt("TotalCash", 1000);
        host.Step();   // hands the copy over
        profile.SetInt("Accept", 1);
        host.Step();   // hands the next one over
        // Flush reports the failure through its result and does not throw.
        Assert.False(profile.Flush());
        Assert.Equal(500, Open().GetInt("TotalCash"));   // the old file is whole
        // Two changes were handed over and a flush was asked for while the disk was "full", yet
        // just one error line is allowed.
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("disk full"));
        Assert.True(profile.HasUnsavedChanges);

        profile.BeforeRename = null;
        // The hook is cleared and a new change made, which gives the background writer a reason to
        // try again.
        profile.SetInt("Accept", 2);
        host.Step();
        Assert.True(profile.Flush());
        using var again = Open();
        // 1000 belonged to a save that failed. It arrives now because it was kept as unsaved and
        // goes out together with the newer change.
        Assert.Equal(1000, again.GetInt("TotalCash"));
        Assert.Equal(2, again.GetInt("Accept"));
        // The recovery is logged as well, so a reader of the log can see that the earlier error is
        // over.
        Assert.Contains(_log.Entries, e => e.Text.Contains("saved") && e.Text.Contains("again"));
        world.Dispose();
    }

    /// <summary>
    /// No world is attached here, so no frame can save the change; the missing file before Dispose
    /// shows that SetInt alone does not write.
    /// </summary>
    [Fact]
    public void Dispose_writes_what_no_frame_has_written_yet()
    {
        var p = Open();
        p.SetInt("FixedMoney", 1);
        Assert.False(File.Exists(p.FilePath));
        p.Dispose();
        Assert.Equal(1, Open().GetInt("FixedMoney"));
    }

    [Fact]
    public void The_folder_is_created_on_the_first_write()
    {
        var nested = Path.Combine(_dir.Path, "a", "b");
        // Neither "a" nor "b" exists yet. The using statement ends on this line, so the profile is
        // disposed and saved before the next line reads it.
        using (var p = PlayerProfile.Open(nested, _log)) p.SetInt("x", 1);
        Assert.Equal(1, PlayerProfile.Open(nested).GetInt("x"));
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file_whole_leaves_no_temporary_file_and_is_retried()
    {
        var p = Open();
        p.SetInt("TotalCash", 500);
        Assert.True(p.Flush());
        // The raw bytes are compared later, which is stricter than reading the values back: a
        // rewrite with equal values but another layout would fail too.
        var before = File.ReadAllBytes(p.FilePath!);

        p.BeforeRename = () => throw new IOException("disk full");
        p.SetInt("TotalCash", 1000);
        Assert.False(p.Flush());
        Assert.False(p.Flush());   // still failing: tried again, but said only once
        Assert.True(p.HasUnsavedChanges);

        Assert.Equal(before, File.ReadAllBytes(p.FilePath!));
        Assert.Equal([PlayerProfile.FileName], _dir.Names());
        Assert.Equal(1000, p.GetInt("TotalCash"));   // nothing is lost in memory
        // Single over the whole log proves that the second failed flush added no line of its own.
        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("disk full", error.Text);

        p.BeforeRename = null;
        p.SetInt("Accept", 1);
        Assert.True(p.Flush());
        using var again = Open();
        Assert.Equal(1000, again.GetInt("TotalCash"));
        Assert.Equal(1, again.GetInt("Accept"));
    }

    /// <summary>
    /// In each case nothing usable is left: the text does not parse, the version or the keys are
    /// missing or wrong, or every entry is bad. Ranges count as well: 3000000000 is above the int
    /// maximum of 2147483647, and 1e39 is above the largest float, about 3.4e38. A key given twice
    /// is dropped altogether, not settled in favour of one value.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage", [0xFF, 0xFE, 0x00, 0x13, 0x37] },
        { "empty file", [] },
        { "truncated", Utf8("{\"version\": 1, \"keys\": {\"TotalCash\": {\"int\": 5") },
        { "not an object", Utf8("[1, 2, 3]") },
        { "no version", Utf8("{\"keys\": {}}") },
        { "unknown version", Utf8("{\"version\": 2, \"keys\": {}}") },
        { "no keys", Utf8("{\"version\": 1}") },
        { "text value", Utf8("{\"version\": 1, \"keys\": {\"TotalCash\": {\"int\": \"five\"}}}") },
        { "fraction under int", Utf8("{\"version\": 1, \"keys\": {\"TotalCash\": {\"int\": 1.5}}}") },
        { "int out of range", Utf8("{\"version\": 1, \"keys\": {\"TotalCash\": {\"int\": 3000000000}}}") },
        { "float out of range", Utf8("{\"version\": 1, \"keys\": {\"Music\": {\"float\": 1e39}}}") },
        { "unknown type", Utf8("{\"version\": 1, \"keys\": {\"Accept\": {\"bool\": true}}}") },
        { "two types", Utf8("{\"version\": 1, \"keys\": {\"Accept\": {\"int\": 1, \"float\": 1}}}") },
        { "bare value", Utf8("{\"version\": 1, \"keys\": {\"Accept\": 1}}") },
        { "key twice", Utf8("{\"version\": 1, \"keys\": {\"a\": {\"int\": 1}, \"a\": {\"int\": 2}}}") },
        { "version as text", Utf8("{\"version\": \"1\", \"keys\": {}}") },
        { "only key not UTF-8", OddFiles.Bytes("{\"version\": 1, \"keys\": {\"Car", 0xE9, "\": {\"int\": 2}}}") },
    };

    static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>The one file or link a damaged profile was moved to.</summary>
    string Aside() => Assert.Single(Directory.GetFileSystemEntries(_dir.Path, "profile.damaged-*"));

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_with_one_error_line_and_the_game_starts_empty(string what, byte[] content)
    {
        var path = _dir.File(PlayerProfile.FileName);
        File.WriteAllBytes(path, content);

        using var p = Open();

        Assert.Equal(0, p.Count);
        // A single name in the folder means that the damaged file was moved, not copied, and that
        // no new profile is written until something changes.
        var aside = Assert.Single(_dir.Names());
        Assert.Matches(@"^profile\.damaged-\d{8}-\d{6}\.json$", aside);
        Assert.Equal(content, File.ReadAllBytes(_dir.File(aside)));   // the player's data is kept as it was
        var line = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        // The one line names both the old and the new path, so the player can find the data that
        // was set aside.
        Assert.Contains(path, line.Text);
        Assert.Contains(_dir.File(aside), line.Text);

        p.SetInt("TotalCash", 500);
        // The case name is passed as the message, so a failure here says which kind of damage
        // caused it.
        Assert.True(p.Flush(), what);
        Assert.Equal(500, PlayerProfile.Open(_dir.Path).GetInt("TotalCash"));
    }

    /// <summary>
    /// Two sound entries spliced into every partly damaged file; the test expects exactly these two
    /// to survive.
    /// </summary>
    const string Good = "\"TotalCash\": {\"int\": 500}, \"Music\": {\"float\": 0.5}";

    public static TheoryData<string, byte[], string> PartlyDamagedFiles => new()
    {
        // case, file, how the error line names the dropped entry
        { "wrong type tag", Utf8($"{{\"version\": 1, \"keys\": {{{Good}, \"Accept\": {{\"bool\": true}}}}}}"),
            "\"Accept\": {\"bool\": true}" },
        { "key not UTF-8", OddFiles.Bytes($"{{\"version\": 1, \"keys\": {{{Good}, \"Caf", 0xE9, "\": {\"int\": 1}}}"),
            "\"Caf\\xE9\" (a key that is not UTF-8 text)" },
        { "value not UTF-8", OddFiles.Bytes($"{{\"version\": 1, \"keys\": {{{Good}, \"Car\": {{\"int\": \"", 0xFF, "\"}}}"),
            "\"Car\": {\"int\": \"\\xFF\"}" },
        { "half a surrogate pair", Utf8($"{{\"version\": 1, \"keys\": {{{Good}, \"Car\\ud800\": {{\"int\": 1}}}}}}"),
            "\"Car\\ud800\" (a key that is not UTF-8 text)" },
        { "key twice", Utf8($"{{\"version\": 1, \"keys\": {{\"Car\": {{\"int\": 1}}, {Good}, \"Car\": {{\"int\": 2}}}}}}"),
            "\"Car\" (given twice)" },
        { "control character in the key", Utf8($"{{\"version\": 1, \"keys\": {{{Good}, \"a\\nb\": {{\"int\": 1.5}}}}}}"),
            "\"a\\u000ab\": {\"int\": 1.5}" },
    };

    [Theory]
    [MemberData(nameof(PartlyDamagedFiles))]
    public void A_file_with_a_bad_entry_is_set_aside_and_the_game_starts_from_every_entry_that_could_be_read(
        string what, byte[] content, string dropped)
    {
        var path = _dir.File(PlayerProfile.FileName);
        File.WriteAllBytes(path, content);

        using (var p = Open())
        {
            Assert.Equal(500, p.GetInt("TotalCash"));
            Assert.Equal(0.5f, p.GetFloat("Music"));
            Assert.Equal(2, p.Count);
            var line = Assert.Single(_log.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            // The whole message is compared, so a change of wording in the profile code has to be
            // made here too.
            Assert.Equal($"profile: {path} holds entries that cannot be read, which were dropped: {dropped}; " +
                         $"moved it to {Aside()} and started with the 2 entries that could be read", line.Text);
            Assert.Equal(content, File.ReadAllBytes(Aside()));
        }

        // Kept without any change being made, so the next start does not begin empty.
        using var again = Open();
        Assert.Equal(500, again.GetInt("TotalCash"));
        Assert.True(again.Count == 2, what);
        // Still the one line from the first start: the file written in place of the damaged one
        // loads without complaint.
        Assert.Single(_log.Entries);
        // The two names are the new profile and the damaged original beside it.
        Assert.Equal(2, _dir.Names().Length);
    }

    [Fact]
    public void A_file_with_many_bad_entries_names_a_few_and_counts_the_rest_on_its_one_line()
    {
        // Makes Level0 to Level19, each with text where an int belongs, so all 20 are dropped and
        // only "TotalCash" remains.
        var bad = string.Join(", ", Enumerable.Range(0, 20).Select(i => $"\"Level{i}\": {{\"int\": \"done\"}}"));
        File.WriteAllText(_dir.File(PlayerProfile.FileName), $"{{\"version\": 1, \"keys\": {{\"TotalCash\": {{\"int\": 5}}, {bad}}}}}");

        using var p = Open();

        Assert.Equal(5, p.GetInt("TotalCash"));
        var line = Assert.Single(_log.Entries).Text;
        // Eight entries, Level0 to Level7, are spelled out, and 20 - 8 leaves 12 to be counted.
        Assert.Contains("\"Level7\": {\"int\": \"done\"} and 12 more;", line);
        Assert.DoesNotContain("Level8", line);
        // With one survivor the message must use the singular "entry".
        Assert.EndsWith("started with the 1 entry that could be read", line);
    }

    /// <summary>
    /// The oversize case is one byte over the limit: 4 x 1024 x 1024 is 4194304. Links are judged
    /// by what they lead to, and the message names both the link's target and the problem.
    /// </summary>
    [Theory]
    [InlineData("link /dev/zero", "a link to /dev/zero, a device, not a file")]          // endless: would fill memory
    [InlineData("link /dev/null", "a link to /dev/null, a device, not a file")]
    [InlineData("fifo", "a named pipe, not a file")]                                       // would wait for a writer forever
    [InlineData("link-fifo", "a link to profile.json.pipe, a named pipe, not a file")]
    [InlineData("folder", "a folder, not a file")]
    [InlineData("link-folder", "a link to profile.json.d, a folder, not a file")]
    [InlineData("link nowhere.json", "a link to nowhere.json, which does not exist")]
    [InlineData("oversize 4194305", "4194305 bytes, more than the 4 MiB allowed")]
    public void A_profile_that_is_no_regular_file_of_sensible_size_is_set_aside_unread_and_the_game_starts(string kind, string problem)
    {
        var path = _dir.File(PlayerProfile.FileName);
        OddFiles.Make(path, kind);
        // Read before the profile is opened, since opening moves the link away from this path. It
        // is null for the kinds that are not links.
        var linkTarget = new FileInfo(path).LinkTarget;

        // Opening a pipe can block until a writer appears, so the call runs under a guard that
        // turns a hang into a failed test.
        using var p = OddFiles.WithoutHanging(Open);

        Assert.Equal(0, p.Count);
        var line = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        var aside = Aside();
        Assert.Equal($"profile: {path} cannot be read: {problem}; moved it to {aside} and started with an empty profile", line.Text);
        Assert.Equal(linkTarget, new FileInfo(aside).LinkTarget);   // a link is moved itself, never what it leads to

        // With the odd entry out of the way, an ordinary file can be saved under the usual name.
        p.SetInt("TotalCash", 500);
        Assert.True(p.Flush());
        Assert.Equal(500, PlayerProfile.Open(_dir.Path).GetInt("TotalCash"));
    }

    /// <summary>
    /// The counterpart to the refused links above: being a link is no problem in itself, so nothing
    /// is moved or logged when the target is a regular file.
    /// </summary>
    [Fact]
    public void A_link_to_a_regular_profile_is_read_through()
    {
        var elsewhere = _dir.File("synced.json");
        File.WriteAllText(elsewhere, "{\"version\": 1, \"keys\": {\"TotalCash\": {\"int\": 500}}}");
        File.CreateSymbolicLink(_dir.File(PlayerProfile.FileName), elsewhere);

        using var p = Open();

        Assert.Equal(500, p.GetInt("TotalCash"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_overwrite_the_first()
    {
        var path = _dir.File(PlayerProfile.FileName);
        File.WriteAllText(path, "first");
        // Opening alone sets the bad file aside, which frees the name for the next one.
        Open().Dispose();
        File.WriteAllText(path, "second");
        Open().Dispose();
        var asides = _dir.Names().Where(n => n.StartsWith("profile.damaged-")).ToArray();
        Assert.Equal(2, asides.Length);
        // Sorted by content, because the order in which the folder lists the two names is not part
        // of the promise.
        Assert.Equal(["first", "second"], asides.Select(a => File.ReadAllText(_dir.File(a))).Order());
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_does_not_hide_the_profile()
    {
        using (var p = Open()) p.SetInt("TotalCash", 500);
        File.WriteAllText(_dir.File(PlayerProfile.FileName + ".tmp"), "{\"ver");   // crash mid-write
        using var again = Open();
        Assert.Equal(500, again.GetInt("TotalCash"));
        again.SetInt("Accept", 1);
        Assert.True(again.Flush());
        // The next save also gets rid of the stale temporary file, leaving only the profile.
        Assert.Equal([PlayerProfile.FileName], _dir.Names());
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void The_file_is_readable_text_with_typed_values()
    {
        using (var p = Open())
        {
            p.SetInt("TotalCash", 500);
            p.SetFloat("Music", 0.5f);
        }
        // Parsed with the JSON library and not with PlayerProfile, so the layout is checked
        // independently: a change made alike to reading and writing would pass the other tests but
        // fail here.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(_dir.File(PlayerProfile.FileName)));
        var keys = doc.RootElement.GetProperty("keys");
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        Assert.Equal(500, keys.GetProperty("TotalCash").GetProperty("int").GetInt32());
        // 0.5 is exact in both float and double, so comparing without a tolerance works.
        Assert.Equal(0.5, keys.GetProperty("Music").GetProperty("float").GetDouble());
    }

    /// <summary>
    /// The first usable source wins, and an empty one counts as not given. The command line and the
    /// variable name the folder itself, while "kerbside" is appended to the data home. A relative
    /// data home is ignored in favour of the home folder, and with no home either the result is
    /// null.
    /// </summary>
    [Theory]
    [InlineData("/cli", "/env", "/xdg", "/home/p", "/cli")]
    [InlineData(null, "/env", "/xdg", "/home/p", "/env")]
    [InlineData("", "/env", "/xdg", "/home/p", "/env")]
    [InlineData(null, null, "/xdg", "/home/p", "/xdg/kerbside")]
    [InlineData(null, "", "/xdg", "/home/p", "/xdg/kerbside")]
    [InlineData(null, null, "", "/home/p", "/home/p/.local/share/kerbside")]
    [InlineData(null, null, "relative/xdg", "/home/p", "/home/p/.local/share/kerbside")]
    [InlineData(null, null, null, "/home/p", "/home/p/.local/share/kerbside")]
    [InlineData(null, null, null, "", null)]
    public void The_profile_folder_is_the_command_line_then_the_variable_then_the_data_home(
        string? cli, string? env, string? xdg, string? home, string? expected)
    {
        // Variables are looked up through a function, so the cases do not depend on the
        // environment of the machine that runs them.
        var vars = new Dictionary<string, string?> { ["KERBSIDE_PROFILE_DIR"] = env, ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected, ProfileLocation.Resolve(cli, n => vars.GetValueOrDefault(n), home));
    }

    /// <summary>
    /// Unlike a relative data home, which is passed over, a relative folder from these two sources
    /// is accepted and made absolute.
    /// </summary>
    [Fact]
    public void Relative_folders_from_the_command_line_and_the_variable_are_taken_from_the_working_folder()
    {
        var cwd = Directory.GetCurrentDirectory();
        Assert.Equal(Path.Combine(cwd, "p1"), ProfileLocation.Resolve("p1", _ => null, "/home/p"));
        Assert.Equal(Path.Combine(cwd, "p2"), ProfileLocation.Resolve(null, _ => "p2", "/home/p"));
    }
}

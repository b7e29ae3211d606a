/*
 * Tests the level definitions and course tags from two sides: the shipped ones must read without a
 * fault, and a copy with one thing changed must give exactly the expected complaints. Faults pairs
 * a named change with the scene to check and the lines due, and the switch in the theory makes the
 * change of that name, so the two must be kept in step. Expected lines are built from the shipped
 * levels and tags where they can be, so that editing the content seldom breaks them. The last two
 * tests add a job, and play a lesson whose hint is damaged.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbside.Game.boot;
using Kerbside.Game.modes.pickdrop;
using Kerbside.Headless;
using Kerbside.Tests.Profile;
using Kerbside.Game.level;

namespace Kerbside.Tests.Content;

/// <summary>
/// The levels' definitions and the course tags of content/levels/: read as the game reads them,
/// each fault named by file, level and key, and the scenes held to them by the content check.
/// </summary>
public class LevelDefinitionTests : FreshRunTests
{
    /// <summary>
    /// The game's JSON files may hold comments and trailing commas, which the parser refuses by
    /// default. Skipped comments are lost when a changed copy is written back.
    /// </summary>
    static readonly JsonDocumentOptions Json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    [Fact]
    public void The_shipped_definitions_and_course_tags_read_without_a_fault_and_every_mode_has_levels()
    {
        var book = LevelBook.Of(RepoContent.Dir);
        Assert.Empty(book.Faults);
        // Checked before the finishes below, because Assert.All passes on an empty list and a mode
        // without levels would go unnoticed there.
        Assert.All(GameMode.All, mode => Assert.NotEmpty(book.For(mode).All));
        // Each level's finish is a finish of its own mode.
        foreach (var mode in GameMode.All)
            Assert.All(book.For(mode).All, level => Assert.Contains(book.Tags.Of(level.Finish!)!.Rule, mode.FinishRules));
    }

    /// <summary>
    /// Beyond the rules needing some tag, the pick-up tags and the jobs' pick-ups are compared as
    /// sorted lists, so a tag without a job, a job without a tag and a tag used twice each fail.
    /// </summary>
    [Fact]
    public void The_course_tags_give_the_rules_the_tags_they_read()
    {
        var tags = ShippedLevels.Tags;
        Assert.NotEmpty(tags.OfRule(CourseRule.Crossing));
        Assert.NotEmpty(tags.OfRule(CourseRule.Obstacle));
        Assert.NotEmpty(tags.OfRule(CourseRule.CarriedCar));
        // Every job picks its passenger up at a pick-up of its own.
        Assert.Equal(tags.OfRule(CourseRule.PickUp).Select(t => t.Text).Order(), ShippedLevels.PickDrop.Jobs.Select(j => j.PickupTag).Order());
    }

    [Fact]
    public void The_content_readme_explains_every_rule_of_the_course_tags_and_every_key_of_a_level()
    {
        // Names are looked for within backticks, so a word that merely turns up in the prose does
        // not count as explained.
        var readme = File.ReadAllText(Path.Combine(RepoContent.Dir, "README.md"));
        Assert.All(Enum.GetValues<CourseRule>(), rule => Assert.Contains($"`{CourseTag.Words(rule)}`", readme));
        Assert.All(GameMode.All.SelectMany(m => m.DefinitionKeys), key => Assert.Contains($"`{key}`", readme));
    }

    static string Crossing => ShippedLevels.TagOf(CourseRule.Crossing);

    /// <summary>The first stop zone of the shipped list, and its place there.</summary>
    static (string Text, int Index) StopZone
    {
        get
        {
            // The place counts from 0, as the tag faults do, and serves both the expected line and
            // the edit, so the two mean the same tag even if the list is reordered.
            var tags = ShippedLevels.Tags.All;
            var zone = tags.First(t => t.Rule == CourseRule.StopZone);
            return (zone.Text, tags.ToList().IndexOf(zone));
        }
    }

    static JsonNode Read(string path) => JsonNode.Parse(File.ReadAllText(path), documentOptions: Json)!;

    /// <summary>
    /// The array is part of the parsed document, not a copy: what is changed in it is written out
    /// with the document.
    /// </summary>
    static JsonArray Levels(JsonNode file) => file["levels"]!.AsArray();

    /// <summary>A definition changed in a copy of the shipped content, and what the check of the mode's scene then says, line by line.</summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "a finish in the wrong case", "DrivingSchool",
          $"content/levels/school.json: lesson 4: 'finish': \"{ShippedLevels.OtherCase(ShippedLevels.School.FinishTagOf(3)!)}\" is no finish of this mode in content/levels/tags.json " +
          $"(its finishes are tagged {string.Join(", ", ShippedLevels.Tags.OfRule(CourseRule.Finish, CourseRule.HazardFinish).Select(t => t.Text))})" },
        { "another mode's finish", "Parking",
          $"content/levels/parking.json: level 2: 'finish': \"{ShippedLevels.School.FinishTagOf(0)}\" is no finish of this mode in content/levels/tags.json " +
          $"(its finishes are tagged {string.Join(", ", ShippedLevels.Tags.OfRule(CourseRule.Bay).Select(t => t.Text))})" },
        { "two jobs at one stop", "PickDrop",
          $"content/levels/pickdrop.json: level 3: 'pickup': \"{ShippedLevels.PickDrop.Jobs[1].PickupTag}\" is level 2's already\n" +
          $"content/scenes/PickDrop.json: Levels/Level2: level 3 has no trigger volume tagged \"{ShippedLevels.PickDrop.Jobs[1].PickupTag}\", so its passenger is never picked up" },
        { "a key mistyped", "Parking",
          "content/levels/parking.json: level 3: 'hnit': is no key of a level (its keys: " + string.Join(", ", GameMode.Parking.DefinitionKeys) + ")" },
        { "a hint's words given twice", "DrivingSchool", "content/levels/school.json: lesson 2: 'hint': panel 1's words are given already by lesson 1" },
        { "a hint without words", "PickDrop",
          "content/levels/pickdrop.json: level 2: 'hint': panel 3 has no words: give it a \"title\" and a \"text\" on one of the levels that show it" },
        { "a hint's words changed", "DrivingSchool",
          $"content/scenes/DrivingSchool.json: School: field 'panels': element {ShippedLevels.School.HintOf(2)!.Value.Slot}: 'Canvas/Hint2' does not show lesson 3's hint " +
          "as content/levels/school.json words it: \"Look both ways.\"" },
        { "a lesson fewer than the scene has", "DrivingSchool",
          $"content/scenes/DrivingSchool.json: School: field 'levels': has {ShippedLevels.School.Count} level roots; the driving school list offers " +
          $"{ShippedLevels.School.Count - 1}, as content/levels/school.json defines them" },
        { "a bay's hold that is no number", "Parking",
          "content/levels/parking.json: level 1: 'bay': its \"drag\" must be a number from 0 to 1000: the parked car's hold" },
        { "a carrier the scene lacks", "Parking",
          "content/scenes/Parking.json: Levels/Level1: level 2 has no carrier (movee), but content/levels/parking.json gives it the ferry" },
        { "a tag listed twice", "DrivingSchool", $"content/levels/tags.json: tag {ShippedLevels.Tags.All.Count}: \"line\" is given twice" },
        { "a stop zone without its pedestrian", "DrivingSchool",
          $"content/levels/tags.json: tag {StopZone.Index} (\"{StopZone.Text}\"): needs a 'crosser': the pedestrian (a slot of the controller's Charcter) its stop-zone sends across" },
        // The rules read their tags from the list: one renamed there and not in the scene is named on its volume.
        { "the crossing tagged otherwise", "PickDrop",
          $"content/scenes/PickDrop.json: Levels/Level0/Crossing/Volume: this trigger volume's tag \"{Crossing}\" is no course tag of content/levels/tags.json, " +
          $"so no rule reads it (did you mean \"{ShippedLevels.OtherCase(Crossing)}\"? tags are compared case and all)" },
        // Its levels are gone, so the scene has more than the list offers.
        { "a file that is no JSON", "PickDrop", "content/levels/pickdrop.json: malformed JSON at line 1, position 1: '<' is an invalid start of a value\n" +
          $"content/scenes/PickDrop.json: Dispatch: field 'levels': has {ShippedLevels.PickDrop.Count} level roots; the pick and drop list offers 0, as content/levels/pickdrop.json defines them" },
    };

    /// <summary>
    /// The whole list of errors is compared, in order, so a change must cause its own faults and no
    /// others. This also needs the shipped scene and definitions to be free of faults to begin
    /// with.
    /// </summary>
    [Theory, MemberData(nameof(Faults))]
    public void A_fault_of_the_definitions_or_a_scene_that_departs_from_them_is_named_by_file_level_and_key(string fault, string scene, string expected)
    {
        using var content = TempContent.OfShipped();
        string Of(string file) => Path.Combine(content.Dir, "levels", file);
        // Reads a definition file of the copy, edits its list and writes it back. The list is
        // "levels" in a mode's file and "tags" in tags.json.
        void Change(string file, Action<JsonArray> change)
        {
            var doc = Read(Of(file));
            change(doc["levels"]?.AsArray() ?? doc["tags"]!.AsArray());
            File.WriteAllText(Of(file), doc.ToJsonString());
        }
        // Indexes here count from 0 while the level faults count from 1: l[3] is the "lesson 4" of
        // the expected line. Tag faults count from 0 in both places.
        switch (fault)
        {
            case "a finish in the wrong case": Change("school.json", l => l[3]!["finish"] = ShippedLevels.OtherCase(ShippedLevels.School.FinishTagOf(3)!)); break;
            case "another mode's finish": Change("parking.json", l => l[1]!["finish"] = ShippedLevels.School.FinishTagOf(0)); break;
            // Level 3 takes level 2's pick-up tag. That gives two lines: the tag is taken already,
            // and the scene's Levels/Level2 holds no volume with that tag.
            case "two jobs at one stop": Change("pickdrop.json", l => l[2]!["pickup"]!["tag"] = ShippedLevels.PickDrop.Jobs[1].PickupTag); break;
            case "a key mistyped": Change("parking.json", l => l[2]!["hnit"] = "park"); break;
            // A JSON node can have only one parent, so lesson 1's hint must be cloned; assigning
            // it directly would throw.
            case "a hint's words given twice": Change("school.json", l => l[1]!["hint"] = l[0]!["hint"]!.DeepClone()); break;
            // Replaces the whole hint, so the level shows panel 3 for 4 seconds with neither title
            // nor text.
            case "a hint without words": Change("pickdrop.json", l => l[1]!["hint"] = new JsonObject { ["slot"] = 3, ["seconds"] = 4 }); break;
            case "a hint's words changed": Change("school.json", l => l[2]!["hint"]!["text"] = "Look both ways."); break;
            case "a lesson fewer than the scene has": Change("school.json", l => l.RemoveAt(l.Count - 1)); break;
            case "a bay's hold that is no number": Change("parking.json", l => l[0]!["bay"]!["drag"] = "hard"); break;
            case "a carrier the scene lacks": Change("parking.json", l => l[1]!["carrier"] = "ferry"); break;
            // Only the key goes; the tag keeps its rule, and it is the stop-zone rule that makes a
            // crosser necessary.
            case "a stop zone without its pedestrian": Change("tags.json", l => l[StopZone.Index]!.AsObject().Remove("crosser")); break;
            // Appended at the end, so its place counted from 0 equals the shipped number of tags,
            // which is the number in the expected line.
            case "a tag listed twice": Change("tags.json", l => l.Add(new JsonObject { ["tag"] = "line", ["rule"] = "lane-line" })); break;
            case "the crossing tagged otherwise":
                // Only the list is renamed. The scene's volume keeps the shipped tag, so that one
                // is reported as unknown and the renamed one is offered as the likely meaning.
                Change("tags.json", l => l.Single(t => t!["tag"]!.GetValue<string>() == Crossing)!["tag"] = ShippedLevels.OtherCase(Crossing));
                break;
            // Written directly, since Change can only save what parses. With the file unreadable
            // the mode has no levels, which brings the second line about the scene's level roots.
            case "a file that is no JSON": File.WriteAllText(Of("pickdrop.json"), "<levels/>"); break;
            // A row of Faults without a case here stops with its name, instead of checking an
            // unchanged copy.
            default: throw new ArgumentException(fault);
        }

        var errors = SceneChecks.CheckScene(Path.Combine(content.Dir, "scenes", scene + ".json"), content.Dir).Select(e => e.ToString()).ToList();

        Assert.True(errors.SequenceEqual(expected.Split('\n')), $"expected:\n{expected}\ngot:\n{string.Join("\n", errors)}");
    }

    /// <summary>
    /// Adds a complete further job, with a pick-up tag and a drop-off tag of its own, so that the
    /// job count outgrows the effect slots on the cars.
    /// </summary>
    [Fact]
    public void A_job_more_than_the_cars_have_celebrations_for_is_named_on_every_car()
    {
        using var content = TempContent.OfShipped();
        var tagsFile = Path.Combine(content.Dir, CourseTags.File);
        var tags = Read(tagsFile);
        tags["tags"]!.AsArray().Add(new JsonObject { ["tag"] = "pickupf", ["rule"] = "pick-up" });
        tags["tags"]!.AsArray().Add(new JsonObject { ["tag"] = "passf", ["rule"] = "drop-off" });
        File.WriteAllText(tagsFile, tags.ToJsonString());
        var jobsFile = Path.Combine(content.Dir, GameMode.PickDrop.DefinitionFile);
        var jobs = Read(jobsFile);
        // Copied from the last job so that its other keys are filled in. The hint is removed
        // because the copy would give the same panel's words a second time.
        var sixth = Levels(jobs)[^1]!.DeepClone();
        sixth.AsObject().Remove("hint");
        sixth["finish"] = "passf";
        sixth["pickup"]!["tag"] = "pickupf";
        Levels(jobs).Add(sixth);
        File.WriteAllText(jobsFile, jobs.ToJsonString());

        var errors = SceneChecks.CheckScene(Path.Combine(content.Dir, "scenes", "PickDrop.json"), content.Dir).Select(e => e.ToString()).ToList();

        // Each job takes a block of EffectsPerJob slots. With 2 effects and 5 jobs, for instance,
        // a car has 10 slots, and a sixth job needs 12, the highest being slot 11.
        int effects = palyers2.EffectsPerJob * ShippedLevels.PickDrop.Count;
        // Contains is used since the scene may have other faults too, such as no level root for
        // the added job. The number of cars comes from the shipped garage list.
        for (int car = 0; car < Kerbside.Game.menus.GarageCars.Load(RepoContent.Dir, out _)!.Count; car++)
            Assert.Contains($"content/scenes/PickDrop.json: Cars/Car{car}: field 'PARTICALS': has {effects} slots; needs {effects + palyers2.EffectsPerJob}; " +
                            $"the drop-offs of {ShippedLevels.PickDrop.Count + 1} jobs use slots up to {effects + palyers2.EffectsPerJob - 1}", errors);
    }

    [Fact]
    public void A_lesson_whose_definition_is_damaged_is_played_without_what_cannot_be_read_and_the_run_names_the_fault()
    {
        using var content = TempContent.OfShipped();
        using var profile = new TempFolder();
        var school = Path.Combine(content.Dir, "levels", "school.json");
        var doc = Read(school);
        // Index 2 here, "--level 2" below and "lesson 3" in the fault are the same lesson.
        var lesson = Levels(doc)[2]!;
        // A word where a number is needed: the JSON stays well formed, so the rest of the file can
        // still be read.
        lesson["hint"]!["seconds"] = "four";
        File.WriteAllText(school, doc.ToJsonString());
        var output = new StringWriter();

        int code = CommandLine.Run(["--headless", "--content", content.Dir, "--scene", "DrivingSchool", "--level", "2", "--seconds", "2",
                                    "--profile-dir", profile.Path], output, new StringWriter());

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.EndsWith(
            "error content/levels/school.json: lesson 3: 'hint': needs a \"slot\" (a whole number: the controller's panels slot) and \"seconds\" (above 0)",
            StringComparison.Ordinal));
        // The lesson is there, its finish still ends it; only its hint is gone.
        Assert.Null(GameMode.DrivingSchool.LevelsIn(content.Dir).HintOf(2));
        // Compared with the shipped finish, to show that the fault took away the hint and left the
        // level's other keys alone.
        Assert.Equal(ShippedLevels.School.FinishTagOf(2), GameMode.DrivingSchool.LevelsIn(content.Dir).FinishTagOf(2));
        Assert.Contains(lines, l => l.Contains("info scene \"DrivingSchool\" loaded"));
        // The lesson is playable, yet the exit code still reports the damaged definition.
        Assert.Equal(1, code);
    }
}

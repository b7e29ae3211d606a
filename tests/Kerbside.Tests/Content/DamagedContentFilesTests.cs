/*
 * Damages one content file at a time and holds the code that reads it to a single, exact
 * complaint. Readers says how each file is reached and which fault lines are its own, Damages says
 * how a path is spoilt and what must then be said, and Cases crosses the two by name for the
 * theory. Each case builds its own temporary folder, lets the reader lay down its supporting
 * files, spoils the file and only then reads. The two facts after it spoil several files of a
 * shipped copy together and go through the whole command line, once as a content check and once as
 * a driven lesson.
 */
using Kerbside.Headless;
using Kerbside.Game.ads;
using Kerbside.Headless.Platform.HouseAds;
using Kerbside.Game.menus;
using Kerbside.Game.pilot;
using Kerbside.Game.options;
using Kerbside.Content;
using Kerbside.Tests.Menus;
using Kerbside.Tests.Profile;
using Kerbside.Game.boot;
using Kerbside.Game.level;

namespace Kerbside.Tests.Content;

/// <summary>
/// Every file of the content folder the game reads is read the one careful way: a damaged one is
/// named with what is wrong (and where, for text that is not UTF-8), and nothing waits on a pipe,
/// reads a device to its end or shows a replacement character.
/// </summary>
public class DamagedContentFilesTests : FreshRunTests
{
    /// <summary>
    /// A reader of one content file: the file, whether it is text, what else the fixture needs,
    /// and what the reader says of that file (each line the fault of that file, nothing else).
    /// </summary>
    sealed record Reader(string File, bool Text, Action<TempContent> SetUp, Func<string, IEnumerable<string>> Faults);

    const string HouseAds = "ads/house-ads.json";

    /// <summary>
    /// Keeps only the faults filed under the given file, so a complaint about the fixture scene
    /// itself cannot pass for one about the damaged file. The message alone is returned, without
    /// the file name.
    /// </summary>
    static IEnumerable<string> Checked(string dir, string scene, string file) =>
        SceneChecks.CheckScene(scene, dir, world => HouseAdSupply.Into(world)).Where(e => e.File == "content/" + file).Select(e => e.Message);

    /// <summary>
    /// Faults are passed on only when at least one creative still loads. If damage to one file left
    /// no house ads at all, this returns nothing and the test's Assert.Single fails.
    /// </summary>
    static IEnumerable<string> HouseAdFaults(string dir) => HouseAdCreatives.Load(dir, HouseAds, out var faults).Count > 0 ? faults : [];

    /// <summary>
    /// Reaches a file through the scene check: a one-object scene is written whose component needs
    /// the file, and the faults are those the check files under that name.
    /// </summary>
    static Reader InScene(string file, bool text, string component) =>
        new(file, text, c => c.Write("scenes/Check.json", $$"""{ "objects": [ { "name": "Thing", "components": [ {{component}} ] } ] }"""),
            dir => Checked(dir, "scenes/Check.json", file));

    const string Model = """{ "type": "Visual", "fields": { "Mesh": "Model", "Model": "cars/shape.obj" } }""";

    /// <summary>
    /// Keyed by name because the theory passes only strings and looks the delegates up here. A new
    /// entry is tested against the damages without further work; its Text flag decides whether the
    /// UTF-8 one applies.
    /// </summary>
    static readonly Dictionary<string, Reader> Readers = new()
    {
        ["voice captions"] = new(Captions.File, true, _ => { }, dir =>
        {
            // What could be read is dropped; only the faults matter here.
            Captions.Read(dir, out var faults);
            return faults;
        }),
        ["ad units"] = InScene("ads/units.json", true, """{ "type": "AdmobManager" }"""),
        ["house ads"] = new(HouseAds, true, _ => { }, dir => HouseAdFaults(dir).Where(f => f.StartsWith(HouseAds + ": ", StringComparison.Ordinal))),
        ["a house ad's car"] = new("pieces/van.json", true,
            c => c.Write(HouseAds, """{ "cars": [ { "name": "Van", "line": "Big.", "accent": "#ffffff", "piece": "pieces/van.json" } ] }"""),
            dir => HouseAdFaults(dir).Where(f => f.Contains("'pieces/van.json'"))),
        // Read by the instructor, and by the lesson's house-ad card for its title.
        ["a lesson's drive"] = new("levels/school/level0.json", true,
            c => c.Write(HouseAds, """{ "lessons": { "folder": "levels/school", "headline": "School", "line": "", "accent": "#3ccf6a", "car": "" } }"""),
            dir =>
            {
                // Both readers of the drive are run and their lines joined, so the test's demand
                // for a single line also means that the house ads must not report the same file
                // again.
                InstructorDrive.Load(Path.Combine(dir, "levels/school/level0.json"), out var fault);
                return [fault!, .. HouseAdFaults(dir)];
            }),
        ["web pages"] = new(WebPages.File, true, _ => { }, dir =>
        {
            WebPages.Load(dir, out var faults);
            return faults;
        }),
        ["garage cars"] = new(GarageCars.File, true, _ => { }, dir =>
        {
            GarageCars.Load(dir, out var faults);
            return faults;
        }),
        ["a model"] = InScene("models/cars/shape.obj", true, Model),
        ["a sound"] = InScene("sounds/fx/click.ogg", false, """{ "type": "SoundSource", "fields": { "Clip": "fx/click.ogg" } }"""),
        ["a picture"] = InScene("ui/lock.png", false, """{ "type": "Image", "fields": { "Sprite": "ui/lock" } }"""),
    };

    /// <summary>Each damage: how it is made at the path, and what the reader's line says.</summary>
    static readonly Dictionary<string, (Action<string> Make, string Said)> Damages = new()
    {
        ["a byte that is not UTF-8"] = (path => File.WriteAllBytes(path, OddFiles.Bytes("{ \"x\": \"caf", 0xE9, "\" }")),
            "text that is not UTF-8 at line 1, position 12"),
        ["a named pipe"] = (path => OddFiles.Make(path, "fifo"), "cannot be read: a named pipe, not a file"),
        ["a link to /dev/zero"] = (path => OddFiles.Make(path, "link /dev/zero"), "cannot be read: a link to /dev/zero, a device, not a file"),
        ["a folder"] = (path => OddFiles.Make(path, "folder"), "cannot be read: a folder, not a file"),
        ["far too large"] = (path => OddFiles.Make(path, "oversize 1073741824"), "cannot be read: 1073741824 bytes, more than the "),
        ["a link that leads nowhere"] = (path => OddFiles.Make(path, "link nowhere"), "cannot be read: a link to nowhere, which does not exist"),
    };

    /// <summary>
    /// Ten readers times six damages, less the UTF-8 damage for the sound and the picture, whose
    /// bytes are not text: 58 cases.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var (name, reader) in Readers)
            foreach (var damage in Damages.Keys)
                if (reader.Text || damage != "a byte that is not UTF-8") cases.Add(name, damage);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_content_file_is_named_once_with_what_is_wrong_and_nothing_waits_on_it(string reader, string damage)
    {
        var r = Readers[reader];
        using var content = new TempContent();
        // The supporting files go in before the damage is made. The damaged file's folder is
        // created next, since a new TempContent has only scenes and pieces.
        r.SetUp(content);
        var path = Path.Combine(content.Dir, r.File);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Damages[damage].Make(path);

        // ToList belongs inside the guarded call: a filter is lazy, and would otherwise run at the
        // assertion, outside WithoutHanging.
        var said = OddFiles.WithoutHanging(() => r.Faults(content.Dir).ToList());

        // Single fails on silence as well as on a second line for the same file. The text is
        // matched in part because readers put different words round it, and the size fault goes on
        // to name a limit.
        Assert.Contains(Damages[damage].Said, Assert.Single(said));
    }

    /// <summary>
    /// Three kinds of damage are present in one run, so a fault in one file must not stop the check
    /// from reaching the others.
    /// </summary>
    [Fact]
    public void The_content_check_names_each_damaged_file_of_the_shipped_content_and_exits_1()
    {
        using var content = ShippedCopy.Make();
        Replace(content, "ads/units.json", "fifo");
        Replace(content, HouseAds, "link /dev/zero");
        // WriteAllBytes overwrites the shipped captions, so no Replace is needed. The bad byte
        // follows 22 ASCII characters, hence position 23 below.
        File.WriteAllBytes(Path.Combine(content.Dir, Captions.File), OddFiles.Bytes("{ \"own-greatjob\": \"Caf", 0xE9, "\" }"));
        var output = new StringWriter();

        int code = OddFiles.WithoutHanging(() => CommandLine.Run(["--check-content", "--content", content.Dir], output, new StringWriter()));

        Assert.Equal(1, code);
        var lines = output.ToString().Split('\n');
        Assert.Single(lines, l => l.EndsWith("content/ads/units.json: cannot be read: a named pipe, not a file", StringComparison.Ordinal));
        Assert.Single(lines, l => l.EndsWith("content/ads/house-ads.json: cannot be read: a link to /dev/zero, a device, not a file", StringComparison.Ordinal));
        Assert.Single(lines, l => l.EndsWith("content/sounds/voice/captions.json: text that is not UTF-8 at line 1, position 23", StringComparison.Ordinal));
    }

    /// <summary>
    /// Damage to captions and ads costs the lesson only those: it must still be driven to its end
    /// and saved, though the run exits with 1.
    /// </summary>
    [Fact]
    public void A_lesson_with_damaged_captions_and_ad_files_is_driven_to_its_end_without_them()
    {
        using var content = ShippedCopy.Make();
        using var profile = new TempFolder();
        using var config = new TempFolder();
        Replace(content, "ads/units.json", "fifo");
        File.WriteAllBytes(Path.Combine(content.Dir, Captions.File), OddFiles.Bytes("{ \"own-greatjob\": \"Caf", 0xE9, "\" }"));
        var output = new StringWriter();

        // Level 0 on the command line is lesson 1 in the log and "Level0" in the profile. Profile
        // and config folders are both given, so the run has temporary ones of its own.
        int code = OddFiles.WithoutHanging(() => CommandLine.Run(
            ["--headless", "--content", content.Dir, "--scene", "DrivingSchool", "--level", "0", "--autopilot", "--seconds", "30",
             "--profile-dir", profile.Path, "--config-dir", config.Path], output, new StringWriter()));

        var lines = output.ToString().Split('\n');
        Assert.Single(lines, l => l.EndsWith("error captions: sounds/voice/captions.json: text that is not UTF-8 at line 1, position 23", StringComparison.Ordinal));
        Assert.Single(lines, l => l.EndsWith("error ads: ads/units.json: cannot be read: a named pipe, not a file; no ads are served", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("info instructor: lesson 1 driven to its end", StringComparison.Ordinal));
        // Read back from the profile folder after the run, which shows that the finished lesson
        // reached the disk and not just the log.
        Assert.Equal(1, Kerbside.Engine.PlayerProfile.Open(profile.Path).GetInt("Level0"));
        // The scene's own check names the units file as a fault of the content.
        Assert.Equal(1, code);
        Assert.Contains(lines, l => l.EndsWith("error content/ads/units.json: cannot be read: a named pipe, not a file", StringComparison.Ordinal));
    }

    /// <summary>
    /// Puts an odd file where a shipped one stands. The delete comes first because a pipe or a link
    /// cannot be created at a path already taken.
    /// </summary>
    static void Replace(TempContent content, string file, string kind)
    {
        var path = Path.Combine(content.Dir, file);
        File.Delete(path);
        OddFiles.Make(path, kind);
    }
}

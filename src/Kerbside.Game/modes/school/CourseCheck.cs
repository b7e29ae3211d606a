using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Game.Scenes;
using Kerbside.Game.world;
using Kerbside.Vehicles;

namespace Kerbside.Game.modes.school;

/// <summary>
/// What the driving-school scene must hold for its controller, rules and instructor to find
/// everything they index: a slot in every per-lesson array for every lesson, every panel slot,
/// complete cars, three crossing pedestrians, 44 celebration effects a car, a finish volume
/// in every lesson, working traffic lights, and a drive for every lesson. The content check
/// runs it on a built but unstarted scene.
/// </summary>
public static class CourseCheck
{
    /// <summary>The highest lesson a finish tag exists for: "pass10" ends lesson 9.</summary>
    public const int MaxLessons = 10;
    public const int PanelSlots = 11;
    public const int Pedestrians = 3;

    /// <summary>The finish tag of each lesson; lesson 7 ends with the hazard lights.</summary>
    public static string FinishTag(int lesson) => lesson switch
    {
        0 => "PASS1",
        7 => "indicator12",
        _ => $"pass{lesson + 1}",
    };

    /// <summary>The celebration slots a lesson's finish switches on.</summary>
    public static IEnumerable<int> EffectSlots(int lesson) => Enumerable.Range(lesson == 7 ? 40 : 4 * lesson, 4);

    public static IEnumerable<ContentError> Check(World world, string file, string contentDir)
    {
        var objects = world.AllObjects().ToList();
        var controllers = objects.Select(o => o.GetComponent<gameplay>()).OfType<gameplay>().ToList();
        if (controllers.Count != 1)
        {
            yield return new ContentError(file, "", null, $"the driving school needs one gameplay controller; it has {controllers.Count}");
            yield break;
        }
        var gc = controllers[0];
        var errors = new List<ContentError>();
        string at = gc.Owner.Path;
        void Fault(string? field, string message, string? path = null) => errors.Add(new ContentError(file, path ?? at, field, message));

        int lessons = gc.levels.Length;
        if (lessons == 0) Fault("levels", "the driving school has no lessons");
        if (lessons > MaxLessons) Fault("levels", $"has {lessons} lessons; the rules have finish tags for {MaxLessons}");
        int count = Math.Min(lessons, MaxLessons);

        PerLesson(gc.levels, "levels");
        PerLesson(gc.startposition, "startposition");
        PerLesson(gc.endingposition, "endingposition");
        PerLesson(gc.PARKIN, "PARKIN");
        PerLesson(gc.controlls, "controlls");
        Slots(gc.panels, "panels", PanelSlots, $"the panels need slots 0 to {PanelSlots - 1}");
        Slots(gc.Charcter, "Charcter", Pedestrians, "the three stop zones each set their own pedestrian walking");
        for (int i = 0; i < Math.Min(gc.Charcter.Length, Pedestrians); i++)
            if (gc.Charcter[i] is { } figure && (figure.GetComponent<PathWalker>() == null || figure.GetComponent<Animator>() == null))
                Fault("Charcter", $"element {i}: '{figure.Path}' needs a PathWalker and an Animator");

        foreach (var (name, value) in Singles(gc))
            if (value == null) Fault(name, "is empty; the rules or the HUD use it");
        if (gc.TorkCam is { } cam && cam.GetComponent<ChaseCamera>() == null) Fault("TorkCam", $"'{cam.Path}' has no ChaseCamera");

        if (gc.players.Length == 0) Fault("players", "there is no car to drive");
        int needEffects = Enumerable.Range(0, count).SelectMany(EffectSlots).DefaultIfEmpty(-1).Max() + 1;
        for (int v = 0; v < gc.players.Length; v++)
        {
            if (gc.players[v] is not { } car)
            {
                Fault("players", $"element {v}: empty slot; every garage vehicle needs a car");
                continue;
            }
            foreach (var (part, present) in new (string, bool)[]
                     { ("RigidBody", car.GetComponent<RigidBody>() != null), ("VehicleController", car.GetComponent<VehicleController>() != null),
                       ("player", car.GetComponent<player>() != null) })
                if (!present) Fault("players", $"element {v}: '{car.Path}' has no {part}");
            if (car.GetComponent<player>() is not { } rules) continue;
            string rulesAt = car.Path;
            if (rules.PARTICALS.Length < needEffects)
                Fault("PARTICALS", $"has {rules.PARTICALS.Length} slots; the finishes of {count} lessons use slots up to {needEffects - 1}", rulesAt);
            foreach (int slot in Enumerable.Range(0, count).SelectMany(EffectSlots))
                if (slot < rules.PARTICALS.Length && rules.PARTICALS[slot] == null)
                    Fault("PARTICALS", $"element {slot}: empty slot; a finish switches it on", rulesAt);
            foreach (var (name, value) in Singles(rules))
                if (value == null) Fault(name, "is empty; the rules use it", rulesAt);
        }

        for (int k = 0; k < Math.Min(count, gc.levels.Length); k++)
        {
            if (gc.levels[k] is not { } root) continue;
            string tag = FinishTag(k);
            var volumes = new List<BoxCollider>();
            root.GetComponentsInChildren(volumes);
            if (!volumes.Any(c => c.IsTrigger && c.CompareTag(tag)))
                Fault(null, $"lesson {k} has no trigger volume tagged \"{tag}\", so it can never be completed", root.Path);
        }

        foreach (var light in objects.Select(o => o.GetComponent<trafficlights>()).OfType<trafficlights>())
        {
            if (light.lights.Length < 2 || light.lights.Take(2).Any(l => l == null))
                errors.Add(new ContentError(file, light.Owner.Path, "lights", "needs two lamps, 0 and 1"));
            if (light.redcubetrigger == null) errors.Add(new ContentError(file, light.Owner.Path, "redcubetrigger", "is empty"));
            if (light.greencubetrigger == null) errors.Add(new ContentError(file, light.Owner.Path, "greencubetrigger", "is empty"));
        }

        foreach (var instructor in objects.Select(o => o.GetComponent<Instructor>()).OfType<Instructor>())
            errors.AddRange(CheckDrives(world, instructor, count, file, contentDir));

        foreach (var e in errors) yield return e;

        void PerLesson(SceneObject[] array, string field)
        {
            if (array.Length < lessons) Fault(field, $"has {array.Length} slots; lessons 0 to {lessons - 1} need {lessons}");
            for (int i = 0; i < Math.Min(array.Length, lessons); i++)
                if (array[i] == null) Fault(field, $"element {i}: empty slot; lesson {i} needs it");
        }

        void Slots(SceneObject[] array, string field, int needed, string why)
        {
            if (array.Length < needed) Fault(field, $"has {array.Length} slots; {why}");
            for (int i = 0; i < Math.Min(array.Length, needed); i++)
                if (array[i] == null) Fault(field, $"element {i}: empty slot; {why}");
        }
    }

    static IEnumerable<ContentError> CheckDrives(World world, Instructor instructor, int lessons, string file, string contentDir)
    {
        for (int k = 0; k < lessons; k++)
        {
            var relative = Path.Combine(instructor.Drives, $"level{k}.json").Replace('\\', '/');
            var path = Path.Combine(contentDir, relative);
            string shown = $"{Path.GetFileName(contentDir.TrimEnd(Path.DirectorySeparatorChar))}/{relative}";
            if (!File.Exists(path))
            {
                yield return new ContentError(file, instructor.Owner.Path, "Drives", $"lesson {k} has no drive: {shown} is missing");
                continue;
            }
            var drive = InstructorDrive.Parse(File.ReadAllText(path), out var fault);
            if (drive == null)
            {
                yield return new ContentError(shown, "", null, fault!);
                continue;
            }
            foreach (var light in drive.Events.OfType<LightEvent>())
                if (world.Find(light.Light)?.GetComponent<trafficlights>() == null)
                    yield return new ContentError(shown, "", null, $"the light '{light.Light}' is no traffic light of the scene");
        }
    }

    /// <summary>The single objects, sounds and labels of the controller the rules and the HUD use.</summary>
    static IEnumerable<(string, object?)> Singles(gameplay gc) =>
    [
        ("startenginbutton", gc.startenginbutton), ("ui", gc.ui), ("Paue", gc.Paue), ("arrowimage", gc.arrowimage),
        ("ruleimage", gc.ruleimage), ("notfollow", gc.notfollow), ("younotfollow1", gc.younotfollow1),
        ("arrowImage1", gc.arrowImage1), ("roleimage1", gc.roleimage1), ("satyline", gc.satyline), ("stophere", gc.stophere),
        ("spedlimet", gc.spedlimet), ("muic1", gc.muic1), ("muic2", gc.muic2), ("Warning", gc.Warning), ("TorkCam", gc.TorkCam),
        ("trunleft", gc.trunleft), ("greatjob", gc.greatjob), ("younotfollo", gc.younotfollo), ("turnright", gc.turnright),
        ("younotfoll1", gc.younotfoll1), ("gratjob1", gc.gratjob1), ("slowdonespeed", gc.slowdonespeed),
        ("stayinyouline", gc.stayinyouline), ("bg_sound", gc.bg_sound), ("celebratingsound", gc.celebratingsound), ("Click", gc.Click),
        ("gbText", gc.gbText), ("speedtext", gc.speedtext), ("Leveltext", gc.Leveltext), ("fillImage", gc.fillImage),
        ("fillImage2", gc.fillImage2),
    ];

    static IEnumerable<(string, object?)> Singles(player rules) =>
    [
        ("players", rules.players), ("followedrulepanel", rules.followedrulepanel), ("notfollowedrulepanel", rules.notfollowedrulepanel),
        ("notfollowimage", rules.notfollowimage), ("greatjobimage", rules.greatjobimage), ("time1", rules.time1),
        ("time2", rules.time2), ("time3", rules.time3), ("time4", rules.time4), ("time5", rules.time5), ("GO", rules.GO),
        ("greatjob", rules.greatjob), ("notfollow", rules.notfollow), ("stopehere", rules.stopehere),
    ];
}

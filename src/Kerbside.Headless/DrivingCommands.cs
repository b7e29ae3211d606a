/*
 * Gives scripts the commands that drive the active player vehicle, and gives the dump its view of
 * that vehicle. Each command works in two stages: its words are checked while the script line is
 * parsed, and the action this returns acts on the vehicle when the line runs. Bad words therefore
 * fail at parsing, while a missing vehicle becomes a complaint at run time. The dump reads the
 * same active vehicle, so it reports on the car the commands act on.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Headless;

/// <summary>hold, indicator, gear, and the dump's "vehicle" field: driving the active player vehicle from a script.</summary>
static class DrivingCommands
{
    /// <summary>
    /// Matching is ordinal, so "Throttle" is refused. "left" here steers, while in the indicator
    /// table it signals.
    /// </summary>
    static readonly Dictionary<string, VehicleControl> Controls = new(StringComparer.Ordinal)
    {
        ["throttle"] = VehicleControl.Throttle,
        ["brake"] = VehicleControl.Brake,
        ["left"] = VehicleControl.Left,
        ["right"] = VehicleControl.Right,
        ["handbrake"] = VehicleControl.Handbrake,
    };

    static readonly Dictionary<string, IndicatorState> Indicators = new(StringComparer.Ordinal)
    {
        ["left"] = IndicatorState.Left,
        ["right"] = IndicatorState.Right,
        ["hazard"] = IndicatorState.All,
        ["off"] = IndicatorState.Off,
    };

    static readonly Dictionary<string, Gear> Gears = new(StringComparer.Ordinal)
    {
        ["drive"] = Gear.Drive,
        ["reverse"] = Gear.Reverse,
    };

    public static void Register(ScriptCommands commands) => commands
        .Add("hold", "hold throttle|brake|left|right|handbrake <seconds>", args =>
        {
            args.ExpectWords(2);
            var control = OneOf(args, args.Words[0], Controls, "control");
            var seconds = (float)args.Number(1, "seconds", min: 0, max: 3600);
            // Built from the words as typed, so the log line repeats the script's own spelling of
            // the number.
            var text = $"hold {args.Words[0]} {args.Words[1]}";
            return ctx => WithVehicle(ctx, text, v => v.Hold(control, seconds));
        })
        .Add("indicator", "indicator left|right|hazard|off", args =>
        {
            args.ExpectWords(1);
            var state = OneOf(args, args.Words[0], Indicators, "indicator state");
            return ctx => WithVehicle(ctx, $"indicator {args.Words[0]}", v => v.Indicators = state);
        })
        .Add("gear", "gear drive|reverse", args =>
        {
            args.ExpectWords(1);
            var gear = OneOf(args, args.Words[0], Gears, "gear");
            return ctx => WithVehicle(ctx, $"gear {args.Words[0]}", v => v.Gear = gear);
        });

    /// <summary>
    /// ControlFeed.StepFields asks for this field by name, so renaming it here alone makes each
    /// answer to a step throw.
    /// </summary>
    public static void Register(DumpFields dump) => dump.Add("vehicle", ctx => Describe(VehicleManager.Of(ctx.World).ActivePlayerVehicle));

    /// <summary>
    /// The refusal lists the table's keys, so a word added to a table is accepted and shown in the
    /// message, but the usage text in Register must be changed by hand.
    /// </summary>
    static T OneOf<T>(ScriptArgs args, string word, Dictionary<string, T> choices, string what) =>
        choices.TryGetValue(word, out var value)
            ? value
            : throw args.Problem($"'{word}' is not a known {what}; use {string.Join(", ", choices.Keys)}");

    static void WithVehicle(ScriptContext ctx, string text, Action<VehicleController> act)
    {
        // Looked up on each run, not at parsing, because the active vehicle can change between the
        // two.
        var vehicle = VehicleManager.Of(ctx.World).ActivePlayerVehicle;
        if (vehicle == null)
        {
            ctx.Complain($"{text}: there is no active player vehicle");
            return;
        }
        act(vehicle);
        ctx.Say($"{text} ({vehicle.Owner.Path})");
    }

    /// <summary>Speed in km/h, engine state, indicator state as the game reads it (0 off, 1 right, 2 left, 3 all), gear and pose.</summary>
    static JsonNode? Describe(VehicleController? v)
    {
        if (v == null) return null;
        // While the body is simulated the pose comes from it, otherwise from the owning object.
        var pose = v.Body is { IsSimulated: true } body ? (body.Position, body.Rotation) : (v.Owner.Position, v.Owner.Rotation);
        return new JsonObject
        {
            ["path"] = v.Owner.Path,
            ["speed"] = Math.Round(v.Speed, 1),
            ["engineRunning"] = v.EngineRunning,
            ["engineSpeed"] = (int)MathF.Round(v.EngineSpeed),
            ["indicator"] = (int)v.Indicators,
            ["gear"] = v.Gear == Gear.Reverse ? "reverse" : "drive",
            ["position"] = Vector(pose.Item1),
            ["heading"] = Math.Round(Heading.Of(pose.Item2) * 180 / Math.PI, 1),
        };
    }

    static JsonArray Vector(Vector3 v) => new(Math.Round(v.X, 2), Math.Round(v.Y, 2), Math.Round(v.Z, 2));
}

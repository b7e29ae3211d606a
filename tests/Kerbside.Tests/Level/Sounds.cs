using Kerbside.Engine;

namespace Kerbside.Tests.Level;

/// <summary>Every clip a world plays, in order.</summary>
sealed class Sounds
{
    public readonly List<string> Played = new();
    public Sounds(World world) => AudioSettings.Of(world).Played += s => Played.Add(s.Clip);
    public int Count(string clip) => Played.Count(p => p == clip);
}

/// <summary>Holds a car at a steady speed along its heading, whatever its engine does.</summary>
sealed class SpeedPin : Component
{
    public float Kmh;
    protected override void OnFixedStep()
    {
        var body = Owner.GetComponent<RigidBody>()!;
        body.Velocity = body.Forward * (Kmh / 3.6f);
    }
}

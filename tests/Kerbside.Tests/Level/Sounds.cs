using Kerbside.Engine;

namespace Kerbside.Tests.Level;

/// <summary>Every clip a world plays, in order.</summary>
sealed class Sounds
{
    public readonly List<string> Played = new();
    public Sounds(World world) => AudioSettings.Of(world).Played += s => Played.Add(s.Clip);
    public int Count(string clip) => Played.Count(p => p == clip);
}

/// <summary>
/// Holds a car at a steady speed straight ahead (+z). The car's own controller should be switched
/// off meanwhile, so nothing else pushes the body.
/// </summary>
sealed class SpeedPin : Component
{
    float _metresPerSecond;

    /// <summary>The speed the car's controller will read back, to the last bit.</summary>
    public float Kmh
    {
        set
        {
            // km/h is m/s times 3.6 in floats; find the m/s that reads back exactly.
            float v = value / 3.6f;
            for (int i = 0; i < 8 && v * 3.6f != value; i++)
                v = v * 3.6f < value ? MathF.BitIncrement(v) : MathF.BitDecrement(v);
            _metresPerSecond = v;
        }
    }

    protected override void OnFixedStep() => Owner.GetComponent<RigidBody>()!.Velocity = new(0, 0, _metresPerSecond);
}

using System.Numerics;

namespace Kerbside.Engine;

/// <summary>One card of a <see cref="Confetti"/> burst, where it is this frame.</summary>
public struct ConfettiPiece
{
    public Vector3 Position { get; internal set; }
    public Quaternion Rotation { get; internal set; }
    public Color Color { get; internal set; }
    /// <summary>Still in the air or lying on the ground; a piece past its lifetime is gone.</summary>
    public bool Alive { get; internal set; }

    internal Vector3 Velocity;
    internal Vector3 Axis;
    internal float Spin, Sway, Age;
    internal bool Landed;
}

/// <summary>
/// A celebration: while active, paper confetti bursts up from its object, flutters down and
/// lies on the ground a while, and a fresh burst follows every <see cref="Interval"/> seconds.
/// Switching it on starts again from the first burst. The pieces come from <see cref="Seed"/>
/// alone and move on game time, so a run is the same every time; the window draws each piece
/// as a small glowing card.
/// </summary>
public sealed class Confetti : Component
{
    const float Gravity = 4f;        // paper falls far slower than a stone
    const float DragUp = 1.2f;       // per second, while rising and sideways
    const float DragDown = 3f;       // per second, while falling: about 1.3 m/s at the most
    const float AirSeconds = 6f;     // up and down again, from the highest burst
    const int MostPieces = 400;      // a burst; more is no better to look at
    const int MostBursts = 32;       // in the air or on the ground at once

    // Gold, pink, sky blue, green, white and orange.
    static readonly Color[] DefaultColors =
    [
        new(1f, 0.82f, 0.25f), new(1f, 0.37f, 0.64f), new(0.31f, 0.76f, 1f),
        new(0.48f, 0.88f, 0.48f), new(1f, 1f, 1f), new(1f, 0.54f, 0.24f),
    ];

    ConfettiPiece[] _pieces = [];
    uint _random;
    float _sinceBurst;
    int _nextSlot;

    /// <summary>Pieces in one burst, at most 400.</summary>
    public int Count { get; set; } = 36;
    /// <summary>Metres a second upwards at the burst, give or take a quarter.</summary>
    public float Speed { get; set; } = 8f;
    /// <summary>How far out the pieces fly for each metre up.</summary>
    public float Spread { get; set; } = 0.45f;
    /// <summary>Seconds between bursts; 0 bursts once.</summary>
    public float Interval { get; set; } = 1.6f;
    /// <summary>Seconds a piece lies on the ground before it goes.</summary>
    public float GroundSeconds { get; set; } = 2f;
    /// <summary>Width and length of a card, in metres.</summary>
    public Vector2 PieceSize { get; set; } = new(0.16f, 0.1f);
    /// <summary>The cards' colours; each piece takes one of them.</summary>
    public Color[] Colors { get; set; } = DefaultColors;
    /// <summary>The height where the pieces come to rest: the road, or a pavement a little above it.</summary>
    public float Floor { get; set; } = 0.03f;
    public int Seed { get; set; } = 1;

    /// <summary>Every slot of the bursts still kept; skip the pieces that are not <see cref="ConfettiPiece.Alive"/>.</summary>
    public ReadOnlySpan<ConfettiPiece> Pieces => _pieces;

    protected override void OnEnabled()
    {
        // Out-of-range settings from a scene file give a smaller celebration, never a huge one.
        float lasting = AirSeconds + Math.Clamp(GroundSeconds, 0, AirSeconds);
        int bursts = Interval > 0 ? (int)Math.Min(MathF.Ceiling(lasting / Interval) + 1, MostBursts) : 1;
        int slots = Math.Clamp(Count, 0, MostPieces) * bursts;
        if (_pieces.Length != slots) _pieces = new ConfettiPiece[slots];
        else Array.Clear(_pieces);
        _random = (uint)Seed * 2654435761u + 0x9e3779b9u;
        _nextSlot = 0;
        _sinceBurst = 0;
        Burst();
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            if (p.Alive) Move(ref p, dt);
        }
        _sinceBurst += dt;
        if (Interval > 0 && _sinceBurst >= Interval)
        {
            _sinceBurst -= Interval;
            Burst();
        }
    }

    void Burst()
    {
        if (_pieces.Length == 0) return;
        var origin = Owner.Position;
        var colors = Colors.Length > 0 ? Colors : DefaultColors;
        for (int n = 0, count = Math.Clamp(Count, 0, MostPieces); n < count; n++)
        {
            ref var p = ref _pieces[_nextSlot];
            _nextSlot = (_nextSlot + 1) % _pieces.Length;
            float angle = Next() * MathF.Tau;
            float up = Speed * (0.75f + 0.5f * Next());
            float out_ = up * Spread * MathF.Sqrt(Next());
            p = new ConfettiPiece
            {
                Position = origin,
                Velocity = new Vector3(MathF.Cos(angle) * out_, up, MathF.Sin(angle) * out_),
                Axis = Vector3.Normalize(new Vector3(Next() - 0.5f, Next() - 0.5f + 0.01f, Next() - 0.5f)),
                Spin = 4f + 8f * Next(),
                Sway = Next() * MathF.Tau,
                Color = colors[(int)(Next() * colors.Length) % colors.Length],
                Rotation = Quaternion.Identity,
                Alive = true,
            };
        }
    }

    void Move(ref ConfettiPiece p, float dt)
    {
        // In the air the age counts the flight; on the ground, the time lying there.
        p.Age += dt;
        if (p.Landed ? p.Age >= GroundSeconds : p.Age >= 2 * AirSeconds)
        {
            p.Alive = false;
            return;
        }
        if (p.Landed) return;
        var v = p.Velocity;
        float drag = v.Y > 0 ? DragUp : DragDown;
        v.Y += (-Gravity - drag * v.Y) * dt;
        v.X -= DragUp * v.X * dt;
        v.Z -= DragUp * v.Z * dt;
        p.Velocity = v;
        // Falling paper drifts from side to side.
        float flutter = v.Y < 0 ? 0.6f * MathF.Sin(p.Age * 5f + p.Sway) : 0f;
        var pos = p.Position + v * dt + new Vector3(flutter * dt, 0, 0);
        if (pos.Y <= Floor && v.Y < 0)
        {
            pos.Y = Floor;
            p.Landed = true;
            p.Age = 0;
            p.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Sway);
        }
        else p.Rotation = Quaternion.CreateFromAxisAngle(p.Axis, p.Age * p.Spin + p.Sway);
        p.Position = pos;
    }

    /// <summary>The next number of the burst's own sequence, from 0 to below 1.</summary>
    float Next()
    {
        // xorshift32: the same pieces from the same seed on every machine and runtime.
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x == 0 ? 1u : x;
        return (_random >> 8) / 16777216f;
    }
}

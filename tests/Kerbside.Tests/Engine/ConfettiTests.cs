/*
 * Drives a Confetti effect in a world built by code and checks its pieces: flight and landing,
 * repeated bursts, seeding, switching and an upper bound on what a scene may ask for. All tests
 * but the last get their world, host and effect from Start, which gives each call a world of its
 * own. They then move time on through the host and read either the living pieces through Live or
 * the whole of Pieces.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class ConfettiTests
{
    /// <summary>
    /// The emitter is switched on or off before the component is added, so with on false the effect
    /// starts life on an inactive object. Floor is 0.11 below the emitter's height of 0.3, which
    /// leaves the pieces a little way to fall even without the rise.
    /// </summary>
    static (World World, DeterministicHost Host, Confetti Burst) Start(int seed = 7, bool on = true, float interval = 1.5f)
    {
        var (world, host) = CodeScenes.Start();
        var emitter = world.CreateObject("Burst");
        emitter.Position = new Vector3(10, 0.3f, -4);
        emitter.SetActive(on);
        var burst = emitter.AddComponent(new Confetti { Seed = seed, Count = 30, Interval = interval, GroundSeconds = 1f, Floor = 0.19f });
        return (world, host, burst);
    }

    /// <summary>
    /// Pieces also holds entries that are no longer alive, so its length is not a count of what is
    /// in the air or on the ground.
    /// </summary>
    static ConfettiPiece[] Live(Confetti c) => c.Pieces.ToArray().Where(p => p.Alive).ToArray();

    [Fact]
    public void A_burst_flies_up_and_out_flutters_down_lies_on_its_floor_a_while_and_goes()
    {
        // With an interval of 0 no further burst follows, so the test can wait for an empty
        // effect. The 30 pieces are there before any step is run.
        var (_, host, burst) = Start(interval: 0);
        Assert.Equal(30, Live(burst).Length);
        Assert.All(Live(burst), p => Assert.Equal(new Vector3(10, 0.3f, -4), p.Position));

        host.RunSeconds(0.6);
        var flying = Live(burst);
        Assert.True(flying.Average(p => p.Position.Y) > 2f, "the pieces rise");
        Assert.True(flying.Select(p => p.Position.X).Distinct().Count() > 20, "each piece takes its own way");

        // Every piece comes down to the floor and goes only after lying there its second.
        var landedAt = new double?[30];
        // An exact match with 0.19 marks a landing, so a landed piece must be set to the floor
        // height itself, not near it. Only the first landing time is kept. A piece found dead must
        // have a landing time, and one at least 0.95 old: the 0.05 below GroundSeconds allows for
        // time passing in whole frames.
        for (int frame = 0; frame < 60 * 9; frame++)
        {
            host.Step();
            double now = host.World.Time.Time;
            for (int i = 0; i < 30; i++)
            {
                var piece = burst.Pieces[i];
                if (piece.Alive && piece.Position.Y == 0.19f) landedAt[i] ??= now;
                if (!piece.Alive)
                    Assert.True(landedAt[i] is double t && now - t >= 0.95, $"piece {i} went in the air");
            }
        }
        Assert.Empty(Live(burst));
    }

    [Fact]
    public void A_fresh_burst_follows_every_interval_while_the_effect_is_on()
    {
        var (_, host, burst) = Start(interval: 1.5f);
        // Bursts come at 0, 1.5 and 3.0 seconds. At 1.6 there are 30 + 30 = 60 pieces and at 3.1
        // there are 90, so none of the first burst may have gone by then.
        host.RunSeconds(1.6);
        Assert.Equal(60, Live(burst).Length);
        host.RunSeconds(1.5);
        Assert.Equal(90, Live(burst).Length);
        host.RunSeconds(30);
        Assert.All(Live(burst), p => Assert.True(float.IsFinite(p.Position.Y) && p.Position.Y >= 0.19f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_pieces_and_switching_on_again_starts_over()
    {
        var (_, hostA, a) = Start(seed: 3);
        var (_, hostB, b) = Start(seed: 3);
        var (_, hostC, c) = Start(seed: 4);
        hostA.RunSeconds(1.2);
        hostB.RunSeconds(1.2);
        hostC.RunSeconds(1.2);
        Assert.Equal(a.Pieces.ToArray(), b.Pieces.ToArray());
        Assert.NotEqual(a.Pieces.ToArray().Select(p => p.Position), c.Pieces.ToArray().Select(p => p.Position));

        a.Owner.SetActive(false);
        hostA.RunSeconds(2);
        a.Owner.SetActive(true);
        // One effect rests for two seconds and the other is switched off and on with no time
        // between. Equal pieces half a second later show that the time spent off has no influence
        // on the restart.
        b.Owner.SetActive(false);
        b.Owner.SetActive(true);
        hostA.RunSeconds(0.5);
        hostB.RunSeconds(0.5);
        Assert.Equal(a.Pieces.ToArray(), b.Pieces.ToArray());
    }

    [Fact]
    public void An_effect_placed_switched_off_has_no_pieces_until_it_is_switched_on()
    {
        var (_, host, burst) = Start(on: false);
        host.RunSeconds(2);
        Assert.Empty(Live(burst));
        burst.Owner.SetActive(true);
        // No step is run after switching on, so the burst has to be made within SetActive.
        Assert.Equal(30, Live(burst).Length);
    }

    [Fact]
    public void A_scene_asking_for_endless_confetti_gets_a_bounded_celebration()
    {
        var (world, host) = CodeScenes.Start();
        var burst = world.CreateObject("Burst").AddComponent(new Confetti { Count = 10_000_000, Interval = 0.0001f, GroundSeconds = 1e9f });
        host.RunSeconds(1);
        // The most entries allowed is 400 * 32 = 12,800, far below the ten million asked for, and
        // there must still be at least one.
        Assert.InRange(burst.Pieces.Length, 1, 400 * 32);
        Assert.All(Live(burst), p => Assert.True(float.IsFinite(p.Position.Y)));
    }
}

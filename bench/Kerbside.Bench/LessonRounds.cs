using System.Diagnostics;
using System.Globalization;

namespace Kerbside.Bench;

/// <summary>
/// The lesson benchmark's two figures taken turn about in one process: a round of whole
/// frames, then a round of the physics step alone, each from the same moment of the lesson.
/// Whatever else the machine is doing reaches both alike, so the ratio of each pair of rounds
/// holds still even where the times themselves wander. <c>--lesson-rounds [N]</c>.
/// </summary>
internal static class LessonRounds
{
    /// <summary>Rounds run first and not counted, so the code has settled at its optimised tier.</summary>
    const int Settling = 8;

    public static int Run(int rounds)
    {
        var bench = new LessonFrameBench { Lesson = 9 };
        var frames = new List<double>();
        var steps = new List<double>();
        var ratios = new List<double>();
        for (int round = -Settling; round < rounds; round++)
        {
            double frame = Time(bench, bench.Frame);
            double step = Time(bench, bench.PhysicsStep);
            if (round < 0) continue;
            frames.Add(frame);
            steps.Add(step);
            ratios.Add(frame / step);
        }
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c, "lesson {0}, {1} rounds of {2} frames and of {2} physics steps, taken turn about:",
                                        bench.Lesson, rounds, LessonFrameBench.Frames));
        Console.WriteLine(string.Format(c, "  whole frame, one step   median {0,7:0.000} us", Median(frames)));
        Console.WriteLine(string.Format(c, "  physics step alone      median {0,7:0.000} us", Median(steps)));
        Console.WriteLine(string.Format(c, "  frame over step         median {0,7:0.00}   (rounds from {1:0.00} to {2:0.00})",
                                        Median(ratios), ratios.Min(), ratios.Max()));
        return 0;
    }

    static double Time(LessonFrameBench bench, Action run)
    {
        bench.Setup();
        var clock = Stopwatch.StartNew();
        run();
        double us = clock.Elapsed.TotalMilliseconds * 1000 / LessonFrameBench.Frames;
        bench.Cleanup();
        return us;
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}

// Two namespaces that use each other only inside method bodies: what the namespace check must see.

namespace Kerbside.Tests.Layers.CycleFixture.One
{
    static class Counts
    {
        public static int N;

        public static IEnumerable<int> Sequence()
        {
            yield return Two.Reads.M;
        }
    }
}

namespace Kerbside.Tests.Layers.CycleFixture.Two
{
    static class Reads
    {
        public static int M;

        public static int Read() => One.Counts.N + 1;
    }
}

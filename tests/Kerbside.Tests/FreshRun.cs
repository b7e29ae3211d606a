using Kerbside.Engine;

namespace Kerbside.Tests;

/// <summary>
/// Each test plays a fresh run of its own, as a new launch of the game would have it: its
/// selections and static instances are nobody else's, so these tests run side by side.
/// </summary>
public abstract class FreshRunTests : IDisposable
{
    protected FreshRunTests() => GameRun.StartNew();

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

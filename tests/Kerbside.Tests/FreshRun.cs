using Kerbside.Engine;

namespace Kerbside.Tests;

/// <summary>
/// Tests that touch run-wide state (the selections, static instances, the instructor's flag)
/// share it with every other such test, so they run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunStateCollection
{
    public const string Name = "Run-wide state";
}

/// <summary>
/// Each test starts from a fresh run's state and leaves it so: earlier tests leave their worlds
/// alive, and a live controller of theirs would keep a new one from registering.
/// </summary>
[Collection(RunStateCollection.Name)]
public abstract class FreshRunTests : IDisposable
{
    protected FreshRunTests() => RunState.Reset();

    public virtual void Dispose()
    {
        RunState.Reset();
        GC.SuppressFinalize(this);
    }
}

using Haunt.Engine.Core;
using Haunt.Tests.Flow;

namespace Haunt.Tests;

/// <summary>A fresh game world for one test, stepped by hand, with the log lines it wrote.</summary>
public abstract class GameWorldTest : IDisposable
{
    protected readonly TestWorld _t;
    protected readonly List<string> _lines = new();

    protected GameWorldTest()
    {
        FlowWorld.ResetGameState();
        _t = new TestWorld();
        Log.LineWritten += _lines.Add;
    }

    public virtual void Dispose()
    {
        Log.LineWritten -= _lines.Add;
        _t.Dispose();
    }
}

// What a world tells its services when it ends: once, every handler, even after one that throws.
using Orchard.Engine;

namespace Orchard.Engine.Tests.Core;

public class WorldDisposalTests
{
    [Fact]
    public void Disposing_is_raised_once_for_every_handler_even_after_one_that_throws()
    {
        using var dir = new TempDir();
        var world = new World(dir.Path);
        var calls = new List<string>();
        var logged = new List<string>();
        world.Logger.MessageLogged += (m, _, _, _) => logged.Add(m);
        world.Disposing += w => { calls.Add("first"); Assert.Same(world, w); };
        // Sits between two recording handlers, so "last" in the calls proves that the throw did
        // not end the round. Its message reaches the world's log instead of the caller of Dispose.
        world.Disposing += _ => throw new InvalidOperationException("broken service");
        world.Disposing += _ => calls.Add("last");
        world.Dispose();
        // The second call must raise nothing, or both names would appear twice.
        world.Dispose();
        Assert.Equal(new[] { "first", "last" }, calls);
        Assert.Contains(logged, m => m.Contains("broken service", StringComparison.Ordinal));
    }
}

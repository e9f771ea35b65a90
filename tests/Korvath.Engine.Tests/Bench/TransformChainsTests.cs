using Korvath.Bench;
using Xunit;

namespace Korvath.Engine.Tests.Bench;

/// <summary>Runs the pose benchmark's chains briefly so they cannot rot, and holds warm pose reads to no allocation.</summary>
public sealed class TransformChainsTests
{
    [Fact]
    public void ChainEnds_FollowTheirMovedRoots_AndWarmReadsAllocateNothing()
    {
        var chains = new TransformChains(chains: 16, depth: 6);
        var still = chains.ReadEnds();
        Assert.Equal(still, chains.ReadEnds());

        var end = chains.Ends[3];
        var before = end.Position;
        chains.MoveRoots();
        Assert.NotEqual(before, end.Position);
        Assert.NotEqual(still, chains.ReadEnds());

        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 500; i++)
        {
            chains.MoveRoots();
            chains.ReadEnds();
            chains.ReadEnds();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);
    }
}

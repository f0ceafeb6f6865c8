/// <summary>The steady-allocation probe the allocation tests rely on must not hide real allocations.</summary>
public class AllocationsTests
{
    static object? sink;

    [Fact]
    public void WorkThatAllocatesEveryPassIsReported()
    {
        long bytes = Allocations.SteadyBytes(() => { for (int i = 0; i < 10; i++) sink = new byte[100]; });
        Assert.InRange(bytes, 10 * 100, 10 * 200);
        Assert.Equal(0, Allocations.SteadyBytes(() => { sink = null; }));
    }
}

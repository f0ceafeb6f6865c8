using Platform;

/// <summary>The start-up code warm-up gets through a whole assembly, generic and abstract code included.</summary>
public class CodeWarmupTests
{
    [Fact]
    public void Warmup_compiles_every_plain_method_of_an_assembly_and_finishes()
    {
        var warm = CodeWarmup.Start(new[] { typeof(Engine).Assembly, typeof(CodeWarmupTests).Assembly }, threadCount: 2);
        Assert.True(warm.Wait(TimeSpan.FromSeconds(60)), $"only {warm.Compiled} of {warm.Total} after a minute");
        Assert.Equal(warm.Total, warm.Compiled);
        Assert.Equal(0, warm.Failed); // generic definitions, interfaces, abstract and extern methods were left out, not failed
        Assert.True(warm.Total > 500, $"{warm.Total} methods");
    }
}

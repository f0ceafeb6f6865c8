/*
 * Checks that repeated log lines are folded into a count, first in RepeatCollapser alone and then
 * in the file that FileSink writes. Admit says whether a line should be written and hands out how
 * many copies were held back before it.
 */
using Platform;

public class LogRepeatTests
{
    [Fact]
    public void IdenticalLinesInARowAreFoldedIntoACount()
    {
        var r = new RepeatCollapser();
        Assert.True(r.Admit(LogLevel.Info, "Attack Range", out int n0)); Assert.Equal(0, n0);
        for (int i = 0; i < 5; i++) Assert.False(r.Admit(LogLevel.Info, "Attack Range", out _));
        Assert.True(r.Admit(LogLevel.Info, "other", out int n1));
        // Six copies went in: the first was admitted and five were held back, and the next
        // different line reports those five.
        Assert.Equal(5, n1);
        // the same text at another level is a different line
        Assert.True(r.Admit(LogLevel.Warning, "other", out int n2)); Assert.Equal(0, n2);
        Assert.False(r.Admit(LogLevel.Warning, "other", out _));
        Assert.Equal(1, r.TakePending());
        Assert.True(r.Admit(LogLevel.Warning, "other", out _)); // pending taken: the next copy is written again
    }

    [Fact]
    public void FileSinkWritesTheCountBeforeTheNextLineAndAtClose()
    {
        var path = Path.Combine(Path.GetTempPath(), $"vh-log-{Guid.NewGuid():N}.log");
        try
        {
            using (var sink = new FileSink(path))
            {
                sink.Write(LogLevel.Info, "tick");
                sink.Write(LogLevel.Info, "tick");
                sink.Write(LogLevel.Info, "tick");
                sink.Write(LogLevel.Info, "done");
                sink.Write(LogLevel.Info, "done");
            }
            var lines = File.ReadAllLines(path);
            // Five writes become four lines: tick, its count of 2, done, its count of 1. No line
            // follows the second done, so its count is written when the sink is disposed; the file
            // must therefore be read after the using block.
            Assert.Equal(4, lines.Length);
            Assert.EndsWith("tick", lines[0]);
            Assert.EndsWith("(last line repeated 2 more times)", lines[1]);
            Assert.EndsWith("done", lines[2]);
            Assert.EndsWith("(last line repeated 1 more time)", lines[3]);
        }
        finally { File.Delete(path); }
    }
}

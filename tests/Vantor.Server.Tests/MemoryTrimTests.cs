namespace Vantor.Server.Tests;

public class MemoryTrimTests
{
    const long MB = 1 << 20;

    // allocated in the last 4 s, committed now, committed after the last trim, seconds since it -> trim?
    [Theory]
    [InlineData(0, 40, 13, 60, true)]      // calm after a burst: the collector holds 27 MB more than it settled at
    [InlineData(2, 40, 13, 60, true)]      // a quiet match or two still counts as calm
    [InlineData(9, 40, 13, 60, false)]     // busy: a full collection would pause running matches
    [InlineData(0, 20, 13, 60, false)]     // grown, but by less than 8 MB
    [InlineData(0, 230, 200, 60, false)]   // a large settled heap: 30 MB is less than a quarter more
    [InlineData(0, 260, 200, 60, true)]
    [InlineData(0, 40, 13, 5, false)]      // trimmed moments ago
    public void TrimsOnlyACalmServerHoldingClearlyMoreThanItSettledAt(long allocatedMb, long committedMb, long settledMb, int sinceTrimS, bool due) =>
        Assert.Equal(due, MemoryTrim.Due(allocatedMb * MB, TimeSpan.FromSeconds(4), committedMb * MB, settledMb * MB, TimeSpan.FromSeconds(sinceTrimS)));
}

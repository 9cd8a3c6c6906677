/*
 * Tests a bounded line queue: TryAdd refuses a line that would pass the line or byte bound,
 * TryTake removes one, and WaitAsync holds the reader until a signal arrives. The wake-up tests
 * check that a signal is not lost, whether it comes during a wait or before it. Their waits carry
 * timeouts, so a lost signal fails the test instead of hanging it.
 */
using Vantor.Server.Peers;

namespace Vantor.Server.Tests;

public class SendQueueTests
{
    [Theory]
    [InlineData(2, 1000, 0, 3)]   // the third line passes the line bound
    [InlineData(100, 10, 0, 3)]   // "abcd" x3 = 12 bytes pass 10
    [InlineData(100, 10, 7, 1)]   // unacknowledged bytes count: 7 + 4 > 10 at the first line
    public void ALinePastEitherBoundIsRefused(int maxLines, long maxBytes, long held, int refusedAt)
    {
        var q = new SendQueue(maxLines, maxBytes) { Held = held };
        for (int i = 1; i < refusedAt; i++) Assert.True(q.TryAdd("abcd"));
        Assert.False(q.TryAdd("abcd"));
    }

    [Fact]
    public async Task AWaitEndsWithTheNextLineAndASignalBeforeAWaitIsKept()
    {
        var q = new SendQueue(100, 10_000);
        var waiting = q.WaitAsync();
        Assert.False(waiting.IsCompleted);
        Assert.True(q.TryAdd("T 1"));
        await waiting.AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(q.TryTake(out var line));
        Assert.Equal("T 1", line);

        // Nothing new: the next wait waits for the next line.
        var next = q.WaitAsync();
        Assert.False(next.IsCompleted);
        Assert.True(q.TryAdd("T 2"));
        await next.AsTask().WaitAsync(TimeSpan.FromSeconds(10));

        // A line added while nobody waits lets the next wait through at once.
        Assert.True(q.TryAdd("T 3"));
        Assert.True(q.WaitAsync().IsCompleted);
    }

    [Fact]
    public async Task CompletingWakesTheReader()
    {
        var q = new SendQueue(100, 10_000);
        var waiting = q.WaitAsync();
        q.Complete();
        await waiting.AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(q.Completed);
    }

    [Fact]
    public async Task NoLineIsLeftWaitingWhenLinesRaceTheReader()
    {
        const int Lines = 200_000;
        // The line bound equals the 4 × 50,000 lines written, so no add can be refused even if the
        // reader has not started, and the writers can ignore TryAdd's result.
        var q = new SendQueue(Lines, long.MaxValue);
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            for (int i = 0; i < Lines / 4; i++) q.TryAdd("T");
        })).ToArray();
        int got = 0;
        var reader = Task.Run(async () =>
        {
            while (got < Lines)
            {
                while (q.TryTake(out _)) got++;
                // Checked again because the inner loop may just have taken the last line; a wait
                // begun then could have no further signal to end it.
                if (got < Lines) await q.WaitAsync();
            }
        });
        await Task.WhenAll(writers);
        await reader.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(Lines, got);
    }
}

/*
 * Runs four producers against four consumers on one RvSemaphore; a lost wake-up leaves a consumer
 * blocked, which shows as a time-out.
 */
using Kx.Net;

namespace Kx.Tests.Net;

public class RvSemaphoreTests
{
    [Fact]
    public async Task A_semaphore_loses_no_wake_up_between_many_producers_and_consumers()
    {
        const int perThread = 20_000;
        var semaphore = new RvSemaphore();
        var consumers = Enumerable.Range(0, 4).Select(_ => Task.Factory.StartNew(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                // Amounts alternate between 1 and 2 on both sides, so each thread moves 30,000
                // units and the final count must be zero.
                semaphore.WaitResource(i % 2 + 1);
            }
        }, TaskCreationOptions.LongRunning)).ToArray();
        var producers = Enumerable.Range(0, 4).Select(_ => Task.Factory.StartNew(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                semaphore.ProduceResrouce(i % 2 + 1);
            }
        }, TaskCreationOptions.LongRunning)).ToArray();

        await Task.WhenAll([.. consumers, .. producers]).WaitAsync(LoopbackServer.Patience);
        Assert.Equal(0, semaphore.Count);
    }
}

/*
 * Checks when LeaderboardCache reads again: requests for one group share a read and its answer
 * until Changed() is called, and a failed read is not kept. Each test passes GetAsync a Read
 * function it controls, and tells from the answers or a counter whether that function ran.
 */
namespace Velmora.Server.Tests;

public sealed class LeaderboardCacheTests
{
    [Fact]
    public async Task Requests_that_miss_together_share_one_read_and_later_ones_reuse_it()
    {
        var cache = new LeaderboardCache();
        var reads = 0;
        // Keeps the read pending until SetResult, so all 16 requests are made before an answer
        // exists; otherwise only the reuse of a finished answer would be tested.
        var release = new TaskCompletionSource<string>();
        Task<string> Read()
        {
            Interlocked.Increment(ref reads);
            return release.Task;
        }

        var waiting = Enumerable.Range(0, 16).Select(_ => cache.GetAsync("east", Read)).ToArray();
        release.SetResult("rows");

        Assert.All(await Task.WhenAll(waiting), answer => Assert.Equal("rows", answer));
        Assert.Equal("rows", await cache.GetAsync("east", Read));
        Assert.Equal(1, reads);
    }

    [Fact]
    public async Task A_change_makes_the_next_request_read_again_and_groups_are_kept_apart()
    {
        var cache = new LeaderboardCache();
        var version = 0;
        Task<string> Read() => Task.FromResult($"v{version}");

        Assert.Equal("v0", await cache.GetAsync("east", Read));
        version = 1;
        // Still v0 although the version is 1: the kept answer is used.
        Assert.Equal("v0", await cache.GetAsync("east", Read));
        Assert.Equal("v1", await cache.GetAsync("czech", Read));
        cache.Changed();
        Assert.Equal("v1", await cache.GetAsync("east", Read));
    }

    [Fact]
    public async Task A_read_that_fails_is_not_kept()
    {
        var cache = new LeaderboardCache();
        var fail = true;
        // Throws during the call itself instead of returning a failed task.
        Task<string> Read() => fail ? throw new TimeoutException("database gone") : Task.FromResult("rows");

        await Assert.ThrowsAsync<TimeoutException>(() => cache.GetAsync("quick", Read));
        fail = false;
        Assert.Equal("rows", await cache.GetAsync("quick", Read));
    }
}

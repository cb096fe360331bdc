namespace Velmora.Server.Storage;

/// <summary>Why a batch of writes or statements sent together failed as a whole.</summary>
/// <param name="NotOpened">No connection could be had, so nothing ran.</param>
internal readonly record struct BatchFailure(Exception Error, bool NotOpened)
{
    /// <summary>
    /// Answers the jobs of a batch that failed as a whole: each is tried again on its own, so that only the jobs that
    /// fail on their own get an error. Without a connection nothing is tried again: every later job would fail the same way.
    /// </summary>
    public async Task SettleAsync<TJob>(IReadOnlyList<TJob> batch, Func<TJob, Task<BatchFailure?>> tryAlone, Action<TJob, Exception> fail)
    {
        if (NotOpened || batch.Count == 1)
        {
            FailFrom(0, Error);
            return;
        }
        for (var i = 0; i < batch.Count; i++)
        {
            if (await tryAlone(batch[i]) is not { } alone)
                continue;
            if (alone.NotOpened)
            {
                FailFrom(i, alone.Error);
                return;
            }
            fail(batch[i], alone.Error);
        }

        void FailFrom(int first, Exception error)
        {
            for (var i = first; i < batch.Count; i++)
                fail(batch[i], error);
        }
    }
}

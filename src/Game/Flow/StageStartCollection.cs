namespace Threematch.Game;

/// <summary>
/// The collection of both young generations made in the frame before a stage starts (see
/// <see cref="GameManager.GameStart"/>), left out while a background collection of the oldest generation that the
/// runtime began on its own (late in the last stage, every few dozen stages) is still running: an induced blocking
/// collection waits for that one to finish, about 10 ms on this game's heap, which made that frame between screens
/// 11 to 13 ms. Left out, the young generations go on with the budget they have: a stage's own allocation is far
/// under it, and a young collection the runtime starts itself does not wait for the background one.
/// </summary>
public static class StageStartCollection
{
    private static readonly OldestCollectionWatch Watch = new();

    /// <summary>True when the last stage start left its collection out (a background one was running).</summary>
    public static bool LeftOutLast { get; private set; }

    /// <summary>Collects both young generations (forced, blocking) unless a background collection is running.</summary>
    public static void Collect()
    {
        var gen2Finished = Math.Max(GC.GetGCMemoryInfo(GCKind.Background).Index, GC.GetGCMemoryInfo(GCKind.FullBlocking).Index);
        LeftOutLast = Watch.Running(GC.CollectionCount(2), gen2Finished, GC.GetGCMemoryInfo(GCKind.Any).Index);
        if (!LeftOutLast) GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }
}

/// <summary>
/// Tells from the runtime's counters, looked at now and then, whether a collection of the oldest generation is still
/// running. A collection counts in its generation when it begins and gets its number (an index over all collections,
/// in the order they began) when it ends; so one that began since the last look and whose number is not yet among the
/// finished ones (the newest finished oldest-generation collection is no newer than the newest collection of any
/// generation that had finished at the last look) is still running.
/// </summary>
internal sealed class OldestCollectionWatch
{
    private int _started;
    private long _startedAfter = -1;
    private long _finishedAtLastLook;

    /// <summary>
    /// One look: <paramref name="oldestStarted"/> the oldest generation's collection count, <paramref name="oldestFinished"/>
    /// the number of the newest finished collection of it (blocking or background), <paramref name="anyFinished"/> the
    /// number of the newest finished collection of any generation.
    /// </summary>
    public bool Running(int oldestStarted, long oldestFinished, long anyFinished)
    {
        if (oldestStarted != _started)
        {
            _started = oldestStarted;
            _startedAfter = _finishedAtLastLook;
        }
        var running = _startedAfter >= 0 && oldestFinished <= _startedAfter;
        if (!running) _startedAfter = -1;
        _finishedAtLastLook = anyFinished;
        return running;
    }
}

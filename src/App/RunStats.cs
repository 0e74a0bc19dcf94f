using Threematch.Engine;

namespace Threematch.App;

/// <summary>
/// Count, mean, minimum, maximum and nearest-rank percentiles of a stream of non-negative samples in fixed space,
/// however many samples come: a log-linear histogram, exact to one unit below 256 units and then 256 buckets per
/// doubling. A percentile is the upper edge of its bucket capped at the maximum, so it is never below the true
/// value and at most 0.4 % above it. The mean and the extremes are exact.
/// </summary>
public sealed class StreamStats
{
    private const int PerDoubling = 256;
    private const int Doublings = 48;
    private readonly long[] _counts = new long[PerDoubling * (Doublings + 1)];
    private readonly double _unit;
    private double _sum;

    /// <summary>A histogram whose finest step is <paramref name="unit"/> (e.g. 0.0001 for milliseconds shown to 4 places).</summary>
    public StreamStats(double unit) => _unit = unit;

    public long Count { get; private set; }
    public double Min { get; private set; }
    public double Max { get; private set; }
    public double Mean => Count == 0 ? 0 : _sum / Count;

    /// <summary>Adds one sample; a negative or NaN sample counts as 0.</summary>
    public void Add(double value)
    {
        if (!(value > 0)) value = 0;
        if (Count == 0 || value < Min) Min = value;
        if (Count == 0 || value > Max) Max = value;
        Count++;
        _sum += value;
        _counts[Bucket(value / _unit)]++;
    }

    /// <summary>The nearest-rank percentile (<paramref name="q"/> from 0 to 1) as above; 0 with no samples.</summary>
    public double Percentile(double q)
    {
        if (Count == 0) return 0;
        var rank = Math.Clamp((long)Math.Ceiling(q * Count), 1, Count);
        long seen = 0;
        for (var b = 0; b < _counts.Length; b++)
        {
            seen += _counts[b];
            if (seen >= rank) return Math.Clamp(UpperEdge(b) * _unit, Min, Max);
        }
        return Max;
    }

    private static int Bucket(double x)
    {
        if (x < PerDoubling) return (int)x;
        // x in [2^k, 2^(k+1)), k >= 8: 256 buckets of width 2^(k-8) each.
        var k = Math.ILogB(x);
        var group = k - 7;
        if (group > Doublings) return PerDoubling * (Doublings + 1) - 1;
        var within = (int)Math.ScaleB(x, -(k - 8)) - PerDoubling;
        return PerDoubling * group + Math.Clamp(within, 0, PerDoubling - 1);
    }

    private static double UpperEdge(int bucket)
    {
        if (bucket < PerDoubling) return bucket + 1;
        var group = bucket / PerDoubling;
        var within = bucket % PerDoubling;
        return Math.ScaleB(PerDoubling + within + 1, group - 1);
    }
}

/// <summary>
/// The frame facts of one run for the summary: every frame's update time, and the update time, the frame time
/// (update and draw-list building) and the bytes allocated of the frames the game marks as play, with the bytes
/// again over the steady frames of play (each run of play frames without its first and its last frame: a stage's
/// start and end). Fixed space for a run of any length.
/// </summary>
public sealed class RunStats
{
    /// <summary>Finest step of the millisecond figures (they are written to 4 places).</summary>
    public const double MsUnit = 0.0001;

    public StreamStats UpdateMs { get; } = new(MsUnit);
    public StreamStats UpdateMsPlay { get; } = new(MsUnit);
    public StreamStats AllocBytesPlay { get; } = new(1);
    public StreamStats FrameMsPlay { get; } = new(MsUnit);
    public StreamStats AllocBytesSteady { get; } = new(1);

    // The play frames so far in the current run of them, and the bytes of the last one: it is steady once another
    // play frame follows it (and it was not the first).
    private long _playRun;
    private long _lastPlayBytes;

    /// <summary>Play frames whose input dispatch saw the pointer over the screen (a window's pointer resting inside).</summary>
    public long PlayFramesPointerInside { get; private set; }

    /// <summary>Of the play frames, the share that had the pointer over the screen (0 without play frames).</summary>
    public double PointerInsidePlay => FrameMsPlay.Count == 0 ? 0 : (double)PlayFramesPointerInside / FrameMsPlay.Count;

    /// <summary>Frames recorded.</summary>
    public long Frames => UpdateMs.Count;

    /// <summary>
    /// Told of every frame as it is recorded (update milliseconds, bytes allocated, whether it was play), for a
    /// benchmark that wants the figures frame by frame; null in the game.
    /// </summary>
    public static Action<double, long, bool>? FrameRecorded { get; set; }

    /// <summary>
    /// Records one finished frame: its game work, the bytes it allocated, whether it was play, and the milliseconds
    /// its draw lists took to build (0 when none were built).
    /// </summary>
    public void Frame(double updateMs, long allocatedBytes, bool play, double buildMs = 0)
    {
        FrameRecorded?.Invoke(updateMs, allocatedBytes, play);
        UpdateMs.Add(updateMs);
        if (!play)
        {
            _playRun = 0;
            return;
        }
        UpdateMsPlay.Add(updateMs);
        FrameMsPlay.Add(updateMs + buildMs);
        AllocBytesPlay.Add(allocatedBytes);
        if (++_playRun >= 3) AllocBytesSteady.Add(_lastPlayBytes);
        _lastPlayBytes = allocatedBytes;
    }

    /// <summary>Steps the host one frame and records it (<paramref name="inPlay"/> is asked before and after).</summary>
    public void Step(EngineHost host, Func<bool> inPlay)
    {
        var before = inPlay();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        host.Step(1);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var play = before || inPlay();
        if (play && InputDevice.PointerInside) PlayFramesPointerInside++;
        Frame(EngineLoop.LastUpdateMs, allocated, play, EngineLoop.LastBuildMs);
    }
}

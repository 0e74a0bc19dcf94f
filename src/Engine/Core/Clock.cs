namespace Threematch.Engine;

/// <summary>
/// The one game clock. Every value is sampled once at frame start (phase 0) and stays constant through the frame.
/// The logic step is always exactly 1/60 s; a slow machine runs the game slower, it never skips or doubles a step.
/// </summary>
public static class Clock
{
    /// <summary>The fixed logic step in seconds.</summary>
    public const double Step = 1.0 / 60.0;

    /// <summary>0 during the first scene build, 1 in the first frame.</summary>
    public static long Frame { get; internal set; }

    /// <summary>Scaled game time in seconds; each frame start adds Step × Scale.</summary>
    public static double Now { get; internal set; }

    /// <summary>Seconds since start-up ignoring the scale (headless: Frame / 60 unless a backend injects it).</summary>
    public static double RealNow { get; internal set; }

    /// <summary>Step × Scale of the current frame.</summary>
    public static float Delta { get; internal set; } = (float)Step;

    /// <summary>Always 1/60.</summary>
    public static float RawDelta => (float)Step;

    private static float _scale = 1f;
    private static float _pendingScale = 1f;
    // Now = _segmentStart + (Frame − _segmentFrame) × Step × Scale: recomputed from the last scale change instead of
    // summed, so hours of frames do not drift against the 1e-6 timing epsilon.
    private static double _segmentStart;
    private static long _segmentFrame;

    /// <summary>
    /// Time scale, never negative (NaN counts as 0, at most 100). A change takes effect at the next frame start;
    /// at 0 scaled waits and tweens stand still.
    /// </summary>
    public static float Scale
    {
        get => _scale;
        set => _pendingScale = float.IsNaN(value) || value < 0 ? 0 : Math.Min(value, 100f);
    }

    internal static void Reset()
    {
        Frame = 0; Now = 0; RealNow = 0; _scale = 1f; _pendingScale = 1f; Delta = (float)Step;
        _segmentStart = 0; _segmentFrame = 0;
    }

    /// <summary>Phase 0: advances the clocks. realNow is the backend's wall sample, or null for Frame / 60.</summary>
    internal static void Advance(double? realNow)
    {
        if (_pendingScale != _scale)
        {
            _segmentStart = Now;
            _segmentFrame = Frame;
            _scale = _pendingScale;
        }
        Frame++;
        Delta = (float)(Step * _scale);
        Now = _segmentStart + (Frame - _segmentFrame) * (Step * _scale);
        RealNow = realNow ?? Frame * Step;
    }

    /// <summary>
    /// The single timing rule: something timed for d seconds that started at t0 fires in the first later frame
    /// where now − t0 ≥ d − 1e-6.
    /// </summary>
    public static bool IsDue(double now, double t0, double d) => now - t0 >= d - 1e-6;
}

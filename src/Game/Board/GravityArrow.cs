using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The gravity arrow of one cell: when played it shows the cell's fall direction, fades while sliding toward the
/// side the pieces travel to, and after a short moment plays on every cell that refills from this one, so a wave
/// runs along each gravity chain.
/// </summary>
public class GravityDisplayer : Component
{
    /// <summary>Length of one arrow run in seconds.</summary>
    public const float RunTime = 0.8f;

    /// <summary>Part of the run after which the wave passes on.</summary>
    public const float PassOnAt = 0.15f;

    /// <summary>False once an arrow has shown a direction other than "from above" since the last display.</summary>
    public static bool useDefaultGravity
    {
        get => StageState.Current.UseDefaultGravity;
        set => StageState.Current.UseDefaultGravity = value;
    }

    /// <summary>Arrow sprite per fall direction U, D, L, R.</summary>
    public List<string> DropDirections = new() { "triangle", "triangle", "triangle", "triangle" };

    /// <summary>The arrow's opacity over the run (sampled at 0..1).</summary>
    public Curve alphaCurve = new(new Curve.Key(0f, 1f), new Curve.Key(0.3f, 1f), new Curve.Key(1f, 0f));

    /// <summary>The slide progress over the run (sampled at 0..1, clamped).</summary>
    public Curve positionCurve = new(new Curve.Key(0f, 0f), new Curve.Key(1f, 1f));

    /// <summary>Lifts the arrow toward the viewer.</summary>
    public Vector3 offset = new(0, 0, -10);

    /// <summary>The arrow.</summary>
    public SpriteView? target;

    private Transform? m_targetTransform;
    private Board? m_Board;

    /// <summary>The arrow run in progress, or none.</summary>
    public RoutineHandle? AnimationRoutine;

    /// <summary>The wave has been passed on by the running arrow (for tests and the look).</summary>
    public bool PassedOn { get; private set; }

    /// <summary>Times this arrow has been played (for tests).</summary>
    public int PlayCount { get; private set; }

    /// <summary>The arrow of a cell, made on first use.</summary>
    public static GravityDisplayer? Of(Board? bd)
    {
        if (bd == null || !bd.IsAlive) return null;
        if (bd.m_GravityDisplayer is GravityDisplayer g && g.IsAlive) return g;
        g = bd.Object.Get<GravityDisplayer>() ?? bd.Object.Add<GravityDisplayer>();
        g.Link();
        return g;
    }

    protected override void Created()
    {
        Link();
        offset = new Vector3(0, 0, -10);
    }

    private void Link()
    {
        if (m_Board == null)
        {
            m_Board = Object.Get<Board>();
            if (m_Board != null) m_Board.m_GravityDisplayer = this;
        }
        if (target == null)
        {
            var o = new SceneObject("GravityArrow", Object);
            target = o.Add<SpriteView>();
            target.Size = new Vector2(0.3f, 0.3f);
        }
        m_targetTransform ??= target.Transform;
    }

    protected override void Enabled()
    {
        if (target != null) target.IsEnabled = false;
    }

    protected override void Disabled()
    {
        if (target != null && target.IsAlive) target.Color = new Color(0, 0, 0, 0);
    }

    /// <summary>Slide target of the arrow for a fall direction, in the cell's local units.</summary>
    public static Vector3 GetDropPosition(DROP_DIR dir) => dir switch
    {
        DROP_DIR.U => new Vector3(0, -0.52f, 0),
        DROP_DIR.D => new Vector3(0, 0.52f, 0),
        DROP_DIR.L => new Vector3(0.52f, 0, 0),
        DROP_DIR.R => new Vector3(-0.52f, 0, 0),
        _ => Vector3.Zero,
    };

    private static float AngleOf(DROP_DIR dir) => dir switch
    {
        DROP_DIR.U => 180f,
        DROP_DIR.D => 0f,
        DROP_DIR.L => -90f,
        DROP_DIR.R => 90f,
        _ => 0f,
    };

    /// <summary>Shows the cell's current direction and (when the cell is active) starts a run, restarting one in progress.</summary>
    public void Play()
    {
        Link();
        if (m_Board == null || target == null) return;
        if (AnimationRoutine != null) Stop(AnimationRoutine);
        AnimationRoutine = null;
        PlayCount++;
        var dir = m_Board.Drop_Dir;
        if (dir != DROP_DIR.U) useDefaultGravity = false;
        int i = (int)dir;
        if (i >= 0 && i < DropDirections.Count) target.Sprite = DropDirections[i];
        target.Transform.LocalEulerAngles = new Vector3(0, 0, AngleOf(dir));
        target.IsEnabled = true;
        if (Object.ActiveInTree)
        {
            // One run object per arrow, used again for every run: a run is stopped above before the next starts.
            var run = _run is { Executing: false } kept ? kept : _run = new ArrowRun();
            run.Begin(this, 0f, RunTime, GetDropPosition(dir));
            AnimationRoutine = Run(run);
        }
    }

    private ArrowRun? _run;

    // One frame of a run at time t: the fade and the slide, and the wave passed on once.
    private void ArrowFrame(float t, float duration, Vector3 slide)
    {
        if (m_Board != null && !m_Board.IsPanelFixed)
        {
            target!.Color = Color.White.WithAlpha(alphaCurve.Evaluate(t / duration));
            float c = Math.Clamp(positionCurve.Evaluate(t / duration), 0f, 1f);
            m_targetTransform!.LocalPosition = slide * c + offset;
        }
        if (t > PassOnAt * duration && !PassedOn)
        {
            PassedOn = true;
            if (m_Board != null)
                for (var i = 0; i < 4; i++)
                    if (m_Board.GravityReferenceAt(i) is { } next) Of(next)?.Play();
        }
    }

    /// <summary>
    /// The arrow's run as a routine: each frame until <c>duration</c> has passed, the arrow fades and slides toward
    /// <c>slide</c>; then it is hidden at <c>endAlpha</c>.
    /// </summary>
    private sealed class ArrowRun : IEnumerator
    {
        private GravityDisplayer _arrow = null!;
        private float _endAlpha, _duration, _t;
        private Vector3 _slide;
        private int _state;

        /// <summary>Inside its own step (a wave that comes back to this arrow then takes a run object of its own).</summary>
        public bool Executing { get; private set; }

        public void Begin(GravityDisplayer arrow, float endAlpha, float duration, Vector3 slide)
        {
            _arrow = arrow;
            _endAlpha = endAlpha;
            _duration = duration;
            _slide = slide;
            _state = 0;
        }

        public object? Current => null;

        public void Reset() => throw new NotSupportedException();

        public bool MoveNext()
        {
            var a = _arrow;
            Executing = true;
            try
            {
                switch (_state)
                {
                    case 0:
                        _t = 0f;
                        a.PassedOn = false;
                        a.m_targetTransform!.LocalPosition = a.offset;
                        _state = 1;
                        break;
                    case 1:
                        _t += Clock.Delta;
                        break;
                    default:
                        return false;
                }
                if (_t < _duration)
                {
                    a.ArrowFrame(_t, _duration, _slide);
                    return true;
                }
                _state = 2;
                a.target!.IsEnabled = false;
                a.target.Color = a.target.Color.WithAlpha(_endAlpha);
                a.AnimationRoutine = null;
                return false;
            }
            finally { Executing = false; }
        }
    }
}

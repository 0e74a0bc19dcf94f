using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The fish of fish-cage stages. It is placed by the stage and never falls. A hit does not remove it: it swims into
/// the strongest free neighbouring cage cell, and the cage of the cell it left takes the hit. Only when it has
/// nowhere to go and its own cage is nearly broken does a hit free it; then it counts for the fish goal.
/// </summary>
public class FishItem : CountedItem<FishItem>
{
    /// <summary>Clip state of a swim.</summary>
    public const string RunState = "anim_fish_run";
    /// <summary>Clip state at rest.</summary>
    public const string IdleState = "anim_fish_idle";

    /// <summary>True while a swim is recent (until <see cref="MoveDelay"/> has run out).</summary>
    public bool m_isMove;
    /// <summary>Seconds one swim takes.</summary>
    public float MoveSpeed = 1.2f;
    /// <summary>Ease of the swim.</summary>
    public Ease MoveEaseType = Ease.InOutQuad;
    /// <summary>Plays the swim and rest states; made with the piece's look on first placement.</summary>
    public StateAnimator? animator;
    /// <summary>The visual root that is mirrored to face left or right.</summary>
    public SceneObject? goRoot;
    /// <summary>The side the fish faces.</summary>
    public SQR_DIR FishDir = SQR_DIR.LEFT;
    /// <summary>World position of the target cell of the last swim.</summary>
    public Vector3 frontdes;
    /// <summary>Seconds left before <see cref="m_isMove"/> clears.</summary>
    public float MoveDelay;
    /// <summary>Candidate directions of the current swim (scratch).</summary>
    public List<SQR_DIR> ListMaxDef = new();

    private static readonly SQR_DIR[] Sides = { SQR_DIR.TOP, SQR_DIR.BOTTOM, SQR_DIR.LEFT, SQR_DIR.RIGHT };

    /// <summary>The fish keeps to its cage cells: only its own swim moves it.</summary>
    public FishItem() => Drop = false;

    /// <summary>Placement: caged, at rest, facing left.</summary>
    public override void Init(Board board, ItemType type, ColorType color, int val, bool copy)
    {
        base.Init(board, type, color, val, false);
        EnsureParts();
        m_isBurst = false;
        MoveDelay = 0;
        FishDir = SQR_DIR.LEFT;
        shakking = false;
        m_isMove = false;
        ListMaxDef.Clear();
        SpinFish(SQR_DIR.LEFT);
        animator?.PlayState(IdleState);
    }

    /// <summary>Faces right (unmirrored look) or left (mirrored); other directions change nothing.</summary>
    public void SpinFish(SQR_DIR dir)
    {
        var root = goRoot ?? Object;
        switch (dir)
        {
            case SQR_DIR.RIGHT:
                root.Transform.LocalScale = Vector3.One;
                FishDir = SQR_DIR.RIGHT;
                break;
            case SQR_DIR.LEFT:
                root.Transform.LocalScale = new Vector3(-1, 1, 1);
                FishDir = SQR_DIR.LEFT;
                break;
        }
    }

    /// <summary>A hit: the fish swims on (or is freed) unless its cell is taking a panel hit; completes at once.</summary>
    public override void Brust(Action Complete, ItemType type)
    {
        if (m_Board != null && !m_Board.m_PanelBrusting) Run();
        Complete();
    }

    /// <summary>The fish is half of no combination: it records the partner and completes at once.</summary>
    public override void CombineBrust(ItemType combinetype, Action Complete)
    {
        SetCombineType(combinetype);
        Complete();
    }

    public override int GetDestoryScore(bool combo) => ComboScore(combo);

    /// <summary>One fish for the fish goal.</summary>
    public override void MissionApply() => MatchGoals.MissionApply(Object, MissionType.Fish, MissionKind.Fish, 1);

    /// <summary>
    /// One hit: swims into the free neighbouring cage cell whose layers are strongest (a uniform pick among equals);
    /// with nowhere to go and its own cage at 1 or less, the fish is freed (<see cref="Item.m_isBurst"/>).
    /// </summary>
    public void Run()
    {
        var from = m_Board;
        if (from == null) return;
        ListMaxDef.Clear();
        var best = -98;
        var chosen = SQR_DIR.NONE;
        foreach (var d in Sides)
        {
            var n = Free(from[d]);
            if (n == null) continue;
            var def = n.GetAllPanelDefence();
            if (def >= best) { best = def; chosen = d; }
        }
        if (chosen != SQR_DIR.NONE)
        {
            foreach (var d in Sides)
                if (Free(from[d]) is { } n && n.GetAllPanelDefence() >= best) ListMaxDef.Add(d);
            var dir = ListMaxDef[Rng.Int(0, ListMaxDef.Count)];
            SwimTo(from, from[dir]!, dir);
        }
        else if (from.GetAllPanelDefence() <= 1) m_isBurst = true;
        SoundManager.Instance.PlayEffect(m_isBurst ? "fish_2" : "fish_move", false, 1f);
    }

    // A cage cell next to the fish that holds no piece; none otherwise.
    private static Board? Free(Board? n) => n != null && !n.IsItemExist && n.m_isFishCageBoard ? n : null;

    private void SwimTo(Board from, Board to, SQR_DIR dir)
    {
        MoveDelay = MoveSpeed;
        if (m_isMove) animator?.PlayState(RunState);
        else
        {
            // The first swim after a rest shows the rest clip; only a swim within the delay keeps running.
            animator?.PlayState(IdleState);
            m_isMove = true;
            if (Object.ActiveInTree) Run(Co_MoveDelay());
        }
        from.m_Item = null;
        m_Board = to;
        to.m_Item = this;
        SpinFish(dir);

        frontdes = to.GetBoardPos();
        var t = Transform;
        Tweens.KillOf(t);
        var half = MoveSpeed / 2;
        var target = frontdes;
        Tweens.Sequence(t)
            .AddAt(0, Tweens.Move(t, target, MoveSpeed).SetEase(MoveEaseType))
            .AddAt(0, Tweens.Scale(t, 1.5f, half))
            .AddAt(half, Tweens.Scale(t, 1f, half))
            .Done(() => RunComplete(to, target));
    }

    private void RunComplete(Board to, Vector3 target)
    {
        if (!IsAlive || !Object.IsAlive)
        {
            Log.Warn("RunComplete::Fish is destroyed");
            return;
        }
        Transform.WorldPosition = target;
        to.m_MatchingCheck = true;
        animator?.PlayState(IdleState);
    }

    private IEnumerator Co_MoveDelay()
    {
        while (MoveDelay > 0)
        {
            yield return null;
            MoveDelay -= Clock.Delta;
        }
        m_isMove = false;
    }

    // The mirrored root is the parent of the look; the clips wave the look itself.
    private void EnsureParts()
    {
        var body = m_SpriteRender.Length > 0 ? m_SpriteRender[0] : null;
        if (body == null || !body.IsAlive) return;
        goRoot ??= body.Transform.Parent?.Object ?? Object;
        if (animator != null && animator.IsAlive) return;
        animator = body.Object.Get<StateAnimator>() ?? body.Object.Add<StateAnimator>();
        animator.AddState(IdleState, new AnimClip(IdleState, 1.6f, true)
            .RotationZ("", (0f, 0f), (0.8f, 6f), (1.6f, 0f)));
        animator.AddState(RunState, new AnimClip(RunState, 0.4f, true)
            .RotationZ("", (0f, -10f), (0.2f, 10f), (0.4f, -10f)));
        animator.DefaultState = IdleState;
    }
}

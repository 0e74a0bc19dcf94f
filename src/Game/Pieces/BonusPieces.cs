using System.Collections;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The bonus cross of bonus time: its burst hits the four diagonal neighbours and completes at once.</summary>
public partial class BonusCrossItem
{
    public override void Brust(Action Complete, ItemType type)
    {
        if (m_Board == null || !Object.ActiveInTree) { base.Brust(Complete, type); return; }
        Run(Co_BonusBrust(m_Board, Complete));
    }

    /// <summary>The burst's routine: the piece's ability, then its completion (at once for the cross).</summary>
    protected virtual IEnumerator Co_BonusBrust(Board cell, Action Complete) => BonusBurst.Take(cell, Complete, bomb: false);
}

/// <summary>The bonus bomb of bonus time: its burst hits the four side neighbours and completes 0.3 s later.</summary>
public partial class BonusBombItem
{
    protected override IEnumerator Co_BonusBrust(Board cell, Action Complete) => BonusBurst.Take(cell, Complete, bomb: true);
}

/// <summary>
/// The routine of a bonus piece's burst, one object reused by the bursts after it once it has run to its end (bonus
/// time bursts dozens of pieces a stage): the cross's ability and completion, then a frame; the bomb's ability, 0.3 s,
/// its completion, then a frame. A run stopped before its end is simply not reused.
/// </summary>
internal sealed class BonusBurst : IEnumerator
{
    private static readonly Stack<BonusBurst> Free = new();

    private Board? _cell;
    private Action? _complete;
    private bool _bomb;
    private int _step;

    public static BonusBurst Take(Board cell, Action complete, bool bomb)
    {
        var run = Free.Count > 0 ? Free.Pop() : new BonusBurst();
        run._cell = cell;
        run._complete = complete;
        run._bomb = bomb;
        run._step = 0;
        run.Current = null;
        return run;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        switch (_step++)
        {
            case 0:
                if (_bomb)
                {
                    AbilityManager.Get().Ability_BonusBomb(_cell!, 1);
                    Current = Wait.Seconds(0.3);
                    return true;
                }
                AbilityManager.Get().Ability_BonusCross(_cell!);
                _complete!();
                Current = null;
                return true;
            case 1 when _bomb:
                _complete!();
                Current = null;
                return true;
            default:
                if (_cell == null) return false;
                _cell = null;
                _complete = null;
                Current = null;
                Free.Push(this);
                return false;
        }
    }

    public void Reset() => throw new NotSupportedException();
}

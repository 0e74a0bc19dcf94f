using System.Runtime.InteropServices;

namespace Threematch.Game;

/// <summary>The pieces' part of the stage state: spawn counters, live counts, the footprint tally and the swipe.</summary>
public sealed partial class StageState
{
    /// <summary>The per-move spawn counters of one spawned kind (see <see cref="PieceKinds.SpawnRule"/>).</summary>
    public sealed class SpawnCounter
    {
        /// <summary>Moves since the kind last spawned.</summary>
        public int Interval;
        /// <summary>Pieces of the kind spawned since the counters were last advanced after a spawn.</summary>
        public int SpawnCnt;
        /// <summary>A piece of the kind spawned during the current move.</summary>
        public bool Create;
    }

    private readonly Dictionary<ItemType, SpawnCounter> _spawn = new();
    private readonly Dictionary<Type, int> _liveCounts = new();

    /// <summary>The spawn counters of <paramref name="kind"/>, all zero until the kind first spawns or a move passes.</summary>
    public SpawnCounter Spawn(ItemType kind)
    {
        if (!_spawn.TryGetValue(kind, out var c)) _spawn[kind] = c = new SpawnCounter();
        return c;
    }

    /// <summary>The live count of enabled pieces of class <paramref name="pieceClass"/> (all six foods share one).</summary>
    public ref int LiveCount(Type pieceClass) => ref CollectionsMarshal.GetValueRefOrAddDefault(_liveCounts, pieceClass, out _);

    /// <summary>Footprints burst and not yet walked by a lizard.</summary>
    public int FootBurstCount;

    /// <summary>The pressed piece of the current swipe or swap.</summary>
    public Item? SwapA;
    /// <summary>The piece the pressed one is swapped with.</summary>
    public Item? SwapB;
    /// <summary>The current press has become a drag onto another piece.</summary>
    public bool SwitchingTouch;
    /// <summary>A swipe is in progress.</summary>
    public bool SwitchStart;
}

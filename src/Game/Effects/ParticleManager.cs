using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// A pooled particle effect: the listed emitters of its object play together, the frame index picks the look of
/// one variant (a colour of the pieces, a strength of a layer), and the object goes back to the pool by itself
/// once the longest listed emitter is done. A throttled play holds its slot until that return.
/// </summary>
public class ParticleManager : Component
{
    /// <summary>The emitters that make up the effect and set its length; other emitters below only start with it.</summary>
    public List<Emitter> m_ListParticle = new();
    /// <summary>The listed emitters share one sheet whose frame the play chooses.</summary>
    public bool m_One_MatSystem = true;
    /// <summary>Frames in the sheet.</summary>
    public int m_ImageTotalCnt = 1;
    /// <summary>Frames per variant: variant k starts at frame k × this.</summary>
    public int m_ImageBundleCnt = 1;
    /// <summary>Pick a random frame within <see cref="m_ImageRandomCnt"/> frames of the variant's first.</summary>
    public bool m_ImageRandom;
    public int m_ImageRandomCnt;
    /// <summary>Seconds from the last play until the object returns to the pool.</summary>
    public float DestroyItem;
    /// <summary>Duration plus lifetime of the last listed emitter looked at.</summary>
    public float particletime;
    /// <summary>The frame value last set (0..1 along the sheet).</summary>
    public float constant;
    /// <summary>The throttle slot this object was last counted in; −1 when never throttled.</summary>
    public int ParticleMaxCount = -1;
    /// <summary>Colour of each frame of the sheet (the code-drawn stand-in of a texture sheet); none keeps the start colours.</summary>
    public Color[]? FrameColors;

    /// <summary>The owner keeps this effect: at its end it only stops, it does not go to the pool.</summary>
    public bool KeepOnReturn;

    private StageState? _slotOwner;
    private bool _holdsSlot;
    private float _left = -1f;

    /// <summary>Seconds until the scheduled return; negative when none is pending.</summary>
    public float RestoreLeft => _left;

    /// <summary>True while the object is out of the pool and playing.</summary>
    public bool IsPlaying => Object.OwnActive && _left > 0;

    /// <summary>Counts this object in a throttle slot of the stage in play; it is counted down at the return.</summary>
    public void HoldSlot(int slot, StageState owner)
    {
        ParticleMaxCount = slot;
        _slotOwner = owner;
        _holdsSlot = true;
    }

    /// <summary>Restarts the effect at <paramref name="pos"/> moved by <paramref name="z"/> along z with variant <paramref name="tex_index"/>.</summary>
    public void Play(Vector3 pos, int tex_index, float z)
    {
        StopAll(pos, z);
        if (m_One_MatSystem)
        {
            if (m_ListParticle.Count == 0 || m_ImageTotalCnt <= 0 || m_ImageBundleCnt <= 0)
                Log.Error("EffectManager가 세팅되지 않았습니다. : " + Name);
            else
            {
                var a = tex_index * m_ImageBundleCnt;
                for (var i = 0; i < m_ListParticle.Count; i++)
                {
                    var e = m_ListParticle[i];
                    if (e == null) continue;
                    float lo, hi;
                    if (!m_ImageRandom)
                    {
                        var f = a + i;
                        if (f > m_ImageTotalCnt) { Log.Error("이펙트 index보다 이미지가 적다! " + Name); f = i; }
                        lo = hi = (float)f / m_ImageTotalCnt;
                    }
                    else
                    {
                        if (a + m_ImageRandomCnt > m_ImageTotalCnt)
                        {
                            Log.Error("이펙트 이미지의 갯수를 벗어난 범위가 입력됨. " + Name);
                            lo = hi = (float)a / m_ImageTotalCnt;
                        }
                        else { lo = (float)a / m_ImageTotalCnt; hi = (float)(a + m_ImageRandomCnt) / m_ImageTotalCnt; }
                    }
                    e.FrameOverTimeMin = lo;
                    e.FrameOverTimeMax = hi;
                    // The code-drawn sheet: each variant is a colour, the same for every listed emitter.
                    if (FrameColors is { Length: > 0 } fc) e.StartColor = fc[Math.Clamp(tex_index, 0, fc.Length - 1)];
                    constant = lo;
                }
            }
        }
        StartAll();
    }

    /// <summary>Restarts the effect at <paramref name="pos"/> moved by <paramref name="z"/>, every listed emitter in <paramref name="color"/>.</summary>
    public void Play(Vector3 pos, Color color, float z)
    {
        StopAll(pos, z);
        if (m_ListParticle.Count == 0) Log.Error("EffectManager가 세팅되지 않았습니다. : " + Name);
        foreach (var e in m_ListParticle)
        {
            if (e == null) continue;
            e.SheetFrames.Clear();
            e.StartColor = color;
            e.StartColorB = null;
        }
        StartAll();
    }

    /// <summary>Scales the emission box of every listed emitter (a flying effect fitted to an icon).</summary>
    public void SetShapeBox(Vector3 box)
    {
        foreach (var e in m_ListParticle) if (e != null) e.ShapeScale = box;
    }

    /// <summary>Restarts every emitter at the position without frame choice and without a return (looping effects).</summary>
    public void Play_Loop_Start(Vector3 pos, float z)
    {
        StopAll(pos, z);
        foreach (var e in m_ListParticle) e?.RestartSelf();
        _left = -1f;
    }

    /// <summary>Schedules the return of a looping effect after <paramref name="delay"/> seconds.</summary>
    public void Play_Loop_Stop(float delay) => _left = Math.Max(delay, 1e-4f);

    /// <summary>Releases the throttle slot held (if any) and parks the object in the pool.</summary>
    public void Restore()
    {
        _left = -1f;
        if (_holdsSlot)
        {
            _holdsSlot = false;
            // A slot of an earlier stage is that stage's; the new stage started with its own counts.
            if (_slotOwner != null && ReferenceEquals(_slotOwner, StageState.Current) && ParticleMaxCount is >= 0 and < StageState.EffectSlotCount)
                _slotOwner.EffectSlotLive[ParticleMaxCount] = Math.Max(0, _slotOwner.EffectSlotLive[ParticleMaxCount] - 1);
            _slotOwner = null;
        }
        if (KeepOnReturn) { Object.SetActive(false); return; }
        ObjectPool.Get().Restore(Object);
    }

    private void StopAll(Vector3 pos, float z)
    {
        Transform.WorldPosition = new Vector3(pos.X, pos.Y, pos.Z + z);
    }

    private void StartAll()
    {
        var longest = 0f;
        foreach (var e in m_ListParticle)
        {
            if (e == null) continue;
            // A fresh start of an object already playing (a kept effect played again) empties it first.
            e.RestartSelf();
            particletime = e.Duration + e.Lifetime;
            longest = Math.Max(longest, particletime);
        }
        DestroyItem = longest;
        _left = Math.Max(longest, 1e-4f);
    }

    protected override void Tick()
    {
        if (_left < 0) return;
        _left -= Clock.Delta;
        if (_left <= 0) Restore();
    }

    protected override void Disabled()
    {
        // Parked by someone else (a pool sweep): the slot is free again and nothing is pending.
        if (_holdsSlot && _slotOwner != null && ReferenceEquals(_slotOwner, StageState.Current) && ParticleMaxCount is >= 0 and < StageState.EffectSlotCount)
            _slotOwner.EffectSlotLive[ParticleMaxCount] = Math.Max(0, _slotOwner.EffectSlotLive[ParticleMaxCount] - 1);
        _holdsSlot = false;
        _slotOwner = null;
        _left = -1f;
    }

    protected override void AfterClone(Component source)
    {
        m_ListParticle = new List<Emitter>();
        foreach (var e in Object.GetAllInChildren<Emitter>(true)) m_ListParticle.Add(e);
        if (source is ParticleManager p && p.FrameColors != null) FrameColors = (Color[])p.FrameColors.Clone();
        _holdsSlot = false;
        _slotOwner = null;
        _left = -1f;
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;

namespace Threematch.Engine;

/// <summary>One live particle (positions in world space for world simulation, else local to the emitter).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
    public Color Color;
    /// <summary>Frame-over-time value 0..1 picked at birth (constant or random between two constants).</summary>
    public float FrameValue;
}

/// <summary>A burst: <see cref="Count"/> particles when the emission time crosses <see cref="Time"/>.</summary>
public readonly record struct EmitterBurst(float Time, int Count);

/// <summary>
/// The small particle stand-in. Emission lasts <see cref="Duration"/> (repeating with <see cref="Looping"/>): bursts
/// at their times (t = 0 on the first update after <see cref="Begin"/>) and <see cref="Rate"/> per second, up to
/// <see cref="MaxParticles"/>, from a box shape. Particles live <see cref="Lifetime"/> seconds, start with speed,
/// size, rotation and a colour (constant or random between two), fall with gravity, and fade and shrink by the
/// over-lifetime curves. Random values come from the engine's own stream. Sorts as one renderer at its object's z.
/// </summary>
public class Emitter : Renderer, IAnimated
{
    // Shared by cloning, not copied: AfterClone gives each clone its own lists (a copy here would be thrown away).
    [SharedData] private List<Particle> _live = new();
    private double _time;
    private double _rateAcc;
    private bool _started; // first update after Begin fires the t = 0 bursts

    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public float Lifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 1f;
    public float StartSize { get; set; } = 0.2f;
    /// <summary>Start rotation in radians.</summary>
    public float StartRotation { get; set; }
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's colour is random between <see cref="StartColor"/> and this.</summary>
    public Color? StartColorB { get; set; }
    public int MaxParticles { get; set; } = 100;
    /// <summary>Particles keep world positions when the emitter moves (else they move with it).</summary>
    public bool WorldSimulation { get; set; } = true;
    public float Rate { get; set; }
    [field: SharedData] public List<EmitterBurst> Bursts { get; set; } = new();
    /// <summary>Box shape size (local units), scaled by <see cref="ShapeScale"/>; zero emits from a point.</summary>
    public Vector3 Box { get; set; } = Vector3.Zero;
    public Vector3 ShapeScale { get; set; } = Vector3.One;
    /// <summary>Direction particles start along (local), before the shape's spread.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Spread angle in degrees around <see cref="Direction"/> (360: every direction).</summary>
    public float Spread { get; set; } = 360f;
    /// <summary>Gravity modifier: world units per second² downward ÷ 9.81.</summary>
    public float Gravity { get; set; }
    /// <summary>Alpha multiplier by age fraction 0..1; null keeps 1.</summary>
    public Func<float, float>? AlphaOverLifetime { get; set; }
    /// <summary>Size multiplier by age fraction 0..1; null keeps 1.</summary>
    public Func<float, float>? SizeOverLifetime { get; set; }
    public string? Sprite { get; set; } = "circle";
    public SpriteMaterial Material { get; set; }
    /// <summary>Frame sheet: the sprite names of its T frames; empty for off.</summary>
    [field: SharedData] public List<string> SheetFrames { get; set; } = new();
    public float FrameOverTimeMin { get; set; }
    public float FrameOverTimeMax { get; set; }
    /// <summary>Starts when first shown.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>True while emission runs.</summary>
    public bool IsEmitting { get; private set; }

    public int LiveCount => _live.Count;

    /// <summary>True while this emitter or one below it emits or has live particles.</summary>
    public bool AnyAlive
    {
        get
        {
            if (IsEmitting || _live.Count > 0) return true;
            if (Object == null) return false;
            foreach (var e in Object.GetAllInChildren<Emitter>(false))
                if (e != this && (e.IsEmitting || e._live.Count > 0)) return true;
            return false;
        }
    }

    /// <summary>Starts emission from time 0 (children too).</summary>
    public void Begin()
    {
        var family = Family();
        for (var i = 0; i < family.Count; i++) family[i].BeginSelf();
        family.Clear();
    }

    private void BeginSelf()
    {
        IsEmitting = true;
        _time = 0;
        _rateAcc = 0;
        _started = false;
    }

    /// <summary>Ends emission; live particles live out their lifetime (children too).</summary>
    public void End()
    {
        var family = Family();
        for (var i = 0; i < family.Count; i++) family[i].IsEmitting = false;
        family.Clear();
    }

    /// <summary>Removes every live particle (children too).</summary>
    public void Empty()
    {
        var family = Family();
        for (var i = 0; i < family.Count; i++) family[i]._live.Clear();
        family.Clear();
    }

    /// <summary>End, empty and begin.</summary>
    public void Restart()
    {
        End();
        Empty();
        Begin();
    }

    /// <summary>Empties this emitter alone and starts its emission from time 0: no look-up of children, no allocation.</summary>
    public void RestartSelf()
    {
        _live.Clear();
        BeginSelf();
    }

    /// <summary>Copies live particles into the buffer; returns how many.</summary>
    public int GetParticles(Particle[] buffer)
    {
        var n = Math.Min(buffer.Length, _live.Count);
        for (var i = 0; i < n; i++) buffer[i] = _live[i];
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of the buffer.</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        _live.Clear();
        for (var i = 0; i < Math.Min(count, buffer.Length); i++) _live.Add(buffer[i]);
    }

    // This emitter and every one below it, inactive ones too, in one list all emitters share (Begin, End and Empty run per
    // burst and set only fields, so one list serves them all; each empties it after its walk).
    private static readonly List<Emitter> FamilyList = new();

    private List<Emitter> Family()
    {
        var list = FamilyList;
        list.Clear();
        if (Object == null) { list.Add(this); return list; }
        Object.CollectInChildren(list, true);
        if (!list.Contains(this)) list.Insert(0, this);
        return list;
    }

    protected internal override void Created()
    {
        AnimationSystem.Add(this);
    }

    protected internal override void Enabled()
    {
        if (PlayOnStart && !IsEmitting) { IsEmitting = true; _time = 0; _rateAcc = 0; _started = false; }
    }

    protected internal override void Disabled()
    {
        IsEmitting = false;
        _live.Clear();
    }

    protected internal override void Destroyed()
    {
        AnimationSystem.Remove(this);
        // The list goes, with its grown capacity, to a clone made later (a stage start rebuilds the effect pools).
        if (_live.Capacity > 0 && FreeLists.Count < FreeListLimit)
        {
            _live.Clear();
            FreeLists.Push(_live);
            _live = new List<Particle>(0);
        }
    }

    // Particle lists of destroyed emitters, for clones: a clone's first bursts then grow nothing.
    private static readonly Stack<List<Particle>> FreeLists = new();
    private const int FreeListLimit = 512;

    internal static void DropFree() => FreeLists.Clear();

    protected internal override void AfterClone(Component source)
    {
        // the clone gets its own particle list (cloning copies fields member-wise)
        _live = FreeLists.Count > 0 ? FreeLists.Pop() : new List<Particle>();
        Bursts = new List<EmitterBurst>(Bursts);
        SheetFrames = new List<string>(SheetFrames);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void IAnimated.AnimationStep(float dt)
    {
        // age and move
        var g = new Vector3(0, -9.81f * Gravity, 0);
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var p = _live[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime - 1e-6f) { _live.RemoveAt(i); continue; }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            _live[i] = p;
        }
        if (!IsEmitting) return;

        var lo = _time;
        var hi = _time + dt;
        foreach (var b in Bursts)
        {
            var crossed = _started ? (b.Time > lo && b.Time <= hi) : (b.Time >= lo && b.Time <= hi);
            if (crossed) Spawn(b.Count);
        }
        _started = true;
        if (Rate > 0)
        {
            _rateAcc += Rate * dt;
            var n = (int)Math.Floor(_rateAcc + 1e-9);
            _rateAcc -= n;
            Spawn(n);
        }
        _time = hi;
        if (_time >= Duration - 1e-6)
        {
            if (Looping) { _time -= Duration; if (_time < 0) _time = 0; _started = false; }
            else IsEmitting = false;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Spawn(int count)
    {
        // Grown once to what this spawn needs (doubling, never past MaxParticles) instead of step by step per particle.
        var want = Math.Min(MaxParticles, _live.Count + count);
        // A clone made before the last stage's emitters were destroyed (a stage start clones first) found no free
        // list; it takes one of theirs at its first spawn instead of growing its own.
        if (want > _live.Capacity && _live.Count == 0 && FreeLists.TryPop(out var free)) _live = free;
        if (want > _live.Capacity) _live.Capacity = Math.Min(MaxParticles, Math.Max(want, _live.Capacity * 2));
        var m = Transform.LocalToWorldMatrix;
        for (var i = 0; i < count && _live.Count < MaxParticles; i++)
        {
            var box = Box * ShapeScale;
            var local = new Vector3(EngineRandom.Range(-0.5f, 0.5f) * box.X, EngineRandom.Range(-0.5f, 0.5f) * box.Y, 0);
            var baseAngle = MathF.Atan2(Direction.Y, Direction.X);
            var spread = Spread * MathF.PI / 180f;
            var a = baseAngle + EngineRandom.Range(-0.5f, 0.5f) * spread;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            var c = StartColorB is { } cb ? Color.Lerp(StartColor, cb, EngineRandom.Range(0, 1)) : StartColor;
            var fv = FrameOverTimeMin == FrameOverTimeMax ? FrameOverTimeMin : EngineRandom.Range(FrameOverTimeMin, FrameOverTimeMax);
            var p = new Particle
            {
                Position = WorldSimulation ? Vector3.Transform(local, m) : local,
                Velocity = WorldSimulation ? Vector3.TransformNormal(dir * StartSpeed, m) : dir * StartSpeed,
                Lifetime = Lifetime,
                Size = StartSize,
                Rotation = StartRotation,
                Color = c,
                FrameValue = fv,
            };
            _live.Add(p);
        }
    }

    /// <summary>The frame index of the sheet for a frame-over-time value: floor(v × T) clamped to T − 1.</summary>
    public static int SheetFrame(float v, int frames) => frames <= 0 ? 0 : Math.Clamp((int)MathF.Floor(v * frames), 0, frames - 1);

    protected internal override void Submit(DrawList list)
    {
        if (_live.Count == 0) return;
        var m = WorldMatrix;
        list.Material = Material;
        foreach (var p in _live)
        {
            var f = p.Lifetime > 0 ? p.Age / p.Lifetime : 1;
            var alpha = AlphaOverLifetime?.Invoke(f) ?? 1f;
            var size = p.Size * (SizeOverLifetime?.Invoke(f) ?? 1f);
            if (size <= 0 || alpha <= 0) continue;
            var name = SheetFrames.Count > 0 ? SheetFrames[SheetFrame(p.FrameValue, SheetFrames.Count)] : Sprite;
            var def = Sprites.Resolve(name);
            var pos = WorldSimulation ? p.Position : Vector3.Transform(p.Position, m);
            var h = size * 0.5f;
            var toWorld = Matrix4x4.CreateRotationZ(p.Rotation) * Matrix4x4.CreateTranslation(pos);
            list.Rect(toWorld, new RectF(-h, -h, size, size), DrawTexture.Of(def), RectF.Unit, p.Color with { A = p.Color.A * alpha });
        }
    }
}

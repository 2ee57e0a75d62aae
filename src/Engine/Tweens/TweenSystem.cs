using System.Numerics;

namespace Engine;

/// <summary>
/// Runs the tweens of a world on the game clock, after routines and before LateUpdate. A tween
/// starts counting in the frame after it was made; its target's destruction ends it silently.
/// </summary>
public sealed class TweenSystem
{
    private readonly World world;
    private readonly List<TweenData> pool = new();
    private readonly Stack<int> free = new();
    private readonly List<TweenData?> active = new();
    private bool activeDirty;

    internal TweenSystem(World world) => this.world = world;

    /// <summary>The ease of tweens that name none; OutQuad unless changed.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>How many tweens are running.</summary>
    public int Count { get; private set; }

    internal TweenData? Get(int id, int version)
    {
        if ((uint)id >= (uint)pool.Count) return null;
        var d = pool[id];
        return d.Active && d.Version == version ? d : null;
    }

    internal Tween Create(EngineObject target, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.destroyed)
            throw new InvalidOperationException($"Cannot start a tween on {Describe(target)}: it has been destroyed");
        if (!(duration >= 0) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "tween duration must be a finite number of seconds, 0 or more");
        TweenData d;
        if (free.Count > 0) d = pool[free.Pop()];
        else
        {
            d = new TweenData { Id = pool.Count };
            pool.Add(d);
        }
        d.Active = true;
        d.Kind = kind;
        d.Target = target;
        d.Duration = duration;
        d.Ease = kind == TweenKind.Shake ? Ease.Linear : DefaultEase;
        d.CreatedFrame = world.Clock.FrameCount;
        target.tweenIds ??= new List<int>(4);
        d.TargetIndex = target.tweenIds.Count;
        target.tweenIds.Add(d.Id);
        d.ActiveSlot = active.Count;
        active.Add(d);
        Count++;
        return new Tween(this, d.Id, d.Version);
    }

    internal static string Describe(EngineObject o) => o switch
    {
        SceneObject s => $"'{s.Name}'",
        Component c when c.owner is not null => $"{c.GetType().Name} of '{c.owner.Name}'",
        _ => o.GetType().Name,
    };

    /// <summary>Whether any tween runs on this target.</summary>
    public bool IsTweening(EngineObject target) => target.tweenIds is { Count: > 0 };

    /// <summary>Kills the tweens of one target; with <paramref name="complete"/> they jump to their end and complete first.</summary>
    public void KillTarget(EngineObject target, bool complete = false)
    {
        var ids = target.tweenIds;
        if (ids is null) return;
        for (int i = ids.Count - 1; i >= 0; i--)
        {
            if (i >= ids.Count) continue;
            var d = pool[ids[i]];
            if (d.Active) Kill(d, complete);
        }
    }

    /// <summary>Kills every running tween without completing it.</summary>
    public void KillAll()
    {
        for (int i = 0; i < active.Count; i++)
        {
            var d = active[i];
            if (d is not null && d.Active) Free(d);
        }
    }

    internal void Kill(TweenData d, bool complete)
    {
        if (!complete || !EngineObject.IsAlive(d.Target)) { Free(d); return; }
        if (!d.Started) { d.Started = true; CaptureFrom(d); }
        int version = d.Version;
        bool reversed = d.LoopType == LoopType.Yoyo && d.Loops > 0 && d.Loops % 2 == 0;
        Apply(d, 1f, reversed);
        if (d.Version != version) return;
        var cb = d.OnComplete;
        Free(d);
        cb?.Invoke();
    }

    private void Free(TweenData d)
    {
        var ids = d.Target.tweenIds;
        if (ids is not null && d.TargetIndex < ids.Count && ids[d.TargetIndex] == d.Id)
        {
            int last = ids.Count - 1;
            if (d.TargetIndex != last)
            {
                int movedId = ids[last];
                ids[d.TargetIndex] = movedId;
                pool[movedId].TargetIndex = d.TargetIndex;
            }
            ids.RemoveAt(last);
        }
        if (d.ActiveSlot >= 0 && d.ActiveSlot < active.Count && active[d.ActiveSlot] == d) active[d.ActiveSlot] = null;
        d.ActiveSlot = -1;
        d.Version++;
        d.Reset();
        free.Push(d.Id);
        activeDirty = true;
        Count--;
    }

    internal void Tick(float dt)
    {
        int frame = world.Clock.FrameCount;
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var d = active[i];
            if (d is null) continue;
            if (!d.Active) { active[i] = null; continue; }
            if (d.CreatedFrame >= frame) continue;
            Advance(d, dt);
        }
        if (activeDirty) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var d = active[r];
            if (d is null || !d.Active) continue;
            d.ActiveSlot = w;
            active[w++] = d;
        }
        active.RemoveRange(w, active.Count - w);
        activeDirty = false;
    }

    private void Advance(TweenData d, float dt)
    {
        if (d.Target.destroyed) { Free(d); return; }
        int version = d.Version;
        if (d.DelayLeft > 0f)
        {
            d.DelayLeft -= dt;
            if (d.DelayLeft > 0f) return;
            dt = -d.DelayLeft; // the rest of the frame counts towards the tween
            d.DelayLeft = 0f;
        }
        if (!d.Started)
        {
            d.Started = true;
            CaptureFrom(d);
            d.OnStart?.Invoke();
            if (d.Version != version) return;
        }
        d.Elapsed += dt;
        bool finished = false;
        if (d.Duration <= 0f) finished = true;
        else
        {
            while (d.Elapsed >= d.Duration)
            {
                if (d.Loops >= 0 && d.Completed + 1 >= d.Loops) { finished = true; break; }
                d.Elapsed -= d.Duration; // leftover time carries into the next cycle
                d.Completed++;
            }
        }
        float t = finished ? 1f : d.Elapsed / d.Duration;
        bool reversed = d.LoopType == LoopType.Yoyo && (d.Completed & 1) == 1;
        Apply(d, t, reversed);
        if (d.Version != version) return;
        d.OnUpdate?.Invoke();
        if (d.Version != version) return;
        if (!finished) return;
        var cb = d.OnComplete;
        Free(d);
        cb?.Invoke();
    }

    private static void CaptureFrom(TweenData d)
    {
        if (d.FromSet) return;
        d.FromSet = true;
        switch (d.Kind)
        {
            case TweenKind.Position: d.From = V4(((Transform)d.Target).Position); break;
            case TweenKind.LocalPosition: d.From = V4(((Transform)d.Target).LocalPosition); break;
            case TweenKind.Shake: d.From = V4(((Transform)d.Target).LocalPosition); break;
            case TweenKind.AnchoredPosition:
                var a = ((RectTransform)d.Target).AnchoredPosition;
                d.From = new Vector4(a.X, a.Y, 0, 0);
                break;
            case TweenKind.Scale: d.From = V4(((Transform)d.Target).LocalScale); break;
            case TweenKind.Rotation: d.From = new Vector4(((Transform)d.Target).LocalRotation, 0, 0, 0); break;
            case TweenKind.Alpha: d.From = new Vector4(((Graphic)d.Target).Color.A, 0, 0, 0); break;
            case TweenKind.Color:
                var c = ((Graphic)d.Target).Color;
                d.From = new Vector4(c.R, c.G, c.B, c.A);
                break;
            case TweenKind.SliderValue: d.From = new Vector4(((Slider)d.Target).Value, 0, 0, 0); break;
        }
    }

    private static Vector4 V4(Vector3 v) => new(v.X, v.Y, v.Z, 0);

    private static void Apply(TweenData d, float t, bool reversed)
    {
        if (d.Kind == TweenKind.Shake)
        {
            var origin = new Vector3(d.From.X, d.From.Y, d.From.Z);
            var p = origin + ShakeOffset(d, reversed ? 1f - t : t);
            ((Transform)d.Target).LocalPosition = d.Snapping ? Round(p) : p;
            return;
        }
        float e = Easing.Evaluate(d.Ease, t);
        var v = reversed ? Vector4.Lerp(d.To, d.From, e) : Vector4.Lerp(d.From, d.To, e);
        switch (d.Kind)
        {
            case TweenKind.Position:
            {
                var tr = (Transform)d.Target;
                tr.Position = Masked(tr.Position, v, d);
                break;
            }
            case TweenKind.LocalPosition:
            {
                var tr = (Transform)d.Target;
                tr.LocalPosition = Masked(tr.LocalPosition, v, d);
                break;
            }
            case TweenKind.AnchoredPosition:
            {
                var p = new Vector2(v.X, v.Y);
                if (d.Snapping) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
                ((RectTransform)d.Target).AnchoredPosition = p;
                break;
            }
            case TweenKind.Scale:
            {
                var tr = (Transform)d.Target;
                var s = tr.LocalScale;
                tr.LocalScale = new Vector3((d.Mask & 1) != 0 ? v.X : s.X, (d.Mask & 2) != 0 ? v.Y : s.Y, (d.Mask & 4) != 0 ? v.Z : s.Z);
                break;
            }
            case TweenKind.Rotation: ((Transform)d.Target).LocalRotation = v.X; break;
            case TweenKind.Alpha:
            {
                var g = (Graphic)d.Target;
                g.Color = g.Color with { A = v.X };
                break;
            }
            case TweenKind.Color: ((Graphic)d.Target).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.SliderValue: ((Slider)d.Target).Value = v.X; break;
            case TweenKind.Float: d.OnValue?.Invoke(v.X); break;
        }
    }

    private static Vector3 Masked(Vector3 current, Vector4 v, TweenData d)
    {
        var p = new Vector3((d.Mask & 1) != 0 ? v.X : current.X, (d.Mask & 2) != 0 ? v.Y : current.Y, (d.Mask & 4) != 0 ? v.Z : current.Z);
        return d.Snapping ? Round(p) : p;
    }

    private static Vector3 Round(Vector3 p) => new(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));

    // A shake runs through Segments legs between random points around the origin: each point lies
    // about opposite the previous one (turned by up to ±randomness/2 degrees), the strength fades
    // towards the end when asked, and the last point is the origin itself.
    private static Vector3 ShakeOffset(TweenData d, float t)
    {
        int n = d.Segments;
        float x = t * n;
        int seg = Math.Min((int)x, n - 1);
        float u = x - seg;
        var a = ShakePoint(d, seg);
        var b = ShakePoint(d, seg + 1);
        var o = Vector2.Lerp(a, b, u);
        return new Vector3(o.X, o.Y, 0);
    }

    private static Vector2 ShakePoint(TweenData d, int k)
    {
        if (k <= 0 || k >= d.Segments) return Vector2.Zero;
        float fade = d.FadeOut ? (float)(d.Segments - k) / d.Segments : 1f;
        float baseAngle = Hash01(d.Seed, 0) * 360f;
        float angle = baseAngle + k * 180f + (Hash01(d.Seed, k) - 0.5f) * d.Randomness;
        var (sin, cos) = MathF.SinCos(angle * (MathF.PI / 180f));
        return new Vector2(cos, sin) * (d.Strength * fade);
    }

    private static float Hash01(uint seed, int k)
    {
        uint h = seed ^ (uint)(k * 0x9E3779B1);
        h ^= h >> 16; h *= 0x7FEB352D; h ^= h >> 15; h *= 0x846CA68B; h ^= h >> 16;
        return (h >> 8) * (1f / 16777216f);
    }

    // ---- creation helpers used by the extension methods -------------------------------------

    internal Tween CreateVector(EngineObject target, TweenKind kind, Vector4 to, byte mask, float duration)
    {
        var tw = Create(target, kind, duration);
        var d = pool[TweenId(tw)];
        d.To = to;
        d.Mask = mask;
        return tw;
    }

    internal Tween CreateFloat(EngineObject target, float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var tw = Create(target, TweenKind.Float, duration);
        var d = pool[TweenId(tw)];
        d.From = new Vector4(from, 0, 0, 0);
        d.To = new Vector4(to, 0, 0, 0);
        d.FromSet = true;
        d.OnValue = onValue;
        return tw;
    }

    internal Tween CreateShake(Transform target, float duration, float strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        // A new shake of a target that is still shaking starts from the running shake's origin,
        // so overlapping shakes still end where the first one began.
        Vector4? origin = null;
        var ids = target.tweenIds;
        if (ids is not null)
        {
            for (int i = ids.Count - 1; i >= 0; i--)
            {
                var other = pool[ids[i]];
                if (other.Active && other.Kind == TweenKind.Shake)
                {
                    origin = other.Started ? other.From : V4(target.LocalPosition);
                    Free(other);
                }
            }
        }
        var tw = Create(target, TweenKind.Shake, duration);
        var d = pool[TweenId(tw)];
        if (origin is { } o) { d.From = o; d.FromSet = true; }
        d.Strength = strength;
        d.Segments = Math.Max(2, (int)MathF.Round(vibrato * duration));
        d.Randomness = Math.Clamp(randomness, 0f, 180f);
        d.Snapping = snapping;
        d.FadeOut = fadeOut;
        d.Seed = world.Random.NextUInt();
        return tw;
    }

    private static int TweenId(Tween t) => t.Id;
}

using System.Numerics;

namespace Engine;

/// <summary>
/// Runs the tweens of a world on the game clock, after routines and before LateUpdate. A tween
/// starts counting in the frame after it was made; its target's destruction ends it silently.
/// </summary>
public sealed class TweenSystem
{
    // Pool entries are made in blocks, so a burst of new tweens does not scatter its callers'
    // objects (callbacks, closures) between pool entries.
    private const int PoolBlock = 64;

    private readonly World world;
    private readonly List<TweenData> pool = new();
    private readonly Stack<int> free = new();
    private TweenSlot[] slots = new TweenSlot[PoolBlock];
    private int slotCount;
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

    /// <summary>The frame state of a running tween (valid until the next tween is created or the array compacted).</summary>
    internal ref TweenSlot SlotOf(TweenData d) => ref slots[d.ActiveSlot];

    internal Tween Create(EngineObject target, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.destroyed)
            throw new InvalidOperationException($"Cannot start a tween on {Describe(target)}: it has been destroyed");
        if (!(duration >= 0) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "tween duration must be a finite number of seconds, 0 or more");
        if (free.Count == 0)
        {
            // Pushed in reverse, so ids are still handed out in increasing order.
            int first = pool.Count;
            for (int i = 0; i < PoolBlock; i++) pool.Add(new TweenData { Id = first + i });
            for (int i = PoolBlock - 1; i >= 0; i--) free.Push(first + i);
        }
        var d = pool[free.Pop()];
        d.Active = true;
        d.Target = target;
        target.tweenIds ??= new List<int>(4);
        d.TargetIndex = target.tweenIds.Count;
        target.tweenIds.Add(d.Id);
        if (slotCount == slots.Length) Array.Resize(ref slots, slots.Length * 2);
        d.ActiveSlot = slotCount;
        slots[slotCount++] = new TweenSlot
        {
            Data = d,
            Kind = kind,
            Duration = duration,
            Loops = 1,
            Ease = kind == TweenKind.Shake ? Ease.Linear : DefaultEase,
            CreatedFrame = world.Clock.FrameCount,
        };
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
        for (int i = 0; i < slotCount; i++)
        {
            var d = slots[i].Data;
            if (d is not null && d.Active) Free(d);
        }
    }

    internal void Kill(TweenData d, bool complete)
    {
        if (!complete || !EngineObject.IsAlive(d.Target)) { Free(d); return; }
        ref var s = ref SlotOf(d);
        if (!s.Started) { s.Started = true; CaptureFrom(d, ref s); }
        int version = d.Version;
        bool reversed = s.LoopType == LoopType.Yoyo && s.Loops > 0 && s.Loops % 2 == 0;
        Apply(d, ref s, 1f, reversed);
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
        if (d.ActiveSlot >= 0 && d.ActiveSlot < slotCount && slots[d.ActiveSlot].Data == d)
            slots[d.ActiveSlot] = default; // drops the callbacks and marks the slot empty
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
        int n = slotCount; // tweens made during this pass start counting next frame anyway
        for (int i = 0; i < n; i++)
        {
            ref var s = ref slots[i];
            var d = s.Data;
            if (d is null) continue;
            if (s.CreatedFrame >= frame) continue;
            // The common case, a running float tween that does not end this frame, stays here.
            // It does what Advance does for that case without touching the tween's pooled object.
            if (s.Kind == TweenKind.Float && s.Started && s.DelayLeft <= 0f && s.Duration > 0f && s.Elapsed + dt < s.Duration)
            {
                s.Elapsed += dt;
                float t = s.Elapsed / s.Duration;
                float e = s.Ease == Ease.OutQuad ? OutQuad(t) : Easing.Evaluate(s.Ease, t);
                bool reversed = s.LoopType == LoopType.Yoyo && (s.Completed & 1) == 1;
                float v = (reversed ? Vector4.Lerp(s.To, s.From, e) : Vector4.Lerp(s.From, s.To, e)).X;
                s.OnValue?.Invoke(v);
                // Slots are not reused before the next compaction, so the slot still holding this
                // tween means the callback did not end it (the array itself may have grown).
                ref var after = ref slots[i];
                if (after.Data == d) after.OnUpdate?.Invoke();
                continue;
            }
            Advance(d, dt);
        }
        if (activeDirty) Compact();
    }

    // Easing.Evaluate for OutQuad, the default ease, for t in [0, 1].
    private static float OutQuad(float t) => 1f - (1f - t) * (1f - t);

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < slotCount; r++)
        {
            var d = slots[r].Data;
            if (d is null || !d.Active) continue;
            d.ActiveSlot = w;
            if (w != r) slots[w] = slots[r];
            w++;
        }
        Array.Clear(slots, w, slotCount - w);
        slotCount = w;
        activeDirty = false;
    }

    // One frame of a tween. Callbacks may create tweens (which can move the slot array) or end
    // this one, so the slot is looked up again after each of them.
    private void Advance(TweenData d, float dt)
    {
        int version = d.Version;
        ref var s = ref SlotOf(d);
        if (s.DelayLeft > 0f)
        {
            s.DelayLeft -= dt;
            if (s.DelayLeft > 0f) return;
            dt = -s.DelayLeft; // the rest of the frame counts towards the tween
            s.DelayLeft = 0f;
        }
        if (!s.Started)
        {
            s.Started = true;
            CaptureFrom(d, ref s);
            d.OnStart?.Invoke();
            if (d.Version != version) return;
            s = ref SlotOf(d);
        }
        s.Elapsed += dt;
        bool finished = false;
        if (s.Duration <= 0f) finished = true;
        else
        {
            while (s.Elapsed >= s.Duration)
            {
                if (s.Loops >= 0 && s.Completed + 1 >= s.Loops) { finished = true; break; }
                s.Elapsed -= s.Duration; // leftover time carries into the next cycle
                s.Completed++;
            }
        }
        float t = finished ? 1f : s.Elapsed / s.Duration;
        bool reversed = s.LoopType == LoopType.Yoyo && (s.Completed & 1) == 1;
        Apply(d, ref s, t, reversed);
        if (d.Version != version) return;
        SlotOf(d).OnUpdate?.Invoke();
        if (d.Version != version) return;
        if (!finished) return;
        var cb = d.OnComplete;
        Free(d);
        cb?.Invoke();
    }

    private static void CaptureFrom(TweenData d, ref TweenSlot s)
    {
        if (d.FromSet) return;
        d.FromSet = true;
        switch (s.Kind)
        {
            case TweenKind.Position: s.From = V4(((Transform)d.Target).Position); break;
            case TweenKind.LocalPosition: s.From = V4(((Transform)d.Target).LocalPosition); break;
            case TweenKind.Shake: s.From = V4(((Transform)d.Target).LocalPosition); break;
            case TweenKind.AnchoredPosition:
                var a = ((RectTransform)d.Target).AnchoredPosition;
                s.From = new Vector4(a.X, a.Y, 0, 0);
                break;
            case TweenKind.Scale: s.From = V4(((Transform)d.Target).LocalScale); break;
            case TweenKind.Rotation: s.From = new Vector4(((Transform)d.Target).LocalRotation, 0, 0, 0); break;
            case TweenKind.Alpha: s.From = new Vector4(((Graphic)d.Target).Color.A, 0, 0, 0); break;
            case TweenKind.Color:
                var c = ((Graphic)d.Target).Color;
                s.From = new Vector4(c.R, c.G, c.B, c.A);
                break;
            case TweenKind.SliderValue: s.From = new Vector4(((Slider)d.Target).Value, 0, 0, 0); break;
        }
    }

    private static Vector4 V4(Vector3 v) => new(v.X, v.Y, v.Z, 0);

    private static void Apply(TweenData d, ref TweenSlot s, float t, bool reversed)
    {
        if (s.Kind == TweenKind.Shake)
        {
            var origin = new Vector3(s.From.X, s.From.Y, s.From.Z);
            var p = origin + ShakeOffset(d, reversed ? 1f - t : t);
            ((Transform)d.Target).LocalPosition = d.Snapping ? Round(p) : p;
            return;
        }
        float e = Easing.Evaluate(s.Ease, t);
        var v = reversed ? Vector4.Lerp(s.To, s.From, e) : Vector4.Lerp(s.From, s.To, e);
        switch (s.Kind)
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
                var sc = tr.LocalScale;
                tr.LocalScale = new Vector3((d.Mask & 1) != 0 ? v.X : sc.X, (d.Mask & 2) != 0 ? v.Y : sc.Y, (d.Mask & 4) != 0 ? v.Z : sc.Z);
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
            case TweenKind.Float: s.OnValue?.Invoke(v.X); break;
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
        SlotOf(d).To = to;
        d.Mask = mask;
        return tw;
    }

    internal Tween CreateFloat(EngineObject target, float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var tw = Create(target, TweenKind.Float, duration);
        var d = pool[TweenId(tw)];
        ref var s = ref SlotOf(d);
        s.From = new Vector4(from, 0, 0, 0);
        s.To = new Vector4(to, 0, 0, 0);
        s.OnValue = onValue;
        d.FromSet = true;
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
                if (!other.Active) continue;
                ref var os = ref SlotOf(other);
                if (os.Kind == TweenKind.Shake)
                {
                    origin = os.Started ? os.From : V4(target.LocalPosition);
                    Free(other);
                }
            }
        }
        var tw = Create(target, TweenKind.Shake, duration);
        var d = pool[TweenId(tw)];
        if (origin is { } o) { SlotOf(d).From = o; d.FromSet = true; }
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

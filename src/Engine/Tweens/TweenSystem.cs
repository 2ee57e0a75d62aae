using System.Numerics;

namespace Engine;

/// <summary>
/// Runs the tweens of a world on the game clock, after routines and before LateUpdate. A tween
/// starts counting in the frame after it was made; its target's destruction ends it silently.
/// </summary>
public sealed class TweenSystem
{
    private readonly World world;
    // Tween state by id. An id goes back on the free list when its tween ends and is handed out
    // again later, with a new version.
    private TweenState[] tweens = new TweenState[64];
    private int idCount;
    private readonly Stack<int> free = new();
    // Ids of running tweens in the order they were made, which is the order a frame runs them
    // in (a later tween of the same property writes last). Entries of ended tweens stay until the
    // list is compacted at the end of a frame's pass.
    private int[] order = new int[64];
    private int orderCount;
    private bool orderDirty;

    internal TweenSystem(World world) => this.world = world;

    /// <summary>The ease of tweens that name none; OutQuad unless changed.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>How many tweens are running.</summary>
    public int Count { get; private set; }

    internal bool IsLive(int id, int version) =>
        (uint)id < (uint)idCount && tweens[id].Active && tweens[id].Version == version;

    /// <summary>The state of a tween by id; the reference is good until the next tween is made.</summary>
    internal ref TweenState State(int id) => ref tweens[id];

    internal Tween Create(EngineObject target, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.destroyed)
            throw new InvalidOperationException($"Cannot start a tween on {Describe(target)}: it has been destroyed");
        if (!(duration >= 0) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "tween duration must be a finite number of seconds, 0 or more");
        int id;
        if (free.Count > 0) id = free.Pop();
        else
        {
            if (idCount == tweens.Length) Array.Resize(ref tweens, tweens.Length * 2);
            id = idCount++;
        }
        if (orderCount == order.Length) Array.Resize(ref order, order.Length * 2);
        target.tweenIds ??= new List<int>(4);
        ref var s = ref tweens[id];
        int version = s.Version;
        s = new TweenState
        {
            Version = version,
            Active = true,
            Kind = kind,
            Ease = kind == TweenKind.Shake ? Ease.Linear : DefaultEase,
            Target = target,
            TargetIndex = target.tweenIds.Count,
            OrderIndex = orderCount,
            CreatedFrame = world.Clock.FrameCount,
            Duration = duration,
            Loops = 1,
        };
        target.tweenIds.Add(id);
        order[orderCount++] = id;
        Count++;
        return new Tween(this, id, version);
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
        // Backwards, since ending a tween moves the target's last id into its place; a completion
        // may end others too, hence the bound check.
        for (int i = ids.Count - 1; i >= 0; i--)
        {
            if (i >= ids.Count) continue;
            Kill(ids[i], complete);
        }
    }

    /// <summary>Kills every running tween without completing it.</summary>
    public void KillAll()
    {
        // From the last, so the free list hands the ids out again in increasing order.
        for (int i = orderCount - 1; i >= 0; i--)
        {
            int id = order[i];
            ref var s = ref tweens[id];
            if (s.Active && s.OrderIndex == i) Free(id);
        }
    }

    internal void Kill(int id, bool complete)
    {
        ref var s = ref tweens[id];
        if (!complete || !EngineObject.IsAlive(s.Target)) { Free(id); return; }
        if (!s.Started) { s.Started = true; CaptureFrom(ref s); }
        int version = s.Version;
        bool reversed = s.LoopType == LoopType.Yoyo && s.Loops > 0 && s.Loops % 2 == 0;
        Apply(ref s, 1f, reversed);
        if (tweens[id].Version != version) return;
        var cb = tweens[id].OnComplete;
        Free(id);
        cb?.Invoke();
    }

    private void Free(int id)
    {
        ref var s = ref tweens[id];
        var ids = s.Target.tweenIds;
        if (ids is not null && s.TargetIndex < ids.Count && ids[s.TargetIndex] == id)
        {
            int last = ids.Count - 1;
            if (s.TargetIndex != last)
            {
                int moved = ids[last];
                ids[s.TargetIndex] = moved;
                tweens[moved].TargetIndex = s.TargetIndex;
            }
            ids.RemoveAt(last);
        }
        // Drops the target and callbacks; the new version makes every handle to it stale.
        s = new TweenState { Version = s.Version + 1 };
        free.Push(id);
        orderDirty = true;
        Count--;
    }

    internal void Tick(float dt)
    {
        int frame = world.Clock.FrameCount;
        int n = orderCount; // tweens made during this pass start counting next frame anyway
        for (int i = 0; i < n; i++)
        {
            int id = order[i];
            ref var s = ref tweens[id];
            // An ended tween's entry, or one whose id a newer tween took, is passed over.
            if (!s.Active || s.OrderIndex != i || s.CreatedFrame >= frame) continue;
            Advance(id, dt);
        }
        if (orderDirty) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < orderCount; r++)
        {
            int id = order[r];
            ref var s = ref tweens[id];
            if (!s.Active || s.OrderIndex != r) continue;
            s.OrderIndex = w;
            order[w++] = id;
        }
        orderCount = w;
        orderDirty = false;
    }

    // One frame of a tween. Callbacks may make tweens (which can move the state array) or end this
    // one, so after each of them the state is looked up again and its version checked.
    private void Advance(int id, float dt)
    {
        ref var s = ref tweens[id];
        int version = s.Version;
        if (!s.Started)
        {
            if (!Begin(id, ref dt)) return;
            s = ref tweens[id];
        }
        s.Elapsed += dt;
        bool finished = s.Elapsed >= s.Duration && Wrap(ref s);
        float t = finished ? 1f : s.Elapsed / s.Duration;
        bool reversed = s.LoopType == LoopType.Yoyo && (s.Completed & 1) == 1;
        Apply(ref s, t, reversed);
        s = ref tweens[id];
        if (s.Version != version) return;
        if (s.OnUpdate is { } onUpdate)
        {
            onUpdate();
            s = ref tweens[id];
            if (s.Version != version) return;
        }
        if (!finished) return;
        var cb = s.OnComplete;
        Free(id);
        cb?.Invoke();
    }

    // Counts the delay down and starts the tween once it is over: reads the start value and runs
    // OnStart. False while the delay lasts or when OnStart ended the tween.
    private bool Begin(int id, ref float dt)
    {
        ref var s = ref tweens[id];
        if (s.DelayLeft > 0f)
        {
            s.DelayLeft -= dt;
            if (s.DelayLeft > 0f) return false;
            dt = -s.DelayLeft; // the rest of the frame counts towards the tween
            s.DelayLeft = 0f;
        }
        s.Started = true;
        CaptureFrom(ref s);
        if (s.OnStart is not { } onStart) return true;
        int version = s.Version;
        onStart();
        return tweens[id].Version == version;
    }

    // Elapsed has reached the duration: either the last play is over (true), or the cycle wraps
    // and the leftover time carries into the next one, so a yoyo stays in phase.
    private static bool Wrap(ref TweenState s)
    {
        if (s.Duration <= 0f) return true;
        while (s.Elapsed >= s.Duration)
        {
            if (s.Loops >= 0 && s.Completed + 1 >= s.Loops) return true;
            s.Elapsed -= s.Duration;
            s.Completed++;
        }
        return false;
    }

    private static void CaptureFrom(ref TweenState s)
    {
        if (s.FromSet) return;
        s.FromSet = true;
        switch (s.Kind)
        {
            case TweenKind.Position: s.From = V4(((Transform)s.Target).Position); break;
            case TweenKind.LocalPosition: s.From = V4(((Transform)s.Target).LocalPosition); break;
            case TweenKind.Shake: s.From = V4(((Transform)s.Target).LocalPosition); break;
            case TweenKind.AnchoredPosition:
                var a = ((RectTransform)s.Target).AnchoredPosition;
                s.From = new Vector4(a.X, a.Y, 0, 0);
                break;
            case TweenKind.Scale: s.From = V4(((Transform)s.Target).LocalScale); break;
            case TweenKind.Rotation: s.From = new Vector4(((Transform)s.Target).LocalRotation, 0, 0, 0); break;
            case TweenKind.Alpha: s.From = new Vector4(((Graphic)s.Target).Color.A, 0, 0, 0); break;
            case TweenKind.Color:
                var c = ((Graphic)s.Target).Color;
                s.From = new Vector4(c.R, c.G, c.B, c.A);
                break;
            case TweenKind.SliderValue: s.From = new Vector4(((Slider)s.Target).Value, 0, 0, 0); break;
        }
    }

    private static Vector4 V4(Vector3 v) => new(v.X, v.Y, v.Z, 0);

    private static void Apply(ref TweenState s, float t, bool reversed)
    {
        if (s.Kind == TweenKind.Shake)
        {
            var origin = new Vector3(s.From.X, s.From.Y, s.From.Z);
            var p = origin + ShakeOffset(ref s, reversed ? 1f - t : t);
            ((Transform)s.Target).LocalPosition = s.Snapping ? Round(p) : p;
            return;
        }
        float e = Easing.Evaluate(s.Ease, t);
        if (s.Kind == TweenKind.Float)
        {
            s.OnValue!((reversed ? Vector4.Lerp(s.To, s.From, e) : Vector4.Lerp(s.From, s.To, e)).X);
            return;
        }
        var v = reversed ? Vector4.Lerp(s.To, s.From, e) : Vector4.Lerp(s.From, s.To, e);
        switch (s.Kind)
        {
            case TweenKind.Position:
            {
                var tr = (Transform)s.Target;
                tr.Position = Masked(tr.Position, v, s);
                break;
            }
            case TweenKind.LocalPosition:
            {
                var tr = (Transform)s.Target;
                tr.LocalPosition = Masked(tr.LocalPosition, v, s);
                break;
            }
            case TweenKind.AnchoredPosition:
            {
                var p = new Vector2(v.X, v.Y);
                if (s.Snapping) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
                ((RectTransform)s.Target).AnchoredPosition = p;
                break;
            }
            case TweenKind.Scale:
            {
                var tr = (Transform)s.Target;
                var sc = tr.LocalScale;
                tr.LocalScale = new Vector3((s.Mask & 1) != 0 ? v.X : sc.X, (s.Mask & 2) != 0 ? v.Y : sc.Y, (s.Mask & 4) != 0 ? v.Z : sc.Z);
                break;
            }
            case TweenKind.Rotation: ((Transform)s.Target).LocalRotation = v.X; break;
            case TweenKind.Alpha:
            {
                var g = (Graphic)s.Target;
                g.Color = g.Color with { A = v.X };
                break;
            }
            case TweenKind.Color: ((Graphic)s.Target).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.SliderValue: ((Slider)s.Target).Value = v.X; break;
        }
    }

    private static Vector3 Masked(Vector3 current, Vector4 v, in TweenState d)
    {
        var p = new Vector3((d.Mask & 1) != 0 ? v.X : current.X, (d.Mask & 2) != 0 ? v.Y : current.Y, (d.Mask & 4) != 0 ? v.Z : current.Z);
        return d.Snapping ? Round(p) : p;
    }

    private static Vector3 Round(Vector3 p) => new(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));

    // A shake runs through Segments legs between random points around the origin: each point lies
    // about opposite the previous one (turned by up to ±randomness/2 degrees), the strength fades
    // towards the end when asked, and the last point is the origin itself.
    private static Vector3 ShakeOffset(ref TweenState d, float t)
    {
        int n = d.Segments;
        float x = t * n;
        int seg = Math.Min((int)x, n - 1);
        float u = x - seg;
        var a = ShakePoint(ref d, seg);
        var b = ShakePoint(ref d, seg + 1);
        var o = Vector2.Lerp(a, b, u);
        return new Vector3(o.X, o.Y, 0);
    }

    private static Vector2 ShakePoint(ref TweenState d, int k)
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
        ref var s = ref tweens[tw.Id];
        s.To = to;
        s.Mask = mask;
        return tw;
    }

    internal Tween CreateFloat(EngineObject target, float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var tw = Create(target, TweenKind.Float, duration);
        ref var s = ref tweens[tw.Id];
        s.From = new Vector4(from, 0, 0, 0);
        s.To = new Vector4(to, 0, 0, 0);
        s.OnValue = onValue;
        s.FromSet = true;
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
                ref var other = ref tweens[ids[i]];
                if (other.Kind != TweenKind.Shake) continue;
                origin = other.Started ? other.From : V4(target.LocalPosition);
                Free(ids[i]);
            }
        }
        var tw = Create(target, TweenKind.Shake, duration);
        ref var s = ref tweens[tw.Id];
        if (origin is { } o) { s.From = o; s.FromSet = true; }
        s.Strength = strength;
        s.Segments = Math.Max(2, (int)MathF.Round(vibrato * duration));
        s.Randomness = Math.Clamp(randomness, 0f, 180f);
        s.Snapping = snapping;
        s.FadeOut = fadeOut;
        s.Seed = world.Random.NextUInt();
        return tw;
    }
}

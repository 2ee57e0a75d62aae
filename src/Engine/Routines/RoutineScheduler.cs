/*
 * Keeps each routine and delayed call in a pooled state that sits in three lists at once: by id in
 * `states`, in its owner's list, and in `running`, which sets the resume order. Rent enters a
 * state in them, while Finish unlinks it from the last two and frees its id for reuse. Start runs
 * a routine at once up to its first wait. After that, the world's Tick tests the waits each frame
 * and lets Advance carry on those that are due. User code may start or stop routines during any of
 * this, so versions guard reused states and gaps in `running` are closed only after the loop.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// Runs the routines of a world: started on a component, resumed once per frame after Update,
/// stopped when their owner is deactivated or destroyed. A routine never resumes in the frame in
/// which it yielded.
/// </summary>
public sealed class RoutineScheduler
{
    // A wait counts as done when it is due within this margin: float deltas summed in a double
    // may fall a hair short of an exact multiple.
    private const double TimeEpsilon = 1e-6;

    private readonly World world;
    private readonly List<RoutineState> states = new();
    private readonly Stack<int> free = new();
    /// <summary>
    /// A finished entry becomes null instead of being removed, so the indexes Tick is walking stay
    /// valid.
    /// </summary>
    private readonly List<RoutineState?> running = new();
    private bool runningDirty;

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>How many routines and delayed calls are running.</summary>
    public int Count { get; private set; }

    internal bool IsRunning(RoutineHandle h) =>
        (uint)h.Id < (uint)states.Count && states[h.Id].Version == h.Version && states[h.Id].Running;

    internal RoutineHandle Start(Behaviour owner, IEnumerator routine)
    {
        var s = Rent(owner);
        s.Push(routine);
        // Taken before Advance: a routine that ends in its first run raises the version, and a
        // handle made afterwards would match the next user of the state.
        var handle = new RoutineHandle(this, s.Id, s.Version);
        Advance(s);
        return handle;
    }

    internal RoutineHandle StartDelay(Behaviour owner, float seconds, Action? callback)
    {
        var s = Rent(owner);
        s.IsDelay = true;
        s.Callback = callback;
        s.Wait = RoutineWait.Seconds;
        s.ResumeAt = world.Clock.ElapsedExact + seconds;
        // Even a delay of 0 seconds waits for a later frame, because Tick skips states whose
        // YieldFrame is the current one.
        s.YieldFrame = world.Clock.FrameCount;
        return new RoutineHandle(this, s.Id, s.Version);
    }

    internal void Stop(RoutineHandle h)
    {
        if (IsRunning(h)) Finish(states[h.Id]);
    }

    internal void StopAll(Behaviour owner)
    {
        var list = owner.routines;
        if (list is null) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count) Finish(list[i]);
    }

    private RoutineState Rent(Behaviour owner)
    {
        RoutineState s;
        if (free.Count > 0) s = states[free.Pop()];
        else
        {
            s = new RoutineState { Id = states.Count };
            states.Add(s);
        }
        s.Running = true;
        s.Owner = owner;
        owner.routines ??= new List<RoutineState>(4);
        s.OwnerIndex = owner.routines.Count;
        owner.routines.Add(s);
        s.Slot = running.Count;
        running.Add(s);
        Count++;
        return s;
    }

    private void Finish(RoutineState s)
    {
        if (!s.Running) return;
        var list = s.Owner!.routines!;
        int last = list.Count - 1;
        // Removal by swapping with the last entry: finishing A in [A, B, C] moves C to index 0 and
        // leaves [C, B], so C's OwnerIndex must follow.
        if (s.OwnerIndex != last)
        {
            var moved = list[last];
            list[s.OwnerIndex] = moved;
            moved.OwnerIndex = s.OwnerIndex;
        }
        list.RemoveAt(last);
        running[s.Slot] = null;
        runningDirty = true;
        // Makes every handle to the ended routine stale before the id can be rented again.
        s.Version++;
        s.Clear();
        free.Push(s.Id);
        Count--;
    }

    // Runs the routine until it yields a wait or ends.
    private void Advance(RoutineState s)
    {
        // Running alone can't reveal a stop inside MoveNext, since the state may already serve a
        // new routine; the version can.
        int version = s.Version;
        while (true)
        {
            var e = s.Stack[s.Depth - 1];
            bool moved;
            try
            {
                moved = e.MoveNext();
            }
            catch
            {
                if (s.Version == version) Finish(s);
                throw;
            }
            if (s.Version != version) return; // stopped from inside
            if (!moved)
            {
                s.Stack[--s.Depth] = null!;
                if (s.Depth == 0) { Finish(s); return; }
                continue; // the parent goes on at once
            }
            switch (e.Current)
            {
                case null:
                    s.Wait = RoutineWait.NextFrame;
                    break;
                case WaitSeconds w:
                    s.Wait = RoutineWait.Seconds;
                    s.ResumeAt = world.Clock.ElapsedExact + w.Seconds;
                    break;
                case WaitUntil u:
                    s.Wait = RoutineWait.Until;
                    s.Condition = u.Condition;
                    break;
                case WaitWhile w:
                    s.Wait = RoutineWait.While;
                    s.Condition = w.Condition;
                    break;
                case RoutineHandle h:
                    s.Wait = RoutineWait.Routine;
                    s.WaitFor = h;
                    break;
                // A nested routine starts in the same pass, without costing a frame.
                case IEnumerator nested:
                    s.Push(nested);
                    continue;
                default:
                    var what = e.Current.GetType().Name;
                    Finish(s);
                    throw new InvalidOperationException(
                        $"A routine yielded a {what}; yield null, WaitSeconds, WaitUntil, WaitWhile, a RoutineHandle or an IEnumerator");
            }
            s.YieldFrame = world.Clock.FrameCount;
            return;
        }
    }

    internal void Tick()
    {
        int frame = world.Clock.FrameCount;
        double now = world.Clock.ElapsedExact;
        // Routines started during this loop land beyond n and are first looked at in the next
        // frame.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var s = running[i];
            if (s is null || s.YieldFrame >= frame) continue;
            // Someone waiting on a handle resumes in the same frame if the awaited routine ended
            // earlier in this pass, otherwise a frame later.
            bool ready = s.Wait switch
            {
                RoutineWait.NextFrame => true,
                RoutineWait.Seconds => now + TimeEpsilon >= s.ResumeAt,
                RoutineWait.Until => s.Condition!(),
                RoutineWait.While => !s.Condition!(),
                RoutineWait.Routine => !s.WaitFor.IsRunning,
                _ => true,
            };
            // The condition is user code and may have stopped this very routine.
            if (!ready || !s.Running) continue;
            if (s.IsDelay)
            {
                var cb = s.Callback;
                // Finished before the callback runs, so the callback sees its own handle as ended
                // and may reuse the state.
                Finish(s);
                cb?.Invoke();
            }
            else
            {
                s.Condition = null;
                Advance(s);
            }
        }
        if (runningDirty) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var s = running[r];
            if (s is null) continue;
            // [A, null, B] becomes [A, B] with B's Slot changed from 2 to 1; Finish relies on Slot
            // to clear the right entry.
            s.Slot = w;
            running[w++] = s;
        }
        running.RemoveRange(w, running.Count - w);
        runningDirty = false;
    }
}

using System.Collections;
using Engine;

namespace Core;

public static partial class Coroutine
{
    /// <summary>
    /// A queue of steps taken in order by a run: each builder operation appends one and returns the builder.
    /// Routines handed to it can run only once, so a builder holding them can be run through once.
    /// </summary>
    public sealed class Routine
    {
        private readonly Queue<RoutineData> routineQueue = new();

        internal Routine() { }

        /// <summary>Starts <paramref name="routine"/> and waits until it has finished.</summary>
        public Routine Play(IEnumerator? routine) => Append(new RoutineData { routine = routine });

        /// <summary>Starts <paramref name="routine"/> and goes on at once.</summary>
        public Routine PlayAsync(IEnumerator? routine) => Append(new RoutineData { asyncRoutine = routine });

        /// <summary>Calls <paramref name="action"/> and goes on at once.</summary>
        public Routine Call(Action? action) => Append(new RoutineData { action = action });

        /// <summary>Waits <paramref name="waitTime"/> seconds of game time; 0 or less does not pause.</summary>
        public Routine Wait(float waitTime) => Append(new RoutineData { waitTime = waitTime });

        /// <summary>Waits until <paramref name="predicate"/> returns true, testing it first when the step is reached, then once per frame.</summary>
        public Routine WaitUntil(Func<bool>? predicate) => Append(new RoutineData { waitUntilPredicate = predicate });

        /// <summary>Waits while <paramref name="predicate"/> returns true, testing it first when the step is reached, then once per frame.</summary>
        public Routine WaitWhile(Func<bool>? predicate) => Append(new RoutineData { waitWhilePredicate = predicate });

        /// <summary>
        /// Calls <paramref name="action"/> after every <paramref name="repeatRate"/> seconds (every frame when 0 or less)
        /// while <paramref name="predicate"/>, given the number of completed repetitions, returns true (forever without one).
        /// </summary>
        public Routine Repeat(Action action, float repeatRate, Func<int, bool>? predicate = null) =>
            Append(new RoutineData { routine = CoRepeat(action, repeatRate, predicate) });

        /// <summary>Runs <paramref name="routines"/> side by side and goes on once all have finished (checked once per frame).</summary>
        public Routine Parallel(params IEnumerator[] routines) => Append(new RoutineData { routine = CoRarallel(routines) });

        /// <summary>Runs <paramref name="routines"/> one after another.</summary>
        public Routine Sequencial(params IEnumerator[] routines) => Append(new RoutineData { routine = CoSequencial(routines) });

        /// <summary>Ends the run here when <paramref name="predicate"/> returns true; the later steps stay queued for another run.</summary>
        public Routine ExitIf(Func<bool>? predicate) => Append(new RoutineData { exitIfPredicate = predicate });

        /// <summary>Starts the run on the runner: every step up to the first that waits runs inside this call.</summary>
        public RoutineHandle Run() => Instance.StartRoutine(CoRun());

        private Routine Append(RoutineData step)
        {
            routineQueue.Enqueue(step);
            return this;
        }

        private IEnumerator CoRun()
        {
            // The queue is read afresh before every step, so steps appended during the run are taken by it.
            while (routineQueue.Count > 0)
            {
                RoutineData step = routineQueue.Dequeue();
                if (step.routine is not null)
                {
                    RoutineHandle started = Instance.StartRoutine(step.routine);
                    // A routine that finished inside its start has nothing left to wait for.
                    if (started.IsRunning) yield return started;
                }
                else if (step.asyncRoutine is not null)
                {
                    Instance.StartRoutine(step.asyncRoutine);
                }
                else if (step.action is not null)
                {
                    step.action();
                }
                else if (step.waitTime > 0f)
                {
                    yield return new WaitSeconds(step.waitTime);
                }
                else if (step.waitUntilPredicate is not null)
                {
                    yield return CoWaitUntil(step.waitUntilPredicate);
                }
                else if (step.waitWhilePredicate is not null)
                {
                    yield return CoWaitWhile(step.waitWhilePredicate);
                }
                else if (step.exitIfPredicate is not null)
                {
                    if (step.exitIfPredicate()) yield break;
                }
            }
        }

        private static IEnumerator CoWaitUntil(Func<bool> predicate)
        {
            while (!predicate()) yield return null;
        }

        private static IEnumerator CoWaitWhile(Func<bool> predicate)
        {
            while (predicate()) yield return null;
        }

        private static IEnumerator CoRepeat(Action action, float repeatRate, Func<int, bool>? predicate)
        {
            // One wait object for every repetition: the wait starts each time it is yielded.
            WaitSeconds? interval = repeatRate > 0f ? new WaitSeconds(repeatRate) : null;
            int n = 0;
            while (predicate is null || predicate(n))
            {
                yield return interval;
                action();
                n++;
            }
        }

        private static IEnumerator CoRarallel(IEnumerator[] routines)
        {
            ArgumentNullException.ThrowIfNull(routines);
            int finished = 0;
            Action onFinished = () => finished++;
            for (int i = 0; i < routines.Length; i++)
                Instance.StartRoutine(CoParallelCallback(routines[i], onFinished));
            while (finished < routines.Length) yield return null;
        }

        // The child runs nested, so the callback counts it in the very frame it ends. Waiting on
        // its handle instead would count it a frame later (a routine waiting on another resumes on
        // the first frame after that one ended), and the parallel step would end a frame late.
        private static IEnumerator CoParallelCallback(IEnumerator routine, Action callback)
        {
            ArgumentNullException.ThrowIfNull(routine);
            yield return routine;
            callback();
        }

        private static IEnumerator CoSequencial(IEnumerator[] routines)
        {
            ArgumentNullException.ThrowIfNull(routines);
            for (int i = 0; i < routines.Length; i++)
            {
                RoutineHandle started = Instance.StartRoutine(routines[i]);
                if (started.IsRunning) yield return started;
            }
        }

        /// <summary>One queued step: exactly one field is set, or none (a step that does nothing).</summary>
        private struct RoutineData
        {
#pragma warning disable IDE1006
            public IEnumerator? routine;
            public IEnumerator? asyncRoutine;
            public Action? action;
            public float waitTime;
            public Func<bool>? waitUntilPredicate;
            public Func<bool>? waitWhilePredicate;
            public Func<bool>? exitIfPredicate;
#pragma warning restore IDE1006
        }
    }
}

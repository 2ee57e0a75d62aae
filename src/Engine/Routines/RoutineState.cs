/*
 * Holds one routine's nested enumerators as a stack, beside the data for its current wait, in an
 * object that can be cleared and filled again.
 */
using System.Collections;

namespace Engine;

internal enum RoutineWait { NextFrame, Seconds, Until, While, Routine }

// Pooled state of one running routine or delayed call.
internal sealed class RoutineState
{
    public int Id;
    public int Version;
    public bool Running;
    public bool IsDelay;
    public Behaviour? Owner;
    public int OwnerIndex;
    public int Slot;
    public IEnumerator[] Stack = new IEnumerator[4];
    public int Depth;
    public RoutineWait Wait;
    public double ResumeAt;
    public Func<bool>? Condition;
    public RoutineHandle WaitFor;
    public int YieldFrame;
    public Action? Callback;

    public void Push(IEnumerator e)
    {
        if (Depth == Stack.Length) Array.Resize(ref Stack, Depth * 2);
        Stack[Depth++] = e;
    }

    /// <summary>
    /// Drops the references so that an idle state keeps no enumerator, owner or delegate alive.
    /// Fields not named here, such as Version and ResumeAt, keep their old values.
    /// </summary>
    public void Clear()
    {
        Running = false;
        IsDelay = false;
        Owner = null;
        // Needs Depth as it was, so this comes before the reset.
        Array.Clear(Stack, 0, Depth);
        Depth = 0;
        Condition = null;
        WaitFor = default;
        Callback = null;
    }
}

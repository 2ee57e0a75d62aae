namespace Core;

/// <summary>
/// A unit of work that lives over several frames in a <see cref="ProcessManager.ProcessGroup"/>: entered once
/// when it becomes the group's current process, updated every frame until it calls <see cref="SetFinish"/>,
/// then exited.
/// </summary>
public abstract class BaseProcess
{
    private bool isFinished;

    /// <summary>True once <see cref="SetFinish"/> has been called; never set back.</summary>
    public bool IsFinished => isFinished;

    /// <summary>Marks the process finished; the group exits it right after its current or next update.</summary>
    public void SetFinish() => isFinished = true;

    public abstract void OnEnter();
    public abstract void OnUpdate();
    public abstract void OnExit();
}

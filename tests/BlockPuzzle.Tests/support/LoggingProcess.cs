/*
 * Writes each hook call into a list the test passes in, so several processes sharing that list
 * leave one record of the order in which they ran.
 */
using Core;

namespace BlockPuzzle.Tests.Support;

/// <summary>A process that logs its hooks and finishes after a given number of updates.</summary>
internal sealed class LoggingProcess : BaseProcess
{
    private readonly string name;
    private readonly List<string> log;
    private readonly int updatesToFinish;
    private readonly bool finishOnEnter;
    private int updates;

    public LoggingProcess(string name, List<string> log, int updatesToFinish)
        : this(name, log, updatesToFinish, false) { }

    public LoggingProcess(string name, List<string> log, int updatesToFinish, bool finishOnEnter)
    {
        this.name = name;
        this.log = log;
        this.updatesToFinish = updatesToFinish;
        this.finishOnEnter = finishOnEnter;
    }

    public override void OnEnter()
    {
        log.Add($"enter {name}");
        if (finishOnEnter) SetFinish();
    }

    public override void OnUpdate()
    {
        log.Add($"update {name}");
        // The count goes up before the comparison, so with updatesToFinish at 2 the second update
        // finishes the process; 0 and 1 both finish it on the first.
        if (++updates >= updatesToFinish) SetFinish();
    }

    public override void OnExit() => log.Add($"exit {name}");
}

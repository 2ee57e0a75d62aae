namespace Core;

/// <summary>
/// Runs named groups of processes: every frame each group, in the order the groups were created, advances by one
/// step (see <see cref="ProcessGroup.Update"/>). Reached through <see cref="Singleton{T}.Instance"/>.
/// </summary>
public sealed partial class ProcessManager : Singleton<ProcessManager>
{
    [NonSerialized] private Dictionary<string, ProcessGroup>? processGroups;
    // The groups in creation order, walked every frame without allocating.
    [NonSerialized] private List<ProcessGroup>? groupOrder;
    [NonSerialized] private bool walking;

    /// <summary>Creates the empty table of groups.</summary>
    protected override void Initialize()
    {
        processGroups = new Dictionary<string, ProcessGroup>(StringComparer.Ordinal);
        groupOrder = new List<ProcessGroup>();
    }

    /// <summary>The group registered under <paramref name="name"/>, created empty when there is none.</summary>
    public ProcessGroup CreateGroup(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (processGroups is null || groupOrder is null)
            throw new InvalidOperationException($"{nameof(ProcessManager)}.{nameof(CreateGroup)}: the manager has not come to life yet (its object is inactive)");
        if (processGroups.TryGetValue(name, out ProcessGroup? group)) return group;
        if (walking)
            throw new InvalidOperationException($"{nameof(ProcessManager)}.{nameof(CreateGroup)}: cannot create the group \"{name}\" from a process hook while the groups are being updated");
        group = new ProcessGroup(name);
        processGroups.Add(name, group);
        groupOrder.Add(group);
        return group;
    }

    /// <summary>Advances every group once, in creation order.</summary>
    protected override void Update()
    {
        if (groupOrder is null) return;
        walking = true;
        try
        {
            for (int i = 0; i < groupOrder.Count; i++) groupOrder[i].Update();
        }
        finally
        {
            walking = false;
        }
    }
}

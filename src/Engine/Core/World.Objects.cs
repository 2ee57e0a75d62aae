/*
 * Keeps the world's object lists and takes behaviours through Awake, OnEnable, Start, updates,
 * OnDisable and OnDestroy. A new object lands in the root list, or in the template list while a
 * template is being built; SetParent moves it from there. While a batch is open, new behaviours
 * wait, and closing the outermost batch wakes and enables them. RefreshEnabled brings list slots,
 * routines and callbacks in line with a behaviour's flags, so it has to run after a flag changes.
 * Destroying an object disables its whole tree first, then kills it from the leaves up.
 */
namespace Engine;

public sealed partial class World
{
    private readonly List<SceneObject> roots = new();
    private readonly List<SceneObject> templateRoots = new();
    private readonly List<EngineObject> destroyQueue = new();
    /// <summary>
    /// A null is the hole left by a disabled behaviour. Each updateSlot is an index into this list,
    /// so entries may move only in Compact, which rewrites the slots.
    /// </summary>
    private readonly List<Behaviour?> updateList = new();
    private readonly List<Behaviour?> lateList = new();
    private readonly List<Behaviour> startQueue = new();
    private bool updateListDirty, lateListDirty;

    // Objects created while a batch (scene build, template copy) is open come to life together
    // when the outermost batch closes: every Awake first, then every OnEnable.
    private int batchDepth;
    private List<SceneObject> batch = new();
    private List<SceneObject> spareBatch = new();
    private int templateDepth;

    internal IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Root objects of the loaded scenes (persistent ones included), in order.</summary>
    public int RootCount => roots.Count;
    public SceneObject GetRoot(int index) => roots[index];

    /// <summary>
    /// Runs inside the SceneObject constructor, before any parent is set, so even a future child
    /// starts as a root.
    /// </summary>
    internal void OnObjectCreated(SceneObject o)
    {
        if (templateDepth > 0)
        {
            o.isTemplate = true;
            templateRoots.Add(o);
            return;
        }
        roots.Add(o);
        if (batchDepth > 0) batch.Add(o);
    }

    internal void OnComponentAdded(SceneObject o, Component c)
    {
        if (c is not Behaviour b) return;
        if (o.isTemplate) return;
        if (batchDepth > 0)
        {
            // The object may be older than the batch and so not in it yet; without this its new
            // behaviour would miss the wake-up in EndBatch.
            if (!batch.Contains(o)) batch.Add(o);
            return;
        }
        // On an inactive object the behaviour stays asleep until ActivateSubtree collects its
        // object.
        if (!o.ActiveInHierarchy) return;
        Awaken(b);
        RefreshEnabled(b);
    }

    internal void AddRoot(SceneObject o)
    {
        if (o.isTemplate) templateRoots.Add(o); else roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (o.isTemplate) templateRoots.Remove(o); else roots.Remove(o);
    }

    internal int RootIndex(SceneObject o) => o.isTemplate ? templateRoots.IndexOf(o) : roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        var list = o.isTemplate ? templateRoots : roots;
        list.Remove(o);
        // The range is taken after the removal: with three roots, int.MaxValue clamps to 2 and the
        // object goes last.
        list.Insert(Math.Clamp(index, 0, list.Count), o);
    }

    /// <summary>Opens a batch: objects and components created until the matching <see cref="EndBatch"/> come to life together.</summary>
    internal void BeginBatch() => batchDepth++;

    internal void EndBatch()
    {
        // An inner batch only lowers the depth: a template copied during a scene build goes from 2
        // to 1 here, and the copy wakes with the rest of the scene.
        if (--batchDepth > 0) return;
        // Swap the list out first: Awake or OnEnable may open batches of their own.
        var list = batch;
        batch = spareBatch;
        spareBatch = list;
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (!o.ActiveInHierarchy) continue;
                // The count is read again on each turn because an Awake may add components. Those
                // are awake already if no batch was open, hence the awakened test.
                for (int k = 0; k < o.components.Count; k++)
                    if (o.components[k] is Behaviour b && !b.awakened && !b.destroyed) Awaken(b);
            }
            // Flags are judged afresh here, since an Awake in the first pass may have disabled a
            // behaviour or deactivated an object.
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                for (int k = 0; k < o.components.Count; k++)
                    if (o.components[k] is Behaviour b) RefreshEnabled(b);
            }
        }
        finally
        {
            list.Clear();
        }
    }

    /// <summary>Runs <paramref name="build"/> so that the objects it creates form a template (never alive).</summary>
    internal SceneObject BuildTemplate(Func<SceneObject> build, string path)
    {
        templateDepth++;
        SceneObject result;
        try
        {
            result = build() ?? throw new InvalidOperationException($"the layout builder of '{path}' returned no object");
        }
        finally
        {
            templateDepth--;
        }
        // Catches a builder that hands back an existing scene object, which would otherwise be
        // used as a template while alive.
        if (!result.isTemplate)
            throw new InvalidOperationException($"the layout builder of '{path}' returned an object it did not create");
        return result;
    }

    private static void Awaken(Behaviour b)
    {
        // Set before the call, so that a RefreshEnabled triggered from within Awake cannot run
        // Awake a second time.
        b.awakened = true;
        b.InvokeAwake();
    }

    internal void ActivateSubtree(SceneObject root)
    {
        if (batchDepth > 0) { CollectInto(root, batch); return; }
        // A batch of its own gives the subtree the same order as a scene build: all its Awakes,
        // then its OnEnables.
        BeginBatch();
        CollectInto(root, batch);
        EndBatch();
    }

    private static void CollectInto(SceneObject o, List<SceneObject> list)
    {
        // An inactive child ends the walk, as everything below it stays inactive too.
        if (!o.ActiveSelf) return;
        if (!list.Contains(o)) list.Add(o);
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++) CollectInto(ch[i].SceneObject, list);
    }

    /// <summary>
    /// Expects the active flag or parent to have changed already, since RefreshEnabled reads
    /// ActiveInHierarchy. Behaviours that were not live are left as they are.
    /// </summary>
    internal void DeactivateSubtree(SceneObject o)
    {
        for (int k = 0; k < o.components.Count; k++)
            if (o.components[k] is Behaviour b) RefreshEnabled(b);
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++) DeactivateSubtree(ch[i].SceneObject);
    }

    /// <summary>Brings a behaviour's live state (OnEnable/OnDisable, update lists) in line with its flags.</summary>
    internal void RefreshEnabled(Behaviour b)
    {
        var o = b.owner;
        if (o is null) return;
        if (batchDepth > 0 && !b.liveEnabled && !o.isTemplate)
        {
            // Enabling waits for the batch; disabling happens at once.
            if (!batch.Contains(o)) batch.Add(o);
            return;
        }
        bool should = b.Enabled && b.awakened && !b.destroyed && !b.destroyPending && o.ActiveInHierarchy;
        if (!should && !b.awakened && o.ActiveInHierarchy && b.Enabled && !b.destroyed && !o.isTemplate)
        {
            Awaken(b);
            // Awake may have disabled or destroyed the behaviour or deactivated its object, so the
            // answer is worked out again.
            should = b.Enabled && !b.destroyed && o.ActiveInHierarchy;
        }
        // Makes repeated calls harmless and keeps OnEnable and OnDisable strictly alternating.
        if (should == b.liveEnabled) return;
        if (should)
        {
            // The flag, slots and start entry are all in place before OnEnable runs, so a handler
            // that disables its own behaviour takes the other branch with valid slots.
            b.liveEnabled = true;
            var (update, late) = b.Overrides;
            if (update && b.updateSlot < 0) { b.updateSlot = updateList.Count; updateList.Add(b); }
            if (late && b.lateSlot < 0) { b.lateSlot = lateList.Count; lateList.Add(b); }
            // Enabling, disabling and enabling again before RunStarts still leaves a single queue
            // entry.
            if (!b.started && !b.startQueued) { b.startQueued = true; startQueue.Add(b); }
            b.InvokeOnEnable();
        }
        else
        {
            b.liveEnabled = false;
            // Removing the entry would shift later slots and make a running update loop skip a
            // behaviour, so a hole is left for Compact.
            if (b.updateSlot >= 0) { updateList[b.updateSlot] = null; b.updateSlot = -1; updateListDirty = true; }
            if (b.lateSlot >= 0) { lateList[b.lateSlot] = null; b.lateSlot = -1; lateListDirty = true; }
            Routines.StopAll(b);
            b.InvokeOnDisable();
        }
    }

    private void RunStarts()
    {
        // Only entries present now are handled. If one of three Starts enables another behaviour,
        // the queue grows to four, three are removed, and the newcomer waits for the next call.
        int n = startQueue.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var b = startQueue[i];
            // Cleared even when the behaviour is skipped as disabled, so that enabling it later
            // can queue it again.
            b.startQueued = false;
            if (!b.liveEnabled || b.started) continue;
            b.started = true;
            b.InvokeStart();
        }
        startQueue.RemoveRange(0, n);
    }

    private void RunUpdates()
    {
        // Behaviours enabled during the loop land beyond n and wait for the next call; ones
        // disabled during it show up as null.
        int n = updateList.Count;
        for (int i = 0; i < n; i++)
        {
            var b = updateList[i];
            if (b is not null && b.started && b.liveEnabled) b.InvokeUpdate();
        }
    }

    private void RunLateUpdates()
    {
        int n = lateList.Count;
        for (int i = 0; i < n; i++)
        {
            var b = lateList[i];
            if (b is not null && b.started && b.liveEnabled) b.InvokeLateUpdate();
        }
    }

    /// <summary>
    /// Must not run inside either update loop, because it moves entries to lower indices.
    /// </summary>
    private void CompactUpdateLists()
    {
        if (updateListDirty) { Compact(updateList, static b => ref b.updateSlot); updateListDirty = false; }
        if (lateListDirty) { Compact(lateList, static b => ref b.lateSlot); lateListDirty = false; }
    }

    private delegate ref int SlotOf(Behaviour b);

    private static void Compact(List<Behaviour?> list, SlotOf slot)
    {
        // Closes the holes in order: in [A, null, C], C moves from index 2 to 1, its slot becomes
        // 1, and the last entry is cut off.
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b is null) continue;
            slot(b) = w;
            list[w++] = b;
        }
        list.RemoveRange(w, list.Count - w);
    }

    internal void QueueDestroy(EngineObject obj) => destroyQueue.Add(obj);

    private void ProcessDestroys()
    {
        // Destroys queued by OnDestroy handlers run in the same pass.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            // An object queued on its own may already have gone with its parent earlier in the
            // pass.
            if (!obj.destroyed) DestroyNow(obj);
        }
        destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case SceneObject o:
                // OnDisable handlers run while the tree is still linked to its parent; only then
                // is it detached and killed.
                DisableTree(o);
                if (o.Transform.parent is not null) o.Transform.parent.children.Remove(o.Transform);
                else RemoveRoot(o);
                o.Transform.parent = null;
                DestroyTree(o);
                break;
            // Has to precede the Component case, since a transform is a component too; destroying
            // it takes the whole object.
            case Transform t:
                DestroyNow(t.SceneObject);
                break;
            case Component c:
                // The pending flag makes RefreshEnabled see the behaviour as unwanted, so a live
                // one gets OnDisable before OnDestroy.
                if (c is Behaviour b) { c.destroyPending = true; RefreshEnabled(b); }
                KillComponent(c);
                if (c.owner is { } owner) owner.components.Remove(c);
                break;
        }
    }

    private void DisableTree(SceneObject o)
    {
        o.destroyPending = true;
        for (int k = 0; k < o.components.Count; k++)
            if (o.components[k] is Behaviour b) { b.destroyPending = true; RefreshEnabled(b); }
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++) DisableTree(ch[i].SceneObject);
    }

    private void DestroyTree(SceneObject o)
    {
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++) DestroyTree(ch[i].SceneObject);
        for (int k = 0; k < o.components.Count; k++) KillComponent(o.components[k]);
        // Set after the components are killed, so their OnDestroy handlers still find the object
        // itself not destroyed.
        o.destroyed = true;
        if (o.tweenIds is not null) Tweens.KillTarget(o, complete: false);
    }

    private void KillComponent(Component c)
    {
        if (c.destroyed) return;
        // A behaviour that never had Awake gets no OnDestroy either.
        bool awake = c is Behaviour { awakened: true };
        // Marked before the callbacks, so destroying the same component again from OnDestroy
        // returns at the guard.
        c.destroyed = true;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            if (awake) b.InvokeOnDestroy();
        }
        c.OnDetached();
        if (c.tweenIds is not null) Tweens.KillTarget(c, complete: false);
    }

    /// <summary>Destroys every root that is not persistent (a scene unload).</summary>
    internal void DestroySceneRoots()
    {
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            // An OnDestroy handler may remove further roots: with five, destroying index 4 and one
            // more leaves three, so index 3 is skipped.
            if (i >= roots.Count) continue;
            var o = roots[i];
            if (!o.persistent) DestroyNow(o);
        }
    }

    internal SceneObject Instantiate(SceneObject template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.destroyed)
            throw new InvalidOperationException($"{nameof(Instantiate)}: the template '{template.Name}' has been destroyed");
        if (template.world != this)
            throw new InvalidOperationException($"{nameof(Instantiate)}: the template '{template.Name}' belongs to another world");
        // The batch holds back Awake until the copy has its parent, which also decides whether it
        // is active. Unless an outer batch is open, Awake and OnEnable have run when the caller
        // receives the copy.
        BeginBatch();
        try
        {
            var copy = ObjectCloner.Clone(template, this);
            if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays: false);
            return copy;
        }
        finally
        {
            EndBatch();
        }
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindIn<T>(roots[i], includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    private static T? FindIn<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (o.destroyed || o.destroyPending) return null;
        // ActiveSelf is enough because the walk starts at a root and stops at the first inactive
        // ancestor.
        if (!includeInactive && !o.ActiveSelf) return null;
        var c = o.GetComponent<T>();
        if (c is not null) return c;
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var f = FindIn<T>(ch[i].SceneObject, includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    internal SceneObject? FindByName(string name)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var f = FindByName(roots[i], name);
            if (f is not null) return f;
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        // Objects queued for destruction are hidden at once, though they exist until the queue is
        // processed.
        if (o.destroyed || o.destroyPending || !o.ActiveSelf) return null;
        if (o.Name == name) return o;
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var f = FindByName(ch[i].SceneObject, name);
            if (f is not null) return f;
        }
        return null;
    }
}

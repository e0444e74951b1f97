using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.Timing;

namespace Dodgewing.Platform.Objects;

/// <summary>The lifecycle flags of a component. Only <see cref="Lifecycle"/> changes them; everything else reads.</summary>
internal struct ComponentLife
{
    public bool Created;
    public bool Started;
    public bool Destroyed;
    /// <summary>Queued for its start handler.</summary>
    public bool PendingStart;
}

/// <summary>The lifecycle flags of a scene object. Only <see cref="Lifecycle"/> changes them; everything else reads.</summary>
internal struct ObjectLife
{
    /// <summary>It and every parent are active, in a loaded scene (never for a template).</summary>
    public bool ActiveInHierarchy;
    /// <summary>Destroyed, explicitly or with the scene it belonged to.</summary>
    public bool Gone;
    public bool DestroyRequested;
    /// <summary>Set on the whole subtree by a destroy request: it takes no further part in the frame.</summary>
    public bool Leaving;
}

/// <summary>
/// The lifecycle of one world's objects and components, in one place (the order is written in
/// <see cref="Component"/>'s summary): creation, at once or deferred while a scene is built or a copy assembled;
/// activation and deactivation of subtrees; the start handler before a component's first fixed step or frame handler;
/// the lists of components with fixed-step and frame handlers; destruction at the end of the frame. It alone changes
/// the flags of <see cref="ComponentLife"/> and <see cref="ObjectLife"/>, and it is the one place where components
/// join and leave the subsystems (<see cref="Component.AttachToWorld"/>, <see cref="Component.DetachFromWorld"/>).
/// </summary>
internal sealed class Lifecycle(HandlerDispatcher dispatch, Scheduler scheduler, SceneManager scenes)
{
    private readonly List<Component> _fixedHandlers = new();
    private readonly List<Component> _frameHandlers = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<SceneObject> _deferred = new();
    private int _deferDepth;
    private bool _listsDirty;

    // ----- creation -----

    /// <summary>Creation handlers of objects made until the matching <see cref="EndDefer"/> wait for it (a scene's
    /// whole build, a copy's whole tree), so that every object of the batch exists when the first handler runs.</summary>
    public void BeginDefer() => _deferDepth++;

    public void EndDefer()
    {
        if (--_deferDepth > 0) return;
        if (_deferred.Count == 0) return;
        var batch = _deferred.ToArray();
        _deferred.Clear();
        foreach (var obj in batch)
        {
            if (!obj.IsAlive || !obj.Life.ActiveInHierarchy) continue;
            var components = obj._components;
            var count = components.Count;
            for (var i = 0; i < count && i < components.Count; i++)
            {
                var c = components[i];
                if (!c.Life.Created && !c.Life.Destroyed && obj.Life.ActiveInHierarchy) CreateComponent(c);
            }
        }
    }

    /// <summary>A new object (made or copied) enters the world: its activity follows from its place, and inside a
    /// deferred batch its components wait for the batch.</summary>
    public void Enter(SceneObject obj, bool deferred)
    {
        obj.Life.ActiveInHierarchy = ComputeActive(obj);
        obj.World.UI.NoteTreeChange(obj);
        if (deferred || _deferDepth > 0) _deferred.Add(obj);
    }

    /// <summary>A copy's component, made by the copier: it joins the world's lists (creation follows the batch).</summary>
    public void EnterCopied(Component c) => Register(c);

    /// <summary>Called by <see cref="SceneObject.AddComponent{T}"/>.</summary>
    public void OnComponentAdded(Component c)
    {
        var obj = c.SceneObject;
        if (obj.IsTemplate) return;
        obj.World.UI.NoteTreeChange(obj);
        Register(c);
        if (_deferDepth > 0)
        {
            _deferred.Add(obj);
            return;
        }
        if (obj.Life.ActiveInHierarchy) CreateComponent(c);
    }

    /// <summary>Enters a live component into the frame's handler lists and, through the one seam, the subsystems.</summary>
    private void Register(Component c)
    {
        var mask = OperationCache.GetHandlers(c.GetType());
        if ((mask & HandlerMask.FixedStep) != 0) _fixedHandlers.Add(c);
        if ((mask & HandlerMask.Frame) != 0) _frameHandlers.Add(c);
        c.AttachToWorld();
    }

    private void CreateComponent(Component c)
    {
        c.Life.Created = true;
        dispatch.Dispatch(c, Handler.Created);
        if (!c.TakesPart) return;
        dispatch.Dispatch(c, Handler.Activated);
        AddPendingStart(c);
    }

    // ----- activation -----

    private static bool ComputeActive(SceneObject o)
    {
        if (o.IsTemplate || !o.IsAlive || !o.ActiveSelf) return false;
        var parent = o.Transform.Parent;
        return parent is null ? o._scene is not null : parent.SceneObject.Life.ActiveInHierarchy;
    }

    /// <summary>Brings the activity of a subtree up to date and runs the activation handlers.</summary>
    public void RefreshActivation(SceneObject o)
    {
        var now = ComputeActive(o);
        if (now != o.Life.ActiveInHierarchy)
        {
            o.Life.ActiveInHierarchy = now;
            o.World.UI.NoteTreeChange(o);
            if (now) OnBecameActive(o);
            else OnBecameInactive(o);
        }
        var children = o.Transform._children;
        for (var i = 0; i < children.Count; i++) RefreshActivation(children[i].SceneObject);
    }

    private void OnBecameActive(SceneObject o)
    {
        var components = o._components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (!o.Life.ActiveInHierarchy || o.Life.Leaving) return;
            var c = components[i];
            if (c.Life.Destroyed) continue;
            if (!c.Life.Created)
            {
                if (_deferDepth == 0) CreateComponent(c);
                continue;
            }
            dispatch.Dispatch(c, Handler.Activated);
            AddPendingStart(c);
        }
    }

    private void OnBecameInactive(SceneObject o)
    {
        scheduler.StopRoutines(o);
        var components = o._components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c.Life.Created && !c.Life.Destroyed) dispatch.Dispatch(c, Handler.Deactivated);
        }
    }

    // ----- start, fixed steps, frames -----

    private void AddPendingStart(Component c)
    {
        if (c.Life.Started || c.Life.PendingStart) return;
        c.Life.PendingStart = true;
        _pendingStart.Add(c);
    }

    public void RunPendingStarts()
    {
        var list = _pendingStart;
        var count = list.Count;
        if (count == 0) return;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.Life.Started || c.Life.Destroyed) continue;
            if (c.TakesPart) StartComponent(c);
        }
        // Components that are inactive again wait until they are activated, which queues them anew.
        for (var i = 0; i < count; i++) list[i].Life.PendingStart = false;
        list.RemoveRange(0, count);
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].Life.Started && !list[i].Life.Destroyed) continue;
            list[i].Life.PendingStart = false;
            list.RemoveAt(i--);
        }
    }

    private void StartComponent(Component c)
    {
        c.Life.Started = true;
        dispatch.Dispatch(c, Handler.Started);
    }

    public void RunFixedStepHandlers() => RunHandlers(_fixedHandlers, Handler.FixedStep);

    public void RunFrameHandlers() => RunHandlers(_frameHandlers, Handler.Frame);

    private void RunHandlers(List<Component> list, Handler handler)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.TakesPart) continue;
            if (!c.Life.Started)
            {
                StartComponent(c);
                if (!c.TakesPart) continue;
            }
            dispatch.Dispatch(c, handler);
        }
    }

    // ----- destruction -----

    /// <summary>Asks for the object and its subtree to go at the end of the frame; from now on it takes no part.</summary>
    public void RequestDestroy(SceneObject target)
    {
        if (!target.IsAlive || target.Life.DestroyRequested) return;
        target.Life.DestroyRequested = true;
        MarkLeaving(target);
        _pendingDestroy.Add(target);
    }

    private static void MarkLeaving(SceneObject o)
    {
        o.Life.Leaving = true;
        foreach (var child in o.Transform._children) MarkLeaving(child.SceneObject);
    }

    /// <summary>Destroys what was asked for this frame. Handlers of destroyed objects may destroy more; those go in
    /// this same pass. Roots leave their scene's list in one sweep at the end, not one search each.</summary>
    public void ApplyDestroys()
    {
        if (_pendingDestroy.Count == 0) return;
        var rootsGone = false;
        for (var i = 0; i < _pendingDestroy.Count; i++)
        {
            var obj = _pendingDestroy[i];
            if (!obj.IsAlive) continue;
            if (obj.Transform.Parent is not null) obj.Transform.DetachRaw();
            else rootsGone = true;
            DestroyTree(obj);
        }
        _pendingDestroy.Clear();
        if (rootsGone) scenes.DropGoneRoots();
        _listsDirty = true;
    }

    /// <summary>Destroys a tree now: deactivation handlers first, then destruction handlers (also used when a scene
    /// unloads).</summary>
    public void DestroyTree(SceneObject root)
    {
        if (!root.IsAlive) return;
        if (root.Life.ActiveInHierarchy) DeactivateForDestroy(root);
        FinishDestroy(root);
        _listsDirty = true;
    }

    private void DeactivateForDestroy(SceneObject o)
    {
        if (o.Life.ActiveInHierarchy)
        {
            o.Life.ActiveInHierarchy = false;
            o.World.UI.NoteTreeChange(o);
            OnBecameInactive(o);
        }
        foreach (var child in o.Transform._children) DeactivateForDestroy(child.SceneObject);
    }

    private void FinishDestroy(SceneObject o)
    {
        o.World.UI.NoteTreeChange(o);
        o.Life.Gone = true;
        o.Life.ActiveInHierarchy = false;
        var components = o._components;
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (c.Life.Destroyed) continue;
            if (c.Life.Created) dispatch.Dispatch(c, Handler.Destroyed);
            c.Life.Destroyed = true;
            scheduler.Forget(c);
            if (!o.IsTemplate) c.DetachFromWorld();
        }
        var children = o.Transform._children;
        for (var i = 0; i < children.Count; i++) FinishDestroy(children[i].SceneObject);
    }

    /// <summary>Squeezes destroyed components out of the handler lists, once per frame in which any went.</summary>
    public void Compact()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        _fixedHandlers.RemoveAll(static c => c.Life.Destroyed);
        _frameHandlers.RemoveAll(static c => c.Life.Destroyed);
        _pendingStart.RemoveAll(static c => c.Life.Destroyed);
    }
}

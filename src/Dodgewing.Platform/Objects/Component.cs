using System.Collections;
using Dodgewing.Platform.Physics;

namespace Dodgewing.Platform.Objects;

/// <summary>
/// Behaviour attached to a scene object. Every handler runs on the game thread, inside <see cref="GameWorld.Step"/>
/// (or inside the call that caused it, such as <see cref="SceneObject.SetActive"/> or <see cref="GameWorld.Instantiate"/>).
/// Lifecycle:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when the object is first active in a loaded scene: at once when the object is made
/// or copied during a frame; after the whole scene is built when a scene loads (objects in creation order); at its first
/// activation when it was made inactive.</item>
/// <item><see cref="OnActivated"/>: right after <see cref="OnCreated"/> and each time the object becomes active in the hierarchy.</item>
/// <item><see cref="OnStarted"/>: once, before this component's first fixed step or frame handler (at the start of the
/// next fixed step or frame phase after creation; a component created inactive starts once it is active).</item>
/// <item><see cref="OnFixedStep"/>: every fixed step of 0.02 s scaled time, before bodies move.</item>
/// <item><see cref="OnTriggerContact"/>: in a fixed step, after bodies moved, when a trigger contact with another active body begins.</item>
/// <item><see cref="OnFrame"/>: every frame, after the fixed steps.</item>
/// <item><see cref="OnDeactivated"/>: when the object leaves the active hierarchy (also just before it is destroyed).</item>
/// <item><see cref="OnDestroyed"/>: at the end of the frame in which it is destroyed, or when its scene is unloaded
/// (only for components that were created).</item>
/// </list>
/// An inactive object keeps its component state and receives no handlers and no contacts.
/// <para>Waiting routines stop when the object is deactivated or destroyed. Deferred and repeating calls
/// (<see cref="CallLater"/>, <see cref="CallRepeating"/>) survive deactivation and still fire while the object is
/// inactive: click guards re-open themselves on a popup that was closed in the meantime. They end when the object is
/// destroyed, or by <see cref="CancelCall"/>.</para>
/// <para>Once an object is asked to be destroyed it takes no further part: no start, fixed-step or frame handler,
/// routine or deferred call runs for it (a singleton that removes its duplicate in <see cref="OnCreated"/> relies
/// on this); it stays findable and alive until the end of the frame.</para>
/// <para>An exception thrown by a handler, a routine or a call ends that handler only; the frame goes on and the
/// error is reported through <see cref="GameWorld.HandlerFailed"/>.</para>
/// </summary>
public abstract class Component
{
    internal SceneObject? _owner;
    /// <summary>Where the component stands in its lifecycle; only <see cref="Lifecycle"/> changes it.</summary>
    internal ComponentLife Life;

    internal bool IsDestroyed => Life.Destroyed;

    /// <summary>A user-interface component: the layout reads it and its object's tree. Fixed by the class, so that
    /// the tree's changes ask a field rather than test the type against every kind of element.</summary>
    internal readonly bool ShapesLayout;

    protected Component() { }

    private protected Component(bool shapesLayout) => ShapesLayout = shapesLayout;

    /// <summary>Receives handlers: alive, active in the hierarchy and not waiting to be destroyed.</summary>
    internal bool TakesPart => !Life.Destroyed && _owner is { Life.ActiveInHierarchy: true, Life.Leaving: false };

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;
    public GameWorld World => SceneObject.World;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    /// <summary>True while the component's object exists (not destroyed, nor unloaded with an earlier scene).</summary>
    public bool IsAlive => !Life.Destroyed && _owner is { IsAlive: true };

    /// <summary>The singleton rule's test: a reference that is null or whose object has gone counts as none.</summary>
    public static bool IsLive(Component? component) => component is not null && component.IsAlive;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnActivated() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnTriggerContact(Collider2D other) { }
    protected internal virtual void OnDeactivated() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Takes the singleton role of <typeparamref name="T"/> in this world, or destroys this component's
    /// object when a live other instance holds it (then false). See <see cref="SingletonRegistry"/>.</summary>
    protected bool ClaimSingleton<T>() where T : Component => World.Singletons.TryClaim((T)this);

    /// <summary>The one seam between components and the subsystems: a live (not template) component joins the
    /// subsystem of its kind here (physics, drawing, audio, user interface) when it enters the world...</summary>
    internal virtual void AttachToWorld() { }

    /// <summary>... and leaves it here when it is destroyed.</summary>
    internal virtual void DetachFromWorld() { }

    /// <summary>Clears engine-side runtime state on a fresh copy made by <see cref="GameWorld.Instantiate"/>.</summary>
    internal virtual void ResetAfterCopy() { }

    // Deferred and repeating calls, by operation name (a parameterless method of this component), in scaled time.

    /// <summary>Calls the parameterless method <paramref name="operation"/> of this component after
    /// <paramref name="delaySeconds"/> of scaled time, on the frame where that time is reached.</summary>
    public void CallLater(string operation, float delaySeconds) => World.Scheduler.CallLater(this, operation, delaySeconds);

    /// <summary>First after <paramref name="delaySeconds"/>, then every <paramref name="intervalSeconds"/> of scaled time
    /// (a call that fell due more than once within one frame runs that many times).</summary>
    public void CallRepeating(string operation, float delaySeconds, float intervalSeconds) =>
        World.Scheduler.CallRepeating(this, operation, delaySeconds, intervalSeconds);

    /// <summary>Calls the parameterless method <paramref name="operation"/> after <paramref name="delaySeconds"/> of real
    /// (unscaled) time: it fires while the game is paused or slowed. <see cref="CancelCall"/> cancels it too.</summary>
    public void CallLaterRealtime(string operation, float delaySeconds) => World.Scheduler.CallLaterRealtime(this, operation, delaySeconds);

    public void CancelCall(string operation) => World.Scheduler.CancelCall(this, operation);
    public void CancelAllCalls() => World.Scheduler.CancelCall(this, null);
    public bool IsCallPending(string operation) => World.Scheduler.IsCallPending(this, operation);

    // Waiting routines: an iterator yields null (one frame), a Wait (seconds of scaled or real time, a condition)
    // or an IWaitable (a scene load, a web request). They stop when the object is deactivated or destroyed.

    /// <summary>Runs the iterator at once up to its first yield, then resumes it after each wait, in the routine
    /// phase of the frame. Yield null (next frame, whatever the time scale), a <see cref="WaitSeconds"/>
    /// (scaled time; zero or less resumes next frame), a <see cref="WaitRealSeconds"/> (real time, whatever the time
    /// scale), a <see cref="WaitUntil"/>, an <see cref="IWaitable"/>,
    /// a <see cref="Routine"/> or a nested iterator.</summary>
    /// <exception cref="InvalidOperationException">The object is not active in a loaded scene.</exception>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.Scheduler.Start(this, routine, null);
    }

    /// <summary>Starts the iterator method of that name; <see cref="StopRoutine(string)"/> stops routines started so.</summary>
    public Routine StartRoutine(string operation)
    {
        ArgumentException.ThrowIfNullOrEmpty(operation);
        var factory = OperationCache.GetRoutine(GetType(), operation)
            ?? throw new ArgumentException($"{GetType().Name} has no parameterless iterator method '{operation}'.", nameof(operation));
        return World.Scheduler.Start(this, factory(this), operation);
    }

    public void StopRoutine(string operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (_owner is not null) World.Scheduler.StopRoutines(this, operation);
    }

    public void StopRoutine(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_owner is not null) World.Scheduler.StopRoutines(this, null);
    }

    /// <summary>The first component of that type on this component's object.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Destroys an object at the end of the current frame.</summary>
    public void Destroy(SceneObject target) => World.Destroy(target);
    /// <summary>Copies a template (or any object) with all its components, field values and children.</summary>
    public SceneObject Instantiate(SceneObject template) => World.Instantiate(template);
}

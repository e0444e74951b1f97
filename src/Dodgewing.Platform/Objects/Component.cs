using System.Collections;
using Dodgewing.Platform.Physics;

namespace Dodgewing.Platform.Objects;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, all on the game thread:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when the object is first active in a loaded scene (at once when made during a frame).</item>
/// <item><see cref="OnActivated"/>: after creation and each time the object becomes active in the hierarchy.</item>
/// <item><see cref="OnStarted"/>: once, before the first fixed step or frame handler of this component.</item>
/// <item><see cref="OnFixedStep"/>: every fixed step of 0.02 s scaled time, before bodies move.</item>
/// <item><see cref="OnTriggerContact"/>: when a trigger contact with another active body begins.</item>
/// <item><see cref="OnFrame"/>: every frame, after the fixed steps.</item>
/// <item><see cref="OnDeactivated"/>: when the object leaves the active hierarchy; its routines stop.</item>
/// <item><see cref="OnDestroyed"/>: at the end of the frame in which it is destroyed, or when its scene is unloaded.</item>
/// </list>
/// An inactive object keeps its component state and receives no handlers and no contacts.
/// </summary>
public abstract class Component
{
    public SceneObject SceneObject => throw new NotImplementedException();
    public Transform Transform => SceneObject.Transform;
    public GameWorld World => SceneObject.World;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    /// <summary>True while the component's object exists (not destroyed, nor unloaded with an earlier scene).</summary>
    public bool IsAlive => throw new NotImplementedException();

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

    // Deferred and repeating calls, by operation name (a parameterless method of this component), in scaled time.
    public void CallLater(string operation, float delaySeconds) => throw new NotImplementedException();
    public void CallRepeating(string operation, float delaySeconds, float intervalSeconds) => throw new NotImplementedException();
    public void CancelCall(string operation) => throw new NotImplementedException();
    public void CancelAllCalls() => throw new NotImplementedException();
    public bool IsCallPending(string operation) => throw new NotImplementedException();

    // Waiting routines: an iterator yields null (one frame), a Wait (seconds of scaled time, a condition)
    // or an IWaitable (a scene load, a web request). They stop when the object is deactivated or destroyed.
    public Routine StartRoutine(IEnumerator routine) => throw new NotImplementedException();
    /// <summary>Starts the iterator method of that name; <see cref="StopRoutine(string)"/> stops routines started so.</summary>
    public Routine StartRoutine(string operation) => throw new NotImplementedException();
    public void StopRoutine(string operation) => throw new NotImplementedException();
    public void StopRoutine(Routine routine) => throw new NotImplementedException();
    public void StopAllRoutines() => throw new NotImplementedException();

    /// <summary>Destroys an object at the end of the current frame.</summary>
    public void Destroy(SceneObject target) => World.Destroy(target);
    /// <summary>Copies a template (or any object) with all its components, field values and children.</summary>
    public SceneObject Instantiate(SceneObject template) => World.Instantiate(template);
}

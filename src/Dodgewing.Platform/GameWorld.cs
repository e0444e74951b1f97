using Dodgewing.Platform.Audio;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.Platform.Timing;
using Dodgewing.Platform.UI;

namespace Dodgewing.Platform;

/// <summary>A failure inside a handler, routine or deferred call: it ended that handler only.</summary>
public sealed record HandlerError(Component? Component, string Where, Exception Exception)
{
    public override string ToString() =>
        $"{Component?.GetType().Name ?? "engine"} on '{(Component?._owner?.Name ?? "-")}', {Where}: {Exception.GetType().Name}: {Exception.Message}";
}

/// <summary>
/// The engine: owns the loaded scenes and every service the game asks for, and runs one frame per <see cref="Step"/>.
/// Order of one frame:
/// <list type="number">
/// <item>the screen size change is announced; input of the frame is taken; pending scene loads take effect (the old
/// scene is destroyed, the new one built, creation handlers of its active objects run in creation order), start
/// handlers of new components run; the user interface routes the pointer and keys (clicks, typing);</item>
/// <item>scaled time = min(real, 1/3 s) x time scale; while the accumulator holds 0.02 s: start handlers of
/// components made since, fixed-step handlers, then the physics step (bodies move, trigger contacts);</item>
/// <item>frame handlers (scaled frame time);</item>
/// <item>deferred and repeating calls that are due, then routines whose wait is over;</item>
/// <item>work posted to <see cref="MainThread"/> runs, objects destroyed this frame go, audio is reconciled with the
/// output, the preference store writes what changed;</item>
/// <item>the host draws (<see cref="Rendering"/>).</item>
/// </list>
/// Everything runs on the thread that calls <see cref="Step"/> (the game thread); only <see cref="MainThread"/>'s
/// Post and <see cref="ScreenInfo.SetSize"/> may be called from elsewhere.
/// </summary>
public sealed class GameWorld
{
    private const int KeptErrors = 256;
    private static readonly AsyncLocal<GameWorld?> CurrentWorld = new();

    private readonly PlatformServices _services;
    private readonly List<Component> _fixedHandlers = new();
    private readonly List<Component> _frameHandlers = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<SceneObject> _deferred = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<HandlerError> _errors = new();
    private int _deferDepth;
    private Scene? _activeScene;
    private Scene? _building;
    private bool _stepping;
    private bool _listsDirty;

    public GameWorld(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        _services = services;
        Time = new Clock();
        Scheduler = new Scheduler(Time, this);
        Input = new InputState();
        Screen = new ScreenInfo();
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld();
        UI = new UISystem(this);
        Audio = new AudioMixer(services.AudioOutput ?? new NullAudioOutput());
        MainThread = new MainThreadQueue();
        Rendering = new RenderLists(this);
        Resources = new ResourceLibrary(this);
        Singletons = new SingletonRegistry(this);
        MakeCurrent();
    }

    /// <summary>The world of the current flow: set when a world is made, at the start of each <see cref="Step"/>
    /// and by <see cref="MakeCurrent"/>. Static front doors of singleton components resolve through it, so each test
    /// (each flow) sees its own world.</summary>
    public static GameWorld? Current => CurrentWorld.Value;

    /// <summary>Makes this the world of the current flow (for code that runs outside <see cref="Step"/>).</summary>
    public void MakeCurrent() => CurrentWorld.Value = this;

    /// <summary>The singleton roles of this world.</summary>
    public SingletonRegistry Singletons { get; }

    public PlatformServices Services => _services;
    public Clock Time { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public UISystem UI { get; }
    public AudioMixer Audio { get; }
    /// <summary>What the host draws each frame: visible sprites in draw order and the user interface.</summary>
    public RenderLists Rendering { get; }
    /// <summary>Built-in templates by path, kept across scene loads.</summary>
    public ResourceLibrary Resources { get; }
    /// <summary>The game's random numbers (seedable for tests).</summary>
    public GameRandom Random { get; } = new();
    public PreferenceStore Preferences => Services.Preferences;
    public GameSettings Settings => Services.Settings;
    public ILog Log => Services.Log;
    /// <summary>Work finished on another thread posts its result here; the frame runs it on the game thread.</summary>
    public MainThreadQueue MainThread { get; }
    internal Scheduler Scheduler { get; }

    /// <summary>Raised (on the game thread) when a handler, routine or call threw; the frame went on.</summary>
    public event Action<HandlerError>? HandlerFailed;
    /// <summary>The most recent handler failures (the last 256).</summary>
    public IReadOnlyList<HandlerError> Errors => _errors;

    /// <summary>Set by <see cref="Quit"/>: the host closes the application after the frame.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>Raised on the game thread by <see cref="Close"/>: the application ends after it, and whatever is
    /// still only in memory is lost unless a handler files it now.</summary>
    public event Action? Closing;

    /// <summary>Called by the host once, when the application ends (a window may be closed at any moment). Every
    /// handler of <see cref="Closing"/> runs; one that throws is reported like any handler and the others still run.</summary>
    public void Close()
    {
        MakeCurrent();
        if (Closing is not { } closing) return;
        foreach (Delegate handler in closing.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                ReportHandlerError(null, nameof(Closing), e);
            }
        }
    }

    /// <summary>The active camera of the object tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (!c._destroyed && c.SceneObject.ActiveInHierarchy && c.SceneObject.CompareTag(Camera.MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>Frames stepped since the world began (the frame being stepped, inside <see cref="Step"/>).</summary>
    public long FrameCount { get; private set; }

    internal string? ActiveSceneName => _activeScene?.Name;

    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time with the input of that frame.</summary>
    public void Step(double realSeconds, in InputSnapshot input)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(realSeconds), realSeconds, "A frame lasts a finite, non-negative number of seconds.");
        if (_stepping) throw new InvalidOperationException("Step was called from inside a frame.");
        _stepping = true;
        MakeCurrent();
        try
        {
            FrameCount++;

            // 1. Screen, input, scene loads, start handlers, user interface.
            if (Screen.TakeSizeChange()) RaiseScreenChanged();
            Input.BeginFrame(input);
            Scenes.ApplyPendingLoads();
            RunPendingStarts();
            UI.Route();

            // 2. Scaled time and fixed steps.
            Time.BeginFrame(realSeconds);
            while (Time.TryBeginFixedStep())
            {
                try
                {
                    RunPendingStarts();
                    RunHandlers(_fixedHandlers, HandlerMask.FixedStep);
                    StepPhysics();
                }
                finally
                {
                    Time.EndFixedStep();
                }
            }

            // 3. Frame handlers.
            RunPendingStarts();
            RunHandlers(_frameHandlers, HandlerMask.Frame);

            // 4. Deferred calls, then routines.
            Scheduler.Run(FrameCount);

            // 5. Posted work, destruction, audio, saved preferences.
            MainThread.Drain(this);
            ApplyDestroys();
            CompactLists();
            Audio.Reconcile(Time.UnscaledDeltaTime);
            SavePreferences();
        }
        finally
        {
            _stepping = false;
        }
    }

    /// <summary>Makes a new, active object in the active scene (or, while a scene builds, in that scene).
    /// Under a template parent the object becomes part of that template.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (parent is not null)
        {
            parent.SceneObject.CheckAlive();
            if (parent.SceneObject.World != this) throw new ArgumentException("The parent belongs to another world.", nameof(parent));
        }
        var isTemplate = parent?.SceneObject.IsTemplate ?? false;
        var obj = new SceneObject(this, name, isTemplate);
        if (parent is not null)
        {
            obj._scene = parent.SceneObject._scene;
            obj.Transform.AttachRaw(parent);
        }
        else
        {
            obj._scene = _building ?? EnsureActiveScene();
            obj._scene.Roots.Add(obj);
        }
        obj._activeInHierarchy = ComputeActive(obj);
        if (_deferDepth > 0) _deferred.Add(obj);
        return obj;
    }

    /// <summary>Makes a template: an object outside every scene that copies are made from. A template made by a
    /// scene's builder goes with that scene when it is unloaded.</summary>
    public SceneObject CreateTemplate(string name) => CreateTemplate(name, global: false);

    internal SceneObject CreateTemplate(string name, bool global)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scene = global ? null : _building;
        var obj = new SceneObject(this, name, isTemplate: true) { _scene = scene };
        scene?.Templates.Add(obj);
        return obj;
    }

    /// <summary>A deep copy of <paramref name="original"/> (a template or a live object) in the active scene, under
    /// <paramref name="parent"/> with the original's local placement, or at the original's placement as a root.
    /// Components are copied with their field values and the children with theirs; references inside the copied tree
    /// point at the copies (rules in <see cref="ObjectCopier"/>). The copy keeps the original's name; its active
    /// components are created (<see cref="Component.OnCreated"/>) before this returns.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        original.CheckAlive();
        if (original.World != this) throw new ArgumentException("The original belongs to another world.", nameof(original));
        if (parent is not null)
        {
            parent.SceneObject.CheckAlive();
            if (parent.SceneObject.IsTemplate) throw new ArgumentException("A copy cannot be placed under a template.", nameof(parent));
        }

        _deferDepth++;
        try
        {
            var copied = new List<SceneObject>();
            var root = ObjectCopier.Copy(this, original, copied);
            if (parent is null && original.Transform.Parent is not null)
            {
                // A copy of a child object becomes a root where the original stands in the world.
                root.Transform.LocalPosition = original.Transform.Position;
                root.Transform.LocalRotation = original.Transform.Rotation;
                root.Transform.LocalScale = original.Transform.LossyScale;
            }
            var scene = parent?.SceneObject._scene ?? _building ?? EnsureActiveScene();
            foreach (var o in copied) o._scene = scene;
            if (parent is not null) root.Transform.AttachRaw(parent);
            else scene.Roots.Add(root);
            foreach (var o in copied)
            {
                o._activeInHierarchy = ComputeActive(o);
                _deferred.Add(o);
                foreach (var c in o._components) OnComponentRegistered(c);
            }
            return root;
        }
        finally
        {
            EndDefer();
        }
    }

    /// <summary>A copy placed at a world position and rotation before its components are created.</summary>
    public SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        _deferDepth++;
        try
        {
            var copy = Instantiate(original, parent);
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
            return copy;
        }
        finally
        {
            EndDefer();
        }
    }

    /// <summary>Destroys the object and its subtree at the end of the current frame (or of the next frame, when
    /// called between frames). Destroying twice is harmless.</summary>
    public void Destroy(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!target.IsAlive || target._destroyRequested) return;
        target._destroyRequested = true;
        MarkLeaving(target);
        _pendingDestroy.Add(target);
    }

    private static void MarkLeaving(SceneObject o)
    {
        o._leaving = true;
        foreach (var child in o.Transform._children) MarkLeaving(child.SceneObject);
    }

    /// <summary>The first active object of that name in the loaded scenes; "a/b" names a child b of an active a.</summary>
    public SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var slash = name.IndexOf('/');
        if (slash >= 0)
        {
            var head = Find(name[..slash]);
            var found = head?.Transform.Find(name[(slash + 1)..]);
            return found is not null && found.SceneObject.ActiveInHierarchy ? found.SceneObject : null;
        }
        if (_activeScene is null) return null;
        foreach (var root in _activeScene.Roots)
        {
            var found = FindActive(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o._activeInHierarchy || !o._alive) return null;
        if (o.Name == name) return o;
        foreach (var child in o.Transform._children)
        {
            var found = FindActive(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first active object with that tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        if (_activeScene is null) return null;
        foreach (var root in _activeScene.Roots)
        {
            var found = FindTagged(root, tag, null);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every active object with that tag, in hierarchy order (not for use per frame).</summary>
    public SceneObject[] FindAllWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var result = new List<SceneObject>();
        if (_activeScene is not null)
            foreach (var root in _activeScene.Roots) FindTagged(root, tag, result);
        return result.ToArray();
    }

    private static SceneObject? FindTagged(SceneObject o, string tag, List<SceneObject>? all)
    {
        if (!o._activeInHierarchy || !o._alive) return null;
        if (o.CompareTag(tag))
        {
            if (all is null) return o;
            all.Add(o);
        }
        foreach (var child in o.Transform._children)
        {
            var found = FindTagged(child.SceneObject, tag, all);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All live components of a type in active objects, in hierarchy order (not for use per frame).</summary>
    public IReadOnlyList<T> FindAll<T>() where T : Component
    {
        var result = new List<T>();
        if (_activeScene is not null)
            foreach (var root in _activeScene.Roots) result.AddRange(root.GetComponentsInChildren<T>());
        return result;
    }

    /// <summary>The root objects of the loaded scene, in creation order (for tools and the host).</summary>
    public IReadOnlyList<SceneObject> RootObjects => _activeScene?.Roots ?? (IReadOnlyList<SceneObject>)Array.Empty<SceneObject>();

    // ----- internal machinery -----

    internal void LoadSceneNow(string name, Action<SceneBuilder> build)
    {
        UnloadAll();
        var scene = new Scene(name);
        _activeScene = scene;
        _building = scene;
        _deferDepth++;
        try
        {
            build(new SceneBuilder(this, name));
        }
        finally
        {
            _building = null;
            EndDefer();
        }
    }

    private void UnloadAll()
    {
        // The old scene's objects go before the new scene is built, so its singletons count as gone. Objects that
        // destruction handlers make meanwhile land in a fresh untitled scene, which goes the same way.
        for (var pass = 0; pass < 8 && _activeScene is { } scene; pass++)
        {
            _activeScene = null;
            for (var i = scene.Roots.Count - 1; i >= 0; i--)
                if (i < scene.Roots.Count) DestroyTree(scene.Roots[i]);
            foreach (var t in scene.Templates) DestroyTree(t);
            scene.Roots.Clear();
        }
        if (_activeScene is not null) throw new InvalidOperationException("Destruction handlers keep making objects while their scene unloads.");
        _listsDirty = true;
    }

    private Scene EnsureActiveScene() => _activeScene ??= new Scene("");

    private void EndDefer()
    {
        if (--_deferDepth > 0) return;
        if (_deferred.Count == 0) return;
        var batch = _deferred.ToArray();
        _deferred.Clear();
        foreach (var obj in batch)
        {
            if (!obj._alive || !obj._activeInHierarchy) continue;
            var count = obj._components.Count;
            for (var i = 0; i < count && i < obj._components.Count; i++)
            {
                var c = obj._components[i];
                if (!c._created && !c._destroyed && obj._activeInHierarchy) CreateComponent(c);
            }
        }
    }

    private static bool ComputeActive(SceneObject o)
    {
        if (o.IsTemplate || !o._alive || !o.ActiveSelf) return false;
        var parent = o.Transform.Parent;
        return parent is null ? o._scene is not null : parent.SceneObject._activeInHierarchy;
    }

    /// <summary>Brings the cached hierarchy flags of a subtree up to date and runs the activation handlers.</summary>
    internal void RefreshActivation(SceneObject o)
    {
        var now = ComputeActive(o);
        if (now != o._activeInHierarchy)
        {
            o._activeInHierarchy = now;
            if (now) OnBecameActive(o);
            else OnBecameInactive(o);
        }
        var children = o.Transform._children;
        for (var i = 0; i < children.Count; i++) RefreshActivation(children[i].SceneObject);
    }

    private void OnBecameActive(SceneObject o)
    {
        var count = o._components.Count;
        for (var i = 0; i < count && i < o._components.Count; i++)
        {
            if (!o._activeInHierarchy || o._leaving) return;
            var c = o._components[i];
            if (c._destroyed) continue;
            if (!c._created)
            {
                if (_deferDepth == 0) CreateComponent(c);
                continue;
            }
            Dispatch(c, Handler.Activated);
            AddPendingStart(c);
        }
    }

    private void OnBecameInactive(SceneObject o)
    {
        Scheduler.StopRoutines(o);
        var count = o._components.Count;
        for (var i = 0; i < count && i < o._components.Count; i++)
        {
            var c = o._components[i];
            if (c._created && !c._destroyed) Dispatch(c, Handler.Deactivated);
        }
    }

    private void CreateComponent(Component c)
    {
        c._created = true;
        Dispatch(c, Handler.Created);
        if (!c.TakesPart) return;
        Dispatch(c, Handler.Activated);
        AddPendingStart(c);
    }

    private void AddPendingStart(Component c)
    {
        if (c._started || c._pendingStart) return;
        c._pendingStart = true;
        _pendingStart.Add(c);
    }

    /// <summary>Called by <see cref="SceneObject.AddComponent{T}"/>.</summary>
    internal void OnComponentAdded(Component c)
    {
        var obj = c.SceneObject;
        if (obj.IsTemplate) return;
        OnComponentRegistered(c);
        if (_deferDepth > 0)
        {
            _deferred.Add(obj);
            return;
        }
        if (obj._activeInHierarchy) CreateComponent(c);
    }

    /// <summary>Enters a live component into the world's lists (frame loop, physics, drawing, audio, cameras).</summary>
    private void OnComponentRegistered(Component c)
    {
        var mask = OperationCache.GetHandlers(c.GetType());
        if ((mask & HandlerMask.FixedStep) != 0) _fixedHandlers.Add(c);
        if ((mask & HandlerMask.Frame) != 0) _frameHandlers.Add(c);
        switch (c)
        {
            case Collider2D collider: Physics.Attach(collider); break;
            case Body2D body: Physics.Attach(body); break;
            case SpriteRenderer sprite: Rendering.Register(sprite); break;
            case Camera camera: _cameras.Add(camera); break;
            case AudioSource source: Audio.Register(source); break;
        }
        UI.Register(c);
    }

    private void RunPendingStarts()
    {
        var list = _pendingStart;
        var count = list.Count;
        if (count == 0) return;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c._started || c._destroyed) continue;
            if (c.TakesPart) StartComponent(c);
        }
        // Components that are inactive again wait until they are activated, which queues them anew.
        for (var i = 0; i < count; i++) list[i]._pendingStart = false;
        list.RemoveRange(0, count);
        for (var i = 0; i < list.Count; i++)
            if (list[i]._started || list[i]._destroyed) { list[i]._pendingStart = false; list.RemoveAt(i--); }
    }

    private void StartComponent(Component c)
    {
        c._started = true;
        Dispatch(c, Handler.Started);
    }

    private void RunHandlers(List<Component> list, HandlerMask which)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.TakesPart) continue;
            if (!c._started)
            {
                StartComponent(c);
                if (!c.TakesPart) continue;
            }
            Dispatch(c, which == HandlerMask.FixedStep ? Handler.FixedStep : Handler.Frame);
        }
    }

    private enum Handler { Created, Activated, Started, FixedStep, Frame, Deactivated, Destroyed }

    private void Dispatch(Component c, Handler handler)
    {
        try
        {
            switch (handler)
            {
                case Handler.Created: c.OnCreated(); break;
                case Handler.Activated: c.OnActivated(); break;
                case Handler.Started: c.OnStarted(); break;
                case Handler.FixedStep: c.OnFixedStep(); break;
                case Handler.Frame: c.OnFrame(); break;
                case Handler.Deactivated: c.OnDeactivated(); break;
                case Handler.Destroyed: c.OnDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            ReportHandlerError(c, HandlerName(handler), e);
        }
    }

    private static string HandlerName(Handler h) => h switch
    {
        Handler.Created => nameof(Component.OnCreated),
        Handler.Activated => nameof(Component.OnActivated),
        Handler.Started => nameof(Component.OnStarted),
        Handler.FixedStep => nameof(Component.OnFixedStep),
        Handler.Frame => nameof(Component.OnFrame),
        Handler.Deactivated => nameof(Component.OnDeactivated),
        _ => nameof(Component.OnDestroyed),
    };

    /// <summary>Tells every component of <paramref name="target"/> that a trigger contact with <paramref name="other"/>
    /// began (for the physics step); a handler that throws ends only itself.</summary>
    internal void DispatchContact(SceneObject target, Collider2D other)
    {
        var components = target._components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (!target._activeInHierarchy) return;
            var c = components[i];
            if (c._destroyed) continue;
            try
            {
                c.OnTriggerContact(other);
            }
            catch (Exception e)
            {
                ReportHandlerError(c, nameof(Component.OnTriggerContact), e);
            }
        }
    }

    internal void InvokeCall(Component owner, string operation, Action<Component> invoke)
    {
        try
        {
            invoke(owner);
        }
        catch (Exception e)
        {
            ReportHandlerError(owner, operation, e);
        }
    }

    internal void ReportHandlerError(Component? component, string where, Exception e)
    {
        var error = new HandlerError(component, where, e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e);
        if (_errors.Count == KeptErrors) _errors.RemoveAt(0);
        _errors.Add(error);
        HandlerFailed?.Invoke(error);
    }

    private void StepPhysics()
    {
        try
        {
            Physics.Step(Clock.FixedStep);
        }
        catch (Exception e)
        {
            // A contact handler that throws must not end the frame; the contacts left in this step are lost.
            ReportHandlerError(null, "the physics step", e);
        }
    }

    private void RaiseScreenChanged()
    {
        try
        {
            Screen.RaiseSizeChanged();
        }
        catch (Exception e)
        {
            ReportHandlerError(null, "ScreenInfo.SizeChanged", e);
        }
    }

    private void ApplyDestroys()
    {
        // Handlers of destroyed objects may destroy more; those go in this same pass.
        for (var i = 0; i < _pendingDestroy.Count; i++)
        {
            var obj = _pendingDestroy[i];
            if (!obj._alive) continue;
            var parent = obj.Transform.Parent;
            if (parent is not null) obj.Transform.DetachRaw();
            else obj.DetachFromRootList();
            DestroyTree(obj);
        }
        if (_pendingDestroy.Count > 0)
        {
            _pendingDestroy.Clear();
            _listsDirty = true;
        }
    }

    private void DestroyTree(SceneObject root)
    {
        if (!root._alive) return;
        if (root._activeInHierarchy) DeactivateForDestroy(root);
        FinishDestroy(root);
    }

    private void DeactivateForDestroy(SceneObject o)
    {
        if (o._activeInHierarchy)
        {
            o._activeInHierarchy = false;
            OnBecameInactive(o);
        }
        foreach (var child in o.Transform._children) DeactivateForDestroy(child.SceneObject);
    }

    private void FinishDestroy(SceneObject o)
    {
        o._alive = false;
        o._activeInHierarchy = false;
        var count = o._components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = o._components[i];
            if (c._destroyed) continue;
            if (c._created) Dispatch(c, Handler.Destroyed);
            c._destroyed = true;
            Scheduler.Forget(c);
            if (!o.IsTemplate)
            {
                switch (c)
                {
                    case Collider2D collider: Physics.Detach(collider); break;
                    case Body2D body: Physics.Detach(body); break;
                }
            }
        }
        var children = o.Transform._children;
        for (var i = 0; i < children.Count; i++) FinishDestroy(children[i].SceneObject);
    }

    private void CompactLists()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        _fixedHandlers.RemoveAll(static c => c._destroyed);
        _frameHandlers.RemoveAll(static c => c._destroyed);
        _pendingStart.RemoveAll(static c => c._destroyed);
        _cameras.RemoveAll(static c => c._destroyed);
        Rendering.Compact();
        UI.Compact();
        Audio.Compact();
    }

    private void SavePreferences()
    {
        var store = _services.Preferences;
        if (store is null) return;
        try
        {
            store.Save();
        }
        catch (Exception e)
        {
            // A full disk must not stop the game; the next frame tries again.
            ReportHandlerError(null, "PreferenceStore.Save", e);
        }
    }
}

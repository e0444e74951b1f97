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

/// <summary>
/// The engine: owns the loaded scenes and every service the game asks for, and runs one frame per <see cref="Step"/>.
/// Where each concern lives: scene loading and unloading in <see cref="SceneManager"/> (Scenes/), lookups by name and
/// tag in <see cref="ObjectFinder"/> (Objects/), the lifecycle of objects and components in
/// <see cref="Objects.Lifecycle"/>, handler calls and failure reports in <see cref="HandlerDispatcher"/>, deferred
/// calls and routines in <see cref="Timing.Scheduler"/>; subsystems take components through
/// <see cref="Component.AttachToWorld"/> and <see cref="Component.DetachFromWorld"/>.
/// Everything runs on the thread that calls <see cref="Step"/> (the game thread); only <see cref="MainThread"/>'s
/// Post and <see cref="ScreenInfo.SetSize"/> may be called from elsewhere.
/// </summary>
public sealed class GameWorld
{
    private static readonly AsyncLocal<GameWorld?> CurrentWorld = new();

    private readonly PlatformServices _services;
    private readonly ObjectFinder _finder;
    private bool _stepping;

    public GameWorld(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        _services = services;
        Time = new Clock();
        Dispatch = new HandlerDispatcher();
        Scheduler = new Scheduler(Time, this);
        Input = new InputState();
        Screen = new ScreenInfo();
        Scenes = new SceneManager(this);
        Lifecycle = new Lifecycle(Dispatch, Scheduler, Scenes);
        _finder = new ObjectFinder(Scenes);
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
    internal Lifecycle Lifecycle { get; }
    internal HandlerDispatcher Dispatch { get; }

    /// <summary>Raised (on the game thread) when a handler, routine or call threw; the frame went on.</summary>
    public event Action<HandlerError>? HandlerFailed
    {
        add => Dispatch.Failed += value;
        remove => Dispatch.Failed -= value;
    }

    /// <summary>The most recent handler failures (the last 256).</summary>
    public IReadOnlyList<HandlerError> Errors => Dispatch.Errors;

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
                Dispatch.Report(null, nameof(Closing), e);
            }
        }
    }

    /// <summary>The active camera of the object tagged "MainCamera", or null.</summary>
    public Camera? MainCamera => Rendering.MainCamera;

    /// <summary>Frames stepped since the world began (the frame being stepped, inside <see cref="Step"/>).</summary>
    public long FrameCount { get; private set; }

    /// <summary>
    /// Runs one frame of <paramref name="realSeconds"/> of real time with the input of that frame, in this order:
    /// <list type="number">
    /// <item>the screen size change is announced; input of the frame is taken; pending scene loads take effect (the
    /// old scene is destroyed, the new one built, creation handlers of its active objects run in creation order),
    /// start handlers of new components run; the user interface routes the pointer and keys (clicks, typing);</item>
    /// <item>scaled time = min(real, 1/3 s) x time scale; while the accumulator holds 0.02 s: start handlers of
    /// components made since, fixed-step handlers, then the physics step (bodies move, trigger contacts);</item>
    /// <item>frame handlers (scaled frame time);</item>
    /// <item>deferred and repeating calls that are due, then routines whose wait is over;</item>
    /// <item>work posted to <see cref="MainThread"/> runs, objects destroyed this frame go, audio is reconciled with
    /// the output, the preference store writes what changed;</item>
    /// <item>the host draws (<see cref="Rendering"/>).</item>
    /// </list>
    /// </summary>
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
            Lifecycle.RunPendingStarts();
            UI.Route();

            // 2. Scaled time and fixed steps.
            Time.BeginFrame(realSeconds);
            while (Time.TryBeginFixedStep())
            {
                try
                {
                    Lifecycle.RunPendingStarts();
                    Lifecycle.RunFixedStepHandlers();
                    StepPhysics();
                }
                finally
                {
                    Time.EndFixedStep();
                }
            }

            // 3. Frame handlers.
            Lifecycle.RunPendingStarts();
            Lifecycle.RunFrameHandlers();

            // 4. Deferred calls, then routines.
            Scheduler.Run(FrameCount);

            // 5. Posted work, destruction, audio, saved preferences.
            MainThread.Drain(this);
            Lifecycle.ApplyDestroys();
            Compact();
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
            obj._scene = Scenes.SceneForNewObject();
            obj._scene.Roots.Add(obj);
        }
        Lifecycle.Enter(obj, deferred: false);
        return obj;
    }

    /// <summary>Makes a template: an object outside every scene that copies are made from. A template made by a
    /// scene's builder goes with that scene when it is unloaded.</summary>
    public SceneObject CreateTemplate(string name) => CreateTemplate(name, global: false);

    internal SceneObject CreateTemplate(string name, bool global)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scene = global ? null : Scenes.SceneForNewTemplate();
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

        Lifecycle.BeginDefer();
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
            var scene = parent?.SceneObject._scene ?? Scenes.SceneForNewObject();
            foreach (var o in copied) o._scene = scene;
            if (parent is not null) root.Transform.AttachRaw(parent);
            else scene.Roots.Add(root);
            foreach (var o in copied)
            {
                Lifecycle.Enter(o, deferred: true);
                foreach (var c in o._components) Lifecycle.EnterCopied(c);
            }
            return root;
        }
        finally
        {
            Lifecycle.EndDefer();
        }
    }

    /// <summary>A copy placed at a world position and rotation before its components are created.</summary>
    public SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        Lifecycle.BeginDefer();
        try
        {
            var copy = Instantiate(original, parent);
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
            return copy;
        }
        finally
        {
            Lifecycle.EndDefer();
        }
    }

    /// <summary>Destroys the object and its subtree at the end of the current frame (or of the next frame, when
    /// called between frames). Destroying twice is harmless.</summary>
    public void Destroy(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Lifecycle.RequestDestroy(target);
    }

    /// <summary>The first active object of that name in the loaded scenes; "a/b" names a child b of an active a.</summary>
    public SceneObject? Find(string name) => _finder.Find(name);

    /// <summary>The first active object with that tag.</summary>
    public SceneObject? FindWithTag(string tag) => _finder.FindWithTag(tag);

    /// <summary>Every active object with that tag, in hierarchy order (not for use per frame).</summary>
    public SceneObject[] FindAllWithTag(string tag) => _finder.FindAllWithTag(tag);

    /// <summary>All live components of a type in active objects, in hierarchy order (not for use per frame).</summary>
    public IReadOnlyList<T> FindAll<T>() where T : Component => _finder.FindAll<T>();

    /// <summary>The root objects of the loaded scene, in creation order (for tools and the host).</summary>
    public IReadOnlyList<SceneObject> RootObjects => Scenes.RootObjects;

    // ----- the frame's own guarded steps -----

    private void Compact()
    {
        Lifecycle.Compact();
        Rendering.Compact();
        UI.Compact();
        Audio.Compact();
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
            Dispatch.Report(null, "the physics step", e);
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
            Dispatch.Report(null, "ScreenInfo.SizeChanged", e);
        }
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
            Dispatch.Report(null, "PreferenceStore.Save", e);
        }
    }
}

using Dodgewing.Platform.Adverts;
using Dodgewing.Platform.Audio;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.Platform.Timing;
using Dodgewing.Platform.UI;
using Dodgewing.Platform.Web;

namespace Dodgewing.Platform;

/// <summary>
/// The engine: owns the loaded scenes and every service the game asks for, and runs one frame per <see cref="Step"/>.
/// Order of one frame:
/// 1. pending scene loads take effect (creation handlers of new objects at once, start handlers before any other handler);
/// 2. scaled time = min(real, 1/3 s) x time scale; while the accumulator holds 0.02 s: fixed-step handlers, bodies move, trigger contacts;
/// 3. frame handlers; 4. due deferred/repeating calls, then routines whose wait is over;
/// 5. destroyed objects go, the preference store writes what changed, the main-thread queue is drained; 6. the host draws.
/// </summary>
public sealed class GameWorld
{
    public GameWorld(PlatformServices services) => throw new NotImplementedException();

    public PlatformServices Services => throw new NotImplementedException();
    public Clock Time => throw new NotImplementedException();
    public InputState Input => throw new NotImplementedException();
    public ScreenInfo Screen => throw new NotImplementedException();
    public SceneManager Scenes => throw new NotImplementedException();
    public PhysicsWorld Physics => throw new NotImplementedException();
    public UISystem UI => throw new NotImplementedException();
    public AudioMixer Audio => throw new NotImplementedException();
    public PreferenceStore Preferences => Services.Preferences;
    public GameSettings Settings => Services.Settings;
    public ILog Log => Services.Log;
    /// <summary>Work finished on another thread posts its result here; the frame runs it on the game thread.</summary>
    public MainThreadQueue MainThread => throw new NotImplementedException();

    /// <summary>The active camera of the object tagged "MainCamera", or null.</summary>
    public Camera? MainCamera => throw new NotImplementedException();

    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time with the input of that frame.</summary>
    public void Step(double realSeconds, in InputSnapshot input) => throw new NotImplementedException();

    /// <summary>Makes a new, active object in the active scene (or, while a scene builds, in that scene).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null) => throw new NotImplementedException();
    /// <summary>Makes a template: an object outside every scene that copies are made from.</summary>
    public SceneObject CreateTemplate(string name) => throw new NotImplementedException();
    /// <summary>A deep copy: components with their field values, children; references inside the copied tree point at the copies.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null) => throw new NotImplementedException();
    public void Destroy(SceneObject target) => throw new NotImplementedException();

    /// <summary>The first active object of that name in the loaded scenes.</summary>
    public SceneObject? Find(string name) => throw new NotImplementedException();
    /// <summary>The first active object with that tag.</summary>
    public SceneObject? FindWithTag(string tag) => throw new NotImplementedException();
    /// <summary>All live components of a type in active objects (not for use per frame).</summary>
    public IReadOnlyList<T> FindAll<T>() where T : Component => throw new NotImplementedException();

    /// <summary>Frames stepped since the world began.</summary>
    public long FrameCount => throw new NotImplementedException();
}

using Dodgewing.Platform.Physics;

namespace Dodgewing.Platform.Objects;

/// <summary>The handlers the engine calls on components.</summary>
internal enum Handler { Created, Activated, Started, FixedStep, Frame, Deactivated, Destroyed }

/// <summary>
/// Calls components' handlers, contact handlers, deferred calls and control operations so that one that throws ends
/// only itself, and reports each failure: kept in <see cref="Errors"/> (the last 256) and raised as
/// <see cref="Failed"/>. Game thread only.
/// </summary>
internal sealed class HandlerDispatcher
{
    private const int KeptErrors = 256;

    private readonly List<HandlerError> _errors = new();

    public event Action<HandlerError>? Failed;
    public IReadOnlyList<HandlerError> Errors => _errors;

    public void Dispatch(Component c, Handler handler)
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
            Report(c, NameOf(handler), e);
        }
    }

    private static string NameOf(Handler h) => h switch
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
    public void DispatchContact(SceneObject target, Collider2D other)
    {
        var components = target._components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (!target.Life.ActiveInHierarchy) return;
            var c = components[i];
            if (c.Life.Destroyed) continue;
            try
            {
                c.OnTriggerContact(other);
            }
            catch (Exception e)
            {
                Report(c, nameof(Component.OnTriggerContact), e);
            }
        }
    }

    /// <summary>Runs an operation resolved by name (a deferred call, a control binding) on its owner.</summary>
    public void InvokeCall(Component owner, string operation, Action<Component> invoke)
    {
        try
        {
            invoke(owner);
        }
        catch (Exception e)
        {
            Report(owner, operation, e);
        }
    }

    public void Report(Component? component, string where, Exception e)
    {
        var error = new HandlerError(component, where, e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e);
        if (_errors.Count == KeptErrors) _errors.RemoveAt(0);
        _errors.Add(error);
        Failed?.Invoke(error);
    }
}

using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.UI;

/// <summary>
/// What a control calls when it is used: bindings of a target component and an operation name, resolved once when
/// bound and called in the order bound. Unlike C# events, bindings survive copying: a copy of a template row calls
/// the copy's components, and reference arguments inside the copied tree point at the copies. A binding whose target
/// has gone is skipped; an operation that throws ends only itself (reported through
/// <see cref="GameWorld.HandlerFailed"/>).
/// </summary>
public abstract class ControlEventBase<TValue> : ICopyWithinTree
{
    private readonly List<ControlBinding<TValue>> _bindings = new();

    /// <summary>How many bindings the event holds.</summary>
    public int Count => _bindings.Count;

    /// <summary>Binds an operation with one parameter that takes the fixed <paramref name="argument"/>.</summary>
    public void Bind(Component target, string operation, string argument) => BindArgument(target, operation, argument);
    public void Bind(Component target, string operation, int argument) => BindArgument(target, operation, argument);
    public void Bind(Component target, string operation, float argument) => BindArgument(target, operation, argument);
    public void Bind(Component target, string operation, bool argument) => BindArgument(target, operation, argument);
    public void Bind(Component target, string operation, SceneObject argument) => BindArgument(target, operation, argument);
    public void Bind<TComponent>(Component target, string operation, TComponent argument) where TComponent : Component =>
        BindArgument(target, operation, argument);

    private void BindArgument<TArg>(Component target, string operation, TArg argument)
    {
        Check(target, operation);
        var invoke = OperationCache.GetAction<TArg>(target.GetType(), operation)
            ?? throw new ArgumentException($"{target.GetType().Name} has no method '{operation}' taking a {typeof(TArg).Name}.", nameof(operation));
        _bindings.Add(new ArgumentBinding<TValue, TArg>(target, operation, invoke, argument));
    }

    private protected void BindCall(Component target, string operation, Action<Component> invoke) =>
        _bindings.Add(new CallBinding<TValue>(target, operation, invoke));

    private protected void BindValue(Component target, string operation, Action<Component, TValue> invoke) =>
        _bindings.Add(new ValueBinding<TValue>(target, operation, invoke));

    private protected static void Check(Component target, string operation)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(operation);
    }

    private protected void Invoke(TValue value)
    {
        var count = _bindings.Count;
        for (var i = 0; i < count && i < _bindings.Count; i++)
        {
            var binding = _bindings[i];
            var target = binding.Target;
            if (!target.IsAlive) continue;
            try
            {
                binding.Call(value);
            }
            catch (Exception e)
            {
                target.World.Dispatch.Report(target, binding.Operation, e);
            }
        }
    }

    private protected abstract ControlEventBase<TValue> CreateEmpty();

    object ICopyWithinTree.CopyWithin(IReadOnlyDictionary<object, object> copies)
    {
        var copy = CreateEmpty();
        foreach (var binding in _bindings) copy._bindings.Add(binding.CopyWithin(copies));
        return copy;
    }
}

/// <summary>A control event without a value (a button's click).</summary>
public sealed class ControlEvent : ControlEventBase<ControlEvent.NoValue>
{
    /// <summary>The value of an event that carries none.</summary>
    public readonly struct NoValue;

    /// <summary>Binds a method of <paramref name="target"/> without parameters.</summary>
    /// <exception cref="ArgumentException">The target has no such method.</exception>
    public void Bind(Component target, string operation)
    {
        Check(target, operation);
        var invoke = OperationCache.GetAction(target.GetType(), operation)
            ?? throw new ArgumentException($"{target.GetType().Name} has no parameterless method '{operation}'.", nameof(operation));
        BindCall(target, operation, invoke);
    }

    internal void Invoke() => Invoke(default);

    private protected override ControlEventBase<NoValue> CreateEmpty() => new ControlEvent();
}

/// <summary>A control event that carries the control's new value (a toggle's state, a slider's value, a text).</summary>
public sealed class ControlEvent<T> : ControlEventBase<T>
{
    /// <summary>Binds a method of <paramref name="target"/> that takes the value, or else one without parameters.</summary>
    /// <exception cref="ArgumentException">The target has neither.</exception>
    public void Bind(Component target, string operation)
    {
        Check(target, operation);
        var type = target.GetType();
        var withValue = OperationCache.GetAction<T>(type, operation);
        if (withValue is not null)
        {
            BindValue(target, operation, withValue);
            return;
        }
        var invoke = OperationCache.GetAction(type, operation)
            ?? throw new ArgumentException($"{type.Name} has no method '{operation}' taking a {typeof(T).Name} or nothing.", nameof(operation));
        BindCall(target, operation, invoke);
    }

    internal new void Invoke(T value) => base.Invoke(value);

    private protected override ControlEventBase<T> CreateEmpty() => new ControlEvent<T>();
}

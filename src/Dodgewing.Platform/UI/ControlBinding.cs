using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.UI;

/// <summary>One binding of a control event: a target component and an operation resolved to a delegate once, when
/// bound. Bindings are data, so a copy of the control keeps them (with targets inside the copied tree remapped).</summary>
internal abstract class ControlBinding<TValue>(Component target, string operation)
{
    public Component Target { get; } = target;
    public string Operation { get; } = operation;

    /// <summary>Calls the operation; <paramref name="value"/> is the control's new value, where it takes one.</summary>
    public abstract void Call(TValue value);

    public abstract ControlBinding<TValue> CopyWithin(IReadOnlyDictionary<object, object> copies);

    protected static T RemapReference<T>(T reference, IReadOnlyDictionary<object, object> copies) =>
        reference is SceneObject or Transform or Component && copies.TryGetValue(reference, out var copy) ? (T)copy : reference;
}

/// <summary>An operation without a parameter.</summary>
internal sealed class CallBinding<TValue>(Component target, string operation, Action<Component> invoke)
    : ControlBinding<TValue>(target, operation)
{
    public override void Call(TValue value) => invoke(Target);

    public override ControlBinding<TValue> CopyWithin(IReadOnlyDictionary<object, object> copies) =>
        new CallBinding<TValue>(RemapReference(Target, copies), Operation, invoke);
}

/// <summary>An operation that takes the control's value (a toggle's state, a slider's value, a field's text).</summary>
internal sealed class ValueBinding<TValue>(Component target, string operation, Action<Component, TValue> invoke)
    : ControlBinding<TValue>(target, operation)
{
    public override void Call(TValue value) => invoke(Target, value);

    public override ControlBinding<TValue> CopyWithin(IReadOnlyDictionary<object, object> copies) =>
        new ValueBinding<TValue>(RemapReference(Target, copies), Operation, invoke);
}

/// <summary>An operation that takes an argument fixed when bound; an object or component argument inside a copied
/// tree is remapped to its copy.</summary>
internal sealed class ArgumentBinding<TValue, TArg>(Component target, string operation, Action<Component, TArg> invoke, TArg argument)
    : ControlBinding<TValue>(target, operation)
{
    public override void Call(TValue value) => invoke(Target, argument);

    public override ControlBinding<TValue> CopyWithin(IReadOnlyDictionary<object, object> copies) =>
        new ArgumentBinding<TValue, TArg>(RemapReference(Target, copies), Operation, invoke, RemapReference(argument, copies));
}

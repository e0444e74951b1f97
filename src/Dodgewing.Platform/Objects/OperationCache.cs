using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Dodgewing.Platform.Objects;

/// <summary>Which frame handlers a component type overrides, so the frame loop only visits those that do something.</summary>
[Flags]
internal enum HandlerMask
{
    None = 0,
    FixedStep = 1,
    Frame = 2,
}

/// <summary>
/// Resolves operations named by text (messages, deferred calls, routines) once per (type, name) into delegates,
/// so that calling them later costs neither reflection nor allocation. Shared by every world; thread-safe because
/// tests run worlds in parallel.
/// </summary>
internal static class OperationCache
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Actions = new();
    private static readonly ConcurrentDictionary<(Type, string), Func<Component, IEnumerator>?> Routines = new();
    private static readonly ConcurrentDictionary<Type, HandlerMask> Masks = new();

    public static HandlerMask GetHandlers(Type type) => Masks.GetOrAdd(type, static t =>
    {
        var mask = HandlerMask.None;
        if (Overrides(t, nameof(Component.OnFixedStep), Type.EmptyTypes)) mask |= HandlerMask.FixedStep;
        if (Overrides(t, nameof(Component.OnFrame), Type.EmptyTypes)) mask |= HandlerMask.Frame;
        return mask;
    });

    private static bool Overrides(Type t, string name, Type[] parameters)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    /// <summary>A parameterless instance method of that name (public or not, anywhere in the class chain below
    /// <see cref="Component"/>), or null when there is none.</summary>
    public static Action<Component>? GetAction(Type type, string name) =>
        Actions.GetOrAdd((type, name), static key => BuildAction(FindMethod(key.Item1, key.Item2, 0)));

    /// <summary>A parameterless method of that name returning an iterator, or null.</summary>
    public static Func<Component, IEnumerator>? GetRoutine(Type type, string name) =>
        Routines.GetOrAdd((type, name), static key =>
        {
            var m = FindMethod(key.Item1, key.Item2, 0);
            if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) return null;
            return c => (IEnumerator)m.Invoke(c, null)!;
        });

    /// <summary>A one-parameter method of that name that accepts a <typeparamref name="TArg"/>, or null.</summary>
    public static Action<Component, TArg>? GetAction<TArg>(Type type, string name) => ArgCache<TArg>.Get(type, name);

    internal static MethodInfo? FindMethod(Type type, string name, int parameterCount, Type? argumentType = null)
    {
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Declared))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length != parameterCount) continue;
                if (parameterCount == 1 && argumentType is not null && !ps[0].ParameterType.IsAssignableFrom(argumentType)) continue;
                return m;
            }
        }
        return null;
    }

    private static Action<Component>? BuildAction(MethodInfo? m)
    {
        if (m is null) return null;
        if (m.ReturnType == typeof(void))
        {
            var wrap = typeof(OperationCache).GetMethod(nameof(WrapVoid), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(m.DeclaringType!);
            return (Action<Component>)wrap.Invoke(null, [m])!;
        }
        // Rare (an operation that returns something): reflection is fine, the value is dropped.
        return c => m.Invoke(c, null);
    }

    private static Action<Component> WrapVoid<T>(MethodInfo m) where T : class
    {
        var open = m.CreateDelegate<Action<T>>();
        return c => open(Unsafe.As<T>(c));
    }

    private static class ArgCache<TArg>
    {
        private static readonly ConcurrentDictionary<(Type, string), Action<Component, TArg>?> Cache = new();

        public static Action<Component, TArg>? Get(Type type, string name) =>
            Cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

        private static Action<Component, TArg>? Build(Type type, string name)
        {
            var m = FindMethod(type, name, 1, typeof(TArg));
            if (m is null) return null;
            if (m.ReturnType == typeof(void) && m.GetParameters()[0].ParameterType == typeof(TArg))
            {
                var wrap = typeof(ArgCache<TArg>).GetMethod(nameof(WrapVoid), BindingFlags.Static | BindingFlags.NonPublic)!
                    .MakeGenericMethod(m.DeclaringType!);
                return (Action<Component, TArg>)wrap.Invoke(null, [m])!;
            }
            return (c, a) => m.Invoke(c, [a]);
        }

        private static Action<Component, TArg> WrapVoid<T>(MethodInfo m) where T : class
        {
            var open = m.CreateDelegate<Action<T, TArg>>();
            return (c, a) => open(Unsafe.As<T>(c), a);
        }
    }
}

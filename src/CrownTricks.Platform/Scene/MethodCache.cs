using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace CrownTricks.Platform.Scene;

/// <summary>
/// Resolves methods named in text (messages, delayed calls, routines) once per type and name, and keeps a
/// delegate bound straight to the method, so that a call by name costs no more than a virtual call after the
/// first time. Binding is a plain open-instance delegate (no code generation), so the first call by a name costs
/// microseconds, not the milliseconds a compiled expression would.
/// </summary>
internal static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> s_noArg = new();
    private static readonly ConcurrentDictionary<(Type, string, Type), Action<Component, object?>?> s_oneArg = new();
    private static readonly ConcurrentDictionary<(Type, string), Func<Component, IEnumerator>?> s_routines = new();

    public static Action<Component>? NoArgument(Type type, string name) =>
        s_noArg.GetOrAdd((type, name), static key =>
        {
            MethodInfo? m = FindMethod(key.Item1, key.Item2, static ps => ps.Length == 0);
            return m == null
                ? null
                : m.ReturnType == typeof(void)
                    ? Bind<Action<Component>>(nameof(NoArgumentVoid), [key.Item1], m)
                    : Bind<Action<Component>>(nameof(NoArgumentDropResult), [key.Item1, m.ReturnType], m);
        });

    /// <summary>A method taking one argument assignable from <paramref name="argumentType"/>.</summary>
    public static Action<Component, object?>? OneArgument(Type type, string name, Type argumentType) =>
        s_oneArg.GetOrAdd((type, name, argumentType), static key =>
        {
            MethodInfo? m = FindMethod(key.Item1, key.Item2, ps => ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(key.Item3));
            if (m == null)
            {
                return null;
            }

            Type parameter = m.GetParameters()[0].ParameterType;
            return m.ReturnType == typeof(void)
                ? Bind<Action<Component, object?>>(nameof(OneArgumentVoid), [key.Item1, parameter], m)
                : Bind<Action<Component, object?>>(nameof(OneArgumentDropResult), [key.Item1, parameter, m.ReturnType], m);
        });

    public static Func<Component, IEnumerator>? Routine(Type type, string name) =>
        s_routines.GetOrAdd((type, name), static key =>
        {
            MethodInfo? m = FindMethod(key.Item1, key.Item2, static ps => ps.Length == 0);
            return m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)
                ? null
                : Bind<Func<Component, IEnumerator>>(nameof(RoutineFactory), [key.Item1, m.ReturnType], m);
        });

    /// <summary>Makes the typed binder for these type arguments and lets it bind the method.</summary>
    private static TDelegate? Bind<TDelegate>(string binder, Type[] typeArguments, MethodInfo m) where TDelegate : Delegate
    {
        try
        {
            MethodInfo generic = typeof(MethodCache).GetMethod(binder, BindingFlags.NonPublic | BindingFlags.Static)!;
            return (TDelegate)generic.MakeGenericMethod(typeArguments).Invoke(null, [m])!;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TargetInvocationException)
        {
            // A signature a delegate cannot carry (a by-reference or pointer type): as if there were no such method.
            return null;
        }
    }

    // The binders: one open-instance delegate to the method, wrapped in the shape the callers keep. For reference
    // types these share one body, so binding a new component type compiles nothing.

    private static Action<Component> NoArgumentVoid<T>(MethodInfo m) where T : Component
    {
        Action<T> d = m.CreateDelegate<Action<T>>();
        return c => d((T)c);
    }

    private static Action<Component> NoArgumentDropResult<T, TResult>(MethodInfo m) where T : Component
    {
        Func<T, TResult> d = m.CreateDelegate<Func<T, TResult>>();
        return c => d((T)c);
    }

    private static Action<Component, object?> OneArgumentVoid<T, TArg>(MethodInfo m) where T : Component
    {
        Action<T, TArg> d = m.CreateDelegate<Action<T, TArg>>();
        return (c, a) => d((T)c, (TArg)a!);
    }

    private static Action<Component, object?> OneArgumentDropResult<T, TArg, TResult>(MethodInfo m) where T : Component
    {
        Func<T, TArg, TResult> d = m.CreateDelegate<Func<T, TArg, TResult>>();
        return (c, a) => d((T)c, (TArg)a!);
    }

    private static Func<Component, IEnumerator> RoutineFactory<T, TResult>(MethodInfo m) where T : Component where TResult : IEnumerator
    {
        Func<T, TResult> d = m.CreateDelegate<Func<T, TResult>>();
        return c => d((T)c);
    }

    private static MethodInfo? FindMethod(Type type, string name, Func<ParameterInfo[], bool> accepts)
    {
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && !m.IsGenericMethodDefinition && accepts(m.GetParameters()))
                {
                    return m;
                }
            }
        }

        return null;
    }
}

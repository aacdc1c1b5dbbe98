using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace CrownTricks.Platform.Scene;

/// <summary>
/// Resolves methods named in text (messages, delayed calls, routines) once per type and name, and keeps a
/// compiled delegate, so that a call by name costs no more than a virtual call after the first time.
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
            if (m == null)
            {
                return null;
            }

            ParameterExpression p = Expression.Parameter(typeof(Component), "c");
            Expression call = Expression.Call(Expression.Convert(p, key.Item1), m);
            return Expression.Lambda<Action<Component>>(call, p).Compile();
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

            ParameterExpression p = Expression.Parameter(typeof(Component), "c");
            ParameterExpression a = Expression.Parameter(typeof(object), "a");
            Expression call = Expression.Call(Expression.Convert(p, key.Item1), m, Expression.Convert(a, m.GetParameters()[0].ParameterType));
            return Expression.Lambda<Action<Component, object?>>(call, p, a).Compile();
        });

    public static Func<Component, IEnumerator>? Routine(Type type, string name) =>
        s_routines.GetOrAdd((type, name), static key =>
        {
            MethodInfo? m = FindMethod(key.Item1, key.Item2, static ps => ps.Length == 0);
            if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
            {
                return null;
            }

            ParameterExpression p = Expression.Parameter(typeof(Component), "c");
            Expression call = Expression.Convert(Expression.Call(Expression.Convert(p, key.Item1), m), typeof(IEnumerator));
            return Expression.Lambda<Func<Component, IEnumerator>>(call, p).Compile();
        });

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

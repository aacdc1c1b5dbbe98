using System.Reflection;
using System.Runtime.CompilerServices;

namespace CrownTricks.Desktop.Hosting;

/// <summary>
/// Compiles code ahead of its first call, on a worker thread: the renderer's first frame otherwise spends some
/// milliseconds in the JIT compiler on the window's thread while the window is already open.
/// </summary>
internal static class CodeWarmUp
{
    private const BindingFlags Everything =
        BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>Compiles every method and constructor of the types in these namespaces of the desktop assembly; returns how many.</summary>
    public static int Prepare(params string[] namespaces)
    {
        int prepared = 0;
        foreach (Type type in typeof(CodeWarmUp).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters || !namespaces.Contains(type.Namespace))
            {
                continue;
            }

            foreach (MethodBase m in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
            {
                if (m.IsAbstract || m.ContainsGenericParameters)
                {
                    continue;
                }

                try
                {
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
                    prepared++;
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
                {
                    // Nothing to compile ahead (an extern or runtime-provided body): it is compiled, if at all, when called.
                }
            }
        }

        return prepared;
    }
}

using System.Reflection;
using System.Runtime.CompilerServices;

namespace SiteTour.Desktop.Hosting;

/// <summary>
/// Compiles the methods of the engine, the application and the backend on a background thread while the
/// tour starts, so that the first scene change does not stall the picture while the behaviours of the next
/// scene and the code that reads it are compiled on the main thread.
/// </summary>
public static class JitWarmup
{
    /// <summary>Starts the work on a low-priority background thread and returns at once.</summary>
    public static void Start(params Assembly[] assemblies)
    {
        var thread = new Thread(() => Compile(assemblies)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "jit warm-up" };
        thread.Start();
    }

    private static void Compile(Assembly[] assemblies)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsGenericTypeDefinition || type.IsInterface) continue;
                foreach (var method in type.GetMethods(all).Concat<MethodBase>(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                    try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                    catch (Exception ex) when (ex is ArgumentException or BadImageFormatException or InvalidOperationException or NotSupportedException or TypeLoadException)
                    {
                        // A method the runtime cannot prepare ahead is compiled when first called, as usual.
                    }
                }
            }
    }
}

using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Desktop.Os;

/// <summary>
/// Compiles the methods of the game's own assemblies on a worker while the main thread waits for the window
/// to open, so the first frame's code (scene building, the first step, the display list) is ready when the
/// main thread reaches it. Compiled code is shared between threads; a method the main thread needs first is
/// simply compiled there, as without the warmer.
/// </summary>
internal static class JitWarmer
{
    public static void Start(params Assembly[] assemblies)
    {
        var thread = new Thread(() =>
        {
            // Code compiled ahead (ReadyToRun, as the player's build is) needs no warming: it would only add memory (a
            // compiled copy of every method, called or not). Asked here, so reading the headers keeps off the main thread.
            if (!Array.TrueForAll(assemblies, CompiledAhead)) Warm(assemblies);
        }) { IsBackground = true, Name = "jit warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>Whether <paramref name="assembly"/> carries native code compiled ahead of time. An assembly with no file
    /// of its own is inside a single-file bundle, which the game's publish always compiles ahead.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("SingleFile", "IL3000",
        Justification = "An empty location is the single-file case and is answered without the file.")]
    internal static bool CompiledAhead(Assembly assembly)
    {
        string path = assembly.Location;
        if (string.IsNullOrEmpty(path)) return true;
        try
        {
            using var reader = new PEReader(File.OpenRead(path));
            return reader.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            return false;
        }
    }

    private static void Warm(Assembly[] assemblies)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t is not null)!; }
            foreach (var type in types)
            {
                if (type.IsGenericTypeDefinition || type.IsInterface) continue;
                foreach (var method in type.GetMethods(all))
                    Prepare(method);
                foreach (var constructor in type.GetConstructors(all))
                    Prepare(constructor);
            }
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException or InvalidOperationException or NotSupportedException)
        {
            // Some methods cannot be compiled ahead of a call (a method of a type that needs arguments); they are compiled when called.
        }
    }
}

using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quarrix.Runtime;

/// <summary>
/// Compiles the game's code ahead of its first use, on a background thread of low priority. Code that first runs in
/// the middle of play (the first animal landing on the ground, the first trigger it enters) would otherwise be
/// compiled, and its types loaded, on the game's thread in the frame that needs it: 10–40 ms at once.
/// </summary>
public static class CodeWarmup
{
    private static int _started;

    /// <summary>Starts compiling every method of the given assemblies, then runs the contact code once; later calls do nothing.</summary>
    public static void Start(params Assembly[] assemblies)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        var thread = new Thread(() => Run(assemblies)) { IsBackground = true, Name = "Code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    private static void Run(Assembly[] assemblies)
    {
        // Nothing here may take the game down: a warm-up that fails only leaves the compiling to first use.
        try
        {
            var clock = Stopwatch.StartNew();
            int compiled = CompileAll(assemblies);
            // Generic code instantiated over the game's own types is compiled only where it runs.
            PhysicsWorld.ExerciseContactCode();
            Log.Info($"Code warm-up: {compiled} methods compiled ahead in {clock.Elapsed.TotalSeconds:F1} s.", echoToConsole: false);
        }
        catch (Exception e)
        {
            Log.Warning($"Code warm-up stopped: {e.Message}");
        }
    }

    /// <summary>
    /// Compiles every method and constructor with a body in the assemblies' non-generic types, skipping those that
    /// cannot be prepared alone (generic methods, abstract and external ones); returns how many were compiled.
    /// Static constructors are not run.
    /// </summary>
    internal static int CompileAll(IEnumerable<Assembly> assemblies)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        int compiled = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters
                        || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
                        || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
                        continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        compiled++;
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException
                                                  or MissingMethodException or InvalidProgramException or FileNotFoundException)
                    {
                        // Left to be compiled where it is first called.
                    }
                }
            }
        }
        return compiled;
    }
}

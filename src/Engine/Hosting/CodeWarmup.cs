using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Hosting;

/// <summary>
/// Compiles every method of the given assemblies on a background thread, so that none is compiled on the frame that
/// first calls it: the first boardwalk or harbour of a run held its frame for 4 to 8 ms while its builder was compiled.
/// With tiered compilation off (the game's project says so) these are the final, optimised methods the frames run.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>What a warm-up did: how many methods it compiled and in how long.</summary>
    public readonly record struct Result(int Methods, long Milliseconds);

    /// <summary>Starts the compiling on a thread of its own.</summary>
    public static Task<Result> Start(params Assembly?[] assemblies)
    {
        var list = assemblies.Where(a => a != null).Distinct().ToArray();
        return Task.Factory.StartNew(() => CompileAll(list!), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private static Result CompileAll(Assembly[] assemblies)
    {
        try { Thread.CurrentThread.Priority = ThreadPriority.BelowNormal; }
        catch (Exception e) when (e is PlatformNotSupportedException or ThreadStateException) { }
        var watch = Stopwatch.StartNew();
        var count = 0;
        foreach (var assembly in assemblies)
            foreach (var type in TypesOf(assembly))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(Declared)) count += Compile(method);
                foreach (var ctor in type.GetConstructors(Declared)) count += Compile(ctor);
            }
        return new Result(count, watch.ElapsedMilliseconds);
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    private static int Compile(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return 0;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return 0;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return 0;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException)
        {
            // A method the runtime will not compile ahead is compiled when first called, as it would have been.
            return 0;
        }
    }
}

using System.Reflection;
using System.Runtime.CompilerServices;

namespace TumbleDash.Engine.Core;

/// <summary>
/// Compiles the game's own code on a background thread while the game starts, so that the main thread does not
/// compile it in the frame that builds the first level and its start screen (that frame was 180-190 ms, nearly all
/// of it compiling ~1,600 methods on the main thread). Methods are only compiled, never run: no static constructor
/// or game code executes on the warm-up thread. A method the main thread reaches first is simply compiled there
/// as before; generic methods and methods of open generic types are left out (their code depends on the type
/// arguments they are used with). Methods that implement an interface (the behaviours' and controllers' interface
/// methods, the pointer handlers) are compiled on the main thread all the same: while tiered compilation is on, the
/// runtime's ahead-of-use compile does nothing for them (seen on .NET 10; with tiering off it compiles them).
/// </summary>
public static class CodeWarmup
{
    // Process-wide: compiled code serves every run.
    private static int s_Started;

    /// <summary>Methods compiled by the last warm-up, once it has finished (for the log and tests).</summary>
    public static int MethodsCompiled { get; private set; }

    /// <summary>Starts the warm-up of the given assemblies once per process; returns the thread (null if already started).</summary>
    public static Thread? StartInBackground(params Assembly[] assemblies)
    {
        if (Interlocked.Exchange(ref s_Started, 1) == 1) return null;
        var thread = new Thread(() => MethodsCompiled = CompileAll(assemblies))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "code warm-up",
        };
        thread.Start();
        return thread;
    }

    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public
        | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    internal static int CompileAll(IEnumerable<Assembly> assemblies)
    {
        int n = 0;
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var m in t.GetMethods(Declared))
                    if (!m.IsAbstract && !m.ContainsGenericParameters && Compile(m)) n++;
                foreach (var c in t.GetConstructors(Declared))
                    if (Compile(c)) n++;
            }
        }
        return n;
    }

    private static bool Compile(MethodBase m)
    {
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return true;
        }
        catch (Exception) // a method the runtime cannot compile ahead (e.g. one it only makes at run time) is left to the main thread
        {
            return false;
        }
    }
}

using System.Reflection;
using System.Runtime.CompilerServices;

namespace Candlelit.Engine;

/// <summary>
/// Compiles the code of a scene's components on a worker before the scene switches in: without
/// it, the switch frame and the first frames after it wait for the JIT on every Awake, OnEnable,
/// Start and Update (and the routines they start) that runs for the first time. Each method is
/// compiled once per process; a type the process has already warmed is skipped.
/// </summary>
public sealed class CodeWarmup
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static |
                                          BindingFlags.Public | BindingFlags.NonPublic;

    private readonly HashSet<Type> warmed = new();
    private Task? running;
    private Scene? runningFor;

    /// <summary>How many methods have been compiled ahead (for the figures and the tests).</summary>
    public int MethodsPrepared { get; private set; }

    /// <summary>
    /// A scene preparation: starts compiling <paramref name="scene"/>'s component code on a worker
    /// the first time it is asked, and is true once that is done.
    /// </summary>
    public bool Prepare(Scene scene)
    {
        if (runningFor != scene)
        {
            runningFor = scene;
            var types = TypesOf(scene);
            running = types.Count == 0 ? Task.CompletedTask
                : Task.Factory.StartNew(() => Compile(types), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        if (!running!.IsCompleted) return false;
        // A failed compile is a missed warm-up, never a scene that does not load.
        if (running.IsFaulted) throw running.Exception!.GetBaseException();
        return true;
    }

    /// <summary>The component types of the scene (active or not), the runtime's systems and their bases, not yet warmed; on the game thread.</summary>
    private List<Type> TypesOf(Scene scene)
    {
        var components = new List<Component>();
        scene.FindAll(components, includeInactive: true);
        var types = new List<Type>();
        void Add(Type type)
        {
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                // The runtime's own libraries come precompiled.
                if (t.Assembly == typeof(object).Assembly || !warmed.Add(t)) continue;
                types.Add(t);
            }
        }
        foreach (var c in components) Add(c.GetType());
        foreach (var s in scene.Runtime.Systems) Add(s.GetType());
        return types;
    }

    /// <summary>
    /// Compiles every method with a body of the types and of their nested types (routines,
    /// lambdas), then what those call, as far as the precompiled images cannot hold it: the
    /// framework's generic code made for the game's types (a list of its structs, a dictionary
    /// keyed by one) and the libraries' methods the ahead-of-time compiler left out.
    /// </summary>
    private void Compile(List<Type> types)
    {
        int n = 0;
        var todo = new Stack<Type>(types);
        var calls = new Queue<(MethodBase Method, int Depth)>();
        while (todo.Count > 0)
        {
            var t = todo.Pop();
            if (t.ContainsGenericParameters) continue;
            foreach (var nested in t.GetNestedTypes(Declared)) todo.Push(nested);
            foreach (var m in t.GetMethods(Declared)) if (followed.Add(m) && Prepare(m)) { n++; calls.Enqueue((m, 0)); }
            foreach (var c in t.GetConstructors(Declared)) if (followed.Add(c) && Prepare(c)) { n++; calls.Enqueue((c, 0)); }
        }
        while (calls.Count > 0)
        {
            var (m, depth) = calls.Dequeue();
            foreach (var callee in IlCalls.Of(m))
            {
                // Framework code is followed only where it is made for our types, and not far.
                bool framework = IsFramework(callee.Module.Assembly);
                if (framework && (depth >= FrameworkDepth || !MadeForOurTypes(callee))) continue;
                if (!followed.Add(callee) || !Prepare(callee)) continue;
                n++;
                calls.Enqueue((callee, framework ? depth + 1 : 0));
            }
        }
        MethodsPrepared += n;
    }

    // List<T>.Add -> AddWithResize -> Grow -> set_Capacity.
    private const int FrameworkDepth = 4;
    private readonly HashSet<MethodBase> followed = new();

    private static bool IsFramework(Assembly a) => a == typeof(object).Assembly || a.GetName().Name!.StartsWith("System.", StringComparison.Ordinal);

    /// <summary>A generic type or method of the framework instantiated over a struct or a type of ours: no image holds its code.</summary>
    private static bool MadeForOurTypes(MethodBase m)
    {
        var d = m.DeclaringType;
        if (d != null && d.IsConstructedGenericType && d.GetGenericArguments().Any(Ours)) return true;
        return m.IsGenericMethod && !m.IsGenericMethodDefinition && m.GetGenericArguments().Any(Ours);
    }

    // Code over a reference type of the framework is shared, and the framework's image has it.
    private static bool Ours(Type t) => t.IsValueType || !IsFramework(t.Assembly);

    private static bool Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return false;
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or NotSupportedException)
        {
            return false; // a method the runtime will not compile ahead is compiled at its first call, as before
        }
    }
}

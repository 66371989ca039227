using System.Reflection;

namespace Candlelit.Engine.Content;

/// <summary>
/// Component types that content may name, by class name, across the engine assembly and the
/// assemblies given. A name found in two assemblies must be written with its namespace.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, List<Type>> bySimpleName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        var all = new List<Assembly> { typeof(Component).Assembly };
        foreach (var a in assemblies) if (!all.Contains(a)) all.Add(a);
        Assemblies = all;
        foreach (var asm in all)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition || t.FullName == null) continue;
                if (t == typeof(Component) || t == typeof(Behaviour)) continue;
                byFullName[t.FullName.Replace('+', '.')] = t;
                if (!bySimpleName.TryGetValue(t.Name, out var list)) bySimpleName[t.Name] = list = new List<Type>();
                list.Add(t);
            }
        }
    }

    /// <summary>The engine assembly first, then the others in the order given.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; }

    /// <summary>Finds a component type by class name or full name; abstract types are found too (for references).</summary>
    public bool TryResolve(string name, out Type? type, out string error)
    {
        error = "";
        if (byFullName.TryGetValue(name, out type)) return true;
        if (bySimpleName.TryGetValue(name, out var list))
        {
            if (list.Count == 1) { type = list[0]; return true; }
            error = $"the component type '{name}' exists more than once; write one of: {string.Join(", ", list.Select(t => t.FullName!.Replace('+', '.')))}";
            type = null;
            return false;
        }
        error = $"unknown component type '{name}'";
        return false;
    }
}

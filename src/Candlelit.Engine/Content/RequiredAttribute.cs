using System.Collections;
using System.Reflection;
using Candlelit.Engine.Content;

namespace Candlelit.Engine;

/// <summary>
/// Marks a component field that a scene must fill: the content check names every use whose field
/// is null (or, for a list, empty or holding a null). Prefab files are checked only where they are
/// used in a scene, since a prefab alone often leaves such fields to the scene.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute
{
}

/// <summary>Finds the required fields that a component leaves empty.</summary>
public static class RequiredReferences
{
    private static readonly Dictionary<Type, FieldInfo[]> cache = new();

    /// <summary>The names of <paramref name="component"/>'s required fields that are empty.</summary>
    public static IEnumerable<string> Missing(Component component)
    {
        foreach (var f in FieldsOf(component.GetType()))
        {
            object? v = f.GetValue(component);
            if (v == null || v is Component { IsDestroyed: true }) yield return f.Name;
            else if (v is string s && s.Length == 0) yield return f.Name;
            else if (v is IList list && (list.Count == 0 || HasNull(list))) yield return f.Name;
        }
    }

    /// <summary>A content check of a built scene: every required field filled. Prefab files are skipped.</summary>
    public static IEnumerable<ContentError> Check(Scene scene, string file)
    {
        if (!file.StartsWith("scenes/", StringComparison.Ordinal)) yield break;
        var components = new List<Component>();
        scene.FindAll(components, includeInactive: true);
        foreach (var c in components)
            foreach (var field in Missing(c))
                yield return new ContentError(file, c.GameObject.Path, $"{c.GetType().Name}.{field}", "a required reference is missing");
    }

    private static bool HasNull(IList list)
    {
        foreach (var item in list) if (item == null) return true;
        return false;
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(t, out var fields))
            {
                var found = new List<FieldInfo>();
                for (var k = t; k != null && k != typeof(object); k = k.BaseType)
                    foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (f.IsDefined(typeof(RequiredAttribute), false)) found.Add(f);
                cache[t] = fields = found.ToArray();
            }
            return fields;
        }
    }
}

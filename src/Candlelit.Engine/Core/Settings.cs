using System.Reflection;

namespace Candlelit.Engine;

/// <summary>Marks a non-public fieldInfo (or a property) as a setting: content files may set it and copies carry it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SettingAttribute : Attribute { }

/// <summary>Marks a public fieldInfo as runtime state: content cannot set it and copies do not carry it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSettingAttribute : Attribute { }

/// <summary>A settable member of a component type: a field or a property.</summary>
public sealed class SettingMember
{
    private readonly FieldInfo? fieldInfo;
    private readonly PropertyInfo? propertyInfo;

    internal SettingMember(FieldInfo f) { fieldInfo = f; Name = f.Name; Type = f.FieldType; }
    internal SettingMember(PropertyInfo p) { propertyInfo = p; Name = p.Name; Type = p.PropertyType; }

    public string Name { get; }
    public Type Type { get; }
    public bool IsPublic => fieldInfo?.IsPublic ?? propertyInfo!.GetMethod?.IsPublic == true;

    public object? Get(object target) => fieldInfo != null ? fieldInfo.GetValue(target) : propertyInfo!.GetValue(target);
    public void Set(object target, object? value)
    {
        if (fieldInfo != null) fieldInfo.SetValue(target, value);
        else propertyInfo!.SetValue(target, value);
    }
}

/// <summary>
/// The settings of a component type, found once: public instance fields, non-public fields marked
/// [Setting], and settable properties marked [Setting]. Content binds these by exact name, copies
/// carry them, and dumps show them.
/// </summary>
public static class ComponentSchema
{
    private static readonly Dictionary<Type, IReadOnlyList<SettingMember>> cache = new();
    private static readonly Dictionary<Type, IReadOnlyList<FieldInfo>> stateCache = new();
    private static readonly object gate = new();

    public static IReadOnlyList<SettingMember> Settings(Type t)
    {
        lock (gate)
        {
            if (cache.TryGetValue(t, out var list)) return list;
            var members = new List<SettingMember>();
            var seen = new HashSet<string>();
            // Base classes first so a scene file reads top-down like the class.
            var chain = new List<Type>();
            for (var x = t; x != null && x != typeof(Component) && x != typeof(Behaviour) && x != typeof(object); x = x.BaseType) chain.Insert(0, x);
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var type in chain)
            {
                foreach (var f in type.GetFields(flags))
                {
                    if (f.IsInitOnly || f.IsDefined(typeof(NotSettingAttribute)) || f.Name.Contains('<')) continue;
                    if (!(f.IsPublic || f.IsDefined(typeof(SettingAttribute)))) continue;
                    if (seen.Add(f.Name)) members.Add(new SettingMember(f));
                }
                foreach (var p in type.GetProperties(flags))
                {
                    if (!p.IsDefined(typeof(SettingAttribute)) || p.SetMethod == null || p.GetIndexParameters().Length > 0) continue;
                    if (seen.Add(p.Name)) members.Add(new SettingMember(p));
                }
            }
            cache[t] = members;
            return members;
        }
    }

    public static SettingMember? Find(Type t, string name)
    {
        foreach (var m in Settings(t)) if (m.Name == name) return m;
        return null;
    }

    /// <summary>Private instance fields that are not settings: runtime state, shown in dumps.</summary>
    public static IReadOnlyList<FieldInfo> State(Type t)
    {
        lock (gate)
        {
            if (stateCache.TryGetValue(t, out var list)) return list;
            var fields = new List<FieldInfo>();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var x = t; x != null && x != typeof(Component) && x != typeof(Behaviour) && x != typeof(object); x = x.BaseType)
                foreach (var f in x.GetFields(flags))
                    if (!f.IsDefined(typeof(SettingAttribute)) && !f.Name.Contains('<')) fields.Add(f);
            stateCache[t] = fields;
            return fields;
        }
    }
}

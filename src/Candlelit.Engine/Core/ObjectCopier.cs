using System.Collections;
using System.Numerics;

namespace Candlelit.Engine;

/// <summary>
/// Copies a template object tree. Settings are copied; references to objects, transforms or
/// components inside the template are pointed at their copies, references outside are kept,
/// lists and arrays are copied, plain settings classes (a button's call) are copied, and
/// anything else (clips, sprites, controllers) is shared.
/// </summary>
internal static class ObjectCopier
{
    public static SceneObject Copy(SceneObject template, Transform? parent, Scene scene, Vector3? position = null, Quaternion? rotation = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = scene.CreateObject(template.Name);
        root.suspended = true;
        root.RefreshActiveInHierarchy();
        if (parent != null) root.Transform.SetParent(parent, false);
        CopyTree(template, root, map);

        var pairs = new List<(Component from, Component to)>();
        foreach (var kv in map)
            if (kv.Key is Component from) pairs.Add((from, (Component)kv.Value));
        foreach (var (from, to) in pairs)
        {
            foreach (var m in ComponentSchema.Settings(from.GetType()))
                m.Set(to, CopyValue(m.Get(from), m.Type, map));
            if (from is Behaviour fb && to is Behaviour tb) tb.SetEnabledSilently(fb.Enabled);
        }

        var rt = root.Transform;
        if (position.HasValue || rotation.HasValue)
        {
            rt.Position = position ?? template.Transform.Position;
            rt.Rotation = rotation ?? template.Transform.Rotation;
        }
        else if (parent == null)
        {
            rt.Position = template.Transform.Position;
            rt.Rotation = template.Transform.Rotation;
        }
        root.suspended = false;
        root.RefreshActiveInHierarchy();
        return root;
    }

    private static void CopyTree(SceneObject from, SceneObject to, Dictionary<object, object> map)
    {
        map[from] = to;
        map[from.Transform] = to.Transform;
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        to.SetActiveSilently(from.ActiveSelf);
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        foreach (var c in from.components)
        {
            if (c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            to.AddComponent(copy);
            map[c] = copy;
        }
        foreach (var child in from.Transform.children)
        {
            if (child.GameObject.destroyed) continue;
            var cc = to.Scene.CreateObject(child.GameObject.Name, to.Transform);
            CopyTree(child.GameObject, cc, map);
        }
    }

    private static object? CopyValue(object? v, Type declared, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject or Transform or Component: return map.TryGetValue(v, out var m) ? m : v;
            case Array a:
            {
                var et = a.GetType().GetElementType()!;
                var copy = Array.CreateInstance(et, a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i), et, map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var et = v.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list) copy.Add(CopyValue(e, et, map));
                return copy;
            }
            default:
                return IsPlainData(v.GetType()) ? CopyData(v, map) : v;
        }
    }

    /// <summary>
    /// A plain settings class (a button's call, a list entry): copied with its settings, so a
    /// copy's entry can point inside the copy. Assets, delegates and engine services stay shared.
    /// </summary>
    private static bool IsPlainData(Type t) =>
        t.IsClass && !typeof(Asset).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
        && t.GetConstructor(Type.EmptyTypes) != null && ComponentSchema.Settings(t).Count > 0;

    private static object CopyData(object v, Dictionary<object, object> map)
    {
        // Shared entries stay shared in the copy, and a cycle ends at the first revisit.
        if (map.TryGetValue(v, out var done)) return done;
        var copy = Activator.CreateInstance(v.GetType())!;
        map[v] = copy;
        foreach (var m in ComponentSchema.Settings(v.GetType())) m.Set(copy, CopyValue(m.Get(v), m.Type, map));
        return copy;
    }
}

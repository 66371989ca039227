/*
 * Walks the active scene and then the persistent one, and streams their state as one indented JSON
 * document. The path and string overloads both feed the stream overload, which writes the frame
 * data, objects, settings and log in that order. WriteObject emits each object and recurses
 * through its children, taking component members from ComponentSchema. Those values go through
 * SafeGet, which turns a failing read into text, and then WriteValue, which picks a JSON form by
 * runtime type. References to engine objects become paths or names, which keeps the dump from
 * following the object graph.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Candlelit.Engine;

/// <summary>
/// Writes the world as JSON for checking from outside the process: every object (active or not,
/// survivors of scene loads included) with its path, active flag, tag, world position and Euler
/// rotation, and each component's settings and private state; the stored settings; the log.
/// </summary>
public static class WorldDump
{
    /// <summary>
    /// Lists and plain data expand at depths 0, 1 and 2; at 3 they fall back to ToString. This also
    /// ends a list that contains itself.
    /// </summary>
    private const int MaxDepth = 3;

    public static void Write(Runtime rt, string path)
    {
        // The full path is taken first so that a bare file name still yields a directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = File.Create(path);
        Write(rt, fs);
    }

    public static string ToJson(Runtime rt)
    {
        using var ms = new MemoryStream();
        Write(rt, ms);
        // The bytes are complete here because the stream overload disposes its JSON writer, and so
        // flushes it, before returning.
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    public static void Write(Runtime rt, Stream stream)
    {
        // Disposing this writer flushes it but leaves the stream open, so the caller still owns
        // and closes the stream.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("frame", rt.Time.FrameCount);
        w.WriteNumber("time", Math.Round(rt.Time.Time, 6));
        w.WriteString("scene", rt.ActiveScene.Name);
        w.WriteNumber("buildIndex", rt.ActiveScene.BuildIndex);
        w.WriteNumber("seed", rt.Random.Seed);
        w.WriteStartArray("objects");
        foreach (var scene in new[] { rt.ActiveScene, rt.Scenes.Persistent })
            foreach (var root in scene.Roots) WriteObject(w, root.Transform, scene == rt.Scenes.Persistent);
        w.WriteEndArray();
        w.WriteStartObject("settings");
        foreach (var kv in rt.Settings.Snapshot()) w.WriteNumber(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteStartArray("log");
        foreach (var e in rt.Log.Entries)
        {
            w.WriteStartObject();
            w.WriteNumber("frame", e.Frame);
            w.WriteString("level", e.Level.ToString().ToLowerInvariant());
            w.WriteString("text", e.Text);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Produces a flat array, parents before their children: the recursion comes after this object
    /// is closed, so the hierarchy shows only in each "path".
    /// </summary>
    private static void WriteObject(Utf8JsonWriter w, Transform t, bool persistent)
    {
        var o = t.GameObject;
        w.WriteStartObject();
        w.WriteString("path", o.Path);
        w.WriteBoolean("active", o.ActiveInHierarchy);
        w.WriteBoolean("activeSelf", o.ActiveSelf);
        w.WriteString("tag", o.Tag);
        w.WriteString("layer", o.Runtime.Layers.LayerToName(o.Layer));
        if (persistent) w.WriteBoolean("survivesLoads", true);
        WriteVector(w, "position", t.Position);
        WriteVector(w, "rotation", t.EulerAngles);
        w.WriteStartObject("components");
        // Counts components by short type name to keep the JSON keys distinct. Three components of
        // a type Lamp become "Lamp", "Lamp#2" and "Lamp#3".
        var seen = new Dictionary<string, int>();
        foreach (var c in o.Components)
        {
            // Skipped before counting, so a destroyed component uses up no number.
            if (c.IsDestroyed) continue;
            var name = c.GetType().Name;
            int n = seen.TryGetValue(name, out var k) ? k + 1 : 1;
            seen[name] = n;
            w.WriteStartObject(n == 1 ? name : $"{name}#{n}");
            if (c is Behaviour b) w.WriteBoolean("enabled", b.Enabled);
            foreach (var m in ComponentSchema.Settings(c.GetType())) WriteMember(w, m.Name, SafeGet(() => m.Get(c)));
            foreach (var f in ComponentSchema.State(c.GetType())) WriteMember(w, f.Name, SafeGet(() => f.GetValue(c)));
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        foreach (var child in t.Children) WriteObject(w, child, persistent);
    }

    /// <summary>
    /// A getter that throws gives its exception type as the value, such as
    /// "&lt;InvalidOperationException&gt;", so one bad member does not stop the dump.
    /// </summary>
    private static object? SafeGet(Func<object?> get)
    {
        try { return get(); }
        catch (Exception e) { return $"<{e.GetType().Name}>"; }
    }

    private static void WriteMember(Utf8JsonWriter w, string name, object? value)
    {
        // Must come before the name is written, because a JSON property name has to be followed by
        // a value.
        if (value is Delegate) return;
        w.WritePropertyName(name);
        WriteValue(w, value, 0);
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Round(v.X)); w.WriteNumberValue(Round(v.Y)); w.WriteNumberValue(Round(v.Z));
        w.WriteEndArray();
    }

    /// <summary>
    /// The comparison with 0 also catches negative zero: -0.000001 rounds to -0 and is returned as
    /// plain 0, so the output does not flicker between the two.
    /// </summary>
    private static float Round(float f) => MathF.Round(f, 5) is var r && r == 0 ? 0 : r;

    // JSON has no NaN or infinity (an unset rotation reads as NaN angles): write those as text, like single floats.
    private static void Number(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Writes exactly one JSON value on each path, as the property name or array around it
    /// requires. Case order matters: strings are enumerable, so they must be matched before the
    /// list case or they would be written character by character.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? v, int depth)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); return;
            case bool b: w.WriteBooleanValue(b); return;
            case string s: w.WriteStringValue(s); return;
            case float f: if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture)); return;
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture)); return;
            case int or long or short or byte or uint or ulong or ushort or sbyte:
                w.WriteNumberValue(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case Vector2 v2: w.WriteStartArray(); Number(w, v2.X); Number(w, v2.Y); w.WriteEndArray(); return;
            case Vector3 v3: w.WriteStartArray(); Number(w, v3.X); Number(w, v3.Y); Number(w, v3.Z); w.WriteEndArray(); return;
            // Written as three Euler angles in degrees, not four components, to match the object's
            // "rotation".
            case Quaternion q: WriteValue(w, MathX.ToEuler(q), depth); return;
            case Color c: w.WriteStartArray(); w.WriteNumberValue(c.R); w.WriteNumberValue(c.G); w.WriteNumberValue(c.B); w.WriteNumberValue(c.A); w.WriteEndArray(); return;
            case LayerMask m: w.WriteNumberValue(m.Value); return;
            // From here to Asset, a reference is written as a path or name instead of being
            // expanded, so objects that point at each other cause no recursion.
            case SceneObject o: w.WriteStringValue(o.Path); return;
            case Transform t: w.WriteStringValue(t.GameObject.Path); return;
            case Component c: w.WriteStringValue($"{c.GameObject.Path} ({c.GetType().Name})"); return;
            case Asset a: w.WriteStringValue(a.Name); return;
            case IEnumerable list when depth < MaxDepth:
                w.WriteStartArray();
                foreach (var e in list) WriteValue(w, e, depth + 1);
                w.WriteEndArray();
                return;
            default:
                var type = v.GetType();
                // Expands structs and classes marked Serializable, through public instance fields
                // only; properties and private fields are left out.
                if (depth < MaxDepth && (type.IsValueType || type.IsDefined(typeof(SerializableAttribute))) && !type.IsPrimitive)
                {
                    var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public);
                    // A type without public fields falls through to ToString, so a dictionary
                    // entry, which exposes only properties, reads like "[key, 1]".
                    if (fields.Length > 0)
                    {
                        w.WriteStartObject();
                        foreach (var f in fields) { w.WritePropertyName(f.Name); WriteValue(w, f.GetValue(v), depth + 1); }
                        w.WriteEndObject();
                        return;
                    }
                }
                w.WriteStringValue(v.ToString());
                return;
        }
    }
}

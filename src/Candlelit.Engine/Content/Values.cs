/*
 * Turns JSON values into field values in two stages: a check while binding, and a build that can
 * be repeated for many objects. ValueBinder.Bind picks a rule from the field's type and returns a
 * BoundValue, or reports an error and returns null. Lists and records call Bind again for their
 * parts, so a bound value is a tree with constants and references at its leaves. References are
 * also collected in Refs, because their Node and Slot are filled in after binding. BoundValue.Make
 * then walks the tree, reading finished objects and components from a BuildState.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Candlelit.Engine.Content;

/// <summary>Where a value was written: for error messages and for resolving ids.</summary>
internal readonly record struct Site(string File, string Path, Scope Scope);

/// <summary>The ids one file (or one prefab use) declares, mapped to plan nodes.</summary>
internal sealed class Scope
{
    public Scope(string file) => File = file;
    public string File { get; }
    public readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);

    /// <summary>The ids of each prefab use with an id here, by that id: "use:inner" reaches them.</summary>
    public readonly Dictionary<string, Scope> Uses = new(StringComparer.Ordinal);
}

/// <summary>The objects and components made so far, which references are filled from.</summary>
internal sealed class BuildState
{
    /// <summary>
    /// Indexed by RefValue.Node, as is the outer level of Components. Both start empty, so they
    /// must be filled before Make runs on a value with HasRefs, or the lookup throws.
    /// </summary>
    public SceneObject[] Objects = Array.Empty<SceneObject>();
    public Component[][] Components = Array.Empty<Component[]>();
}

/// <summary>A checked value from a content file, turned into a fresh runtime value for each object built.</summary>
internal abstract class BoundValue
{
    /// <summary>
    /// True when this value or anything nested in it is a RefValue. When false, Make does not read
    /// the state's contents.
    /// </summary>
    public abstract bool HasRefs { get; }
    public abstract object? Make(BuildState state);
}

/// <summary>An immutable value (numbers, text, enums, vectors, colours, assets, null): shared safely.</summary>
internal sealed class ConstValue : BoundValue
{
    /// <summary>
    /// Stands for a null written in the content, and so stays distinct from the C# null that Bind
    /// returns after an error.
    /// </summary>
    public static readonly ConstValue Null = new(null);
    private readonly object? value;
    public ConstValue(object? value) => this.value = value;
    public override bool HasRefs => false;
    public override object? Make(BuildState state) => value;
}

/// <summary>A list or array; made new for every object so two objects never share one list.</summary>
internal sealed class ListValue : BoundValue
{
    private readonly Type type, element;
    private readonly BoundValue[] items;
    private readonly bool hasRefs;

    public ListValue(Type type, Type element, BoundValue[] items)
    {
        this.type = type; this.element = element; this.items = items;
        foreach (var i in items) hasRefs |= i.HasRefs;
    }

    public override bool HasRefs => hasRefs;

    public override object? Make(BuildState state)
    {
        if (type.IsArray)
        {
            var a = Array.CreateInstance(element, items.Length);
            for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Make(state), i);
            return a;
        }
        // The argument is the list's capacity, not its count: the list starts empty and Add fills
        // it in file order without regrowing.
        var list = (IList)Activator.CreateInstance(type, items.Length)!;
        foreach (var item in items) list.Add(item.Make(state));
        return list;
    }
}

/// <summary>A plain class or struct value written as an object of its fields.</summary>
internal sealed class RecordValue : BoundValue
{
    private readonly Type type;
    private readonly (SettingMember Member, BoundValue Value)[] members;
    private readonly bool hasRefs;

    public RecordValue(Type type, (SettingMember, BoundValue)[] members)
    {
        this.type = type; this.members = members;
        foreach (var m in members) hasRefs |= m.Item2.HasRefs;
    }

    public override bool HasRefs => hasRefs;

    public override object? Make(BuildState state)
    {
        // A struct is filled through its box, which is what reflection sets.
        var o = Activator.CreateInstance(type)!;
        // Members the content does not name keep what the constructor, or the struct's default,
        // gave them.
        foreach (var (m, v) in members) m.Set(o, v.Make(state));
        return o;
    }
}

internal enum RefKind { Object, Transform, Component }

/// <summary>A reference to an object (its transform, or a component on it) by id, resolved once every object is planned.</summary>
internal sealed class RefValue : BoundValue
{
    public RefKind Kind;
    public Type FieldType = typeof(object);
    public Type? ComponentType;     // the type named in the file, if any
    public int ComponentIndex;      // "Light#1": the second Light
    public string Target = "";
    public Site Site;
    public string Field = "";
    public int Line;

    /// <summary>
    /// -1 means not yet resolved. Make uses these as array indexes, so Node must be set first for
    /// all kinds, and Slot too for Component.
    /// </summary>
    public int Node = -1, Slot = -1;

    public override bool HasRefs => true;

    public override object? Make(BuildState state) => Kind switch
    {
        RefKind.Object => state.Objects[Node],
        RefKind.Transform => state.Objects[Node].Transform,
        _ => state.Components[Node][Slot],
    };
}

/// <summary>Checks a JSON value against a field's type and makes the bound value, reporting what does not fit.</summary>
internal sealed class ValueBinder
{
    private readonly Runtime runtime;
    private readonly ComponentTypes types;
    private readonly ErrorList errors;

    public ValueBinder(Runtime runtime, ComponentTypes types, ErrorList errors)
    {
        this.runtime = runtime; this.types = types; this.errors = errors;
    }

    /// <summary>Every reference bound so far, to be resolved after planning.</summary>
    public List<RefValue> Refs { get; } = new();

    public ComponentTypes Types => types;

    /// <summary>
    /// The null result lets a caller report and give up in one return statement. The line comes
    /// from n, so passing an item instead of its list points the error at that item.
    /// </summary>
    private BoundValue? Fail(JNode n, in Site site, string field, string message)
    {
        errors.Add(site.File, site.Path, field, message, n.Line);
        return null;
    }

    private BoundValue? Expect(JNode n, in Site site, string field, string what) =>
        Fail(n, site, field, $"expects {what}, found {n.KindName}");

    /// <summary>
    /// A null result means failure, already reported, so callers must not report it again. The
    /// order of the tests matters: Vector2 or Quaternion is a struct that IsRecord would also
    /// accept, so its own form has to be tried before the record case.
    /// </summary>
    public BoundValue? Bind(JNode n, Type t, in Site site, string field)
    {
        var inner = Nullable.GetUnderlyingType(t);
        // Unwrapped first because Nullable<T> is itself a value type, so the next test would
        // refuse its null.
        if (inner != null) return n.Kind == JKind.Null ? ConstValue.Null : Bind(n, inner, site, field);
        if (n.Kind == JKind.Null)
            return t.IsValueType ? Fail(n, site, field, $"cannot be null (a {Friendly(t)} value is needed)") : ConstValue.Null;

        if (t == typeof(bool)) return n.Kind == JKind.Bool ? new ConstValue(n.Bool) : Expect(n, site, field, "true or false");
        if (t == typeof(string)) return n.Kind == JKind.String ? new ConstValue(n.Text) : Expect(n, site, field, "a text in quotes");
        if (IsInteger(t)) return BindInteger(n, t, site, field);
        if (t == typeof(float) || t == typeof(double)) return BindReal(n, t, site, field);
        if (t.IsEnum) return BindEnum(n, t, site, field);
        if (t == typeof(Vector2)) return Floats(n, 2, site, field) is { } v2 ? new ConstValue(new Vector2(v2[0], v2[1])) : null;
        if (t == typeof(Vector3)) return Floats(n, 3, site, field) is { } v3 ? new ConstValue(new Vector3(v3[0], v3[1], v3[2])) : null;
        if (t == typeof(Vector4)) return Floats(n, 4, site, field) is { } v4 ? new ConstValue(new Vector4(v4[0], v4[1], v4[2], v4[3])) : null;
        if (t == typeof(Quaternion))
            return Floats(n, 3, site, field, "Euler angles in degrees [x, y, z]") is { } e ? new ConstValue(MathX.Euler(e[0], e[1], e[2])) : null;
        if (t == typeof(Color)) return BindColor(n, site, field);
        if (t == typeof(LayerMask)) return BindMask(n, site, field);
        if (typeof(Asset).IsAssignableFrom(t)) return BindAsset(n, t, site, field);
        if (t == typeof(SceneObject)) return BindRef(n, t, RefKind.Object, site, field);
        if (t == typeof(Transform)) return BindRef(n, t, RefKind.Transform, site, field);
        // An interface field is taken as a reference to a component, so a field declared as
        // IList<T> lands here and not in the list case below.
        if (typeof(Component).IsAssignableFrom(t) || t.IsInterface) return BindRef(n, t, RefKind.Component, site, field);
        if (t.IsArray && t.GetArrayRank() == 1) return BindList(n, t, t.GetElementType()!, site, field);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return BindList(n, t, t.GetGenericArguments()[0], site, field);
        if (IsRecord(t)) return BindRecord(n, t, site, field);
        return Fail(n, site, field, $"a field of type {Friendly(t)} cannot be set from content");
    }

    /// <summary>
    /// Accepts what RecordValue.Make can create: a struct, which needs no declared constructor, or
    /// a concrete class with a public parameterless one. Enumerable types are left out, so a
    /// Dictionary field gets the "cannot be set" error.
    /// </summary>
    private static bool IsRecord(Type t) =>
        !t.IsAbstract && !t.IsPrimitive && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(object) &&
        (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null) && !typeof(IEnumerable).IsAssignableFrom(t);

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    private BoundValue? BindInteger(JNode n, Type t, in Site site, string field)
    {
        if (n.Kind != JKind.Number) return Expect(n, site, field, "a whole number");
        // Parsed as decimal because a double cannot hold large longs exactly: 9007199254740993
        // would become 9007199254740992. Exponents and zero fractions pass, so 1e2 gives 100 and
        // 3.0 gives 3, while 2.5 fails the Truncate test.
        if (!decimal.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d != decimal.Truncate(d))
            return Fail(n, site, field, $"expects a whole number, found {n.Text}");
        var (min, max) = IntRange(t);
        // Checked before the conversion, which would throw an OverflowException for a value such
        // as 300 in a byte.
        if (d < min || d > max) return Fail(n, site, field, $"{n.Text} is out of range for {Friendly(t)} ({min} to {max})");
        return new ConstValue(Convert.ChangeType(d, t, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A decimal holds both long.MinValue and ulong.MaxValue exactly, so one comparison serves all
    /// the integer types. The last branch treats whatever is left as sbyte, so t must have passed
    /// IsInteger.
    /// </summary>
    private static (decimal, decimal) IntRange(Type t) =>
        t == typeof(int) ? (int.MinValue, int.MaxValue) :
        t == typeof(long) ? (long.MinValue, long.MaxValue) :
        t == typeof(short) ? (short.MinValue, short.MaxValue) :
        t == typeof(byte) ? (byte.MinValue, byte.MaxValue) :
        t == typeof(uint) ? (uint.MinValue, uint.MaxValue) :
        t == typeof(ulong) ? (ulong.MinValue, ulong.MaxValue) :
        t == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue) : (sbyte.MinValue, sbyte.MaxValue);

    private BoundValue? BindReal(JNode n, Type t, in Site site, string field)
    {
        if (n.Kind != JKind.Number) return Expect(n, site, field, "a number");
        // The float limit is tested on the double, because casting 1e39 to float would give
        // infinity and no error.
        if (!double.IsFinite(n.Number) || (t == typeof(float) && Math.Abs(n.Number) > float.MaxValue))
            return Fail(n, site, field, $"{n.Text} is out of range for {Friendly(t)}");
        // The cast to object keeps the float a float. Without it the conditional's type would be
        // double, and a boxed double cannot be put into a float[] or List<float>.
        return new ConstValue(t == typeof(float) ? (object)(float)n.Number : n.Number);
    }

    private BoundValue? BindEnum(JNode n, Type t, in Site site, string field)
    {
        var names = Enum.GetNames(t);
        // The exact, case-sensitive name test comes before Enum.Parse, which would also accept
        // numbers such as "3" and comma-separated names. A flags enum can take a single name this
        // way too.
        if (n.Kind == JKind.String && Array.IndexOf(names, n.Text) >= 0) return new ConstValue(Enum.Parse(t, n.Text));
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        if (flags && n.Kind == JKind.Array)
        {
            // Names are combined by OR: members worth 1 and 4 give 5, a repeated name changes
            // nothing, and an empty list gives 0. The loop goes on after a bad item so that later
            // ones are reported too.
            long bits = 0;
            bool ok = true;
            foreach (var item in n.Items!)
            {
                if (item.Kind == JKind.String && Array.IndexOf(names, item.Text) >= 0) bits |= Convert.ToInt64(Enum.Parse(t, item.Text), CultureInfo.InvariantCulture);
                else { Fail(item, site, field, $"expects one of {string.Join(", ", names)}, found {item.KindName}"); ok = false; }
            }
            return ok ? new ConstValue(Enum.ToObject(t, bits)) : null;
        }
        return Fail(n, site, field, $"expects one of {string.Join(", ", names)}, found {n.KindName}");
    }

    /// <summary>
    /// Returns exactly count floats, or null after reporting a wrong length or the first bad item.
    /// </summary>
    private float[]? Floats(JNode n, int count, in Site site, string field, string? what = null)
    {
        what ??= $"a list of {count} numbers";
        if (n.Kind != JKind.Array || n.Items!.Count != count) { Expect(n, site, field, what); return null; }
        var r = new float[count];
        for (int i = 0; i < count; i++)
        {
            var item = n.Items[i];
            if (item.Kind != JKind.Number || !double.IsFinite(item.Number) || Math.Abs(item.Number) > float.MaxValue)
            {
                Fail(item, site, field, $"expects {what}; item {i + 1} is {item.KindName}");
                return null;
            }
            r[i] = (float)item.Number;
        }
        return r;
    }

    private BoundValue? BindColor(JNode n, in Site site, string field)
    {
        const string what = "a colour: \"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)] in 0..1";
        if (n.Kind == JKind.String)
            return Color.TryParseHex(n.Text, out var c) ? new ConstValue(c) : Expect(n, site, field, what);
        if (n.Kind != JKind.Array || n.Items!.Count is not (3 or 4)) return Expect(n, site, field, what);
        // Alpha starts at 1, so three numbers give an opaque colour: [1, 0.5, 0] becomes (1, 0.5,
        // 0, 1).
        var v = new float[4] { 0, 0, 0, 1 };
        for (int i = 0; i < n.Items.Count; i++)
        {
            var item = n.Items[i];
            if (item.Kind != JKind.Number || item.Number < 0 || item.Number > 1)
                return Fail(item, site, field, $"expects {what}; item {i + 1} is {item.KindName}");
            v[i] = (float)item.Number;
        }
        return new ConstValue(new Color(v[0], v[1], v[2], v[3]));
    }

    private BoundValue? BindMask(JNode n, in Site site, string field)
    {
        // "Everything" is special only as a bare string. Inside a list it is looked up as a layer
        // name, and any other bare string is refused, even the name of a known layer.
        if (n.Kind == JKind.String && n.Text == "Everything") return new ConstValue(LayerMask.Everything);
        if (n.Kind != JKind.Array) return Expect(n, site, field, "a list of layer names (or \"Everything\")");
        // Bit n stands for layer n: layers 2 and 5 give 4 | 32 = 36. An empty list gives 0.
        int mask = 0;
        bool ok = true;
        foreach (var item in n.Items!)
        {
            int layer = item.Kind == JKind.String ? runtime.Layers.NameToLayer(item.Text) : -1;
            if (layer < 0 || item.Text.Length == 0)
            {
                Fail(item, site, field, item.Kind == JKind.String ? $"unknown layer '{item.Text}'" : $"expects a layer name, found {item.KindName}");
                ok = false;
            }
            else mask |= 1 << layer;
        }
        return ok ? new ConstValue(new LayerMask(mask)) : null;
    }

    private BoundValue? BindAsset(JNode n, Type t, in Site site, string field)
    {
        if (n.Kind != JKind.String) return Expect(n, site, field, $"the name of a {t.Name}");
        Asset? a;
        // The asset is fetched while binding, so objects built from this value share one instance.
        // The catch turns a failed load into an ordinary content error with its line, and binding
        // carries on.
        try { a = runtime.Assets.Get(t, n.Text); }
        catch (Exception e) { return Fail(n, site, field, $"the {t.Name} '{n.Text}' could not be made: {e.Message}"); }
        return a != null ? new ConstValue(a) : Fail(n, site, field, $"unknown {t.Name} '{n.Text}'");
    }

    /// <summary>
    /// Checks the form of the reference and the component type, but does not look up the id. The
    /// RefValue keeps the site, field and line for that later step, and joins Refs only if none of
    /// its keys failed.
    /// </summary>
    private BoundValue? BindRef(JNode n, Type fieldType, RefKind kind, in Site site, string field)
    {
        const string shape = "a reference {\"ref\": \"id\"}";
        if (n.Kind != JKind.Object) return Expect(n, site, field, kind == RefKind.Component ? "a reference {\"ref\": \"id\", \"component\": \"Type\"}" : shape);
        var target = n["ref"];
        if (target is not { Kind: JKind.String } || target.Text.Length == 0) return Fail(n, site, field, $"expects {shape} with an id");
        var r = new RefValue { Kind = kind, FieldType = fieldType, Target = target.Text, Site = site, Field = field, Line = n.Line };
        bool ok = true;
        foreach (var kv in n.Props!)
        {
            if (kv.Key == "ref") continue;
            if (kv.Key == "component" && kind == RefKind.Component)
            {
                if (kv.Value.Kind != JKind.String) { Expect(kv.Value, site, field, "a component type name"); ok = false; continue; }
                if (!SplitIndex(kv.Value.Text, out var typeName, out r.ComponentIndex))
                { Fail(kv.Value, site, field, $"'{kv.Value.Text}' is not a component type name (\"Type\" or \"Type#2\")"); ok = false; continue; }
                if (!types.TryResolve(typeName, out var ct, out var err)) { Fail(kv.Value, site, field, err); ok = false; continue; }
                // Compatible in either direction: a derived type fits a field of its base type,
                // and a base type passes for a derived field because the component found may still
                // be of the derived type. An interface field lets any component type through,
                // since a subclass may implement the interface.
                if (!fieldType.IsAssignableFrom(ct!) && !ct!.IsAssignableFrom(fieldType) && !fieldType.IsInterface)
                { Fail(kv.Value, site, field, $"a {ct!.Name} cannot go in a field of type {Friendly(fieldType)}"); ok = false; continue; }
                r.ComponentType = ct;
            }
            else
            {
                Fail(kv.Value, site, field, kv.Key == "component"
                    ? $"a field of type {Friendly(fieldType)} refers to an object, not a component"
                    : $"unknown key '{kv.Key}' in a reference");
                ok = false;
            }
        }
        if (!ok) return null;
        Refs.Add(r);
        return r;
    }

    private BoundValue? BindList(JNode n, Type t, Type element, in Site site, string field)
    {
        if (n.Kind != JKind.Array) return Expect(n, site, field, "a list");
        var items = new BoundValue[n.Items!.Count];
        bool ok = true;
        for (int i = 0; i < items.Length; i++)
        {
            // The index goes into the field name, so nested errors read like points[2].x. A failed
            // item leaves a gap in items, which is why the array is used only while ok holds.
            var b = Bind(n.Items[i], element, site, $"{field}[{i}]");
            if (b == null) ok = false; else items[i] = b;
        }
        return ok ? new ListValue(t, element, items) : null;
    }

    private BoundValue? BindRecord(JNode n, Type t, in Site site, string field)
    {
        if (n.Kind != JKind.Object) return Expect(n, site, field, $"an object with the fields of {Friendly(t)}");
        var members = new List<(SettingMember, BoundValue)>();
        bool ok = true;
        foreach (var kv in n.Props!)
        {
            var m = ComponentSchema.Find(t, kv.Key);
            // An unknown key is an error, so a misspelled field name shows up. A missing key is
            // not, and {} binds to a record with no members to set.
            if (m == null) { Fail(kv.Value, site, $"{field}.{kv.Key}", $"{Friendly(t)} has no field '{kv.Key}'"); ok = false; continue; }
            var b = Bind(kv.Value, m.Type, site, $"{field}.{kv.Key}");
            if (b == null) ok = false; else members.Add((m, b));
        }
        return ok ? new RecordValue(t, members.ToArray()) : null;
    }

    /// <summary>"Light" is the first Light, "Light#1" the second.</summary>
    public static bool SplitIndex(string s, out string name, out int index)
    {
        index = 0;
        int hash = s.IndexOf('#');
        name = hash < 0 ? s : s[..hash];
        if (name.Length == 0) return false;
        // NumberStyles.None allows digits alone, so "Light#", "Light#-1" and a number too large
        // for int are refused. "#1" has already failed on its empty name.
        return hash < 0 || (int.TryParse(s.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out index) && index >= 0);
    }

    /// <summary>
    /// Builds a C#-like name for messages by recursion: an array of List&lt;float&gt; gives
    /// "List&lt;float&gt;[]". Types without a keyword here show their runtime name, so long appears
    /// as Int64.
    /// </summary>
    public static string Friendly(Type t)
    {
        if (t.IsArray) return Friendly(t.GetElementType()!) + "[]";
        if (t.IsGenericType) return $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(Friendly))}>";
        return t == typeof(float) ? "float" : t == typeof(int) ? "int" : t == typeof(double) ? "double" : t == typeof(bool) ? "bool" : t == typeof(string) ? "string" : t.Name;
    }
}

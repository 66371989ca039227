/*
 * Plans a scene or a single prefab as a flat list of nodes, without creating any scene object.
 * PlanScene and PlanPrefab feed JSON objects to AddObject, which appends a node, fills it in and
 * recurses into children; a prefab use goes through AddPrefabUse, which plans the prefab's root
 * the same way and then lays the use's own changes over it. Ids are gathered in a Scope per file
 * use, and references wait until ResolveRefs runs last, when every node and component is in place.
 * Problems go to the shared error list and planning continues, so a returned plan may be
 * incomplete and is only meaningful together with that list.
 */
using System.Numerics;
using System.Text;

namespace Candlelit.Engine.Content;

/// <summary>One checked object, ready to build: everything is known except the objects references point at.</summary>
internal sealed class PlanNode
{
    public string Name = "";
    public string Tag = SceneObject.Untagged;
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    /// <summary>
    /// Index into ScenePlan.Nodes, or -1 for a root. NewNode keeps it in step with the parent's
    /// Children list.
    /// </summary>
    public int Parent = -1;
    public readonly List<int> Children = new();
    public readonly List<PlanComponent> Components = new();
    public string File = "";
    /// <summary>
    /// The path that errors show, which can differ from the place in the scene: inside a prefab it
    /// starts at the prefab's own root, not at the object that uses it.
    /// </summary>
    public string SitePath = "";
    public int Line;
}

internal sealed class PlanComponent
{
    public PlanComponent(Type type) => Type = type;
    public Type Type { get; }
    /// <summary>
    /// Null when no file sets "enabled", which is different from an explicit true.
    /// </summary>
    public bool? Enabled;
    /// <summary>
    /// Holds at most one entry per member, because BindFields replaces an entry instead of adding a
    /// second.
    /// </summary>
    public readonly List<Assignment> Assignments = new();
}

/// <summary>
/// File, Path and Line tell where the value was written. For an override that is the file using the
/// prefab, not the prefab's own file.
/// </summary>
internal sealed record Assignment(SettingMember Member, BoundValue Value, string File, string Path, int Line);

internal sealed class ScenePlan
{
    public ScenePlan(string name, string file) { Name = name; File = file; }
    public string Name { get; }
    public string File { get; }
    /// <summary>
    /// Append-only, with a parent before its children. Parent, Children, Scope ids and resolved
    /// references are all indexes into this list, so removing or reordering nodes would break them.
    /// </summary>
    public readonly List<PlanNode> Nodes = new();

    /// <summary>
    /// Walks up the parents, putting each name and a slash in front: "Knob" under "Door" under
    /// "Hall" gives "Hall/Door/Knob". It uses the names as they are now, so a rename by an override
    /// shows.
    /// </summary>
    public string PathOf(int index)
    {
        var sb = new StringBuilder(Nodes[index].Name);
        for (int p = Nodes[index].Parent; p >= 0; p = Nodes[p].Parent) sb.Insert(0, '/').Insert(0, Nodes[p].Name);
        return sb.ToString();
    }
}

/// <summary>
/// Turns a scene or prefab file into a plan: every object in file order with its components in
/// listed order, prefabs expanded with their overrides, every value checked against its field,
/// and every reference resolved to a planned object. All problems are collected.
/// </summary>
internal sealed class Planner
{
    private static readonly HashSet<string> objectKeys = new(StringComparer.Ordinal)
        { "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "prefab", "overrides", "shell" };
    /// <summary>
    /// Differs from the object keys on purpose: an override cannot give an id or a prefab, and it
    /// adds to lists through "addComponents" and "addChildren" while "components" changes what is
    /// already there.
    /// </summary>
    private static readonly HashSet<string> patchKeys = new(StringComparer.Ordinal)
        { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "addComponents", "addChildren" };

    private readonly ContentLoader loader;
    private readonly Runtime runtime;
    private readonly ErrorList errors;
    private readonly ValueBinder binder;
    private readonly IReadOnlyCollection<string> tags;
    /// <summary>
    /// Parsed prefab roots by name. A null entry marks a prefab that could not be loaded, so its
    /// load error is reported at the first use and not again at later ones.
    /// </summary>
    private readonly Dictionary<string, JNode?> prefabs = new(StringComparer.Ordinal);
    /// <summary>
    /// The prefabs being expanded right now, outermost first. It serves to detect cycles and to
    /// limit depth.
    /// </summary>
    private readonly List<string> prefabStack = new();

    /// <summary>Prefabs inside prefabs deeper than this are refused: no house needs it, and each level costs stack.</summary>
    public const int MaxPrefabDepth = 32;
    private ScenePlan plan = null!;

    public Planner(ContentLoader loader, Runtime runtime, ErrorList errors)
    {
        this.loader = loader;
        this.runtime = runtime;
        this.errors = errors;
        binder = new ValueBinder(runtime, loader.Types, errors);
        tags = runtime.GetService<BuildConfig>()?.Tags ?? BuildConfig.DefaultTags;
    }

    public ScenePlan PlanScene(string sceneName, string file, JNode root)
    {
        plan = new ScenePlan(sceneName, file);
        if (root.Kind != JKind.Object) { errors.Add(file, "", "", $"a scene file holds an object, found {root.KindName}", root.Line); return plan; }
        foreach (var kv in root.Props!)
            if (kv.Key is not ("name" or "objects")) errors.Add(file, "", kv.Key, $"unknown key '{kv.Key}' in a scene file (expected \"name\" and \"objects\")", kv.Value.Line);
        var name = root["name"];
        if (name is not { Kind: JKind.String }) errors.Add(file, "", "name", "the scene needs a \"name\"", name?.Line ?? root.Line);
        else if (name.Text != sceneName) errors.Add(file, "", "name", $"the scene is named '{name.Text}' but its file is '{sceneName}.json'", name.Line);
        var objects = root["objects"];
        // One scope covers the whole scene file, so its ids must be unique at any depth of
        // nesting. Each prefab use opens a scope of its own.
        var scope = new Scope(file);
        if (objects is not { Kind: JKind.Array }) errors.Add(file, "", "objects", "the scene needs an \"objects\" list", objects?.Line ?? root.Line);
        else for (int i = 0; i < objects.Items!.Count; i++) AddObject(objects.Items[i], -1, scope, file, "", i, null);
        // Must come after the loop, since a reference may name an object written further down the
        // file.
        ResolveRefs();
        return plan;
    }

    /// <summary>A plan holding one use of the prefab, as placing it in an empty scene would.</summary>
    public ScenePlan PlanPrefab(string prefabName)
    {
        var file = loader.PrefabFile(prefabName);
        plan = new ScenePlan(prefabName, file);
        // A made-up object of the form {"prefab": name} sends the prefab through the same path as
        // a use in a scene, with the same name, cycle and loading checks.
        var use = new JNode { Kind = JKind.Object, Line = 0, Props = new() { new("prefab", new JNode { Kind = JKind.String, Text = prefabName }) } };
        AddObject(use, -1, new Scope(file), file, "", 0, null);
        ResolveRefs();
        return plan;
    }

    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    /// <summary>Adds an object (and its subtree) to the plan; returns its node index, or -1 when it could not be planned.</summary>
    private int AddObject(JNode o, int parent, Scope scope, string file, string parentSite, int index, string? nameOverride, string? siteName = null)
    {
        // Stands in for the name in errors when the object has no usable one: the third child of
        // "Hall" is reported as "Hall/[2]".
        string fallback = Join(parentSite, $"[{index}]");
        if (o.Kind != JKind.Object) { errors.Add(file, fallback, "", $"expects an object, found {o.KindName}", o.Line); return -1; }
        foreach (var kv in o.Props!)
            if (!objectKeys.Contains(kv.Key)) errors.Add(file, SitePathFor(o, parentSite, fallback), kv.Key, UnknownKey(kv.Key, objectKeys, "object"), kv.Value.Line);

        if (o["prefab"] is { } prefabNode) return AddPrefabUse(o, prefabNode, parent, scope, file, parentSite, fallback);
        if (o["overrides"] is { } stray) errors.Add(file, SitePathFor(o, parentSite, fallback), "overrides", "\"overrides\" applies only to a prefab use", stray.Line);

        // AddPrefabUse passes the name it has already chosen, so a prefab's root may lack one of
        // its own. Any other object without a good name is dropped together with its subtree.
        string? name = nameOverride ?? ReadName(o, file, fallback);
        if (name == null) return -1;
        // Inside a prefab, errors name the prefab's own objects, not this use of it.
        string site = Join(parentSite, siteName != null && o["name"] is not { Kind: JKind.String } ? siteName : SitePathFor(o, "", name));
        var node = NewNode(name, parent, file, site, o.Line);
        // Taken before the shell and children are added, because they append further nodes to the
        // same list.
        int me = plan.Nodes.Count - 1;
        ApplyObjectFields(node, o, file, site, "");
        RegisterId(o, scope, me, file, site);
        if (o["components"] is { } comps) AddComponents(node, comps, new Site(file, site, scope), "components");
        // The shell's floor, walls and trim come first, then the objects the file writes.
        if (o["shell"] is { } shell)
        {
            var made = ShellBuilder.Build(shell, file, site, errors);
            // The shell's parts are planned like written objects, in the same scope and with the
            // same checks.
            for (int i = 0; i < made.Count; i++) AddObject(made[i], me, scope, file, site, i, null);
        }
        if (o["children"] is { } kids) AddChildren(kids, me, scope, file, site, "children");
        return me;
    }

    /// <summary>
    /// Plans the prefab's root as an ordinary object, then applies the use in a fixed order:
    /// fields, overrides, components, children. Overrides come before the use's own additions so
    /// that their paths and component counts refer to the prefab's content and not to what this use
    /// adds beside it.
    /// </summary>
    private int AddPrefabUse(JNode o, JNode prefabNode, int parent, Scope scope, string file, string parentSite, string fallback)
    {
        string site = SitePathFor(o, parentSite, fallback);
        if (o["shell"] is { } shellOnUse) errors.Add(file, site, "shell", "a prefab use cannot carry a shell; give it to the prefab's own object", shellOnUse.Line);
        if (prefabNode.Kind != JKind.String || !ContentLoader.IsSafeName(prefabNode.Text))
        {
            errors.Add(file, site, "prefab", $"expects a prefab name (letters, digits, '_' and '-'), found {prefabNode.KindName}", prefabNode.Line);
            return -1;
        }
        string prefab = prefabNode.Text;
        // With "A" and "B" on the stack, a use of "A" inside "B" is reported as "A > B > A".
        // Without this check the expansion would recurse until the depth limit.
        if (prefabStack.Contains(prefab))
        {
            errors.Add(file, site, "prefab", $"the prefab '{prefab}' contains itself ({string.Join(" > ", prefabStack)} > {prefab})", prefabNode.Line);
            return -1;
        }
        // The stack holds the levels already open, so 32 nested prefabs are accepted and the next
        // one is refused. Only the first four names are listed to keep the message short.
        if (prefabStack.Count >= MaxPrefabDepth)
        {
            errors.Add(file, site, "prefab", $"prefabs nest more than {MaxPrefabDepth} deep here ({string.Join(" > ", prefabStack.Take(4))} > ... > {prefab})", prefabNode.Line);
            return -1;
        }
        var root = LoadPrefab(prefab, file, site, prefabNode.Line);
        if (root == null) return -1;
        string prefabFile = loader.PrefabFile(prefab);

        string? name;
        // The use's name wins, then the root's, then the prefab's file name. A "name" that is
        // present but bad refuses the use instead of falling through to the others.
        if (o["name"] != null) name = ReadName(o, file, fallback);
        else name = root["name"] is { Kind: JKind.String } pn && IsGoodName(pn.Text) ? pn.Text : prefab;
        if (name == null) return -1;
        // Until here an unnamed use was reported by its index; from now on errors carry the name
        // it really gets.
        site = Join(parentSite, name);

        prefabStack.Add(prefab);
        int me;
        var inner = new Scope(prefabFile);
        try
        {
            if (root["prefab"] != null)
            {
                errors.Add(prefabFile, prefab, "prefab", "a prefab file's root cannot itself be a prefab use; wrap it in a parent object", root["prefab"]!.Line);
                return -1;
            }
            // The prefab's own ids are private to this use of it.
            me = AddObject(root, parent, inner, prefabFile, "", 0, name, prefab);
        }
        finally { prefabStack.RemoveAt(prefabStack.Count - 1); }
        if (me < 0) return -1;

        var node = plan.Nodes[me];
        // The root already holds the prefab's values; only keys written on the use replace them,
        // and the rest stay.
        ApplyObjectFields(node, o, file, site, "");
        // The use's id belongs to the outer scope and links to the prefab's inner one, which is
        // what lets "use:inner" be followed. Ids inside a use that has no id cannot be reached
        // from outside it.
        if (RegisterId(o, scope, me, file, site) is { } useId) scope.Uses[useId] = inner;
        var useSite = new Site(file, site, scope);
        if (o["overrides"] is { } overrides) ApplyOverrides(me, overrides, prefab, useSite);
        if (o["components"] is { } comps) AddComponents(node, comps, useSite, "components");
        if (o["children"] is { } kids) AddChildren(kids, me, scope, file, site, "children");
        return me;
    }

    private JNode? LoadPrefab(string prefab, string file, string site, int line)
    {
        if (prefabs.TryGetValue(prefab, out var cached)) return cached;
        string path = loader.PrefabPath(prefab);
        JNode? root = null;
        if (!System.IO.File.Exists(path)) errors.Add(file, site, "prefab", $"unknown prefab '{prefab}' (no {loader.PrefabFile(prefab)})", line);
        else
        {
            try { root = JsonTree.Parse(System.IO.File.ReadAllBytes(path), loader.PrefabFile(prefab), errors); }
            catch (ContentException e) { errors.AddRange(e.Errors); }
            if (root != null && root.Kind != JKind.Object)
            {
                errors.Add(loader.PrefabFile(prefab), "", "", $"a prefab file holds one object, found {root.KindName}", root.Line);
                root = null;
            }
        }
        prefabs[prefab] = root;
        return root;
    }

    /// <summary>
    /// The only place that adds nodes, so the parent's Children and the child's Parent always
    /// agree. The parent must already be in the plan.
    /// </summary>
    private PlanNode NewNode(string name, int parent, string file, string site, int line)
    {
        var node = new PlanNode { Name = name, Parent = parent, File = file, SitePath = site, Line = line };
        plan.Nodes.Add(node);
        if (parent >= 0) plan.Nodes[parent].Children.Add(plan.Nodes.Count - 1);
        return node;
    }

    /// <summary>
    /// A slash separates the steps of override and reference paths, so a name containing one could
    /// never be matched by FindRelative.
    /// </summary>
    private static bool IsGoodName(string s) => s.Length > 0 && !s.Contains('/');

    private string? ReadName(JNode o, string file, string fallback)
    {
        var n = o["name"];
        if (n == null) { errors.Add(file, fallback, "name", "the object needs a \"name\"", o.Line); return null; }
        if (n.Kind != JKind.String || !IsGoodName(n.Text))
        {
            errors.Add(file, fallback, "name", $"expects a non-empty name without '/', found {n.KindName}", n.Line);
            return null;
        }
        return n.Text;
    }

    /// <summary>
    /// Reports nothing about a missing or bad name and just uses the fallback; ReadName is what
    /// adds that error.
    /// </summary>
    private static string SitePathFor(JNode o, string parentSite, string fallback) =>
        o["name"] is { Kind: JKind.String } n && IsGoodName(n.Text) ? Join(parentSite, n.Text) : fallback;

    /// <summary>Registers the object's id in <paramref name="scope"/>; returns it, or null when there is none or it is refused.</summary>
    private string? RegisterId(JNode o, Scope scope, int node, string file, string site)
    {
        var id = o["id"];
        if (id == null) return null;
        // A reference is split at ':' into prefab uses and at '/' into child names, so neither may
        // occur in an id. A refused id does not drop the object, it only leaves it without one.
        if (id.Kind != JKind.String || id.Text.Length == 0 || id.Text.Contains('/') || id.Text.Contains(':'))
        {
            errors.Add(file, site, "id", $"expects an id without '/' or ':', found {id.KindName}", id.Line);
            return null;
        }
        // The first object keeps the id, and references go on resolving to it.
        if (scope.Ids.TryGetValue(id.Text, out int other))
        {
            errors.Add(file, site, "id", $"the id '{id.Text}' is already used by '{plan.Nodes[other].SitePath}'", id.Line);
            return null;
        }
        scope.Ids[id.Text] = node;
        return id.Text;
    }

    /// <summary>
    /// The node an id names: "id", or "use:inner" for an id inside the prefab use "use" (as deep as
    /// the uses nest); -1 with an error added when a link is missing.
    /// </summary>
    private int FindId(string chain, RefValue r)
    {
        // Lookup starts in the scope of the file that wrote the reference. For "door:hinge",
        // "door" is found first, its use's scope becomes the current one, and "hinge" is then
        // looked up there and returned.
        var scope = r.Site.Scope;
        int node = -1, start = 0;
        while (true)
        {
            int colon = chain.IndexOf(':', start);
            string id = colon < 0 ? chain[start..] : chain[start..colon];
            if (!scope.Ids.TryGetValue(id, out node))
            {
                errors.Add(r.Site.File, r.Site.Path, r.Field, $"refers to the id '{id}', which no object in {scope.File} has", r.Line);
                return -1;
            }
            if (colon < 0) return node;
            // The id exists at this point but may belong to a plain object, which has no inner
            // scope to step into.
            if (!scope.Uses.TryGetValue(id, out scope!))
            {
                errors.Add(r.Site.File, r.Site.Path, r.Field, $"'{chain[..colon]}' is not a prefab use, so '{chain}' names nothing inside it", r.Line);
                return -1;
            }
            start = colon + 1;
        }
    }

    /// <summary>name (overrides only), tag, layer, active, position, rotation, scale.</summary>
    private void ApplyObjectFields(PlanNode node, JNode o, string file, string site, string prefix)
    {
        // No scope is needed, because only bool, Vector3 and Quaternion values are bound here and
        // none of them refers to an id.
        var s = new Site(file, site, null!);
        foreach (var kv in o.Props!)
        {
            var v = kv.Value;
            string field = prefix + kv.Key;
            // Other keys pass through unremarked: the callers check for unknown keys and handle
            // names, components and children themselves. A value that is refused leaves the node's
            // current one in place.
            switch (kv.Key)
            {
                case "tag":
                    if (v.Kind != JKind.String) errors.Add(file, site, field, $"expects a tag name, found {v.KindName}", v.Line);
                    else if (!tags.Contains(v.Text)) errors.Add(file, site, field, $"unknown tag '{v.Text}' (tags: {string.Join(", ", tags)})", v.Line);
                    else node.Tag = v.Text;
                    break;
                case "layer":
                    // Text that is empty or not text at all becomes -1 as well, so one test
                    // catches every bad case and the message tells them apart.
                    int layer = v.Kind == JKind.String && v.Text.Length > 0 ? runtime.Layers.NameToLayer(v.Text) : -1;
                    if (layer < 0) errors.Add(file, site, field, v.Kind == JKind.String ? $"unknown layer '{v.Text}'" : $"expects a layer name, found {v.KindName}", v.Line);
                    else node.Layer = layer;
                    break;
                case "active":
                    if (binder.Bind(v, typeof(bool), s, field) is { } a) node.Active = (bool)a.Make(null!)!;
                    break;
                case "position":
                    if (binder.Bind(v, typeof(Vector3), s, field) is { } p) node.Position = (Vector3)p.Make(null!)!;
                    break;
                case "rotation":
                    if (binder.Bind(v, typeof(Quaternion), s, field) is { } r) node.Rotation = (Quaternion)r.Make(null!)!;
                    break;
                case "scale":
                    if (binder.Bind(v, typeof(Vector3), s, field) is { } sc) node.Scale = (Vector3)sc.Make(null!)!;
                    break;
            }
        }
    }

    private void AddChildren(JNode kids, int parent, Scope scope, string file, string site, string field)
    {
        if (kids.Kind != JKind.Array) { errors.Add(file, site, field, $"expects a list of objects, found {kids.KindName}", kids.Line); return; }
        // An item that cannot be planned is skipped and its siblings are still added, so one run
        // shows the errors of them all.
        for (int i = 0; i < kids.Items!.Count; i++) AddObject(kids.Items[i], parent, scope, file, site, i, null);
    }

    private void AddComponents(PlanNode node, JNode list, in Site site, string field)
    {
        if (list.Kind != JKind.Array)
        {
            errors.Add(site.File, site.Path, field, $"expects a list of components [{{\"type\": \"Name\", ...}}], found {list.KindName}", list.Line);
            return;
        }
        for (int i = 0; i < list.Items!.Count; i++)
        {
            var c = list.Items[i];
            string where = $"{field}[{i}]";
            if (c.Kind != JKind.Object) { errors.Add(site.File, site.Path, where, $"expects a component object, found {c.KindName}", c.Line); continue; }
            var typeNode = c["type"];
            if (typeNode is not { Kind: JKind.String }) { errors.Add(site.File, site.Path, where, "the component needs a \"type\"", c.Line); continue; }
            if (!loader.Types.TryResolve(typeNode.Text, out var t, out var err)) { errors.Add(site.File, site.Path, where, err, typeNode.Line); continue; }
            // Components are listed by type alone, with no constructor arguments, so a type that
            // cannot be made that way is refused while its line is still known.
            if (t!.IsAbstract || t.GetConstructor(Type.EmptyTypes) == null)
            {
                errors.Add(site.File, site.Path, where, $"{t.Name} cannot be added (it is abstract or has no parameterless constructor)", typeNode.Line);
                continue;
            }
            var pc = new PlanComponent(t);
            // Added before its fields are bound, so a bad field does not also cause "has no such
            // component" errors for references to it.
            node.Components.Add(pc);
            BindFields(pc, c, site, t.Name);
        }
    }

    /// <summary>Sets fields on a planned component; a later value for the same field replaces the earlier one.</summary>
    private void BindFields(PlanComponent pc, JNode fields, in Site site, string label)
    {
        foreach (var kv in fields.Props!)
        {
            if (kv.Key == "type") continue;
            string field = $"{label}.{kv.Key}";
            // Not looked up in the schema: it is stored on the planned component itself and
            // allowed only for types derived from Behaviour.
            if (kv.Key == "enabled")
            {
                if (!typeof(Behaviour).IsAssignableFrom(pc.Type)) errors.Add(site.File, site.Path, field, $"{pc.Type.Name} cannot be switched off", kv.Value.Line);
                else if (kv.Value.Kind != JKind.Bool) errors.Add(site.File, site.Path, field, $"expects true or false, found {kv.Value.KindName}", kv.Value.Line);
                else pc.Enabled = kv.Value.Bool;
                continue;
            }
            var m = ComponentSchema.Find(pc.Type, kv.Key);
            if (m == null)
            {
                errors.Add(site.File, site.Path, field, UnknownField(pc.Type, kv.Key), kv.Value.Line);
                continue;
            }
            var v = binder.Bind(kv.Value, m.Type, site, field);
            // Nothing is assigned, so a value set earlier, for example by the prefab, remains.
            if (v == null) continue;
            var a = new Assignment(m, v, site.File, site.Path, kv.Value.Line);
            // Replacing in place keeps the field's original position in the list, and the new
            // entry brings the override's file and line with it.
            int at = pc.Assignments.FindIndex(x => x.Member == m);
            if (at >= 0) pc.Assignments[at] = a; else pc.Assignments.Add(a);
        }
    }

    private static string UnknownField(Type t, string key)
    {
        string? best = null;
        // Starting at 3 with a strict comparison allows at most two edits: "Intensty" suggests a
        // field "Intensity" at distance 1, while a name three edits away suggests nothing. On a
        // tie the first field listed wins.
        int bestDistance = 3;
        foreach (var m in ComponentSchema.Settings(t))
        {
            int d = Distance(m.Name.ToLowerInvariant(), key.ToLowerInvariant());
            if (d < bestDistance) { bestDistance = d; best = m.Name; }
        }
        return best != null ? $"{t.Name} has no field '{key}' (did you mean '{best}'?)" : $"{t.Name} has no field '{key}'";
    }

    /// <summary>Edit distance, for suggesting the field a typo meant.</summary>
    private static int Distance(string a, string b)
    {
        // Only two rows of the edit table are kept: prev[j] is the cost of turning the part of a
        // handled so far into the first j characters of b. With a empty, that is j insertions.
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        // The rows were swapped after the last pass, so the finished one is in prev.
        return prev[b.Length];
    }

    private static string UnknownKey(string key, HashSet<string> known, string what) =>
        $"unknown key '{key}' in an {what} (known: {string.Join(", ", known)})";

    private void ApplyOverrides(int root, JNode overrides, string prefab, in Site site)
    {
        if (overrides.Kind != JKind.Object)
        {
            errors.Add(site.File, site.Path, "overrides", $"expects an object of paths inside the prefab, found {overrides.KindName}", overrides.Line);
            return;
        }
        // Entries apply in file order and see each other's effects: once "Lid" is renamed to
        // "Cover", a later entry must say "Cover/Knob", as "Lid/Knob" no longer matches.
        foreach (var kv in overrides.Props!)
        {
            string label = $"overrides[{kv.Key}]";
            int target = FindRelative(root, kv.Key);
            if (target < 0)
            {
                errors.Add(site.File, site.Path, label, $"no object '{kv.Key}' inside the prefab '{prefab}' (use \".\" for its root)", kv.Value.Line);
                continue;
            }
            var patch = kv.Value;
            if (patch.Kind != JKind.Object) { errors.Add(site.File, site.Path, label, $"expects an object of changes, found {patch.KindName}", patch.Line); continue; }
            var node = plan.Nodes[target];
            // Objects added here are written in the using file, so their errors show the path
            // through the use, such as "Chest/Lid".
            string targetSite = kv.Key == "." ? site.Path : site.Path + "/" + kv.Key;
            foreach (var p in patch.Props!)
            {
                if (!patchKeys.Contains(p.Key)) { errors.Add(site.File, site.Path, $"{label}.{p.Key}", UnknownKey(p.Key, patchKeys, "override"), p.Value.Line); continue; }
                if (p.Key == "name")
                {
                    if (p.Value.Kind == JKind.String && IsGoodName(p.Value.Text)) node.Name = p.Value.Text;
                    else errors.Add(site.File, site.Path, $"{label}.name", $"expects a non-empty name without '/', found {p.Value.KindName}", p.Value.Line);
                }
            }
            // Errors point at the use, with the field written like "overrides[Lid].position".
            ApplyObjectFields(node, patch, site.File, site.Path, label + ".");
            if (patch["components"] is { } comps) PatchComponents(node, comps, site, label);
            // Runs after the patch above, so a component added by this entry cannot be picked by
            // the same entry's "components".
            if (patch["addComponents"] is { } add) AddComponents(node, add, site, label + ".addComponents");
            if (patch["addChildren"] is { } kids) AddChildren(kids, target, site.Scope, site.File, targetSite, label + ".addChildren");
        }
    }

    private void PatchComponents(PlanNode node, JNode comps, in Site site, string label)
    {
        if (comps.Kind != JKind.Object)
        {
            errors.Add(site.File, site.Path, label + ".components", $"expects an object of component types {{\"Light\": {{...}}}}, found {comps.KindName}", comps.Line);
            return;
        }
        foreach (var kv in comps.Props!)
        {
            string where = $"{label}.components.{kv.Key}";
            if (!ValueBinder.SplitIndex(kv.Key, out var typeName, out int nth)) { errors.Add(site.File, site.Path, where, $"'{kv.Key}' is not a component type (\"Type\" or \"Type#1\")", kv.Value.Line); continue; }
            if (!loader.Types.TryResolve(typeName, out var t, out var err)) { errors.Add(site.File, site.Path, where, err, kv.Value.Line); continue; }
            PlanComponent? found = null;
            int seen = 0;
            // Derived types match too, and seen goes up only for matches, because && skips the
            // count otherwise. With nth = 1 the first match is passed over and the second is
            // taken.
            foreach (var pc in node.Components)
                if (t!.IsAssignableFrom(pc.Type) && seen++ == nth) { found = pc; break; }
            if (found == null) { errors.Add(site.File, site.Path, where, $"the prefab's object '{node.Name}' has no {kv.Key}", kv.Value.Line); continue; }
            if (kv.Value.Kind != JKind.Object) { errors.Add(site.File, site.Path, where, $"expects an object of fields, found {kv.Value.KindName}", kv.Value.Line); continue; }
            // The error does not stop the patch: BindFields skips the "type" key and still checks
            // the other fields.
            if (kv.Value["type"] != null) errors.Add(site.File, site.Path, where + ".type", "a component's type cannot be overridden", kv.Value.Line);
            BindFields(found, kv.Value, site, $"{label}.{found.Type.Name}");
        }
    }

    /// <summary>"." is the node itself; "A/B" walks child names (the first match at each step).</summary>
    private int FindRelative(int from, string path)
    {
        if (path == ".") return from;
        // An empty path names nothing; the node itself has to be written as ".".
        if (path.Length == 0) return -1;
        int at = from;
        foreach (var part in path.Split('/'))
        {
            int next = -1;
            // There is no going back: if the first child with this name lacks the next step, a
            // later sibling of the same name is not tried.
            foreach (int c in plan.Nodes[at].Children) if (plan.Nodes[c].Name == part) { next = c; break; }
            if (next < 0) return -1;
            at = next;
        }
        return at;
    }

    /// <summary>
    /// Runs once all nodes and overrides are in, since it stores positions in Nodes and Components
    /// and matches the final names. A reference that fails is reported and the rest are still
    /// resolved.
    /// </summary>
    private void ResolveRefs()
    {
        foreach (var r in binder.Refs)
        {
            int slash = r.Target.IndexOf('/');
            // In "door:hinge/Knob" the part before the first slash, "door:hinge", is an id chain
            // for FindId, and "Knob" is a path of child names below the object it finds.
            string id = slash < 0 ? r.Target : r.Target[..slash];
            int node = FindId(id, r);
            if (node < 0) continue;
            if (slash >= 0)
            {
                int inner = FindRelative(node, r.Target[(slash + 1)..]);
                if (inner < 0)
                {
                    errors.Add(r.Site.File, r.Site.Path, r.Field, $"'{id}' has no object '{r.Target[(slash + 1)..]}' inside it", r.Line);
                    continue;
                }
                node = inner;
            }
            r.Node = node;
            // The other kinds need only the object, so the node index completes them.
            if (r.Kind != RefKind.Component) continue;
            // A component type named in the reference narrows the search, but the field's type is
            // tested as well, so a chosen component always fits the field. Without one, the
            // field's type alone decides.
            var want = r.ComponentType ?? r.FieldType;
            var comps = plan.Nodes[node].Components;
            int seen = 0;
            for (int i = 0; i < comps.Count; i++)
            {
                var ct = comps[i].Type;
                if (want.IsAssignableFrom(ct) && r.FieldType.IsAssignableFrom(ct) && seen++ == r.ComponentIndex) { r.Slot = i; break; }
            }
            if (r.Slot < 0)
            {
                string what = r.ComponentType != null ? r.ComponentType.Name : ValueBinder.Friendly(r.FieldType);
                // The index counts from zero but the message from one: index 1 reads "number 2".
                if (r.ComponentIndex > 0) what += $" number {r.ComponentIndex + 1}";
                errors.Add(r.Site.File, r.Site.Path, r.Field, $"the object '{r.Target}' has no {what}", r.Line);
            }
        }
    }
}

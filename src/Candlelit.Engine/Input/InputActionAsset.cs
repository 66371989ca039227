/*
 * Loads input actions from JSON and ties their bindings to device controls. FromJson hands the
 * document to AssetParser, which builds maps, actions and binding states and throws
 * FormatException on content it refuses. Attach then links the asset to one InputSystem, and
 * Resolve looks up the controls behind each binding. A map keeps its rows in one list and the
 * binding states point into it by index, so the row order must stay as loaded. Maps can be enabled
 * only between Attach and Destroy.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Candlelit.Engine.Input;

/// <summary>
/// Action maps built from the JSON asset format: top level "name", "maps", "controlSchemes"; each
/// map "name", "id", "actions", "bindings"; each action "name", "type", "id",
/// "expectedControlType", "processors", "interactions", "initialStateCheck"; each binding
/// "name", "id", "path", "interactions", "processors", "groups", "action", "isComposite",
/// "isPartOfComposite". Loading is strict: a malformed asset is an error naming the map, row and field.
/// </summary>
public sealed class InputActionAsset : IInputActionCollection
{
    /// <summary>
    /// Kept in file order, which decides the winner wherever a lookup takes the first match.
    /// </summary>
    private readonly List<InputActionMap> maps = new();
    /// <summary>
    /// Empty after parsing, because the parser refuses a "controlSchemes" list that has entries.
    /// </summary>
    private readonly List<InputControlScheme> schemes = new();
    private InputBinding? bindingMask;
    private IReadOnlyList<InputDevice>? devices;

    internal InputActionAsset(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<InputActionMap> ActionMaps => maps;
    public IReadOnlyList<InputControlScheme> ControlSchemes => schemes;

    /// <summary>The input system the actions read, or null for an asset only parsed.</summary>
    public InputSystem? System { get; private set; }

    /// <summary>True once <see cref="Destroy"/> ran.</summary>
    public bool Destroyed { get; private set; }

    /// <summary>Only bindings matching this mask take part (null: all).</summary>
    public InputBinding? BindingMask
    {
        get => bindingMask;
        // The mask is kept even with no system attached, where Resolve does nothing; Attach
        // applies it later.
        set { bindingMask = value; Resolve(); }
    }

    /// <summary>Only controls of these devices take part (null: every device of the input system).</summary>
    public IReadOnlyList<InputDevice>? Devices
    {
        get => devices;
        // Only the assignment triggers a new lookup. Changing the assigned list in place has no
        // effect until something else calls Resolve.
        set { devices = value; Resolve(); }
    }

    /// <summary>Every binding row of every map, in order.</summary>
    public IEnumerable<InputBinding> Bindings
    {
        // InputBinding is a struct, so callers get copies; editing one does not change the map's
        // row.
        get { foreach (var m in maps) foreach (var b in m.bindings) yield return b; }
    }

    // ---- construction ----

    /// <summary>Parses an asset; with a system its bindings are resolved against that system's devices.</summary>
    public static InputActionAsset FromJson(string json, InputSystem? system = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            // Bad syntax surfaces as the same exception type as bad content, so a caller has one
            // type to catch for a malformed asset.
            throw new FormatException($"Input asset is not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            var asset = AssetParser.Parse(doc.RootElement);
            // Runs only after the whole document has parsed, so a malformed asset is never
            // registered with the system.
            if (system != null) asset.Attach(system);
            return asset;
        }
    }

    /// <summary>Connects the asset to an input system and resolves its bindings against the devices.</summary>
    public void Attach(InputSystem system)
    {
        if (Destroyed) throw new ObjectDisposedException(Name, $"Input asset \"{Name}\" was destroyed.");
        // Attaching to the same system again is harmless, but moving to another one is an error.
        if (System == system) return;
        if (System != null) throw new InvalidOperationException($"Input asset \"{Name}\" already belongs to an input system.");
        // Must be set before Resolve, which returns at once while System is null.
        System = system;
        system.AssetAttached(this);
        Resolve();
    }

    /// <summary>Disables every map and lets go of the input system; the asset cannot be enabled again.</summary>
    public void Destroy()
    {
        if (Destroyed) return;
        // Must come before System is cleared: a map being disabled reports to the system and takes
        // the cancel time from its runtime.
        Disable();
        System?.AssetDetached(this);
        System = null;
        Destroyed = true;
    }

    /// <summary>
    /// InputActionMap.Enable calls this before it sets its own flag, so a map whose asset is
    /// destroyed or unattached stays disabled when this throws.
    /// </summary>
    internal InputSystem RequireSystem()
    {
        if (Destroyed) throw new ObjectDisposedException(Name, $"Input asset \"{Name}\" was destroyed.");
        return System ?? throw new InvalidOperationException($"Input asset \"{Name}\" is not attached to an input system.");
    }

    /// <summary>
    /// Does not look for duplicates; the parser checks name and id before calling.
    /// </summary>
    internal InputActionMap AddMap(string name, string id)
    {
        var m = new InputActionMap(this, name, id);
        maps.Add(m);
        return m;
    }

    // ---- lookups ----

    /// <summary>The map with that name or id; null, or an error when <paramref name="throwIfNotFound"/> is set.</summary>
    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var m in maps)
            if (string.Equals(m.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || SameId(m.Id, nameOrId)) return m;
        if (throwIfNotFound)
            throw new ArgumentException($"Cannot find action map \"{nameOrId}\" in input asset \"{Name}\".", nameof(nameOrId));
        return null;
    }

    /// <summary>An action by "map/action", by name (first map that has it) or by id.</summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false)
    {
        int slash = actionNameOrId.IndexOf('/');
        // Splits at the first slash only: "UI/Nav/Up" looks in map "UI" for an action named
        // "Nav/Up". A leading slash gives index 0, so the whole text is then searched as a name or
        // id.
        if (slash > 0)
        {
            var map = FindActionMap(actionNameOrId[..slash]);
            var a = map?.FindAction(actionNameOrId[(slash + 1)..]);
            if (a != null) return a;
        }
        else
        {
            foreach (var m in maps)
            {
                var a = m.FindAction(actionNameOrId);
                if (a != null) return a;
            }
        }
        if (throwIfNotFound)
            throw new ArgumentException($"Cannot find action \"{actionNameOrId}\" in input asset \"{Name}\".", nameof(actionNameOrId));
        return null;
    }

    /// <summary>The first binding matching the mask: its index among its action's bindings, or -1 and no action.</summary>
    public int FindBinding(InputBinding mask, out InputAction? action)
    {
        // Searches action by action, not in row order across the map. A mask with no field set
        // matches everything, so it returns index 0 of the first action that has a binding.
        foreach (var m in maps)
            foreach (var a in m.actions)
                for (int i = 0; i < a.Bindings.Count; i++)
                    if (a.Bindings[i].Matches(mask)) { action = a; return i; }
        action = null;
        return -1;
    }

    public bool Contains(InputAction action) => action.ActionMap.Asset == this;

    /// <summary>
    /// A map that is already enabled is skipped. Any other throws if the asset has no system.
    /// </summary>
    public void Enable() { foreach (var m in maps) m.Enable(); }
    public void Disable() { foreach (var m in maps) m.Disable(); }

    public IEnumerator<InputAction> GetEnumerator()
    {
        foreach (var m in maps) foreach (var a in m.actions) yield return a;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal static bool SameId(string? a, string? b)
    {
        // A missing id equals nothing, not even another missing id; otherwise an empty search text
        // could match.
        if (string.IsNullOrEmpty(a) || string.IsNullOrEmpty(b)) return false;
        // Two GUIDs are compared by value, so the same id written with and without braces matches.
        // If either text is not a GUID, both are compared as text, ignoring case.
        return Guid.TryParse(a, out var ga) && Guid.TryParse(b, out var gb) ? ga == gb : string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
    }

    // ---- binding resolution ----

    /// <summary>Resolves every binding again (devices added, mask or device list changed).</summary>
    internal void Resolve()
    {
        if (System == null) return;
        foreach (var m in maps)
        {
            foreach (var a in m.actions)
            {
                foreach (var b in a.bindings)
                {
                    // Parts is set for composites only, so null marks a plain binding with a
                    // single row.
                    if (b.Parts == null)
                    {
                        // Read afresh from the map's list, so a path overridden there is picked up
                        // by the next Resolve.
                        var plain = m.bindings[b.RowIndex];
                        b.Controls = ResolveRow(m, plain);
                        // A plain binding keeps its controls even when the mask excludes it; only
                        // Active tells the two cases apart.
                        b.Active = bindingMask == null || plain.Matches(bindingMask.Value);
                        continue;
                    }
                    bool any = false;
                    // Slots are 0 up, 1 down, 2 left, 3 right, the numbering ParseBindings gives
                    // the part names.
                    for (int p = 0; p < 4; p++)
                    {
                        var list = new List<InputControl>();
                        foreach (int row in b.PartRows![p])
                        {
                            var part = m.bindings[row];
                            // Parts are masked one by one, and an excluded part adds no controls.
                            // With two "up" rows in different groups, a mask on one group leaves
                            // only that row's controls in slot 0.
                            if (bindingMask != null && !part.Matches(bindingMask.Value)) continue;
                            any = true;
                            list.AddRange(ResolveRow(m, part));
                        }
                        b.Parts[p] = list.ToArray();
                    }
                    // One matching part is enough to keep the composite active, even if its path
                    // found no control. So a composite row without groups still works under a
                    // group mask when its parts carry the group.
                    b.Active = bindingMask == null || any || b.Row.Matches(bindingMask.Value);
                }
            }
        }
    }

    private InputControl[] ResolveRow(InputActionMap map, InputBinding row)
    {
        var found = new List<InputControl>();
        var path = row.EffectivePath ?? "";
        // An override of "" wins over the asset's path, so it leaves the row without controls and
        // without a warning.
        if (path.Length == 0) return Array.Empty<InputControl>();
        bool knownLayout = ControlPath.Resolve(path, System!.Devices, devices, found);
        // Warns only when the lookup also reported a known layout; otherwise an empty result
        // passes silently. With no runtime there is no log to write to.
        if (found.Count == 0 && knownLayout)
            System.Runtime?.Log.Warning($"Input asset \"{Name}\": binding \"{path}\" of action \"{map.Name}/{row.Action}\" matches no control.");
        return found.ToArray();
    }
}

/// <summary>Reads the asset JSON into maps, actions and binding states.</summary>
internal static class AssetParser
{
    public static InputActionAsset Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("Input asset: the top level must be an object.");
        string name = Str(root, "name", "Input asset", required: true);
        string where = $"Input asset \"{name}\"";
        var asset = new InputActionAsset(name);
        // Shared by maps, actions and bindings, so an id may occur only once in the whole asset.
        var ids = new HashSet<Guid>();

        if (root.TryGetProperty("controlSchemes", out var schemes))
        {
            if (schemes.ValueKind != JsonValueKind.Array) throw new FormatException($"{where}: \"controlSchemes\" must be a list.");
            if (schemes.GetArrayLength() > 0)
                throw new FormatException($"{where}: control schemes are not supported; bind by groups instead.");
        }
        var mapsEl = Arr(root, "maps", where);
        int mi = 0;
        foreach (var mapEl in mapsEl.EnumerateArray())
        {
            string mwhere = $"{where}, map {mi}";
            if (mapEl.ValueKind != JsonValueKind.Object) throw new FormatException($"{mwhere}: must be an object.");
            string mname = Str(mapEl, "name", mwhere, required: true);
            mwhere = $"{where}, map {mi} (\"{mname}\")";
            // Checked before AddMap, or the map would find itself. The lookup ignores case and
            // also compares ids, so "player" after "Player" is refused.
            if (asset.FindActionMap(mname) != null) throw new FormatException($"{mwhere}: a second map named \"{mname}\".");
            var map = asset.AddMap(mname, Id(mapEl, mwhere, ids));
            // Actions come first because each binding row looks up its action in the map.
            ParseActions(map, Arr(mapEl, "actions", mwhere), mwhere, ids);
            ParseBindings(map, Arr(mapEl, "bindings", mwhere), mwhere, ids);
            mi++;
        }
        return asset;
    }

    private static void ParseActions(InputActionMap map, JsonElement list, string mwhere, HashSet<Guid> ids)
    {
        int i = 0;
        foreach (var el in list.EnumerateArray())
        {
            string w = $"{mwhere}, action {i}";
            if (el.ValueKind != JsonValueKind.Object) throw new FormatException($"{w}: must be an object.");
            string name = Str(el, "name", w, required: true);
            w = $"{mwhere}, action {i} (\"{name}\")";
            if (map.FindAction(name) != null) throw new FormatException($"{w}: a second action named \"{name}\".");
            string typeText = Str(el, "type", w, required: true);
            // Enum.TryParse also accepts numbers, so "1" would pass as Button; the int check
            // refuses it.
            if (!Enum.TryParse<InputActionType>(typeText, ignoreCase: false, out var type) || int.TryParse(typeText, out _))
                throw new FormatException($"{w}: field \"type\": \"{typeText}\" is not Value, Button or PassThrough.");
            string interactions = Str(el, "interactions", w);
            // The results are dropped here. The call makes a bad text fail at its action, even if
            // no binding ever inherits it.
            Interactions(interactions, w, out _, out _);
            string processors = Str(el, "processors", w);
            if (processors.Length > 0) throw new FormatException($"{w}: field \"processors\": \"{processors}\" is not supported.");
            bool check = Bool(el, "initialStateCheck", w);
            var a = new InputAction(map, name, Id(el, w, ids), type, Str(el, "expectedControlType", w), interactions, check);
            map.actions.Add(a);
            i++;
        }
    }

    private static void ParseBindings(InputActionMap map, JsonElement list, string mwhere, HashSet<Guid> ids)
    {
        int i = 0;
        // The composite that following part rows join. A new composite replaces it and a plain row
        // clears it.
        BindingState? composite = null;
        InputAction? compositeAction = null;
        foreach (var el in list.EnumerateArray())
        {
            string w = $"{mwhere}, binding {i}";
            if (el.ValueKind != JsonValueKind.Object) throw new FormatException($"{w}: must be an object.");
            var row = new InputBinding
            {
                Name = Str(el, "name", w),
                Id = Id(el, w, ids),
                Path = Str(el, "path", w, required: true),
                Interactions = Str(el, "interactions", w),
                Processors = Str(el, "processors", w),
                Groups = Str(el, "groups", w),
                Action = Str(el, "action", w, required: true),
                IsComposite = Bool(el, "isComposite", w),
                IsPartOfComposite = Bool(el, "isPartOfComposite", w),
            };
            w = $"{mwhere}, binding {i} (\"{row.Path}\" for \"{row.Action}\")";
            // An empty "action" gets past Str and fails here, where the message can name the row's
            // path.
            var action = map.FindAction(row.Action!) ?? throw new FormatException($"{w}: field \"action\": the map has no action \"{row.Action}\".");
            if (row.IsComposite && row.IsPartOfComposite) throw new FormatException($"{w}: a row cannot be both a composite and a part.");
            if (row.Processors!.Length > 0) throw new FormatException($"{w}: field \"processors\": \"{row.Processors}\" is not supported.");

            // Taken before the row is added, so it is the row's own position in the map's list,
            // which Resolve uses later.
            int rowIndex = map.bindings.Count;
            map.bindings.Add(row);
            action.AddBindingRow(row, rowIndex);

            if (row.IsPartOfComposite)
            {
                // Composite, up, down, plain row, left: the last row is refused, since the plain
                // row ended the composite.
                if (composite == null || compositeAction != action)
                    throw new FormatException($"{w}: a composite part must follow its composite row of the same action.");
                int part = (row.Name ?? "").ToLowerInvariant() switch { "up" => 0, "down" => 1, "left" => 2, "right" => 3, _ => -1 };
                if (part < 0) throw new FormatException($"{w}: field \"name\": \"{row.Name}\" is not a part of a 2D vector (up, down, left, right).");
                if (row.Interactions!.Length > 0) throw new FormatException($"{w}: field \"interactions\": parts take the composite's interactions.");
                if (!ControlPath.IsWellFormed(row.Path!, out string partWhy) || !ControlPath.NamesKnownControl(row.Path!, out partWhy))
                    throw new FormatException($"{w}: field \"path\": {partWhy}");
                var rows = composite.PartRows![part];
                // Resize replaces the local array, so it has to be stored back in the slot. A
                // second "up" row at index 5 turns [1] into [1, 5].
                Array.Resize(ref rows, rows.Length + 1);
                rows[^1] = rowIndex;
                composite.PartRows[part] = rows;
                i++;
                // A part gets no binding state of its own; it lives on only as a row index in its
                // composite.
                continue;
            }

            var state = new BindingState(rowIndex, row);
            // The binding's own text replaces the action's entirely: "Press" on a binding switches
            // off a "Tap" set on its action.
            string interactions = row.Interactions!.Length > 0 ? row.Interactions : action.Interactions;
            Interactions(interactions, w, out state.Tap, out state.TapDuration);
            if (row.IsComposite)
            {
                string kind = row.Path!;
                int paren = kind.IndexOf('(');
                // "2DVector(mode=1)" is checked as "2DVector"; whatever stands in the parentheses
                // is not examined.
                if (paren >= 0) kind = kind[..paren];
                if (kind is not ("2DVector" or "Dpad"))
                    throw new FormatException($"{w}: field \"path\": composite \"{row.Path}\" is not supported (only 2DVector).");
                state.Parts = new InputControl[4][];
                state.PartRows = new int[4][];
                // Empty arrays instead of null let Resolve walk a composite that lacks, say, a
                // "left" row.
                for (int p = 0; p < 4; p++) { state.Parts[p] = Array.Empty<InputControl>(); state.PartRows[p] = Array.Empty<int>(); }
                composite = state;
                compositeAction = action;
            }
            else
            {
                composite = null;
                compositeAction = null;
                if (!ControlPath.IsWellFormed(row.Path!, out string why) || !ControlPath.NamesKnownControl(row.Path!, out why))
                    throw new FormatException($"{w}: field \"path\": {why}");
            }
            action.bindings.Add(state);
            i++;
        }
    }

    /// <summary>Accepts no interaction, "Press", or "Tap" with an optional "(duration=S)".</summary>
    private static void Interactions(string text, string where, out bool tap, out float duration)
    {
        tap = false;
        duration = 0f;
        if (text.Length == 0) return;
        // Commas inside parentheses split too, so "Tap(duration=0.2,x=1)" is reported as more than
        // one interaction.
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length > 1) throw new FormatException($"{where}: field \"interactions\": one interaction per binding is supported, not \"{text}\".");
        string p = parts[0];
        string name = p, args = "";
        int open = p.IndexOf('(');
        if (open >= 0)
        {
            if (!p.EndsWith(')')) throw new FormatException($"{where}: field \"interactions\": \"{p}\" is missing its \")\".");
            name = p[..open];
            // For "Tap(duration=0.2)" the name is "Tap" and the arguments are "duration=0.2".
            args = p[(open + 1)..^1];
        }
        // Leaves tap false, the same result as no interaction at all.
        if (name == "Press" && args.Length == 0) return;
        if (name != "Tap") throw new FormatException($"{where}: field \"interactions\": \"{p}\" is not supported (Tap or Press).");
        // Plain "Tap" leaves duration at 0. A written 0 is refused, so 0 means that no duration
        // was given.
        tap = true;
        foreach (var kv in args.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = kv.Split('=', 2, StringSplitOptions.TrimEntries);
            // The invariant culture keeps "0.2" readable on machines that use a decimal comma.
            if (eq.Length != 2 || eq[0] != "duration" || !float.TryParse(eq[1], NumberStyles.Float, CultureInfo.InvariantCulture, out duration) || duration <= 0)
                throw new FormatException($"{where}: field \"interactions\": \"{p}\" takes only duration=SECONDS (positive).");
        }
    }

    /// <summary>
    /// The list must be present but may be empty.
    /// </summary>
    private static JsonElement Arr(JsonElement el, string field, string where)
    {
        if (!el.TryGetProperty(field, out var v)) throw new FormatException($"{where}: field \"{field}\" is missing.");
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"{where}: field \"{field}\" must be a list.");
        return v;
    }

    /// <summary>
    /// An absent optional field becomes "", so callers test the length, not null. An explicit JSON
    /// null is refused as not being text.
    /// </summary>
    private static string Str(JsonElement el, string field, string where, bool required = false)
    {
        if (!el.TryGetProperty(field, out var v))
        {
            if (required) throw new FormatException($"{where}: field \"{field}\" is missing.");
            return "";
        }
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"{where}: field \"{field}\" must be text.");
        var s = v.GetString()!;
        if (required && s.Length == 0 && field != "action") throw new FormatException($"{where}: field \"{field}\" is empty.");
        return s;
    }

    private static bool Bool(JsonElement el, string field, string where)
    {
        if (!el.TryGetProperty(field, out var v)) return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"{where}: field \"{field}\" must be true or false."),
        };
    }

    /// <summary>
    /// A missing or empty id gets a random GUID, which differs on each load, so it cannot be used
    /// to find the item across runs. Written ids are compared as GUID values, which catches a
    /// repeat in another notation, but the text is returned as written.
    /// </summary>
    private static string Id(JsonElement el, string where, HashSet<Guid> ids)
    {
        string s = Str(el, "id", where);
        if (s.Length == 0) return Guid.NewGuid().ToString();
        if (!Guid.TryParse(s, out var g)) throw new FormatException($"{where}: field \"id\": \"{s}\" is not a GUID.");
        if (!ids.Add(g)) throw new FormatException($"{where}: field \"id\": \"{s}\" is used twice.");
        return s;
    }
}

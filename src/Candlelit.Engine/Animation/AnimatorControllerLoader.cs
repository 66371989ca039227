/*
 * Turns JSON text into AnimatorController objects, with names resolved to the indices and object
 * references that playback uses. LoadAll, Load, Parse and Check all go through TryParse, which
 * creates one Reader per file and lets its Controller method walk the JSON. Parameters and clips
 * are read before states, and states before transitions, because each later section looks up names
 * from the earlier ones. Problems go into one shared error list and reading carries on, so one
 * pass can report many of them. TryParse accepts a file only if that list has not grown, so code
 * that rejects or replaces bad input must also add an error.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Candlelit.Engine;

/// <summary>Controller files that did not load; every message names the file and the element.</summary>
public sealed class AnimatorControllerException : Exception
{
    /// <summary>
    /// A lone error becomes the whole message, while several are joined one per line under a count.
    /// The list is kept by reference, not copied.
    /// </summary>
    public AnimatorControllerException(IReadOnlyList<string> errors)
        : base(errors.Count == 1 ? errors[0] : $"{errors.Count} errors in animation controllers:\n" + string.Join("\n", errors))
        => Errors = errors;

    public IReadOnlyList<string> Errors { get; }
}

/// <summary>
/// Reads animation controllers from JSON content files. Loading is strict: an unknown field, a value
/// of the wrong kind, or a transition naming a state or parameter that does not exist is an error.
/// A controller's asset name is its file name without the extension.
/// </summary>
public static class AnimatorControllerLoader
{
    /// <summary>Loads every *.json in the folder into the library; throws with all errors if any file is bad, unless <paramref name="skipBad"/> keeps the good ones.</summary>
    public static IReadOnlyList<AnimatorController> LoadAll(string folder, AssetLibrary library, bool skipBad = false)
    {
        // Errors from all the files gather in this one list, so a bad file does not stop the ones
        // after it from being checked.
        var errors = new List<string>();
        var loaded = new List<AnimatorController>();
        // A missing folder throws even when skipBad is set, since skipBad only covers bad files
        // inside an existing folder.
        if (!Directory.Exists(folder)) throw new AnimatorControllerException(new[] { $"{folder}: no animation controller folder" });
        foreach (var file in Files(folder))
        {
            if (Content.ContentText.Read(file, Path.GetFileName(file), errors) is not { } text) continue;
            var c = TryParse(text, Path.GetFileNameWithoutExtension(file), Path.GetFileName(file), errors);
            if (c != null) loaded.Add(c);
        }
        // This test stands before the loop that fills the library, so a throw here leaves the
        // library without any controller from the folder. With skipBad the collected errors are
        // not handed back; Check returns them as a list.
        if (errors.Count > 0 && !skipBad) throw new AnimatorControllerException(errors);
        foreach (var c in loaded) library.Add(c);
        return loaded;
    }

    /// <summary>Loads one controller file.</summary>
    public static AnimatorController Load(string path)
    {
        var errors = new List<string>();
        if (!File.Exists(path)) throw new AnimatorControllerException(new[] { $"{Path.GetFileName(path)}: file not found" });
        var text = Content.ContentText.Read(path, Path.GetFileName(path), errors);
        if (text == null) throw new AnimatorControllerException(errors);
        var c = TryParse(text, Path.GetFileNameWithoutExtension(path), Path.GetFileName(path), errors);
        // TryParse returns null only for errors added during its own call. The count test also
        // covers anything already put in the list while the file was being read.
        if (c == null || errors.Count > 0) throw new AnimatorControllerException(errors);
        return c;
    }

    /// <summary>Parses a controller from JSON text; <paramref name="fileName"/> names it in errors.</summary>
    public static AnimatorController Parse(string json, string name, string? fileName = null)
    {
        var errors = new List<string>();
        // Without a file name, the asset name plus ".json" stands in for it, so "hero" is reported
        // as "hero.json".
        var c = TryParse(json, name, fileName ?? name + ".json", errors);
        if (c == null || errors.Count > 0) throw new AnimatorControllerException(errors);
        return c;
    }

    /// <summary>Every error in the folder's controller files (empty when all load), for the content check.</summary>
    public static List<string> Check(string folder)
    {
        // Runs the same reading and parsing as LoadAll but drops the controllers and never touches
        // a library. A missing folder is returned as an error here rather than thrown.
        var errors = new List<string>();
        if (!Directory.Exists(folder)) { errors.Add($"{folder}: no animation controller folder"); return errors; }
        foreach (var file in Files(folder))
            if (Content.ContentText.Read(file, Path.GetFileName(file), errors) is { } text)
                TryParse(text, Path.GetFileNameWithoutExtension(file), Path.GetFileName(file), errors);
        return errors;
    }

    /// <summary>
    /// Directory.GetFiles promises no order, so the ordinal sort keeps error order and library
    /// order the same on every machine. Subfolders are not searched.
    /// </summary>
    private static string[] Files(string folder)
    {
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>
    /// Returns the controller, or null with at least one error added by the reader. The JSON
    /// document is disposed on return, which is fine because the controller holds only strings,
    /// numbers and objects built from it, and no JsonElement.
    /// </summary>
    private static AnimatorController? TryParse(string json, string name, string file, List<string> errors)
    {
        var doc = ContentJson.TryParse(json, file, errors);
        if (doc == null) return null;
        using (doc)
        {
            // The list may already hold errors from other files, so only growth counts. With 3
            // errors from earlier files, a clean file ends at 3 and is kept, while one new error
            // makes it 4 and gives null.
            int before = errors.Count;
            var r = new Reader(file, errors);
            var c = r.Controller(doc.RootElement, name);
            return errors.Count == before ? c : null;
        }
    }

    /// <summary>
    /// Reads one file. Its methods report a problem and then return null or a usable fallback, so
    /// the caller can go on and find further errors in the same pass.
    /// </summary>
    private sealed class Reader
    {
        private readonly string file;
        private readonly List<string> errors;

        public Reader(string file, List<string> errors) { this.file = file; this.errors = errors; }

        /// <summary>
        /// The "file: element: message" layout is also searched by Controller, which looks for the
        /// prefix "file: states". Change both together.
        /// </summary>
        private void Error(string element, string message) => errors.Add($"{file}: {element}: {message}");

        // ---- small typed readers; each reports and returns a fallback on a wrong kind ----

        private bool Fields(JsonElement e, string element, params string[] allowed)
        {
            // Callers must stop on false, because JsonElement.TryGetProperty throws on anything
            // but an object. An unknown field is reported but still gives true, so the known
            // fields are checked as well. Names are compared case-sensitively.
            if (e.ValueKind != JsonValueKind.Object) { Error(element, $"expected an object, found {Kind(e)}"); return false; }
            foreach (var p in e.EnumerateObject())
                if (System.Array.IndexOf(allowed, p.Name) < 0) Error(element, $"unknown field '{p.Name}'");
            return true;
        }

        private static string Kind(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => "an object", JsonValueKind.Array => "an array", JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number", JsonValueKind.True or JsonValueKind.False => "a bool", JsonValueKind.Null => "null",
            _ => "nothing",
        };

        /// <summary>
        /// Null means absent or of the wrong kind. A field that is present with a JSON null is an
        /// error even when it is optional, and an empty string is accepted.
        /// </summary>
        private string? String(JsonElement obj, string field, string element, bool required)
        {
            if (!obj.TryGetProperty(field, out var v))
            {
                if (required) Error(element, $"missing '{field}'");
                return null;
            }
            if (v.ValueKind != JsonValueKind.String) { Error(element, $"'{field}' must be a string, found {Kind(v)}"); return null; }
            return v.GetString();
        }

        private float Number(JsonElement obj, string field, string element, float fallback, bool required = false)
        {
            if (!obj.TryGetProperty(field, out var v))
            {
                if (required) Error(element, $"missing '{field}'");
                return fallback;
            }
            // The IsFinite test is needed because a number too large for a float, such as 1e39,
            // can parse to infinity.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            {
                Error(element, $"'{field}' must be a number, found {Kind(v)}");
                return fallback;
            }
            return f;
        }

        /// <summary>
        /// Only JSON true and false are accepted; 1 or "true" is reported. An absent field gives
        /// the fallback without an error.
        /// </summary>
        private bool Bool(JsonElement obj, string field, string element, bool fallback)
        {
            if (!obj.TryGetProperty(field, out var v)) return fallback;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Error(element, $"'{field}' must be a bool, found {Kind(v)}");
            return fallback;
        }

        /// <summary>
        /// An absent field counts as an empty list with no error, so sections read through here are
        /// optional unless the caller checks further. An explicit null is reported as the wrong
        /// kind.
        /// </summary>
        private IEnumerable<JsonElement> Items(JsonElement obj, string field, string element)
        {
            if (!obj.TryGetProperty(field, out var v)) return System.Array.Empty<JsonElement>();
            if (v.ValueKind != JsonValueKind.Array) { Error(element, $"'{field}' must be an array, found {Kind(v)}"); return System.Array.Empty<JsonElement>(); }
            return v.EnumerateArray().ToArray();
        }

        /// <summary>
        /// Gives for example clips[2] 'walk', or just clips[2] when the name is absent or empty.
        /// The index counts from 0 in file order.
        /// </summary>
        private static string Label(string kind, int i, string? name) => name is { Length: > 0 } ? $"{kind}[{i}] '{name}'" : $"{kind}[{i}]";

        // ---- the controller ----

        public AnimatorController Controller(JsonElement root, string name)
        {
            // The empty controller only satisfies the return type. Fields has already logged an
            // error, so TryParse throws it away.
            if (!Fields(root, "controller", "description", "parameters", "states", "transitions", "clips"))
                return Empty(name);
            // The description is checked for its kind and then dropped; the controller does not
            // store it.
            if (root.TryGetProperty("description", out var d) && d.ValueKind != JsonValueKind.String)
                Error("controller", "'description' must be a string");

            var parameters = new List<AnimatorParameter>();
            int i = 0;
            // Parameter never returns null, so a bad entry still takes its place and list
            // positions match the JSON array. The call runs before Add, so the list it searches
            // for duplicates holds only earlier parameters.
            foreach (var p in Items(root, "parameters", "controller")) parameters.Add(Parameter(p, i++, parameters));

            var clips = new List<AnimationClip>();
            var paths = new List<string>();
            i = 0;
            foreach (var c in Items(root, "clips", "controller"))
            {
                var clip = Clip(c, i++, paths);
                // A clip that came back null has already been reported. It is missing from the
                // list, so a state that names it will report an unknown clip too.
                if (clip == null) continue;
                if (clips.Exists(x => x.Name == clip.Name)) Error(Label("clips", i - 1, clip.Name), "a clip of that name already exists");
                else clips.Add(clip);
            }

            var states = new List<AnimatorState>();
            int defaultState = -1;
            i = 0;
            foreach (var s in Items(root, "states", "controller"))
            {
                // The name is fetched before validation so that even errors about a malformed
                // state can show it. The kind tests come first because TryGetProperty and
                // GetString throw on the wrong kind.
                var label = Label("states", i, s.ValueKind == JsonValueKind.Object && s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null);
                i++;
                if (!Fields(s, label, "name", "clip", "speed", "loop", "default")) continue;
                var stateName = String(s, "name", label, true);
                if (stateName == "Any") Error(label, "'Any' is reserved for transitions from any state");
                AnimationClip? clip = null;
                // A null clip is allowed and means a state without a clip. It has to be caught
                // here because String would report it as the wrong kind.
                if (s.TryGetProperty("clip", out var cv) && cv.ValueKind != JsonValueKind.Null)
                {
                    var clipName = String(s, "clip", label, false);
                    if (clipName != null)
                    {
                        clip = clips.Find(x => x.Name == clipName);
                        if (clip == null) Error(label, $"unknown clip '{clipName}'");
                    }
                }
                float speed = Number(s, "speed", label, 1f);
                if (speed < 0) Error(label, "'speed' cannot be negative");
                // A state inherits looping from its clip unless it sets its own value. Without a
                // clip the fallback is false.
                bool loop = Bool(s, "loop", label, clip?.Loop ?? false);
                if (Bool(s, "default", label, false))
                {
                    if (defaultState >= 0) Error(label, $"a second default state (the first is '{states[defaultState].Name}')");
                    else defaultState = states.Count;
                }
                if (stateName == null) continue;
                if (states.Exists(x => x.Name == stateName)) { Error(label, "a state of that name already exists"); continue; }
                states.Add(new AnimatorState(stateName, clip, speed, loop));
            }
            // Suppresses this message when the list is empty only because the states themselves
            // were rejected, as with "hero.json: states[0]: ...". The file name in the prefix
            // keeps errors of other files from matching.
            if (states.Count == 0 && !errors.Exists(e => e.StartsWith(file + ": states", StringComparison.Ordinal)))
                Error("controller", "needs at least one state");
            // If no state is marked as default, the first one in the file is used.
            if (defaultState < 0) defaultState = 0;

            var any = new List<AnimatorTransition>();
            // Transitions refer to states by index, so they can be read only once the state list
            // is complete. They are grouped by source here and attached to the states afterwards.
            var perState = new List<AnimatorTransition>[states.Count];
            for (int k = 0; k < perState.Length; k++) perState[k] = new List<AnimatorTransition>();
            i = 0;
            foreach (var t in Items(root, "transitions", "controller"))
            {
                var tr = Transition(t, i++, states, parameters);
                if (tr == null) continue;
                // Transition returns null for an unknown source name, so From is either -1 or a
                // valid index into perState.
                if (tr.FromAny) any.Add(tr); else perState[tr.From].Add(tr);
            }
            for (int k = 0; k < states.Count; k++) states[k].transitions = perState[k].ToArray();

            return new AnimatorController(name, parameters.ToArray(), states.ToArray(), defaultState, any.ToArray(), clips.ToArray(), paths.ToArray());
        }

        private static AnimatorController Empty(string name) =>
            new(name, System.Array.Empty<AnimatorParameter>(), System.Array.Empty<AnimatorState>(), 0,
                System.Array.Empty<AnimatorTransition>(), System.Array.Empty<AnimationClip>(), System.Array.Empty<string>());

        /// <summary>
        /// Always returns a parameter, even for bad input, so that the positions conditions refer
        /// to do not shift. Missing names become "" and missing or unknown types become Bool; in
        /// each of those cases an error has been logged.
        /// </summary>
        private AnimatorParameter Parameter(JsonElement p, int i, List<AnimatorParameter> existing)
        {
            string? pname = p.ValueKind == JsonValueKind.Object && p.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            var label = Label("parameters", i, pname);
            var fallback = new AnimatorParameter(pname ?? "", AnimatorParameterType.Bool, 0);
            if (!Fields(p, label, "name", "type", "default")) return fallback;
            pname = String(p, "name", label, true);
            var typeName = String(p, "type", label, true);
            AnimatorParameterType type = AnimatorParameterType.Bool;
            switch (typeName)
            {
                case "int": type = AnimatorParameterType.Int; break;
                case "float": type = AnimatorParameterType.Float; break;
                case "bool": type = AnimatorParameterType.Bool; break;
                case "trigger": type = AnimatorParameterType.Trigger; break;
                // String has already reported the missing or wrong-kind type, so a second message
                // is avoided.
                case null: break;
                default: Error(label, $"unknown type '{typeName}' (int, float, bool or trigger)"); break;
            }
            float def = 0;
            if (p.TryGetProperty("default", out var dv))
            {
                // Each case pairs the type with a guard on the value, so a value that does not fit
                // falls to the default arm. An int parameter with 1.5 fails TryGetInt32 and is
                // reported as needing an integer. A trigger refuses any default, even false.
                switch (type)
                {
                    case AnimatorParameterType.Bool when dv.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        def = dv.GetBoolean() ? 1 : 0; break;
                    case AnimatorParameterType.Int when dv.ValueKind == JsonValueKind.Number && dv.TryGetInt32(out int iv):
                        def = iv; break;
                    case AnimatorParameterType.Float when dv.ValueKind == JsonValueKind.Number && dv.TryGetSingle(out float fv) && float.IsFinite(fv):
                        def = fv; break;
                    case AnimatorParameterType.Trigger:
                        Error(label, "a trigger has no default"); break;
                    default:
                        Error(label, $"'default' must be {(type == AnimatorParameterType.Int ? "an integer" : type == AnimatorParameterType.Float ? "a number" : "a bool")}, found {Kind(dv)}");
                        break;
                }
            }
            if (pname != null && existing.Exists(x => x.Name == pname)) Error(label, "a parameter of that name already exists");
            return new AnimatorParameter(pname ?? "", type, def);
        }

        private AnimatorTransition? Transition(JsonElement t, int i, List<AnimatorState> states, List<AnimatorParameter> parameters)
        {
            var label = $"transitions[{i}]";
            if (!Fields(t, label, "from", "to", "conditions", "hasExitTime", "exitTime", "duration")) return null;
            var fromName = String(t, "from", label, true);
            var toName = String(t, "to", label, true);
            // From here on errors show both names, such as transitions[0] 'Idle -> Run'. Errors
            // about a missing name still use the plain index.
            if (fromName != null && toName != null) label = $"transitions[{i}] '{fromName} -> {toName}'";
            int before = errors.Count;
            int from = -1, to = -1;
            // "Any" leaves from at -1, the mark for a transition from any state, and skips the
            // lookup. Controller reports a state with that name, so the two cannot be confused.
            if (fromName != null && fromName != "Any")
            {
                from = states.FindIndex(s => s.Name == fromName);
                if (from < 0) Error(label, $"unknown state '{fromName}'");
            }
            if (toName != null)
            {
                to = states.FindIndex(s => s.Name == toName);
                if (to < 0) Error(label, $"unknown state '{toName}'");
            }
            bool hasExit = Bool(t, "hasExitTime", label, false);
            float exitTime = Number(t, "exitTime", label, 1f);
            if (exitTime < 0) Error(label, "'exitTime' cannot be negative");
            // Number returns 1 for an absent field, which hides whether the file set it, so
            // presence is tested on the JSON itself.
            if (t.TryGetProperty("exitTime", out _) && !hasExit) Error(label, "'exitTime' given but 'hasExitTime' is not true");
            float duration = Number(t, "duration", label, 0f);
            if (duration < 0) Error(label, "'duration' cannot be negative");

            var conditions = new List<AnimatorCondition>();
            int ci = 0;
            foreach (var c in Items(t, "conditions", label))
            {
                var cond = Condition(c, $"{label} conditions[{ci++}]", parameters);
                if (cond != null) conditions.Add(cond);
            }
            // Checked only while no other error has been found in this transition. A condition
            // dropped for its own mistake would otherwise leave the list empty and cause a
            // misleading second message.
            if (conditions.Count == 0 && !hasExit && errors.Count == before)
                Error(label, "needs a condition or an exit time, or it would fire every frame");
            if (fromName == "Any" && hasExit) Error(label, "a transition from any state cannot use an exit time");
            if (errors.Count != before) return null;
            return new AnimatorTransition(from, to, conditions.ToArray(), hasExit, exitTime, duration);
        }

        /// <summary>
        /// Resolves the parameter name to its index and checks that the mode suits the parameter's
        /// type. Null means the condition could not be built and the reason is in the error list.
        /// </summary>
        private AnimatorCondition? Condition(JsonElement c, string label, List<AnimatorParameter> parameters)
        {
            if (!Fields(c, label, "parameter", "mode", "value")) return null;
            var pname = String(c, "parameter", label, true);
            var modeName = String(c, "mode", label, true);
            if (pname == null || modeName == null) return null;
            int pi = parameters.FindIndex(p => p.Name == pname);
            if (pi < 0) { Error(label, $"unknown parameter '{pname}'"); return null; }
            var type = parameters[pi].Type;
            AnimatorConditionMode mode;
            switch (modeName)
            {
                case "true": mode = AnimatorConditionMode.True; break;
                case "false": mode = AnimatorConditionMode.False; break;
                case "equals": mode = AnimatorConditionMode.Equals; break;
                case "notEqual": mode = AnimatorConditionMode.NotEqual; break;
                case "greater": mode = AnimatorConditionMode.Greater; break;
                case "less": mode = AnimatorConditionMode.Less; break;
                case "trigger": mode = AnimatorConditionMode.Trigger; break;
                default: Error(label, $"unknown mode '{modeName}'"); return null;
            }
            // The last arm is Float, which takes only greater and less. An "equals" test is
            // therefore accepted on an int parameter but refused on a float one.
            bool fits = type switch
            {
                AnimatorParameterType.Bool => mode is AnimatorConditionMode.True or AnimatorConditionMode.False,
                AnimatorParameterType.Trigger => mode == AnimatorConditionMode.Trigger,
                AnimatorParameterType.Int => mode is AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual or AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
                _ => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
            };
            if (!fits) { Error(label, $"mode '{modeName}' does not apply to the {type.ToString().ToLowerInvariant()} parameter '{pname}'"); return null; }
            bool needsValue = type is AnimatorParameterType.Int or AnimatorParameterType.Float;
            float value = 0;
            if (needsValue)
            {
                value = Number(c, "value", label, 0, required: true);
                // Number accepts fractions, so 2.5 passes there and is caught here for an int
                // parameter. The kind test avoids a second message when the value is not a number
                // at all.
                if (type == AnimatorParameterType.Int && c.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.Number && !v.TryGetInt32(out _))
                    Error(label, "'value' must be an integer for an int parameter");
            }
            else if (c.TryGetProperty("value", out _)) Error(label, $"'value' does not apply to mode '{modeName}'");
            // A condition comes back even after an error about its value. Transition sees that the
            // error count has grown and returns null, so the condition goes no further.
            return new AnimatorCondition(pi, mode, value);
        }

        private AnimationClip? Clip(JsonElement c, int i, List<string> paths)
        {
            string? cname = c.ValueKind == JsonValueKind.Object && c.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            var label = Label("clips", i, cname);
            if (!Fields(c, label, "name", "length", "loop", "curves", "events")) return null;
            // Unknown fields were counted before this point, so they do not turn the clip into
            // null and states can still find it. TryParse rejects the file for them all the same.
            int before = errors.Count;
            cname = String(c, "name", label, true);
            // When the length is missing or not a number, 1 is used, and the key and event times
            // below are checked against that.
            float length = Number(c, "length", label, 1f, required: true);
            if (length <= 0) Error(label, "'length' must be above 0");
            bool loop = Bool(c, "loop", label, false);

            var curves = new List<AnimationCurve>();
            int k = 0;
            foreach (var cv in Items(c, "curves", label))
            {
                var curve = Curve(cv, $"{label} curves[{k++}]", length, paths);
                if (curve == null) continue;
                // A path may have several curves, but only one per property. Position and rotation
                // of "arm" can stand together; two position curves for "arm" cannot.
                if (curves.Exists(x => x.Path == curve.Path && x.Property == curve.Property))
                    Error($"{label} curves[{k - 1}]", $"'{curve.Path}' {curve.Property.ToString().ToLowerInvariant()} is keyed twice");
                else curves.Add(curve);
            }

            var events = new List<AnimationEvent>();
            k = 0;
            foreach (var ev in Items(c, "events", label))
            {
                var el = $"{label} events[{k++}]";
                if (!Fields(ev, el, "time", "function")) continue;
                float time = Number(ev, "time", el, 0, required: true);
                var fn = String(ev, "function", el, true);
                // Both ends are allowed, so an event may sit exactly at 0 or at the clip's length.
                // Invariant formatting prints 0.5 the same way under every system language.
                if (time < 0 || time > length) Error(el, $"time {time.ToString(CultureInfo.InvariantCulture)} is outside the clip (0 to {length.ToString(CultureInfo.InvariantCulture)})");
                if (fn != null && !IsIdentifier(fn)) Error(el, $"'{fn}' is not an operation name");
                if (fn != null) events.Add(new AnimationEvent(time, fn));
            }
            // The file may list events in any order, and the sort provides the time order that
            // AnimationClip.Events documents. List.Sort is not stable, so events with equal times
            // have no fixed order among themselves.
            events.Sort((a, b) => a.Time.CompareTo(b.Time));
            if (errors.Count != before || cname == null) return null;
            return new AnimationClip(cname, length, loop, curves.ToArray(), events.ToArray());
        }

        /// <summary>
        /// Accepts a letter or underscore followed by letters, digits or underscores: "step2"
        /// passes, while "2step", "a.b" and "" fail. Only the spelling is checked, not whether a
        /// component has such an operation.
        /// </summary>
        private static bool IsIdentifier(string s)
        {
            if (s.Length == 0 || !(char.IsLetter(s[0]) || s[0] == '_')) return false;
            foreach (char ch in s) if (!(char.IsLetterOrDigit(ch) || ch == '_')) return false;
            return true;
        }

        /// <summary>
        /// Builds one curve, or returns null after reporting why. It adds to the shared paths list
        /// only when the curve is accepted.
        /// </summary>
        private AnimationCurve? Curve(JsonElement cv, string label, float length, List<string> paths)
        {
            if (!Fields(cv, label, "path", "property", "interpolation", "keys")) return null;
            int before = errors.Count;
            var path = String(cv, "path", label, true);
            var propName = String(cv, "property", label, true);
            CurveProperty prop = CurveProperty.Position;
            switch (propName)
            {
                case "position": prop = CurveProperty.Position; break;
                case "rotation": prop = CurveProperty.Rotation; break;
                case "scale": prop = CurveProperty.Scale; break;
                case "active": prop = CurveProperty.Active; break;
                // With no usable property name, prop stays Position, so the keys are still checked
                // as [time, x, y, z].
                case null: break;
                default: Error(label, $"unknown property '{propName}' (position, rotation, scale or active)"); break;
            }
            // An empty path is valid and means the animator's own object. "arm/hand" passes, while
            // "/arm", "arm/" and "arm//hand" are refused.
            if (path != null && (path.StartsWith('/') || path.EndsWith('/') || path.Contains("//")))
                Error(label, $"bad path '{path}'");
            if (prop == CurveProperty.Active && path == "")
                Error(label, "the active flag of the animator's own object cannot be keyed (it would stop the animator)");
            var interp = CurveInterpolation.Linear;
            var interpName = String(cv, "interpolation", label, false);
            switch (interpName)
            {
                case null or "linear": break;
                case "smooth": interp = CurveInterpolation.Smooth; break;
                case "step": interp = CurveInterpolation.Step; break;
                default: Error(label, $"unknown interpolation '{interpName}' (linear, smooth or step)"); break;
            }
            // A flag has no in-between values, so active curves are always stored as Step. Any
            // interpolation the file gives is still validated above.
            if (prop == CurveProperty.Active) interp = CurveInterpolation.Step;

            // Entry n of times belongs to entry n of vectors or flags. Each check that rejects a
            // key must therefore run before anything is added, or the lists would fall out of
            // step.
            var times = new List<float>();
            var vectors = new List<Vector3>();
            var flags = new List<bool>();
            if (!cv.TryGetProperty("keys", out var keys)) Error(label, "missing 'keys'");
            else if (keys.ValueKind != JsonValueKind.Array) Error(label, $"'keys' must be an array, found {Kind(keys)}");
            else
            {
                int k = 0;
                foreach (var key in keys.EnumerateArray())
                {
                    var kl = $"{label} keys[{k++}]";
                    int want = prop == CurveProperty.Active ? 2 : 4;
                    if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != want)
                    {
                        Error(kl, prop == CurveProperty.Active ? "expected [time, true|false]" : "expected [time, x, y, z]");
                        continue;
                    }
                    var items = key.EnumerateArray().ToArray();
                    if (items[0].ValueKind != JsonValueKind.Number || !items[0].TryGetSingle(out float t) || !float.IsFinite(t)) { Error(kl, "the time must be a number"); continue; }
                    if (t < 0 || t > length) { Error(kl, $"time {t.ToString(CultureInfo.InvariantCulture)} is outside the clip (0 to {length.ToString(CultureInfo.InvariantCulture)})"); continue; }
                    // Times must strictly increase, because AnimationCurve searches them by
                    // halving and divides by the gap between neighbours. The comparison is with
                    // the last accepted key: after 0 and 0.5, another 0.5 is refused.
                    if (times.Count > 0 && t <= times[^1]) { Error(kl, "key times must increase"); continue; }
                    if (prop == CurveProperty.Active)
                    {
                        if (items[1].ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { Error(kl, "the value must be true or false"); continue; }
                        flags.Add(items[1].GetBoolean());
                    }
                    else
                    {
                        var v = new float[3];
                        bool ok = true;
                        for (int a = 0; a < 3; a++)
                            if (items[a + 1].ValueKind != JsonValueKind.Number || !items[a + 1].TryGetSingle(out v[a]) || !float.IsFinite(v[a])) ok = false;
                        if (!ok) { Error(kl, "x, y and z must be numbers"); continue; }
                        var vec = new Vector3(v[0], v[1], v[2]);
                        // Slerp follows the shorter arc, so a turn from 0 to 270 would play as 90
                        // the other way. Angles are compared per axis as written, without
                        // wrapping: 350 to 10 differs by 340 and is refused, while 350 to 370
                        // differs by 20 and passes.
                        if (prop == CurveProperty.Rotation && vectors.Count > 0)
                        {
                            var prev = vectors[^1];
                            if (MathF.Abs(vec.X - prev.X) >= 180 || MathF.Abs(vec.Y - prev.Y) >= 180 || MathF.Abs(vec.Z - prev.Z) >= 180)
                            { Error(kl, "turns 180 degrees or more from the key before; add a key between"); continue; }
                        }
                        vectors.Add(vec);
                    }
                    times.Add(t);
                }
                // k counts rejected keys too, so this fires only for an array that is really
                // empty; rejected keys have their own errors. Sampling reads the first key without
                // a check and needs at least one.
                if (k == 0) Error(label, "needs at least one key");
            }
            if (errors.Count != before || path == null || propName == null) return null;

            // The list is shared by all clips of the controller, so a child has one index wherever
            // it is keyed. If "arm" got 0 and "leg" got 1, a later clip that keys "arm" gets 0
            // again.
            int pathIndex = paths.IndexOf(path);
            if (pathIndex < 0) { pathIndex = paths.Count; paths.Add(path); }
            Quaternion[]? rotations = null;
            if (prop == CurveProperty.Rotation)
            {
                // The angles are converted once at load, so SampleRotation only has to interpolate
                // between stored quaternions.
                rotations = new Quaternion[vectors.Count];
                for (int r = 0; r < rotations.Length; r++) rotations[r] = MathX.Euler(vectors[r]);
            }
            // Exactly one of the three value arrays is set, chosen by the property. The sampling
            // methods assume theirs is present, so callers must pick SampleVector, SampleRotation
            // or SampleFlag to match Property.
            return new AnimationCurve(pathIndex, path, prop, interp, times.ToArray(),
                prop is CurveProperty.Position or CurveProperty.Scale ? vectors.ToArray() : null,
                rotations, prop == CurveProperty.Active ? flags.ToArray() : null);
        }
    }
}

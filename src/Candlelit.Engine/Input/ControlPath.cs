namespace Candlelit.Engine.Input;

/// <summary>
/// Binding paths: <c>&lt;Layout&gt;/control/child</c> (for example <c>&lt;Gamepad&gt;/leftStick/up</c>),
/// <c>*/{Usage}</c> for a control of any device by what it is for, <c>touch*</c> to match every
/// slot whose name starts so, and <c>/DeviceName/control</c> for one device. Names ignore case.
/// Paths naming a kind of device this machine never has (pen, joystick, XR controllers) match nothing.
/// </summary>
public static class ControlPath
{
    private static readonly string[] KnownLayouts = { "Keyboard", "Mouse", "Gamepad", "Touchscreen", "Pointer" };

    // One device of each kind the engine makes, to look a path's controls up in.
    private static readonly Lazy<InputDevice[]> Templates = new(() => new InputDevice[] { new Keyboard(), new Mouse(), new Gamepad(), new Touchscreen() });

    /// <summary>
    /// Kinds of device a desktop never has, which an asset may still bind (it came from a phone and
    /// headset build): their controls, each with the parts a path may name below it.
    /// </summary>
    private static readonly Dictionary<string, string[]> AbsentLayouts = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Joystick"] = new[] { "stick", "stick/up", "stick/down", "stick/left", "stick/right", "stick/x", "stick/y", "trigger", "hat", "hat/up", "hat/down", "hat/left", "hat/right" },
        ["Pen"] = new[] { "position", "position/x", "position/y", "delta", "tip", "pressure", "eraser", "inRange", "tilt", "twist", "press" },
        ["XRController"] = new[] { "devicePosition", "deviceRotation", "trigger", "triggerPressed", "grip", "gripPressed", "primaryButton", "secondaryButton", "thumbstick", "menu" },
    };

    /// <summary>
    /// Checks that a well-formed path names a kind of device and a control that exist: a path
    /// that can never match is a mistake in the asset, named at load rather than silently dead.
    /// Paths by usage or by a device's own name are taken as they are.
    /// </summary>
    public static bool NamesKnownControl(string path, out string problem)
    {
        problem = "";
        var segs = Split(path);
        string dev = segs[0];
        if (path.StartsWith('/') || dev == "*" || Array.Exists(segs, x => x.StartsWith('{'))) return true;
        string layout = dev[1..^1];
        if (AbsentLayouts.TryGetValue(layout, out var controls))
        {
            string rest = string.Join('/', segs, 1, segs.Length - 1);
            if (Array.Exists(controls, c => c.Equals(rest, StringComparison.OrdinalIgnoreCase))) return true;
            problem = $"\"{path}\": a {layout} has no control \"{rest}\".";
            return false;
        }
        if (!Array.Exists(KnownLayouts, l => l.Equals(layout, StringComparison.OrdinalIgnoreCase)))
        {
            problem = $"\"{path}\": \"{layout}\" is not a kind of device (Keyboard, Mouse, Gamepad, Touchscreen, Pointer, {string.Join(", ", AbsentLayouts.Keys)}).";
            return false;
        }
        var found = new List<InputControl>();
        Resolve(path, Templates.Value, null, found);
        if (found.Count > 0) return true;
        problem = $"\"{path}\": a {layout} has no control \"{string.Join('/', segs, 1, segs.Length - 1)}\".";
        return false;
    }

    /// <summary>Checks the shape of a path (not whether any device has the control).</summary>
    public static bool IsWellFormed(string path, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(path)) { problem = "the path is empty."; return false; }
        var segs = Split(path);
        if (segs.Length < 2) { problem = $"\"{path}\" names no control (expected <Device>/control)."; return false; }
        string dev = segs[0];
        bool byName = path.StartsWith('/');
        if (!byName && dev != "*" && !(dev.StartsWith('<') && dev.EndsWith('>') && dev.Length > 2))
        {
            problem = $"\"{path}\" must start with <Device>, * or /DeviceName.";
            return false;
        }
        for (int i = 1; i < segs.Length; i++)
        {
            var s = segs[i];
            if (s.Length == 0) { problem = $"\"{path}\" has an empty part."; return false; }
            if (s.StartsWith('{') != s.EndsWith('}')) { problem = $"\"{path}\": usage \"{s}\" is missing a brace."; return false; }
        }
        return true;
    }

    /// <summary>
    /// Adds every control the path names on <paramref name="all"/> (restricted to <paramref name="only"/>
    /// when given) to <paramref name="found"/>. Returns whether the path's device kind is one this
    /// engine knows, so a path that should have matched can be reported.
    /// </summary>
    public static bool Resolve(string path, IReadOnlyList<InputDevice> all, IReadOnlyList<InputDevice>? only, List<InputControl> found)
    {
        var segs = Split(path);
        if (segs.Length < 2) return false;
        string dev = segs[0];
        bool byName = path.StartsWith('/');
        string layout = dev.StartsWith('<') && dev.EndsWith('>') ? dev[1..^1] : dev;
        bool known = byName || dev == "*" || Array.Exists(KnownLayouts, l => l.Equals(layout, StringComparison.OrdinalIgnoreCase));
        foreach (var d in all)
        {
            if (only != null && !Contains(only, d)) continue;
            bool match = byName ? d.Name.Equals(dev, StringComparison.OrdinalIgnoreCase)
                : dev == "*" || LayoutMatches(d, layout);
            if (!match) continue;
            known = true;
            MatchLevel(d.Controls, segs, 1, found);
        }
        return known;
    }

    private static bool LayoutMatches(InputDevice d, string layout) =>
        d.Layout.Equals(layout, StringComparison.OrdinalIgnoreCase)
        || (layout.Equals("Pointer", StringComparison.OrdinalIgnoreCase) && d is Mouse or Touchscreen);

    private static void MatchLevel(IReadOnlyList<InputControl> level, string[] segs, int i, List<InputControl> found)
    {
        string s = segs[i];
        bool last = i == segs.Length - 1;
        if (s.StartsWith('{') && s.EndsWith('}'))
        {
            string usage = s[1..^1];
            foreach (var c in level) MatchUsage(c, usage, segs, i, found);
            return;
        }
        foreach (var c in level)
        {
            if (!NameMatches(c, s)) continue;
            if (last) { if (!found.Contains(c)) found.Add(c); }
            else MatchLevel(c.Children, segs, i + 1, found);
        }
    }

    private static void MatchUsage(InputControl c, string usage, string[] segs, int i, List<InputControl> found)
    {
        if (c.HasUsage(usage))
        {
            if (i == segs.Length - 1) { if (!found.Contains(c)) found.Add(c); }
            else MatchLevel(c.Children, segs, i + 1, found);
        }
        foreach (var ch in c.Children) MatchUsage(ch, usage, segs, i, found);
    }

    private static bool NameMatches(InputControl c, string pattern)
    {
        if (pattern == "*") return true;
        int star = pattern.IndexOf('*');
        if (star < 0) return c.Answers(pattern);
        string prefix = pattern[..star], suffix = pattern[(star + 1)..];
        return c.Name.Length >= prefix.Length + suffix.Length
            && c.Name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)
            && c.Name.EndsWith(suffix, StringComparison.OrdinalIgnoreCase);
    }

    private static bool Contains(IReadOnlyList<InputDevice> list, InputDevice d)
    {
        foreach (var x in list) if (x == d) return true;
        return false;
    }

    private static string[] Split(string path) => path.TrimStart('/').Split('/');
}

using System.Globalization;

namespace Candlelit.Engine.Content;

/// <summary>
/// Turns a room's "shell" (floor size, height, walls and their openings) into the boxes a room is
/// made of: floor, ceiling, wall pieces around each opening, lintels, frames, skirting and
/// thresholds, each with its collider and its texture tiling worked out from its size. The pieces
/// come out as ordinary object nodes, so the planner checks and builds them like any written object,
/// and every error points at the line of the shell that made it.
/// </summary>
internal static class ShellBuilder
{
    /// <summary>The narrowest doorway a player at full speed passes without catching a jamb.</summary>
    public const double MinDoorway = 1.4;

    // Sizes of the trim, in metres: the same on every doorway of the house.
    private const double FloorThickness = 0.2, CeilingThickness = 0.2;
    // The head stands as proud as the jambs and ends flush with their outer faces, and the jambs stop
    // at its underside: a step of a few millimetres between them drew as a dotted line, its faces
    // thinner than a pixel.
    private const double JambWidth = 0.08, JambProud = 0.08, HeadOver = 2 * JambWidth, HeadProud = JambProud, HeadHeight = 0.1, HeadRise = 0.06;
    private const double SkirtingHeight = 0.12, SkirtingProud = 0.04 /* depth: half proud of the face, half sunk */, ThresholdHeight = 0.02, ThresholdProud = 0.02;
    /// <summary>Wall ends stop this far inside a frame's jamb, so the jamb covers the seam and no two faces share a plane.</summary>
    private const double FrameStop = 0.02;
    /// <summary>Skirting stops this far short of a wall's end: the depth it stands proud of the wall.</summary>
    private const double SkirtingStop = 0.02;

    private static readonly HashSet<string> shellKeys = new(StringComparer.Ordinal)
        { "name", "centre", "size", "height", "floor", "ceiling", "wall", "north", "south", "east", "west" };
    private static readonly HashSet<string> surfaceKeys = new(StringComparer.Ordinal) { "color", "texture", "tile", "size", "centre", "level" };
    private static readonly HashSet<string> wallKeys = new(StringComparer.Ordinal)
        { "thickness", "color", "texture", "tile", "skirting", "frame", "threshold" };
    private static readonly HashSet<string> sideKeys = new(StringComparer.Ordinal)
        { "name", "thickness", "height", "base", "offset", "span", "color", "texture", "tile", "skirting", "frame", "threshold", "openings" };
    private static readonly HashSet<string> openingKeys = new(StringComparer.Ordinal)
        { "at", "width", "height", "kind", "sill", "jambs", "reach", "stop" };
    private static readonly string[] sideNames = { "north", "south", "east", "west" };

    private sealed record Material(JNode Color, JNode? Texture, double Tile);

    private sealed class Side
    {
        public string Key = "", Label = "";
        public JNode Node = null!;
        public bool AlongX;       // north and south walls run along X
        public int Outward;       // +1 when the room's outside lies towards +axis across the wall
        public double Line, Thickness, Base, Top, SpanFrom, SpanTo, Offset;
        public bool SpanGiven;
        public Material Material = null!;
        public JNode? Skirting, Frame, Threshold;
        public readonly List<Opening> Openings = new();
    }

    private sealed class Opening
    {
        public JNode Node = null!;
        public string Kind = "door", Field = "";
        public double At, Width, Height, Sill, Reach, Stop;
        public bool Jambs = true;
        public bool Framed => Kind is "door" or "frame" or "window";
        public double Bottom => Kind == "window" ? Sill : 0;
        /// <summary>How far the opening and its jambs reach along the wall, each way from its centre.</summary>
        public double Half => Width / 2 + (Framed && Jambs ? JambWidth : 0);
    }

    /// <summary>The objects one "shell" value makes (an object, or a list of them for a room of several parts).</summary>
    public static List<JNode> Build(JNode shell, string file, string site, ErrorList errors)
    {
        var made = new List<JNode>();
        if (shell.Kind == JKind.Array)
        {
            for (int i = 0; i < shell.Items!.Count; i++) BuildOne(shell.Items[i], $"shell[{i}]", file, site, errors, made);
        }
        else BuildOne(shell, "shell", file, site, errors, made);
        return made;
    }

    private static void BuildOne(JNode s, string field, string file, string site, ErrorList errors, List<JNode> made)
    {
        var r = new Reader(file, site, errors);
        if (s.Kind != JKind.Object) { r.Error(field, $"expects an object (size, height, floor, walls and sides), found {s.KindName}", s.Line); return; }
        r.Keys(s, field, shellKeys, "shell");
        string prefix = s["name"] is { } pn ? r.Text(pn, field + ".name") ?? "" : "";
        var centre = (s["centre"] is { } cn ? r.Pair(cn, field + ".centre", positive: false) : null) ?? (0, 0);
        var size = r.Pair(s["size"], field + ".size", positive: true, line: s.Line);
        double height = r.Positive(s["height"], field + ".height", s.Line);
        if (size is not var (w, d) || double.IsNaN(height)) return;

        string Named(string what) => prefix.Length > 0 ? $"{prefix} {what}" : what;

        // The floor and the ceiling cover the room to its boundary lines; the walls stand on them.
        if (s["floor"] is { } fl && r.Surface(fl, field + ".floor") is { } floor)
        {
            var fs = fl["size"] is { } fsz ? r.Pair(fsz, field + ".floor.size", positive: true) : (w, d);
            var fc = fl["centre"] is { } fcn ? r.Pair(fcn, field + ".floor.centre", positive: false) : (0, 0);
            double level = fl["level"] is { } lv ? r.Number(lv, field + ".floor.level") : 0;
            if (fs is var (fw, fd) && fc is var (fx, fz))
                made.Add(Box(Named("Floor"), "Ground", fl.Line, centre.Item1 + fx, level - FloorThickness / 2, centre.Item2 + fz, fw, FloorThickness, fd, floor, (fw, fd), collider: true));
        }
        if (s["ceiling"] is { } cl && r.Surface(cl, field + ".ceiling") is { } ceiling)
            made.Add(Box(Named("Ceiling"), "Obstruction", cl.Line, centre.Item1, height + CeilingThickness / 2, centre.Item2, w, CeilingThickness, d, ceiling, (w, d), collider: true));

        var wallNode = s["wall"];
        if (wallNode != null && wallNode.Kind != JKind.Object) { r.Error(field + ".wall", $"expects an object of the walls' thickness and materials, found {wallNode.KindName}", wallNode.Line); return; }
        if (wallNode != null) r.Keys(wallNode, field + ".wall", wallKeys, "wall");
        double thickness = wallNode?["thickness"] is { } tn ? r.Positive(tn, field + ".wall.thickness", tn.Line) : 0.2;
        double wallTile = wallNode?["tile"] is { } wt ? r.Positive(wt, field + ".wall.tile", wt.Line) : double.NaN;
        var sides = new Dictionary<string, Side>();
        foreach (var key in sideNames)
        {
            if (s[key] is not { } sn) continue;
            if (wallNode == null) { r.Error(field + "." + key, "a side needs the shell's \"wall\" (thickness and materials)", sn.Line); continue; }
            if (ReadSide(r, sn, key, $"{field}.{key}", prefix, wallNode, thickness, wallTile, height) is { } side) sides[key] = side;
        }
        if (double.IsNaN(thickness)) return;
        foreach (var side in sides.Values) Place(side, sides, w, d, thickness, centre);
        foreach (var side in sides.Values)
        {
            if (!CheckOpenings(r, side)) continue;
            Pieces(side, made);
        }
    }

    private static Side? ReadSide(Reader r, JNode n, string key, string field, string prefix, JNode wall, double thickness, double wallTile, double height)
    {
        if (n.Kind != JKind.Object) { r.Error(field, $"expects an object (its openings and what differs from the shell's walls), found {n.KindName}", n.Line); return null; }
        r.Keys(n, field, sideKeys, "side");
        string title = char.ToUpperInvariant(key[0]) + key[1..];
        var side = new Side
        {
            Key = key, Node = n, AlongX = key is "north" or "south",
            Outward = key is "north" or "east" ? 1 : -1,
            Label = n["name"] is { } nn ? r.Text(nn, field + ".name") ?? title : prefix.Length > 0 ? $"{prefix} {title}" : $"Wall {title}",
            Thickness = n["thickness"] is { } t ? r.Positive(t, field + ".thickness", t.Line) : thickness,
            Base = n["base"] is { } b ? r.Number(b, field + ".base") : 0,
            Top = n["height"] is { } h ? r.Positive(h, field + ".height", h.Line) : height,
            Offset = n["offset"] is { } o ? r.Number(o, field + ".offset") : 0,
        };
        if (side.Top <= side.Base) r.Error(field + ".height", $"the wall's top ({Fmt(side.Top)}) must lie above its base ({Fmt(side.Base)})", n.Line);
        var color = n["color"] ?? wall["color"];
        if (color == null) { r.Error(field, "the wall needs a \"color\" (on the side or on the shell's \"wall\")", n.Line); return null; }
        var texture = n["texture"] ?? wall["texture"];
        double tile = n["tile"] is { } tl ? r.Positive(tl, field + ".tile", tl.Line) : wallTile;
        if (texture != null && n["tile"] == null && wall["tile"] == null) r.Error(field, "a textured wall needs a \"tile\" (metres per repeat of its texture)", n.Line);
        if (texture == null || double.IsNaN(tile)) tile = 1;
        side.Material = new Material(color, texture, tile);
        side.Skirting = n["skirting"] ?? wall["skirting"];
        if (side.Skirting is { Kind: JKind.Null } || side.Base > 0) side.Skirting = null;
        side.Frame = n["frame"] ?? wall["frame"];
        side.Threshold = n["threshold"] ?? wall["threshold"];
        if (n["span"] is { } sp && r.Pair(sp, field + ".span", positive: false) is var (a, bb))
        {
            if (bb <= a) r.Error(field + ".span", $"a wall's span runs from its lower end to its higher one, found [{Fmt(a)}, {Fmt(bb)}]", sp.Line);
            side.SpanFrom = a; side.SpanTo = bb;
            side.SpanGiven = true;
        }
        if (n["openings"] is { } ops)
        {
            if (ops.Kind != JKind.Array) r.Error(field + ".openings", $"expects a list of openings, found {ops.KindName}", ops.Line);
            else for (int i = 0; i < ops.Items!.Count; i++)
                    if (ReadOpening(r, ops.Items[i], $"{field}.openings[{i}]", side) is { } op) side.Openings.Add(op);
        }
        return side;
    }

    private static Opening? ReadOpening(Reader r, JNode n, string field, Side side)
    {
        if (n.Kind != JKind.Object) { r.Error(field, $"expects an object (at, width, height, kind), found {n.KindName}", n.Line); return null; }
        r.Keys(n, field, openingKeys, "opening");
        var op = new Opening
        {
            Node = n, Field = field,
            At = r.Number(n["at"], field + ".at", n.Line),
            Width = r.Positive(n["width"], field + ".width", n.Line),
            Height = r.Positive(n["height"], field + ".height", n.Line),
        };
        if (n["kind"] is { } k)
        {
            if (k.Kind != JKind.String || k.Text is not ("door" or "frame" or "window" or "none"))
                r.Error(field + ".kind", $"expects \"door\", \"frame\", \"window\" or \"none\", found {k.KindName}", k.Line);
            else op.Kind = k.Text;
        }
        if (op.Kind == "window") op.Sill = r.Positive(n["sill"], field + ".sill", n.Line);
        else if (n["sill"] is { } sl) r.Error(field + ".sill", "only a window has a sill", sl.Line);
        if (n["jambs"] is { } j)
        {
            if (j.Kind != JKind.Bool) r.Error(field + ".jambs", $"expects true or false, found {j.KindName}", j.Line);
            else op.Jambs = j.Bool;
        }
        op.Reach = n["reach"] is { } rc ? r.Number(rc, field + ".reach") : 0;
        op.Stop = n["stop"] is { } st ? r.Number(st, field + ".stop") : op.Framed ? FrameStop : 0;
        if (op.Framed && side.Frame == null) r.Error(field, $"a {op.Kind} needs the wall's \"frame\" colour", n.Line);
        if (op.Kind is "door" or "frame" && side.Threshold == null) r.Error(field, $"a {op.Kind} needs the wall's \"threshold\" colour", n.Line);
        return op;
    }

    /// <summary>Where the wall's centre line lies and how far it runs, from the room's size and its neighbours on this shell.</summary>
    private static void Place(Side side, Dictionary<string, Side> sides, double w, double d, double thickness, (double X, double Z) centre)
    {
        double half = side.AlongX ? d / 2 : w / 2;
        double line = side.Outward * (half - side.Offset);
        side.Line = line + (side.AlongX ? centre.Z : centre.X);
        double along = side.AlongX ? centre.X : centre.Z;
        if (side.SpanGiven) { side.SpanFrom += along; side.SpanTo += along; }
        else if (side.AlongX)
        {
            // North and south walls run over the corners to the side walls' outer faces.
            side.SpanFrom = along - w / 2 - thickness / 2;
            side.SpanTo = along + w / 2 + thickness / 2;
        }
        else
        {
            // East and west walls stand between the inner faces of the north and south walls.
            double Inner(string key) => sides.TryGetValue(key, out var o) ? o.Offset + o.Thickness / 2 : thickness / 2;
            side.SpanFrom = along - d / 2 + Inner("south");
            side.SpanTo = along + d / 2 - Inner("north");
        }
        foreach (var op in side.Openings) op.At += along;
        side.Openings.Sort((a, b) => a.At.CompareTo(b.At));
    }

    private static bool CheckOpenings(Reader r, Side side)
    {
        bool ok = true;
        Opening? before = null;
        foreach (var op in side.Openings)
        {
            if (double.IsNaN(op.At) || double.IsNaN(op.Width) || double.IsNaN(op.Height)) { ok = false; continue; }
            string wall = $"the {side.Key} wall ({side.Label})";
            if (op.At - op.Half < side.SpanFrom - 1e-6 || op.At + op.Half > side.SpanTo + 1e-6)
            {
                r.Error(op.Field, $"the opening ({Fmt(op.At - op.Half)} .. {Fmt(op.At + op.Half)} with its jambs) does not fit {wall}, which runs {Fmt(side.SpanFrom)} .. {Fmt(side.SpanTo)}", op.Node.Line);
                ok = false;
            }
            if (op.Height > side.Top + 1e-6 || op.Bottom < side.Base - 1e-6)
            {
                r.Error(op.Field, $"the opening ({Fmt(op.Bottom)} .. {Fmt(op.Height)} high) does not fit {wall}, which stands {Fmt(side.Base)} .. {Fmt(side.Top)}", op.Node.Line);
                ok = false;
            }
            if (op.Kind == "window" && op.Sill >= op.Height)
            {
                r.Error(op.Field + ".sill", $"the window's sill ({Fmt(op.Sill)}) must lie below its top ({Fmt(op.Height)})", op.Node.Line);
                ok = false;
            }
            if (op.Kind is "door" or "frame" && op.Width < MinDoorway - 1e-6)
                r.Error(op.Field + ".width", $"a doorway {Fmt(op.Width)} wide catches a player at full speed; doorways are at least {Fmt(MinDoorway)}", op.Node.Line);
            if (before != null && op.At - op.Half < before.At + before.Half + 1e-6)
            {
                r.Error(op.Field, $"the opening overlaps {before.Field} on {wall} (with their jambs they need {Fmt(before.Half + op.Half)} between centres, they have {Fmt(op.At - before.At)})", op.Node.Line);
                ok = false;
            }
            before = op;
        }
        return ok;
    }

    private static void Pieces(Side side, List<JNode> made)
    {
        int line = side.Node.Line;
        double t = side.Thickness;
        // Wall pieces between the openings; a framed opening's wall ends stop inside its jambs.
        double from = side.SpanFrom;
        int piece = 0;
        // Each piece remembers whether its ends stand in a jamb, which hides a skirting's end.
        var ends = new List<(double From, double To, bool FromJamb, bool ToJamb)>();
        bool fromJamb = false;
        foreach (var op in side.Openings)
        {
            double to = op.At - op.Width / 2 - op.Stop;
            bool jamb = op.Framed && op.Jambs;
            if (to - from > 1e-6) ends.Add((from, to, fromJamb, jamb));
            from = op.At + op.Width / 2 + op.Stop;
            fromJamb = jamb;
        }
        if (side.SpanTo - from > 1e-6) ends.Add((from, side.SpanTo, fromJamb, false));
        foreach (var (a, b, aJamb, bJamb) in ends)
        {
            piece++;
            made.Add(WallBox($"{side.Label} {piece}", "Obstruction", line, side, (a + b) / 2, b - a, side.Base, side.Top, t, 0, side.Material, collider: true));
            if (side.Skirting != null)
            {
                // The skirting runs along the room's face of the wall, half sunk into it. Its ends stop
                // short of the wall's (inside the wall met at a corner, before the skirting along it, at
                // a bare opening's edge), so none shares a face; a jamb covers the ends at a doorway.
                double sa = aJamb ? a : a + SkirtingStop;
                double sb = bJamb ? b : b - SkirtingStop;
                made.Add(WallBox($"{side.Label} Skirting {piece}", null, line, side, (sa + sb) / 2, sb - sa, 0, SkirtingHeight, SkirtingProud, -t / 2, new Material(side.Skirting, null, 1), collider: false));
            }
        }
        int k = 0;
        foreach (var op in side.Openings)
        {
            k++;
            int ol = op.Node.Line;
            double span = op.Width + 2 * op.Stop;
            if (op.Height < side.Top - 1e-6)
                made.Add(WallBox($"{side.Label} Lintel {k}", "Obstruction", ol, side, op.At, span, op.Height, side.Top, t, 0, side.Material, collider: true));
            if (op.Kind == "window" && op.Sill > side.Base + 1e-6)
                made.Add(WallBox($"{side.Label} Below {k}", "Obstruction", ol, side, op.At, span, side.Base, op.Sill, t, 0, side.Material, collider: true));
            if (!op.Framed) continue;
            var frame = new Material(side.Frame!, null, 1);
            double shift = op.Reach / 2;
            double top = op.Height + HeadRise, bottom = op.Kind == "window" ? op.Sill - HeadRise : 0;
            if (op.Jambs)
            {
                double jamb = op.Width / 2 + JambWidth / 2;
                double jambFrom = op.Kind == "window" ? bottom + HeadHeight / 2 : 0, jambTo = top - HeadHeight / 2;
                made.Add(WallBox($"{side.Label} Frame {k}L", null, ol, side, op.At - jamb, JambWidth, jambFrom, jambTo, t + JambProud + op.Reach, shift, frame, collider: false));
                made.Add(WallBox($"{side.Label} Frame {k}R", null, ol, side, op.At + jamb, JambWidth, jambFrom, jambTo, t + JambProud + op.Reach, shift, frame, collider: false));
            }
            made.Add(WallBox($"{side.Label} Frame {k} Head", null, ol, side, op.At, op.Width + HeadOver, top - HeadHeight / 2, top + HeadHeight / 2, t + HeadProud + op.Reach, shift, frame, collider: false));
            if (op.Kind == "window")
                made.Add(WallBox($"{side.Label} Sill {k}", null, ol, side, op.At, op.Width + HeadOver, bottom - HeadHeight / 2, bottom + HeadHeight / 2, t + HeadProud + op.Reach, shift, frame, collider: false));
            else
                made.Add(WallBox($"{side.Label} Threshold {k}", null, ol, side, op.At, op.Width, 0, ThresholdHeight, t + ThresholdProud + op.Reach, shift, new Material(side.Threshold!, null, 1), collider: false));
        }
    }

    /// <summary>A box on the wall's line: <paramref name="along"/> its centre along the wall, from <paramref name="y0"/> up to <paramref name="y1"/>, pushed out of the room by <paramref name="shift"/>.</summary>
    private static JNode WallBox(string name, string? layer, int line, Side side, double along, double length, double y0, double y1, double depth, double shift, Material m, bool collider)
    {
        double across = side.Line + side.Outward * shift;
        double h = y1 - y0;
        return side.AlongX
            ? Box(name, layer, line, along, (y0 + y1) / 2, across, length, h, depth, m, (length, h), collider)
            : Box(name, layer, line, across, (y0 + y1) / 2, along, depth, h, length, m, (length, h), collider);
    }

    private static JNode Box(string name, string? layer, int line, double x, double y, double z, double sx, double sy, double sz, Material m, (double U, double V) face, bool collider)
    {
        var renderer = new List<KeyValuePair<string, JNode>>
        {
            new("type", Str("MeshRenderer", line)),
            new("Size", Vec(line, sx, sy, sz)),
            new("Color", m.Color),
        };
        if (m.Texture != null)
        {
            renderer.Add(new("Texture", m.Texture));
            renderer.Add(new("Tiling", Vec(line, face.U / m.Tile, face.V / m.Tile)));
        }
        var components = new List<JNode> { new() { Kind = JKind.Object, Line = line, Props = renderer } };
        if (collider)
            components.Add(new JNode { Kind = JKind.Object, Line = line, Props = new() { new("type", Str("BoxCollider", line)), new("Size", Vec(line, sx, sy, sz)) } });
        var props = new List<KeyValuePair<string, JNode>> { new("name", Str(name, line)) };
        if (layer != null) props.Add(new("layer", Str(layer, line)));
        props.Add(new("position", Vec(line, x, y, z)));
        props.Add(new("components", new JNode { Kind = JKind.Array, Line = line, Items = components }));
        return new JNode { Kind = JKind.Object, Line = line, Props = props };
    }

    private static JNode Str(string s, int line) => new() { Kind = JKind.String, Text = s, Line = line };

    private static JNode Vec(int line, params double[] v)
    {
        var items = new List<JNode>(v.Length);
        // Sizes come from sums of written numbers: rounding to a tenth of a millimetre keeps binary noise out of the boxes.
        foreach (var x in v)
        {
            double r = Math.Round(x, 4);
            items.Add(new JNode { Kind = JKind.Number, Number = r, Text = r.ToString("R", CultureInfo.InvariantCulture), Line = line });
        }
        return new JNode { Kind = JKind.Array, Line = line, Items = items };
    }

    private static string Fmt(double v) => Math.Round(v, 3).ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads the shell's numbers and names, adding an error (and answering NaN or null) for each bad one.</summary>
    private readonly struct Reader(string file, string site, ErrorList errors)
    {
        public void Error(string field, string message, int line) => errors.Add(file, site, field, message, line);

        public void Keys(JNode n, string field, HashSet<string> known, string what)
        {
            foreach (var kv in n.Props!)
                if (!known.Contains(kv.Key))
                    Error($"{field}.{kv.Key}", $"unknown key '{kv.Key}' in a {what} (known: {string.Join(", ", known)})", kv.Value.Line);
        }

        public double Number(JNode? n, string field, int line = 0)
        {
            if (n == null) { Error(field, "is required", line); return double.NaN; }
            if (n.Kind != JKind.Number || !double.IsFinite(n.Number) || Math.Abs(n.Number) > GeometryCheck.FarAway) { Error(field, $"expects a number of metres, found {n.KindName}", n.Line); return double.NaN; }
            return n.Number;
        }

        public double Positive(JNode? n, string field, int line)
        {
            double v = Number(n, field, line);
            if (v <= 0) { Error(field, $"must be above zero, found {Fmt(v)}", n!.Line); return double.NaN; }
            return v;
        }

        public (double, double)? Pair(JNode? n, string field, bool positive, int line = 0)
        {
            if (n == null) { Error(field, "is required", line); return null; }
            if (n.Kind != JKind.Array || n.Items!.Count != 2) { Error(field, $"expects a list of two numbers, found {n.KindName}", n.Line); return null; }
            double a = positive ? Positive(n.Items[0], field, n.Line) : Number(n.Items[0], field, n.Line);
            double b = positive ? Positive(n.Items[1], field, n.Line) : Number(n.Items[1], field, n.Line);
            return double.IsNaN(a) || double.IsNaN(b) ? null : (a, b);
        }

        public string? Text(JNode n, string field)
        {
            if (n.Kind == JKind.String && n.Text.Length > 0 && !n.Text.Contains('/')) return n.Text;
            Error(field, $"expects a name without '/', found {n.KindName}", n.Line);
            return null;
        }

        /// <summary>A floor or ceiling: its colour, and a texture with the metres one repeat covers.</summary>
        public Material? Surface(JNode n, string field)
        {
            if (n.Kind != JKind.Object) { Error(field, $"expects an object (color, texture, tile), found {n.KindName}", n.Line); return null; }
            Keys(n, field, surfaceKeys, "surface");
            if (n["color"] is not { } c) { Error(field + ".color", "is required", n.Line); return null; }
            double tile = 1;
            if (n["texture"] != null) tile = Positive(n["tile"], field + ".tile", n.Line);
            return double.IsNaN(tile) ? null : new Material(c, n["texture"], tile);
        }
    }
}

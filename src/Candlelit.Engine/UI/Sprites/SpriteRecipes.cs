/*
 * Builds images from JSON lists of shapes and hands them to an AssetLibrary. Parse turns the files
 * into Recipe objects whose Ops are closures over values already read, and Link then joins recipes
 * to their bases across files. LoadAll takes images from the cache or makes ones that draw on
 * demand, then adds frames and aliases. Problems found while parsing go into one shared error
 * list, and readers return null or a fallback so that one run can report many. Drawing runs the
 * base chain first, then the recipe's own ops in list order; random numbers are seeded from recipe
 * seed, op index and frame, so a redraw repeats them.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Candlelit.Engine;

/// <summary>
/// Sprites and textures drawn at load from JSON recipes, so the game ships no binary images.
/// A recipe file holds <c>{ "sprites": [ { "name", "size": [w, h], "ops": [...] } ] }</c>; each op
/// draws one shape (circle, ellipse, rect, line, polyline, polygon, star, text) or noise.
/// Loading is strict: an unknown key, a value of the wrong kind or a duplicate name is an error
/// that names the file, the sprite, the op and the key.
/// </summary>
public static class SpriteRecipes
{
    /// <summary>Largest side a recipe may ask for.</summary>
    public const int MaxSize = 2048;
    public const int MaxFrames = 32;

    /// <summary>A parsed recipe, ready to draw.</summary>
    public sealed class Recipe
    {
        /// <summary>
        /// File is the bare file name, kept so that Link can still say where a recipe came from
        /// after the files have been read.
        /// </summary>
        public string Name = "", File = "";
        public string[] Aliases = Array.Empty<string>();
        /// <summary>
        /// With a base, "size" may be left out and these stay 1 x 1, while the surface has the
        /// root's size. Use DrawnSize for the size that comes out.
        /// </summary>
        public int Width, Height, Frames = 1, Seed;
        public Color Background;

        /// <summary>Another recipe drawn first (this one's ops go on top); its size and background are used.</summary>
        public string? BaseName;
        /// <summary>
        /// Null until Link has run. Link also cuts chains that loop, which is what lets the walks
        /// up the chain in DrawnSize and the render methods end.
        /// </summary>
        public Recipe? Base;

        /// <summary>Part of the drawing kept: x, y, width, height.</summary>
        public int[]? Crop;
        /// <summary>
        /// Ops run in list order on one surface, so a later op covers an earlier one. The int is
        /// the frame number. A closure may run many times and long after parsing, so it must not
        /// change what it captured.
        /// </summary>
        internal readonly List<Action<SpritePainter, int>> Ops = new();

        /// <summary>Frame names: the name itself for one frame; name_0, name_1, ... for several (the first also under the plain name).</summary>
        public IEnumerable<string> FrameNames()
        {
            // FromCache, OnDemand and Draw count along with this sequence to get the frame number,
            // so it must give exactly Frames names in frame order.
            if (Frames == 1) { yield return Name; yield break; }
            for (int i = 0; i < Frames; i++) yield return $"{Name}_{i}";
        }

        /// <summary>
        /// Used to fill the cache. It goes through Render, so pieces cut from the same base share
        /// one drawing of it until ForgetShared is called.
        /// </summary>
        public ImageAsset Draw(int frame, string name)
        {
            var img = Render(frame).ToImage(name);
            return Crop is { } c ? Cut(img, c, name) : img;
        }

        /// <summary>The size a frame comes out at: the piece cut, or the whole drawing of the first recipe in the chain.</summary>
        public (int Width, int Height) DrawnSize()
        {
            // Only the asked recipe's own crop counts. A crop on a base does not reach the recipes
            // built on it, because rendering passes on the uncut surface.
            if (Crop is { } c) return (c[2], c[3]);
            var root = this;
            while (root.Base != null) root = root.Base;
            return (root.Width, root.Height);
        }

        /// <summary>One frame's pixels drawn on their own, the base included: nothing is kept for the next piece.</summary>
        public byte[] DrawAlone(int frame)
        {
            // Serves as the late pixel source of on-demand images, and as the fallback when the
            // cache has no pixels for one.
            var img = RenderAlone(frame).ToImage(Name);
            return (Crop is { } c ? Cut(img, c, Name) : img).Pixels;
        }

        /// <summary>
        /// Recurses to the root before running its own ops, so drawing goes from root to leaf on a
        /// fresh surface, with no lock and no shared field. It must give the same pixels as Render:
        /// cached images come from there, and FromCache falls back to this one.
        /// </summary>
        private SpritePainter RenderAlone(int frame)
        {
            var p = Base != null ? Base.RenderAlone(frame) : new SpritePainter(Width, Height, Background);
            foreach (var op in Ops) op(p, frame);
            return p;
        }

        // A base drawn for several pieces is drawn once per frame and copied.
        private SpritePainter? drawn;
        /// <summary>
        /// The frame held in drawn, or -1 for none. Both fields belong together and are touched
        /// only under a lock on this recipe.
        /// </summary>
        private int drawnFrame = -1;

        /// <summary>
        /// Draws one frame like RenderAlone, but starts from a copy of the base's kept surface
        /// instead of drawing the base anew.
        /// </summary>
        private SpritePainter Render(int frame)
        {
            SpritePainter p;
            if (Base != null)
            {
                var b = Base;
                // Recipes with the same base render in parallel, so the base's kept surface is
                // guarded by a lock on that base. The copy keeps this recipe's ops off the shared
                // surface; without it the next piece would show them. Locks are taken from a
                // recipe towards its root, and since Link has broken loops, they cannot wait on
                // each other in a circle.
                lock (b) p = b.RenderShared(frame).Clone();
            }
            else p = new SpritePainter(Width, Height, Background);
            foreach (var op in Ops) op(p, frame);
            return p;
        }

        /// <summary>
        /// The caller must hold the lock on this recipe and must copy the result before drawing on
        /// it. One frame is kept at a time, so asking for frames 0, 1, 0 draws three times.
        /// </summary>
        private SpritePainter RenderShared(int frame)
        {
            if (drawn == null || drawnFrame != frame) { drawn = Render(frame); drawnFrame = frame; }
            return drawn;
        }

        /// <summary>
        /// Lets go of the kept surface, which holds four floats a pixel: at 2048 x 2048 that is 64
        /// MiB for one base.
        /// </summary>
        internal void ForgetShared() { lock (this) { drawn = null; drawnFrame = -1; } }

        /// <summary>
        /// Copies the piece row by row, four bytes a pixel. For crop [8, 16, 4, 4] from an image 64
        /// wide, the first row starts at byte (16 * 64 + 8) * 4 = 4128 and is 16 bytes long. The
        /// crop must lie inside the image, which Link checks, since a row running past the right
        /// side would go on into the next row.
        /// </summary>
        private static ImageAsset Cut(ImageAsset img, int[] c, string name)
        {
            var px = new byte[c[2] * c[3] * 4];
            for (int y = 0; y < c[3]; y++)
                Buffer.BlockCopy(img.Pixels, ((c[1] + y) * img.Width + c[0]) * 4, px, y * c[2] * 4, c[2] * 4);
            return new ImageAsset(c[2], c[3], px) { Name = name };
        }
    }

    /// <summary>
    /// Reads every recipe in the folder and adds its images to the library. Throws with every error
    /// found, unless <paramref name="skipBad"/> keeps the good ones. An image's pixels are drawn
    /// when first asked for (a headless run never asks); with a cache, they are read back from
    /// what the same recipes made with the same engine build, and drawn and stored on a miss.
    /// </summary>
    public static IReadOnlyList<ImageAsset> LoadAll(string folder, AssetLibrary library, bool skipBad = false, RecipeCache? cache = null)
    {
        var recipes = Parse(folder, out var errors);
        // All files have been read by now, so the exception lists the problems of the whole folder
        // and not just the first.
        if (errors.Count > 0 && !skipBad) throw new InvalidDataException("Sprite recipes have errors:\n" + string.Join("\n", errors));
        // Only a clean folder is cached: its key stands for every recipe in it.
        if (errors.Count > 0) cache = null;
        ImageAsset[][]? drawn = null;
        if (cache != null)
        {
            string key = RecipeCache.KeyOf("sprites", folder);
            // The maker draws all recipes at once and lists the images by recipe, then by frame.
            // FromCache relies on that order to match entries by position.
            var stored = cache.GetOrMake("sprites", key, () =>
            {
                var entries = new List<RecipeCache.Entry>();
                foreach (var frames in Draw(recipes))
                    foreach (var img in frames) entries.Add(new RecipeCache.Entry(img.Name, img.Width, img.Height, img.Pixels, null));
                // The fits test has a side effect: a stored list that matches leaves its laid-out
                // images in drawn, so they need not be built again below.
                return entries;
            }, fits: s => (drawn = FromCache(s, recipes, cache, key)) != null, imagesOnDemand: true);
            // Lays out the returned entries when the fits test left nothing, as after a fresh draw
            // that was not tested.
            drawn ??= FromCache(stored, recipes, cache, key);
        }
        // Reached without a cache, and also when the entries did not match the recipes, so a stale
        // list costs drawing time but does not stop the load.
        drawn ??= OnDemand(recipes);
        var made = new List<ImageAsset>();
        for (int i = 0; i < recipes.Count; i++)
        {
            var r = recipes[i];
            foreach (var img in drawn[i]) { library.Add(img); made.Add(img); }
            var first = drawn[i][0];
            // A single frame already carries the plain name. With several, frame 0 is added under
            // it as well, so "gem" and "gem_0" show the same picture.
            if (r.Frames > 1) library.Add(Alias(first, r.Name));
            foreach (var a in r.Aliases) library.Add(Alias(first, a));
        }
        // Holds the frames only; the plain names of multi-frame recipes and the aliases go to the
        // library but not into this list.
        return made;
    }

    /// <summary>
    /// The stored images laid out by recipe and frame, or null when they do not match the recipes.
    /// Pixels left on disk are read from there when wanted, and drawn if the file no longer has them.
    /// </summary>
    private static ImageAsset[][]? FromCache(List<RecipeCache.Entry>? stored, List<Recipe> recipes, RecipeCache cache, string key)
    {
        // Walks the recipes and the stored list side by side, with "at" as the position in the
        // list. A missing entry, another name or another size gives null for the whole set, so old
        // and new images are not mixed.
        if (stored == null) return null;
        var drawn = new ImageAsset[recipes.Count][];
        int at = 0;
        for (int i = 0; i < recipes.Count; i++)
        {
            drawn[i] = new ImageAsset[recipes[i].Frames];
            int f = 0;
            foreach (var name in recipes[i].FrameNames())
            {
                if (at >= stored.Count) return null;
                var e = stored[at++];
                var r = recipes[i];
                // A copy for the closure below. The closure would otherwise share f, which has
                // moved on by the time the pixels are asked for.
                int frame = f;
                if (e.Name != name || e.Width <= 0 || r.DrawnSize() != (e.Width, e.Height)) return null;
                // Only a place on disk is kept: pixels held in the entry would outlive a release.
                var onDisk = e.At >= 0 ? e : null;
                // Pixels come from disk when the entry has a place there, and a null from that
                // read falls through to DrawAlone.
                drawn[i][f++] = new ImageAsset(e.Width, e.Height,
                    () => (onDisk != null ? cache.ReadPixels("sprites", key, onDisk) : null) ?? r.DrawAlone(frame), e.Pixels) { Name = name };
            }
        }
        // Leftover entries are a mismatch too: recipes with 1 and 3 frames need exactly 4 entries.
        return at == stored.Count ? drawn : null;
    }

    /// <summary>Every frame of every recipe, its pixels drawn on first use.</summary>
    private static ImageAsset[][] OnDemand(List<Recipe> recipes)
    {
        var drawn = new ImageAsset[recipes.Count][];
        for (int i = 0; i < recipes.Count; i++)
        {
            var r = recipes[i];
            // The size follows from the recipe alone, so the image can be described without
            // drawing a pixel.
            var (w, h) = r.DrawnSize();
            var frames = new ImageAsset[r.Frames];
            int f = 0;
            foreach (var name in r.FrameNames())
            {
                // As in FromCache, each closure needs its own frame number, since f goes on
                // counting.
                int frame = f;
                frames[f++] = new ImageAsset(w, h, () => r.DrawAlone(frame)) { Name = name };
            }
            drawn[i] = frames;
        }
        return drawn;
    }

    private static ImageAsset[][] Draw(List<Recipe> recipes)
    {
        // Recipes are independent and seeded, so drawing them side by side gives the same pixels.
        var drawn = new ImageAsset[recipes.Count][];
        // Each pass writes only its own slot, so the result is in recipe order whichever finishes
        // first. The bases they share are guarded by the lock in Render.
        Parallel.For(0, recipes.Count, i =>
        {
            var r = recipes[i];
            var frames = new ImageAsset[r.Frames];
            int f = 0;
            foreach (var name in r.FrameNames()) { frames[f] = r.Draw(f, name); f++; }
            drawn[i] = frames;
        });
        // The recipes live on to draw again on demand; the bases' shared drawings need not.
        foreach (var r in recipes) r.ForgetShared();
        return drawn;
    }

    /// <summary>Checks every recipe in the folder without drawing; one line per problem.</summary>
    public static List<string> Check(string folder)
    {
        Parse(folder, out var errors);
        return errors;
    }

    // Another name for the same picture: its pixels are the first name's, made when either is drawn.
    private static ImageAsset Alias(ImageAsset img, string name) => new(img.Width, img.Height, () => img.Pixels) { Name = name };

    /// <summary>Parses all recipe files of a folder (sorted by file name).</summary>
    public static List<Recipe> Parse(string folder, out List<string> errors)
    {
        errors = new List<string>();
        var list = new List<Recipe>();
        if (!Directory.Exists(folder)) { errors.Add($"Sprite folder '{folder}' does not exist."); return list; }
        var files = Directory.GetFiles(folder, "*.json");
        // Directory order is not guaranteed. Sorting by ordinal fixes which of two clashing files
        // is blamed and which of two equal names Link picks as a base.
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0) errors.Add($"Sprite folder '{folder}' has no recipe files.");
        var names = new Dictionary<string, string>();
        foreach (var file in files)
        {
            var fileName = System.IO.Path.GetFileName(file);
            // A file that yields no text is passed over, and the rest are still read.
            if (Content.ContentText.Read(file, fileName, errors) is not { } text) continue;
            foreach (var r in ParseFile(fileName, text, errors))
            {
                // Names must be unique across the folder, frame names and aliases included: "gem"
                // with 2 frames claims gem_0, gem_1 and gem. A clash is reported, but the recipe
                // stays in the list.
                foreach (var n in AllNames(r))
                {
                    if (names.TryGetValue(n, out var where)) errors.Add($"{fileName}: sprite name '{n}' is already used in {where}.");
                    else names[n] = fileName;
                }
                list.Add(r);
            }
        }
        // Runs after the last file, so a base may stand later in the list or in another file.
        Link(list, errors);
        return list;
    }

    /// <summary>
    /// Resolves "base" names, then checks loops and crops. The links are all set before the first
    /// check, because the checks walk whole chains.
    /// </summary>
    private static void Link(List<Recipe> list, List<string> errors)
    {
        var byName = new Dictionary<string, Recipe>();
        // The first recipe of a name wins. Only Name is indexed, so a base cannot be named by an
        // alias or a frame name.
        foreach (var r in list) byName.TryAdd(r.Name, r);
        foreach (var r in list)
        {
            if (r.BaseName == null) continue;
            if (!byName.TryGetValue(r.BaseName, out var b)) { errors.Add($"{r.File}: sprite '{r.Name}': 'base' names '{r.BaseName}', which no recipe defines"); continue; }
            r.Base = b;
        }
        foreach (var r in list)
        {
            // Meeting r again catches loops that r is part of. The counter catches a chain that
            // runs into a loop further up, such as C to A to B to A, where C is not met again. It
            // also limits a straight chain to 16 bases.
            int depth = 0;
            for (var x = r.Base; x != null; x = x.Base)
                if (++depth > 16 || x == r) { errors.Add($"{r.File}: sprite '{r.Name}': 'base' chain loops back on itself"); r.Base = null; break; }
            if (r.Base == null || r.Crop == null) continue;
            // Crops are measured against the root, whose size the surface has. On a root 64 wide,
            // x = 48 with width 16 just fits, and width 17 does not.
            var root = r.Base; while (root.Base != null) root = root.Base;
            var c = r.Crop;
            if (c[0] < 0 || c[1] < 0 || c[2] < 1 || c[3] < 1 || c[0] + c[2] > root.Width || c[1] + c[3] > root.Height)
                errors.Add($"{r.File}: sprite '{r.Name}': 'crop' must lie inside the {root.Width} x {root.Height} drawing");
        }
    }

    /// <summary>
    /// Must list the same names that LoadAll adds to the library, or a clash would go unreported.
    /// </summary>
    private static IEnumerable<string> AllNames(Recipe r)
    {
        foreach (var n in r.FrameNames()) yield return n;
        if (r.Frames > 1) yield return r.Name;
        foreach (var a in r.Aliases) yield return a;
    }

    /// <summary>Parses the text of one recipe file; problems go to <paramref name="errors"/>, prefixed with the file name.</summary>
    public static List<Recipe> ParseFile(string fileName, string json, List<string> errors)
    {
        var list = new List<Recipe>();
        var doc = ContentJson.TryParse(json, fileName, errors);
        if (doc == null) return list;
        // The elements can't be read once the document is disposed, so ops must capture converted
        // values and not a JsonElement.
        using (doc)
        {
            var root = new Obj(doc.RootElement, fileName, errors);
            if (!root.Ok) return list;
            var sprites = root.Array("sprites", required: true);
            // Comes after the last key is asked for, because keys not asked for by then count as
            // unknown.
            root.End();
            if (sprites == null) return list;
            int i = 0;
            foreach (var s in sprites)
            {
                var r = ParseSprite(new Obj(s, $"{fileName}: sprites[{i}]", errors), fileName);
                if (r != null) list.Add(r);
                i++;
            }
        }
        return list;
    }

    private static Recipe? ParseSprite(Obj o, string file)
    {
        if (!o.Ok) return null;
        // The error list is shared, so this count tells whether reading this sprite added any. If
        // it did, the recipe is dropped at the end, and that is why fallback values below can be
        // rough.
        int before = o.Errors.Count;
        var r = new Recipe { File = file };
        r.Name = o.String("name", required: true) ?? "";
        // From here on messages name the sprite instead of its position. The empty-name error is
        // given only when String has not already complained about the key.
        if (r.Name.Length > 0) o.Where = $"{file}: sprite '{r.Name}'";
        else if (before == o.Errors.Count) o.Error("name", "must not be empty");
        r.Aliases = o.Strings("aliases") ?? System.Array.Empty<string>();
        r.BaseName = o.String("base");
        var size = o.Vec("size", required: r.BaseName == null) ?? Vector2.One;
        r.Width = (int)size.X; r.Height = (int)size.Y;
        // Comparing the cast with the float rejects fractions: 64.5 becomes 64, which differs. A
        // derived recipe without "size" passes with the fallback 1 x 1.
        if (r.Width < 1 || r.Height < 1 || r.Width > MaxSize || r.Height > MaxSize || r.Width != size.X || r.Height != size.Y)
            o.Error("size", $"must be two whole numbers from 1 to {MaxSize}");
        if (o.Floats("crop", 4) is { } crop)
        {
            if (r.BaseName == null) o.Error("crop", "needs a 'base' to cut from");
            // Fractions are cut off. The range is checked in Link, since the root's size is not
            // known yet.
            r.Crop = System.Array.ConvertAll(crop, v => (int)v);
        }
        r.Background = o.Color("background") ?? Color.Clear;
        r.Frames = o.Int("frames") ?? 1;
        if (r.Frames < 1 || r.Frames > MaxFrames) o.Error("frames", $"must be from 1 to {MaxFrames}");
        r.Seed = o.Int("seed") ?? 1;
        // Read only to mark the key as known, so that End accepts it.
        o.String("note");
        // A derived recipe may do without ops, for instance when it only crops its base.
        var ops = o.Array("ops", required: r.BaseName == null);
        o.End();
        if (ops != null)
        {
            int i = 0;
            // The index feeds the op's random seed, so inserting or moving an op changes the noise
            // and variation of those after it.
            foreach (var e in ops) ParseOp(new Obj(e, $"{o.Where} ops[{i}]", o.Errors), r, i++);
        }
        return o.Errors.Count == before ? r : null;
    }

    /// <summary>
    /// Reads one op into a distance function and its bounds, then adds a closure that draws it.
    /// Errors do not stop the reading; ParseSprite drops the recipe afterwards. Noise and text
    /// finish the object in their own methods.
    /// </summary>
    private static void ParseOp(Obj o, Recipe r, int index)
    {
        if (!o.Ok) return;
        var kind = o.String("op", required: true);
        if (kind == null) { o.End(); return; }
        o.Where += $" ({kind})";
        o.String("note");
        if (kind == "noise") { ParseNoise(o, r, index); return; }

        SpritePainter.Distance? sd = null;
        // Painter.Draw visits only pixels in these bounds plus a small margin, so they must
        // enclose the shape or it is cut off.
        PixelBounds bounds = default;
        switch (kind)
        {
            case "circle":
            {
                var c = o.Vec("center", true) ?? default; float rad = o.Float("radius", true) ?? 0;
                sd = p => SpritePainter.Circle(p, c, rad);
                bounds = new PixelBounds(c, c).Grow(rad);
                break;
            }
            case "ellipse":
            {
                var c = o.Vec("center", true) ?? default; var rad = o.Vec("radii", true) ?? Vector2.One;
                if (rad.X <= 0 || rad.Y <= 0) o.Error("radii", "must be positive");
                sd = p => SpritePainter.Ellipse(p, c, rad);
                bounds = new PixelBounds(c - rad, c + rad);
                break;
            }
            case "rect":
            {
                var rc = o.Floats("rect", 4) ?? new[] { 0f, 0f, r.Width, r.Height };
                float corner = o.Float("corner") ?? 0;
                var min = new Vector2(rc[0], rc[1]); var sz = new Vector2(rc[2], rc[3]);
                sd = p => SpritePainter.Box(p, min, sz, corner);
                bounds = new PixelBounds(min, min + sz);
                break;
            }
            case "line":
            {
                var a = o.Vec("from", true) ?? default; var b = o.Vec("to", true) ?? default;
                // "thickness" is the full width, and the distance is taken from the centre line,
                // so half is subtracted: the default 2 reaches 1 pixel to each side.
                float t = (o.Float("thickness") ?? 2) / 2;
                sd = p => SpritePainter.Segment(p, a, b) - t;
                bounds = new PixelBounds(Vector2.Min(a, b), Vector2.Max(a, b)).Grow(t);
                break;
            }
            case "polyline":
            {
                var pts = o.Points("points", 2) ?? new[] { Vector2.Zero, Vector2.Zero };
                float t = (o.Float("thickness") ?? 2) / 2; bool closed = o.Bool("closed") ?? false;
                sd = p => SpritePainter.Path(p, pts, closed) - t;
                bounds = PixelBounds.Of(pts).Grow(t);
                break;
            }
            case "polygon":
            {
                var pts = o.Points("points", 3) ?? new[] { Vector2.Zero, Vector2.Zero, Vector2.Zero };
                sd = p => SpritePainter.Polygon(p, pts);
                bounds = PixelBounds.Of(pts);
                break;
            }
            case "star":
            {
                var c = o.Vec("center", true) ?? default;
                float outer = o.Float("outer", true) ?? 1, inner = o.Float("inner", true) ?? 0.5f;
                int tips = o.Int("count") ?? 5;
                if (tips < 2 || tips > 64) o.Error("count", "must be from 2 to 64");
                float rot = o.Float("rotation") ?? 0;
                // Clamped even after the error above, because reading goes on and a negative count
                // would make an invalid array size.
                var pts = SpritePainter.Star(c, outer, inner, Math.Clamp(tips, 2, 64), rot);
                sd = p => SpritePainter.Polygon(p, pts);
                bounds = PixelBounds.Of(pts);
                break;
            }
            case "text":
            {
                var text = o.String("text", true) ?? "";
                foreach (var ch in text) if (!StrokeFont.Has(ch)) { o.Error("text", $"has no glyph for '{ch}'"); break; }
                float h = o.Float("height", true) ?? 10, spacing = o.Float("spacing") ?? 1;
                // The stroke defaults to an eighth of the height but at least 1, then is halved:
                // height 24 gives 3 and so 1.5 a side, height 4 gives 1 and so 0.5.
                float t = (o.Float("thickness") ?? MathF.Max(1, h / 8)) / 2;
                Vector2 at;
                if (o.Vec("center") is { } mid) at = mid - new Vector2(StrokeFont.Measure(text, h, spacing) / 2, h / 2);
                else at = o.Vec("at", true) ?? default;
                // Each glyph is drawn on its own, so a pixel only measures the strokes near it.
                var glyphs = new List<Vector2[][]>();
                for (int gi = 0; gi < text.Length; gi++)
                {
                    var g = StrokeFont.Layout(text[gi].ToString(), at + new Vector2(gi * StrokeFont.Advance * h / StrokeFont.GlyphHeight * spacing, 0), h).ToArray();
                    if (g.Length > 0) glyphs.Add(g);
                }
                // Text reads only fill and blend from here, so "stroke", "repeat" or "vary" on a
                // text op are reported as unknown keys.
                TextOp(o, r, index, glyphs, t);
                return;
            }
            default:
                o.Error("op", $"unknown op '{kind}' (circle, ellipse, rect, line, polyline, polygon, star, text, noise)");
                o.End();
                return;
        }

        var fill = o.Paint("fill");
        var stroke = o.Color("stroke");
        // Without a stroke the width is 0, which also keeps the margin in Draw small.
        float width = o.Float("width") ?? (stroke != null ? 2 : 0);
        var blend = o.Enum("blend", SpriteBlend.Normal);
        var rep = o.Child("repeat");
        var count = new Vector2(1, 1); var step = Vector2.Zero; float shift = 0;
        if (rep != null)
        {
            count = rep.Vec("count", true) ?? Vector2.One;
            step = rep.Vec("step", true) ?? Vector2.Zero;
            shift = rep.Float("shift") ?? 0;
            rep.End();
            if (count.X < 1 || count.Y < 1 || count.X * count.Y > 4096) rep.Error("count", "must be at least 1 each way, 4096 copies at most");
        }
        float vary = o.Float("vary") ?? 0;
        o.End();
        if (fill == null && stroke == null) o.Error("fill", "a shape needs a fill or a stroke");
        var shape = sd!;
        // Gives each op its own random sequence: seed 1 and index 2 make 7919 + 62 = 7981, and
        // frame 1 adds 104729 for 112710.
        int seed = r.Seed * 7919 + index * 31;
        r.Ops.Add((painter, frame) =>
        {
            // Created anew on each run, so drawing the frame again gives the same shades.
            var rnd = new Random(seed + frame * 104729);
            for (int y = 0; y < (int)count.Y; y++)
            for (int x = 0; x < (int)count.X; x++)
            {
                // Odd rows move sideways by "shift", as in brickwork: with step [16, 8] and shift
                // 8, row 1 starts at (8, 8) and row 2 at (0, 16).
                var d = new Vector2(x * step.X + (y % 2 == 1 ? shift : 0), y * step.Y);
                // With vary 0.2 a copy's brightness lies between 0.8 and 1.2. One number is taken
                // per copy in row order, so changing the count across changes the later rows.
                float shade = vary > 0 ? 1 + ((float)rnd.NextDouble() * 2 - 1) * vary : 1;
                // The point is moved back instead of moving the shape. The fill still sees the
                // unmoved point, so a gradient runs across all copies and does not restart in
                // each.
                SpritePainter.Distance moved = d == Vector2.Zero ? shape : p => shape(p - d);
                painter.Draw(moved, bounds.Offset(d), fill, stroke, width, blend, shade);
            }
        });
    }

    private static void TextOp(Obj o, Recipe r, int index, List<Vector2[][]> glyphs, float half)
    {
        var fill = o.Paint("fill", required: true);
        var blend = o.Enum("blend", SpriteBlend.Normal);
        o.End();
        r.Ops.Add((painter, frame) =>
        {
            foreach (var g in glyphs)
            {
                var pts = new List<Vector2>();
                foreach (var s in g) pts.AddRange(s);
                painter.Draw(p =>
                {
                    // The nearest stroke of the glyph decides, so crossing strokes merge into one
                    // shape and a half-clear fill is not laid on twice there.
                    float best = float.MaxValue;
                    foreach (var s in g) best = MathF.Min(best, SpritePainter.Path(p, s, false));
                    return best - half;
                }, PixelBounds.Of(pts.ToArray()).Grow(half), fill, null, 0, blend);
            }
        });
    }

    private static void ParseNoise(Obj o, Recipe r, int index)
    {
        var kind = o.String("kind") ?? "value";
        if (kind is not ("value" or "white")) o.Error("kind", "must be 'value' or 'white'");
        var cells = o.Vec("cells") ?? new Vector2(8, 8);
        int octaves = o.Int("octaves") ?? 3;
        if (octaves < 1 || octaves > 8) o.Error("octaves", "must be from 1 to 8");
        float amount = o.Float("amount", true) ?? 0;
        var mode = o.String("mode") ?? "shade";
        if (mode is not ("shade" or "paint")) o.Error("mode", "must be 'shade' or 'paint'");
        var colors = o.Colors("colors");
        // Only paint mode blends two colours; shade mode works on what is already drawn and leaves
        // the palette unused.
        if (mode == "paint" && (colors == null || colors.Length != 2)) o.Error("colors", "paint noise needs two colours");
        var rc = o.Floats("rect", 4) ?? new[] { 0f, 0f, r.Width, r.Height };
        o.End();
        int seed = r.Seed * 7919 + index * 31;
        var pal = colors ?? new[] { Color.Black, Color.White };
        r.Ops.Add((painter, frame) =>
        {
            int s = seed + frame * 104729;
            var rnd = new Random(s);
            var layers = new ValueNoise[octaves];
            // Each octave doubles the cells: 8 gives 8, 16, 32. The seeds differ too, so the
            // layers do not repeat one another.
            for (int i = 0; i < octaves; i++) layers[i] = new ValueNoise(s + i, (int)cells.X << i, (int)cells.Y << i);
            // The area is clipped to the surface, as Scale and Put index pixels without a bounds
            // check. The end values are exclusive.
            int x0 = Math.Max(0, (int)rc[0]), y0 = Math.Max(0, (int)rc[1]);
            int x1 = Math.Min(painter.Width, (int)(rc[0] + rc[2])), y1 = Math.Min(painter.Height, (int)(rc[1] + rc[3]));
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float n;
                // White noise takes numbers in scan order, so another rect gives a different
                // pattern and not a cut of the same one.
                if (kind == "white") n = (float)rnd.NextDouble();
                else
                {
                    n = 0; float w = 0.5f, total = 0;
                    for (int i = 0; i < octaves; i++)
                    {
                        // Maps the pixel centre to cells: x = 0 at width 64 with 8 cells gives
                        // 0.0625. The full width spans exactly the lattice, which wraps, so
                        // opposite edges meet.
                        n += layers[i].At((x + 0.5f) / painter.Width * ((int)cells.X << i), (y + 0.5f) / painter.Height * ((int)cells.Y << i)) * w;
                        total += w; w *= 0.5f;
                    }
                    // The weights halve per octave, so three add up to 0.875; dividing brings n
                    // back to the range 0 to 1.
                    n /= total;
                }
                // In shade mode amount 0.3 scales colour from 0.7 to 1.3 and leaves alpha alone.
                // In paint mode the amount is the coverage of the blended colour.
                if (mode == "shade") painter.Scale(x, y, 1 + (n * 2 - 1) * amount);
                else painter.Put(x, y, Color.Lerp(pal[0], pal[1], n), amount, SpriteBlend.Normal);
            }
        });
    }

    /// <summary>One JSON object being read: takes keys as they are asked for and reports the rest as unknown.</summary>
    private sealed class Obj
    {
        private readonly JsonElement e;
        /// <summary>
        /// Keys asked for so far, whether present or not; End compares the object with it.
        /// </summary>
        private readonly HashSet<string> used = new();
        public readonly List<string> Errors;
        public string Where;
        public readonly bool Ok;

        public Obj(JsonElement e, string where, List<string> errors)
        {
            this.e = e; Where = where; Errors = errors;
            Ok = e.ValueKind == JsonValueKind.Object;
            if (!Ok) errors.Add($"{where}: must be an object");
        }

        public void Error(string key, string what) => Errors.Add($"{Where}: '{key}' {what}");

        public void End()
        {
            if (!Ok) return;
            foreach (var p in e.EnumerateObject())
                if (!used.Contains(p.Name)) Errors.Add($"{Where}: unknown key '{p.Name}'");
        }

        /// <summary>
        /// The key is marked before the lookup. A JSON null counts as present, so the readers below
        /// report it as a wrong kind and do not take it for a missing key.
        /// </summary>
        private JsonElement? Get(string key, bool required)
        {
            used.Add(key);
            if (Ok && e.TryGetProperty(key, out var v)) return v;
            if (required) Error(key, "is missing");
            return null;
        }

        /// <summary>
        /// Null means absent or of the wrong kind, and the error has been added where one is due.
        /// Callers can put a fallback after it without checking further; the other readers work
        /// alike.
        /// </summary>
        public string? String(string key, bool required = false)
        {
            if (Get(key, required) is not { } v) return null;
            if (v.ValueKind == JsonValueKind.String) return v.GetString();
            Error(key, "must be a string"); return null;
        }

        public float? Float(string key, bool required = false)
        {
            if (Get(key, required) is not { } v) return null;
            // A number too large for a float becomes infinity, which is refused here so that it
            // can't reach the distance sums.
            if (v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle())) return v.GetSingle();
            Error(key, "must be a number"); return null;
        }

        public int? Int(string key)
        {
            if (Get(key, false) is not { } v) return null;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
            Error(key, "must be a whole number"); return null;
        }

        public bool? Bool(string key)
        {
            if (Get(key, false) is not { } v) return null;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Error(key, "must be true or false"); return null;
        }

        public T Enum<T>(string key, T fallback) where T : struct, System.Enum
        {
            var s = String(key);
            if (s == null) return fallback;
            // Enum parsing also accepts numbers as text, so "1" is ruled out separately. Case does
            // not matter.
            if (System.Enum.TryParse<T>(s, true, out var t) && !int.TryParse(s, out _)) return t;
            Error(key, $"must be one of {string.Join(", ", System.Enum.GetNames<T>()).ToLowerInvariant()}");
            return fallback;
        }

        public float[]? Floats(string key, int count, bool required = false)
        {
            if (Get(key, required) is not { } v) return null;
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == count)
            {
                var a = new float[count]; int i = 0;
                foreach (var x in v.EnumerateArray())
                {
                    if (x.ValueKind != JsonValueKind.Number || !float.IsFinite(x.GetSingle())) { Error(key, $"must be {count} numbers"); return null; }
                    a[i++] = x.GetSingle();
                }
                return a;
            }
            Error(key, $"must be {count} numbers"); return null;
        }

        public Vector2? Vec(string key, bool required = false) => Floats(key, 2, required) is { } a ? new Vector2(a[0], a[1]) : null;

        public Vector2[]? Points(string key, int min)
        {
            if (Get(key, true) is not { } v) return null;
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min) { Error(key, $"must be a list of at least {min} [x, y] points"); return null; }
            var pts = new List<Vector2>();
            foreach (var x in v.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Array || x.GetArrayLength() != 2) { Error(key, "must hold [x, y] points"); return null; }
                var a = x.EnumerateArray().ToArray();
                if (a[0].ValueKind != JsonValueKind.Number || a[1].ValueKind != JsonValueKind.Number) { Error(key, "must hold [x, y] points"); return null; }
                pts.Add(new Vector2(a[0].GetSingle(), a[1].GetSingle()));
            }
            return pts.ToArray();
        }

        public string[]? Strings(string key)
        {
            if (Get(key, false) is not { } v) return null;
            if (v.ValueKind == JsonValueKind.Array && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.String && x.GetString()!.Length > 0))
                return v.EnumerateArray().Select(x => x.GetString()!).ToArray();
            Error(key, "must be a list of names"); return null;
        }

        public Color? Color(string key)
        {
            if (Get(key, false) is not { } v) return null;
            return ToColor(v, key);
        }

        private Color? ToColor(JsonElement v, string key)
        {
            if (v.ValueKind == JsonValueKind.String && Engine.Color.TryParseHex(v.GetString()!, out var c)) return c;
            Error(key, "must be a colour like \"#rrggbb\" or \"#rrggbbaa\""); return null;
        }

        public Color[]? Colors(string key)
        {
            if (Get(key, false) is not { } v) return null;
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0) { Error(key, "must be a list of colours"); return null; }
            var list = new List<Color>();
            foreach (var x in v.EnumerateArray()) { if (ToColor(x, key) is { } c) list.Add(c); else return null; }
            return list.ToArray();
        }

        public List<JsonElement>? Array(string key, bool required = false)
        {
            if (Get(key, required) is not { } v) return null;
            if (v.ValueKind == JsonValueKind.Array) return v.EnumerateArray().ToList();
            Error(key, "must be a list"); return null;
        }

        public Obj? Child(string key)
        {
            if (Get(key, false) is not { } v) return null;
            var o = new Obj(v, $"{Where} {key}", Errors);
            // A value of the wrong kind has been reported by the constructor and then counts as
            // absent.
            return o.Ok ? o : null;
        }

        /// <summary>"#hex", or { "linear": [x0, y0, x1, y1], "colors": [...] }, or { "radial": [cx, cy, r], "colors": [...] }.</summary>
        public SpritePaint? Paint(string key, bool required = false)
        {
            if (Get(key, required) is not { } v) return null;
            if (v.ValueKind == JsonValueKind.String) return ToColor(v, key) is { } c ? SpritePaint.Flat(c) : null;
            var o = new Obj(v, $"{Where} {key}", Errors);
            if (!o.Ok) return null;
            var lin = o.Floats("linear", 4);
            var rad = o.Floats("radial", 3);
            var stops = o.Colors("colors");
            o.End();
            if (stops == null) { o.Error("colors", "is missing"); return null; }
            // The two tests are equal when both keys are given and when neither is, and both cases
            // are errors.
            if ((lin == null) == (rad == null)) { o.Error("linear", "give exactly one of 'linear' or 'radial'"); return null; }
            // A linear gradient keeps its two ends in From and To; a radial one keeps its centre
            // in From and leaves To unset, since Radius gives the reach.
            return lin != null
                ? new SpritePaint { Stops = stops, From = new(lin[0], lin[1]), To = new(lin[2], lin[3]) }
                : new SpritePaint { Stops = stops, Radial = true, From = new(rad![0], rad[1]), Radius = rad[2] };
        }
    }
}

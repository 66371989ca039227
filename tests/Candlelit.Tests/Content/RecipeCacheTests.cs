using Candlelit.Engine;

namespace Candlelit.Tests.Content;

/// <summary>The disk cache of what sprite and sound recipes made: used when it matches, rebuilt when it does not.</summary>
public sealed class RecipeCacheTests : IDisposable
{
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("candlelit-cache-");
    private readonly string sounds, sprites;
    private readonly RecipeCache cache;

    /// <summary>
    /// The JSON holds no name: the clip is looked up as "tick", after the file it is written to.
    /// </summary>
    private const string Tick = """
        { "length": 0.05, "seed": 3, "layers": [ { "tone": "sine", "freq": 900, "duration": 0.04,
          "envelope": { "attack": 0.001, "decay": 0.03, "sustain": 0 } } ] }
        """;

    /// <summary>
    /// The noise in "blink" gives no seed, yet two separate makings are compared byte for byte, so
    /// it has to come out the same each time. "half" is cut from "whole", which covers images that
    /// depend on another one.
    /// </summary>
    private const string Pictures = """
        { "sprites": [
          { "name": "blink", "size": [8, 4], "frames": 2, "background": "#000000",
            "ops": [ { "op": "noise", "kind": "white", "mode": "paint", "colors": ["#000000", "#ffffff"], "amount": 1 } ] },
          { "name": "whole", "size": [6, 6], "background": "#0000ffff", "ops": [ { "op": "rect", "rect": [0, 3, 6, 3], "fill": "#00ff00" } ] },
          { "name": "half", "base": "whole", "crop": [0, 3, 6, 3] } ] }
        """;

    public RecipeCacheTests()
    {
        sounds = root.CreateSubdirectory("sounds").FullName;
        sprites = root.CreateSubdirectory("sprites").FullName;
        File.WriteAllText(Path.Combine(sounds, "tick.json"), Tick);
        File.WriteAllText(Path.Combine(sprites, "pictures.json"), Pictures);
        cache = new RecipeCache(Path.Combine(root.FullName, "cache"));
    }

    /// <summary>
    /// Deletes recursively, cache included; xUnit calls it after each case, whether it passed or
    /// failed.
    /// </summary>
    public void Dispose() => root.Delete(true);

    private static short[] Samples(IReadOnlyList<AudioClip> clips, string name) => clips.Single(c => c.Name == name).Samples;

    /// <summary>
    /// A name that occurs twice makes ToDictionary throw. Only names and pixel bytes are kept for
    /// comparison.
    /// </summary>
    private static Dictionary<string, byte[]> Images(AssetLibrary lib) =>
        lib.All.OfType<ImageAsset>().ToDictionary(i => i.Name, i => i.Pixels);

    [Fact]
    public void WhatIsReadBackIsWhatWasMadeAndAHitIsNotMadeAgain()
    {
        var fresh = SoundRecipes.LoadAll(sounds, new AssetLibrary());
        var freshImages = new AssetLibrary();
        SpriteRecipes.LoadAll(sprites, freshImages);

        SoundRecipes.LoadAll(sounds, new AssetLibrary(), cache: cache); // a miss: made and stored
        var again = SoundRecipes.LoadAll(sounds, new AssetLibrary(), cache: cache);
        Assert.Equal(Samples(fresh, "tick"), Samples(again, "tick"));
        Assert.Equal(fresh.Single(c => c.Name == "tick").Scale, again.Single(c => c.Name == "tick").Scale);

        SpriteRecipes.LoadAll(sprites, new AssetLibrary(), cache: cache);
        var images = new AssetLibrary();
        SpriteRecipes.LoadAll(sprites, images, cache: cache);
        // Every frame, the cut piece and the name of the first frame come back.
        Assert.Equal(Images(freshImages), Images(images));

        // A stored entry under the recipes' key is what a load returns: nothing is synthesised.
        var key = RecipeCache.KeyOf("sounds", sounds);
        Assert.True(cache.TryWrite("sounds", key, new[] { new RecipeCache.Entry("tick", 0, 0, null, new short[] { 8192, -8192 }, Scale: 1f / 32768) }));
        var stored = SoundRecipes.LoadAll(sounds, new AssetLibrary(), cache: cache).Single(c => c.Name == "tick");
        Assert.Equal(new[] { 0.25f, -0.25f }, stored.ToFloats());
    }

    [Fact]
    public void PicturesReadBackStayOnDiskUntilWantedAndComeBackAfterTheyAreLetGo()
    {
        var fresh = new AssetLibrary();
        SpriteRecipes.LoadAll(sprites, fresh);
        // Drawn on first use only: a load that never draws holds no pixels.
        Assert.All(fresh.All.OfType<ImageAsset>(), i => Assert.Null(i.HeldPixels));
        var want = Images(fresh);

        SpriteRecipes.LoadAll(sprites, new AssetLibrary(), cache: cache); // a miss: drawn and stored
        var images = new AssetLibrary();
        SpriteRecipes.LoadAll(sprites, images, cache: cache);
        Assert.All(images.All.OfType<ImageAsset>(), i => Assert.Null(i.HeldPixels));
        Assert.Equal(want, Images(images));

        // Each entry's pixels lie where the index says.
        var key = RecipeCache.KeyOf("sprites", sprites);
        var index = cache.TryRead("sprites", key, skipPixels: true)!;
        Assert.All(index, e => Assert.Equal(want[e.Name], cache.ReadPixels("sprites", key, e)));

        // Let go (as after an upload) and asked for again: read from the file once more.
        var half = images.Require<ImageAsset>("half");
        Assert.True(half.ReleasePixels());
        Assert.Null(half.HeldPixels);
        Assert.Equal(want["half"], half.Pixels);

        // The file rewritten by another build meanwhile: the recipe draws them instead.
        var blink = images.Require<ImageAsset>("blink_1");
        blink.ReleasePixels();
        Assert.True(cache.TryWrite("sprites", "another build", new[] { new RecipeCache.Entry("blink_1", 8, 4, new byte[8 * 4 * 4], null) }));
        Assert.Equal(want["blink_1"], blink.Pixels);
    }

    [Fact]
    public void OnlyAPictureThatCanBeMadeAgainAsItWasLetsItsPixelsGo()
    {
        var drawn = new ImageAsset(2, 1, () => new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        Assert.Equal(5, drawn.Pixels[4]);
        Assert.True(drawn.ReleasePixels());
        Assert.Equal(5, drawn.Pixels[4]);

        // Changed in place: its pixels are the only copy of the change.
        drawn.Pixels[4] = 9;
        drawn.Touch();
        Assert.False(drawn.ReleasePixels());
        Assert.Equal(9, drawn.Pixels[4]);

        // Made in code without a source: nothing could make it again.
        var plain = new ImageAsset(1, 1);
        Assert.False(plain.ReleasePixels());
        Assert.NotNull(plain.HeldPixels);

        // A source that makes the wrong size is a fault, not a picture.
        Assert.Throws<ArgumentException>(() => new ImageAsset(2, 2, () => new byte[4]).Pixels);
    }

    [Fact]
    public void AChangedRecipeIsMadeAfresh()
    {
        SoundRecipes.LoadAll(sounds, new AssetLibrary(), cache: cache);
        // Both numbers have three digits, so the file keeps its length: the key must depend on the
        // content, not just on names and sizes.
        File.WriteAllText(Path.Combine(sounds, "tick.json"), Tick.Replace("900", "450"));
        var changed = SoundRecipes.LoadAll(sounds, new AssetLibrary(), cache: cache);
        Assert.Equal(Samples(SoundRecipes.LoadAll(sounds, new AssetLibrary()), "tick"), Samples(changed, "tick"));

        // A recipe added beside it changes the folder's key too.
        var before = RecipeCache.KeyOf("sounds", sounds);
        // The text is the same as the first recipe's before its change; what is new is a second
        // file in the folder.
        File.WriteAllText(Path.Combine(sounds, "tock.json"), Tick);
        Assert.NotEqual(before, RecipeCache.KeyOf("sounds", sounds));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("empty")]
    public void ADamagedEntryIsAMissAndIsWrittenAgain(string damage)
    {
        SoundRecipes.LoadAll(sounds, new AssetLibrary(), cache: cache);
        var file = Path.Combine(cache.Folder, "sounds.bin");
        var bytes = File.ReadAllBytes(file);
        // Garbage keeps the first 8 bytes and the full length, so the damage only shows further
        // in. Truncated loses the last 3 bytes and leaves the start intact. Empty has nothing to
        // read at all.
        File.WriteAllBytes(file, damage switch
        {
            "garbage" => bytes.Select((b, i) => i < 8 ? b : (byte)0xEE).ToArray(),
            "truncated" => bytes[..(bytes.Length - 3)],
            _ => Array.Empty<byte>(),
        });
        var key = RecipeCache.KeyOf("sounds", sounds);
        // Must be asserted before the next load, because that load stores a good entry again under
        // the same key.
        Assert.Null(cache.TryRead("sounds", key));

        var clips = SoundRecipes.LoadAll(sounds, new AssetLibrary(), cache: cache);
        Assert.Equal(Samples(SoundRecipes.LoadAll(sounds, new AssetLibrary()), "tick"), Samples(clips, "tick"));
        Assert.NotNull(cache.TryRead("sounds", key));
    }

    [Fact]
    public void AnUnwritableCacheOnlyCostsTime()
    {
        // The cache folder's place is taken by a file: nothing can be stored, the load still works.
        File.WriteAllText(Path.Combine(root.FullName, "blocked"), "");
        var blocked = new RecipeCache(Path.Combine(root.FullName, "blocked"));
        var clips = SoundRecipes.LoadAll(sounds, new AssetLibrary(), cache: blocked);
        Assert.NotEmpty(Samples(clips, "tick"));
        // Reading from the blocked path gives null, as for any miss, and does not throw.
        Assert.Null(blocked.TryRead("sounds", RecipeCache.KeyOf("sounds", sounds)));
    }

    [Fact]
    public void InMemoryRuntimesStartingTogetherMakeOnceAndEachOwnTheirArrays()
    {
        var shared = RecipeCache.InMemory();
        int made = 0;
        var entries = Enumerable.Range(0, 8).AsParallel().Select(_ => shared.GetOrMake("sounds", "k", () =>
        {
            Interlocked.Increment(ref made);
            return new List<RecipeCache.Entry> { new("tick", 0, 0, null, new short[] { 5 }, Scale: 0.1f) };
        }, fits: _ => true)).ToList();
        Assert.Equal(1, made);
        Assert.All(entries, e => Assert.Equal(new short[] { 5 }, e[0].Samples));
        entries[0][0].Samples![0] = 9; // one runtime's change reaches no other
        Assert.Equal(5, entries[1][0].Samples![0]);

        // Through the loaders: the same pixels as a fresh draw, and nothing on disk.
        var fresh = new AssetLibrary();
        SpriteRecipes.LoadAll(sprites, fresh);
        SpriteRecipes.LoadAll(sprites, new AssetLibrary(), cache: shared);
        var again = new AssetLibrary();
        SpriteRecipes.LoadAll(sprites, again, cache: shared);
        Assert.Equal(Images(fresh), Images(again));
        Assert.Null(shared.TryRead("sprites", RecipeCache.KeyOf("sprites", sprites)));
    }
}

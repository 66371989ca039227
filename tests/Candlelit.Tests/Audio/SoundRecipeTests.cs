using Candlelit.Engine;

namespace Candlelit.Tests.Audio;

public class SoundRecipeTests
{
    internal static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "sounds");

    private static readonly Lazy<Dictionary<string, AudioClip>> loaded = new(() =>
    {
        var lib = new AssetLibrary();
        var map = new Dictionary<string, AudioClip>();
        foreach (var c in SoundRecipes.LoadAll(Folder, lib)) map[c.Name] = c;
        return map;
    });

    internal static AudioClip Clip(string name) => loaded.Value[name];

    [Fact]
    public void TheContentFolderChecksClean()
    {
        Assert.Empty(SoundRecipes.Check(Folder));
    }

    // Every sound the game asks for, and how long it may sensibly be.
    [Theory]
    [InlineData("footstep_1", 0.1, 0.6)]
    [InlineData("footstep_2", 0.1, 0.6)]
    [InlineData("footstep_3", 0.1, 0.6)]
    [InlineData("footstep_4", 0.1, 0.6)]
    [InlineData("enemy_step_1", 0.1, 1.0)]
    [InlineData("enemy_step_3", 0.1, 1.0)]
    [InlineData("door_open", 0.5, 3)]
    [InlineData("door_close", 0.3, 3)]
    [InlineData("door_creak", 0.8, 4)]
    [InlineData("drawer_open", 0.3, 2)]
    [InlineData("drawer_close", 0.2, 2)]
    [InlineData("cabinet_open", 0.3, 2)]
    [InlineData("cabinet_close", 0.2, 2)]
    public void EachRecipeMakesANonSilentClipOfSaneLength(string name, double minSeconds, double maxSeconds)
    {
        var clip = Clip(name);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.InRange(clip.Peak, 0.05f, 1f);
        Assert.True(clip.Rms > 0.005f, $"{name} is nearly silent (rms {clip.Rms})");
        foreach (var s in clip.Samples) Assert.True(float.IsFinite(s));
    }
}

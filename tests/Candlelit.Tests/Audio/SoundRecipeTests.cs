/*
 * Runs the sound recipes of the content folder through the engine's loader and checks that each
 * named sound comes out audible and of a plausible length. The whole folder is loaded once, on the
 * first request for a clip, and kept in a dictionary by clip name. The theory here and the mix
 * tests both draw on that dictionary, so they share the same clip objects. The folder check reads
 * the recipes by itself and does not need the loaded clips.
 */
using Candlelit.Engine;

namespace Candlelit.Tests.Audio;

public class SoundRecipeTests
{
    /// <summary>
    /// Resolved against the test binaries' directory, so the sounds must be copied to the build
    /// output.
    /// </summary>
    internal static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "sounds");

    /// <summary>
    /// Lazy runs this once even when tests ask from several threads, and a load that throws
    /// rethrows for every later caller. Of two clips with one name, the later replaces the earlier.
    /// </summary>
    private static readonly Lazy<Dictionary<string, AudioClip>> loaded = new(() =>
    {
        var lib = new AssetLibrary();
        var map = new Dictionary<string, AudioClip>();
        foreach (var c in SoundRecipes.LoadAll(Folder, lib)) map[c.Name] = c;
        return map;
    });

    /// <summary>
    /// A name no recipe produced throws KeyNotFoundException, failing the asking test.
    /// </summary>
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
    [InlineData("door_locked", 0.3, 2)]
    [InlineData("drawer_open", 0.3, 2)]
    [InlineData("drawer_close", 0.2, 2)]
    [InlineData("cabinet_open", 0.3, 2)]
    [InlineData("cabinet_close", 0.2, 2)]
    [InlineData("key_pick", 0.2, 2)]
    [InlineData("grab", 0.1, 1)]
    [InlineData("drop", 0.2, 1.5)]
    [InlineData("brick_pull_first", 0.5, 3)]
    [InlineData("brick_pull", 0.3, 2)]
    [InlineData("brick_fall", 0.3, 2)]
    [InlineData("lock_hit", 0.3, 2)]
    [InlineData("lock_break", 0.5, 3)]
    [InlineData("gun_shot", 0.3, 2.5)]
    [InlineData("gun_empty", 0.05, 0.5)]
    [InlineData("gun_reload", 0.5, 3)]
    [InlineData("switch", 0.2, 1.5)]
    [InlineData("crack", 0.2, 2)]
    [InlineData("badge_collect", 0.5, 3)]
    [InlineData("blow", 0.4, 2)]
    [InlineData("scare_violin", 1, 4)]
    [InlineData("scare_hit", 1, 5)]
    [InlineData("scare_whisper", 1, 5)]
    [InlineData("bone_crack", 0.5, 3)]
    [InlineData("boulder", 2, 8)]
    [InlineData("confetti", 0.5, 3)]
    [InlineData("music_ambient", 8, 60)]
    [InlineData("music_birthday", 8, 60)]
    [InlineData("attack_cry_1", 0.5, 3)]
    [InlineData("attack_cry_2", 0.5, 3)]
    [InlineData("attack_cry_3", 0.5, 3)]
    [InlineData("wood_break", 0.4, 3)]
    [InlineData("wood_hit", 0.1, 1)]
    [InlineData("tv_static", 1, 10)]
    [InlineData("heartbeat", 0.6, 3)]
    [InlineData("ui_click", 0.02, 0.3)]
    public void EachRecipeMakesANonSilentClipOfSaneLength(string name, double minSeconds, double maxSeconds)
    {
        var clip = Clip(name);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.InRange(clip.Peak, 0.05f, 1f);
        Assert.True(clip.Rms > 0.005f, $"{name} is nearly silent (rms {clip.Rms})");
        // An infinite scale would pass the first comparison, hence the finite check.
        Assert.True(clip.Scale > 0f && float.IsFinite(clip.Scale));
        // Sound must reach past the first quarter: a recipe whose layers are all cut short is a fault.
        int q = clip.SampleCount / 4;
        // Stays 0 when nothing follows the first quarter; a 1000-sample clip is scanned from
        // sample 250.
        float late = 0;
        for (int i = q; i < clip.SampleCount; i++) late = MathF.Max(late, MathF.Abs(clip[i]));
        Assert.True(late > 0.005f, $"{name} is silent after its first quarter");
    }
}

/*
 * Hands broken and valid recipes to SoundRecipes and checks what comes back, both for JSON text
 * held in memory and for files in a folder. The check calls return a list of messages, while the
 * build and load calls throw SoundRecipeException on the same input, so the tests run both and
 * compare them. The last test covers the success path, where equal text must give equal samples.
 * The only shared state is a constant layer; the folder test makes its own temporary directory and
 * removes it.
 */
using Candlelit.Engine;

namespace Candlelit.Tests.Audio;

public class BadRecipeTests
{
    /// <summary>
    /// A complete, valid layer, so a case that includes it fails only through the field it breaks
    /// elsewhere. It must stay a const, because attribute arguments accept only compile-time
    /// constants.
    /// </summary>
    private const string Tone = "{ \"tone\": \"sine\", \"freq\": 440 }";

    // Each bad recipe and a piece of the error it must give: the field's path and what is wrong.
    [Theory]
    [InlineData("{ \"layers\": [" + Tone + "] }", "bad.json: length: missing")]
    [InlineData("{ \"length\": 1 }", "bad.json: layers: missing")]
    [InlineData("{ \"length\": 1, \"layers\": [] }", "layers: needs at least one layer")]
    [InlineData("{ \"length\": -1, \"layers\": [" + Tone + "] }", "length: must be from 0.001 to 60 (was -1)")]
    [InlineData("{ \"length\": \"long\", \"layers\": [" + Tone + "] }", "length: must be a number (was \"long\")")]
    [InlineData("{ \"length\": 1, \"lenght\": 2, \"layers\": [" + Tone + "] }", "bad.json: lenght: unknown field")]
    [InlineData("{ \"length\": 1, \"layers\": [ { \"nosie\": \"white\" } ] }", "layers[0]: a layer needs one of noise, tone, melody")]
    [InlineData("{ \"length\": 1, \"layers\": [ { \"noise\": \"white\", \"tone\": \"sine\" } ] }", "layers[0]: a layer takes only one of")]
    [InlineData("{ \"length\": 1, \"layers\": [ { \"noise\": \"purple\" } ] }", "layers[0].noise: must be one of white, pink, brown, crackle (was \"purple\")")]
    [InlineData("{ \"length\": 1, \"layers\": [ { \"tone\": \"sine\" } ] }", "layers[0].freq: missing")]
    [InlineData("{ \"length\": 1, \"layers\": [ { \"tone\": \"sine\", \"freq\": 30000 } ] }", "layers[0].freq: must be from 1 to 22050 (was 30000)")]
    [InlineData("{ \"length\": 1, \"layers\": [ { \"tone\": \"sine\", \"freq\": 440, \"envelope\": { \"atack\": 0.1 } } ] }", "layers[0].envelope.atack: unknown field")]
    [InlineData("{ \"length\": 1, \"layers\": [ { \"tone\": \"sine\", \"freq\": 440, \"repeat\": { \"count\": 2.5, \"interval\": 0.1 } } ] }", "layers[0].repeat.count: must be a whole number (was 2.5)")]
    [InlineData("{ \"length\": 1, \"layers\": [ { \"melody\": \"saw\", \"notes\": \"C4/1 H4/1\" } ] }", "layers[0].notes: note 2 'H4/1' must be NAME/BEATS")]
    [InlineData("{ \"length\": 1, \"layers\": [" + Tone + "], \"effects\": [ { \"bandpass\": 500, \"poles\": 1 } ] }", "effects[0].poles: a band-pass needs 2 poles")]
    [InlineData("{ \"length\": 1, \"layers\": [" + Tone + "], \"effects\": [ { \"delay\": 0.2, \"feedback\": 1.5 } ] }", "effects[0].feedback: must be from 0 to 0.95 (was 1.5)")]
    [InlineData("{ \"length\": 1, \"layers\": [" + Tone + "], \"effects\": [ { \"flanger\": 1 } ] }", "effects[0]: an effect needs one of lowpass")]
    [InlineData("{ \"length\": 1, \"layers\": [" + Tone + "], \"loop\": 1 }", "loop: must be true or false (was 1)")]
    [InlineData("{ \"length\": 1, \"layers\": [" + Tone + "] ", "bad.json: not valid JSON")]
    [InlineData("[1, 2]", "bad.json: a recipe must be a JSON object")]
    public void BadRecipesNameTheFileAndField(string json, string expected)
    {
        // The file name passed here is only a label for the messages; the recipe itself comes from
        // the string.
        var errors = SoundRecipes.CheckText("bad.json", json);
        // One matching message is enough, so a recipe may report other problems beside the
        // expected one.
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
        // This covers the cases whose expected text starts at the field, such as "layers[0].freq:
        // missing", where the match above would pass without the file name.
        Assert.All(errors, e => Assert.StartsWith("bad.json: ", e));
        Assert.Throws<SoundRecipeException>(() => SoundRecipes.BuildText("bad.json", json));
    }

    /// <summary>
    /// Loading is all or nothing: one folder goes through three states, a bad field, then a clip
    /// name clash, then clean, and clips may reach the library only in the last.
    /// </summary>
    [Fact]
    public void AFolderWithOneBadFileLoadsNothingAndReportsEveryProblem()
    {
        var dir = Directory.CreateTempSubdirectory("candlelit-sounds-");
        try
        {
            // Valid by itself, so its absence from the library later shows that another file's
            // error held it back.
            File.WriteAllText(Path.Combine(dir.FullName, "good.json"), "{ \"length\": 0.2, \"layers\": [" + Tone + "] }");
            // Two variants make the clips step_1 and step_2, the first of which is also the name
            // of the next file.
            File.WriteAllText(Path.Combine(dir.FullName, "step.json"), "{ \"length\": 0.2, \"variants\": 2, \"layers\": [" + Tone + "] }");
            // A gain of 99 is past the limit of 16, the one fault in the folder that this stage
            // looks for.
            File.WriteAllText(Path.Combine(dir.FullName, "step_1.json"), "{ \"length\": 0.2, \"gain\": 99, \"layers\": [" + Tone + "] }");

            var errors = SoundRecipes.Check(dir.FullName);
            Assert.Contains(errors, e => e.StartsWith("step_1.json: gain: must be from 0 to 16", StringComparison.Ordinal));

            var lib = new AssetLibrary();
            var ex = Assert.Throws<SoundRecipeException>(() => SoundRecipes.LoadAll(dir.FullName, lib));
            // Sequences are compared item by item, so the exception must carry the same messages
            // as the check, in the same order.
            Assert.Equal(errors, ex.Errors);
            Assert.Null(lib.Get<AudioClip>("good"));

            // Fixed, the variant names clash with the other file's clip.
            File.WriteAllText(Path.Combine(dir.FullName, "step_1.json"), "{ \"length\": 0.2, \"layers\": [" + Tone + "] }");
            Assert.Contains(SoundRecipes.Check(dir.FullName), e => e.Contains("clip name 'step_1' is also made by", StringComparison.Ordinal));

            // With the clashing file gone, step_1 has a single maker again. The library that saw
            // the failed load is used once more, so that failure must not have spoiled it.
            File.Delete(Path.Combine(dir.FullName, "step_1.json"));
            Assert.Empty(SoundRecipes.Check(dir.FullName));
            SoundRecipes.LoadAll(dir.FullName, lib);
            Assert.NotNull(lib.Get<AudioClip>("good"));
            // step_2 can only come from the variants of step.json, so finding it shows that
            // variants are registered under their numbered names.
            Assert.NotNull(lib.Get<AudioClip>("step_2"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void AMissingFolderIsAnError()
    {
        // Nothing here creates this path, and the check must answer with one message instead of
        // throwing.
        var errors = SoundRecipes.Check(Path.Combine(Path.GetTempPath(), "candlelit-no-such-folder"));
        Assert.Single(errors);
        Assert.Contains("sound folder not found", errors[0]);
    }

    [Fact]
    public void TheSameRecipeRendersTheSameSamplesAndVariantsDiffer()
    {
        // The noise layer and the variation are where randomness could enter, and the fixed seed
        // must pin both down.
        const string json = "{ \"length\": 0.3, \"seed\": 5, \"variants\": 2, \"variation\": 0.1, \"layers\": [ { \"noise\": \"pink\" }, { \"tone\": \"saw\", \"freq\": 200, \"to\": 90 } ] }";
        var a = SoundRecipes.BuildText("v.json", json);
        var b = SoundRecipes.BuildText("v.json", json);
        // The samples must match exactly, with no tolerance, so any unseeded randomness in the
        // build would fail here.
        Assert.Equal(a[0].Samples, b[0].Samples);
        Assert.Equal(a[1].Samples, b[1].Samples);
        Assert.NotEqual(a[0].Samples, a[1].Samples);
        // Variant names are the file name without its extension plus a number counted from 1, so
        // index 0 holds v_1.
        Assert.Equal(new[] { "v_1", "v_2" }, new[] { a[0].Name, a[1].Name });
    }
}

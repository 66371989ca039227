using Candlelit.Engine;

namespace Candlelit.Tests.Audio;

public class SynthesisTests
{
    private static AudioClip Build(string json) => SoundRecipes.BuildText("probe.json", json)[0];

    // With the modulator at the carrier's frequency every partial is a harmonic of it, so whatever
    // lies between the harmonics is aliasing: partials above half the rate folded back down.
    [Theory]
    // Limits: plain square and saw fold back 11 to 20 dB under their harmonics here; a triangle with
    // its corners rounded the wrong way some 34 dB.
    [InlineData("square", 1500, -25)]
    [InlineData("saw", 1500, -25)]
    [InlineData("triangle", 4000, -45)]
    public void ModulatedTonesKeepTheirEnergyOnTheHarmonics(string wave, int freq, float limitDb)
    {
        var clip = Build($$"""
            { "length": 1, "layers": [ { "tone": "{{wave}}", "freq": {{freq}}, "fm": { "ratio": 1, "index": 1.5 },
              "envelope": { "attack": 0.01, "sustain": 1, "release": 0.01 } } ] }
            """);
        // The steady middle only: the attack and release spread every partial a little on their own.
        var s = clip.ToFloats().AsSpan(4410, 35280);
        double on = 0, off = 0;
        for (int hz = 100; hz < 20000; hz += 25)
        {
            double nearest = Math.Round(hz / (double)freq) * freq;
            double p = Signal.PowerAt(s, hz, AudioClip.SampleRate);
            if (Math.Abs(hz - nearest) <= 40 && nearest > 0) on += p;
            else off += p;
        }
        float db = Signal.Db(Math.Sqrt(off / on));
        Assert.True(db < limitDb, $"{wave} at {freq} Hz: {db:F1} dB of aliasing against its harmonics");
    }
}

public class MiddleBandTests
{
    // Laptop and phone speakers give little below 200 Hz: what carries there must not be all of it.
    [Theory]
    [InlineData("music_ambient")]
    [InlineData("footstep_1")]
    [InlineData("footstep_2")]
    [InlineData("footstep_3")]
    [InlineData("footstep_4")]
    [InlineData("enemy_step_1")]
    [InlineData("enemy_step_2")]
    [InlineData("enemy_step_3")]
    public void MusicAndStepsCarryInTheMiddleBand(string name)
    {
        var clip = SoundRecipeTests.Clip(name);
        double share = Signal.ShareAbove(clip.ToFloats(), 200, AudioClip.SampleRate);
        Assert.True(share > 0.35, $"{name}: {share:P0} of its energy lies above 200 Hz");
    }
}

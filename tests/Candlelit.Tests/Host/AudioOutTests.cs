/*
 * Runs the game in-process through Program.Main with --headless and --audio-out, then reads the
 * WAV file back to check its length, loudness and repeatability, and how the master volume scales
 * it. Both tests work in a temporary folder of their own, pass a settings path inside it, and
 * delete it in a finally block. Frame count and frame time are fixed on the command line, which is
 * what makes the expected length computable.
 */
using Candlelit.Engine;
using Candlelit.Tests.Audio;

namespace Candlelit.Tests.Host;

public class AudioOutTests
{
    [Fact]
    public void AHeadlessRunWritesItsMixFrameForFrameAndTheSameEveryTime()
    {
        var dir = Directory.CreateTempSubdirectory("candlelit-audio-");
        try
        {
            // The folder "sub" does not exist yet, so the second run has to make it.
            string a = Path.Combine(dir.FullName, "a.wav"), b = Path.Combine(dir.FullName, "sub", "b.wav");
            foreach (var file in new[] { a, b })
                Assert.Equal(0, Program.Main(new[] { "--headless", "--scene", "house", "--frames", "90", "--dt", "0.02", "--audio-out", file, "--settings", Path.Combine(dir.FullName, "settings.json") }));

            using var s = File.OpenRead(a);
            var (rate, ch) = WavFile.Read(s);
            Assert.Equal(AudioMixer.Rate, rate);
            // 90 frames of 0.02 s last 1.8 s; since 0.02 is 1/50, that is 90 * Rate / 50 samples
            // per channel.
            Assert.Equal(90 * AudioMixer.Rate / 50, ch[0].Length);
            Assert.True(Signal.Db(Signal.Rms(ch[0])) > -35f, "the house's bed should be in the render");
            Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(b));
            Assert.Empty(Directory.GetFiles(dir.FullName, "*.tmp", SearchOption.AllDirectories));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void TheRenderHonoursThePlayersVolumes()
    {
        var dir = Directory.CreateTempSubdirectory("candlelit-audio-");
        try
        {
            var settings = Path.Combine(dir.FullName, "settings.json");
            float Rms(string prefs)
            {
                // The preferences lie beside the settings file. Calls overwrite both this file and
                // mix.wav, so they must run one after another.
                File.WriteAllText(Path.Combine(dir.FullName, Preferences.FileName), prefs);
                var wav = Path.Combine(dir.FullName, "mix.wav");
                Assert.Equal(0, Program.Main(new[] { "--headless", "--scene", "house", "--frames", "60", "--dt", "0.02", "--audio-out", wav, "--settings", settings }));
                using var s = File.OpenRead(wav);
                return (float)Signal.Rms(WavFile.Read(s).Channels[0]);
            }
            float full = Rms("{ \"version\": 1 }");
            float half = Rms("{ \"version\": 1, \"masterVolume\": 50 }");
            // Keeps the ratio below from dividing by near silence.
            Assert.True(full > 0.001f);
            Assert.InRange(half / full, 0.4f, 0.6f); // a limiter may hold the loud one back a little
            Assert.Equal(0f, Rms("{ \"version\": 1, \"masterVolume\": 0 }"));
            Assert.False(File.Exists(settings)); // the game's own keys were never written
        }
        finally { dir.Delete(recursive: true); }
    }
}

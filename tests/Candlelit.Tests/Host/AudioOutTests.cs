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
            string a = Path.Combine(dir.FullName, "a.wav"), b = Path.Combine(dir.FullName, "sub", "b.wav");
            foreach (var file in new[] { a, b })
                Assert.Equal(0, Program.Main(new[] { "--headless", "--scene", "house", "--frames", "90", "--dt", "0.02", "--audio-out", file, "--settings", file + ".settings.json" }));

            using var s = File.OpenRead(a);
            var (rate, ch) = WavFile.Read(s);
            Assert.Equal(AudioMixer.Rate, rate);
            Assert.Equal(90 * AudioMixer.Rate / 50, ch[0].Length);
            Assert.True(Signal.Db(Signal.Rms(ch[0])) > -35f, "the house's bed should be in the render");
            Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(b));
            Assert.Empty(Directory.GetFiles(dir.FullName, "*.tmp", SearchOption.AllDirectories));
        }
        finally { dir.Delete(recursive: true); }
    }
}

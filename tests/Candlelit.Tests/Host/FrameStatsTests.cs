/*
 * Checks the timing figures with made-up frame lengths, so the expected numbers can be worked out
 * by hand. Recorded frames are summed up in memory, or written as JSON and read back from a
 * temporary file that a finally block deletes even when an assertion fails. Separate tests cover
 * the running one-second summary, the thread's CPU clock, and the rule for when JIT compiling has
 * died down.
 */
using System.Text.Json;
using Candlelit.Engine;

namespace Candlelit.Tests.Host;

public class FrameStatsTests
{
    [Fact]
    public void TheRunsFiguresComeFromItsFramesLeavingOutTheWarmUp()
    {
        // The 4 does not limit what is kept: 101 frames are recorded, and 100 remain after one is
        // skipped.
        var stats = new FrameStats(4);
        stats.Record(0.5f, 900, gameSeconds: 0.125f, jitCompiled: 7); // a warm-up frame, left out below
        for (int i = 1; i <= 100; i++) stats.Record(i / 1000f, 10); // 1 ms .. 100 ms
        var s = stats.Summarise(skipFirst: 1);
        Assert.Equal(100, s.Frames);
        Assert.Equal(50.5f, s.MeanMs, 3);
        // Percentiles are real frames picked by rank, not averages of neighbours: of 100 sorted
        // frames the median is the 50th, 50 ms, while the mean is 50.5.
        Assert.Equal((50f, 95f, 99f, 100f), (s.MedianMs, s.P95Ms, s.P99Ms, s.WorstMs));
        Assert.Equal(10, s.LastDraws);

        var file = Path.Combine(Path.GetTempPath(), $"candlelit-stats-{Guid.NewGuid():N}.json");
        try
        {
            Assert.True(stats.TryWrite(file, skipFirst: 1, new Dictionary<string, double> { ["peakMB"] = 123.5 }));
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            Assert.Equal(100, root.GetProperty("frames").GetInt32());
            Assert.Equal(95.0, root.GetProperty("p95Ms").GetDouble());
            Assert.Equal(123.5, root.GetProperty("peakMB").GetDouble());
            // Every frame counts for hitches, the warm-up too, and each long one is listed by its window frame number.
            Assert.Equal(51, root.GetProperty("framesOver50Ms").GetInt32());
            // The 500 ms is the skipped warm-up frame. With it, the 50 frames from 51 to 100 ms
            // make the 51 counted above; a frame of exactly 50 ms is not over the limit.
            Assert.Equal(500.0, root.GetProperty("worstMsAll").GetDouble());
            // The longest 32 are listed, in frame order: 500 ms, then 70 .. 100 ms.
            var longFrames = root.GetProperty("longFrames");
            Assert.Equal(32, longFrames.GetArrayLength());
            // The first recorded frame carries window frame number 2, so the frame of i ms is
            // number i + 2: 70 ms is frame 72 and 100 ms is frame 102.
            Assert.Equal((2, 500.0), (longFrames[0][0].GetInt32(), longFrames[0][1].GetDouble()));
            // With where it went: the game's step and the methods compiled on the game thread.
            Assert.Equal((125.0, 7), (longFrames[0][2].GetDouble(), longFrames[0][3].GetInt32()));
            Assert.Equal((0.0, 0), (longFrames[1][2].GetDouble(), longFrames[1][3].GetInt32()));
            Assert.Equal((72, 70.0), (longFrames[1][0].GetInt32(), longFrames[1][1].GetDouble()));
            Assert.Equal((102, 100.0), (longFrames[31][0].GetInt32(), longFrames[31][1].GetDouble()));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void TheGameStepsOwnFiguresAreWrittenUnderTheirNameWhenAsked()
    {
        var stats = new FrameStats();
        for (int i = 1; i <= 4; i++) stats.Record(0.1f, 0, gameSeconds: i / 1000f);
        var file = Path.Combine(Path.GetTempPath(), $"candlelit-stats-{Guid.NewGuid():N}.json");
        try
        {
            Assert.True(stats.TryWrite(file, skipFirst: 0, gamePartName: "cpu"));
            using (var doc = JsonDocument.Parse(File.ReadAllText(file)))
            {
                var root = doc.RootElement;
                // From steps of 1, 2, 3 and 4 ms the mean is 2.5, the median is the lower middle
                // value, 2, and p95 lands on the last, 4.
                Assert.Equal((2.5, 2.0, 4.0), (root.GetProperty("cpuMeanMs").GetDouble(), root.GetProperty("cpuMedianMs").GetDouble(), root.GetProperty("cpuP95Ms").GetDouble()));
                Assert.Equal(100.0, root.GetProperty("medianMs").GetDouble());
            }
            // Written over the same path without a part name, so the game's figures from the first
            // write must be gone.
            Assert.True(stats.TryWrite(file, skipFirst: 0));
            using (var doc = JsonDocument.Parse(File.ReadAllText(file)))
                Assert.False(doc.RootElement.TryGetProperty("cpuMedianMs", out _));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void TheThreadsCpuTimeOnlyGrows()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(ThreadCpu.Available);
        double a = ThreadCpu.Seconds(), b = ThreadCpu.Seconds();
        Assert.True(a > 0 && b >= a);
    }

    [Fact]
    public void TheLastSecondIsSummedUpOnceItIsWhole()
    {
        var stats = new FrameStats();
        // 59 frames of 1/60 s come to about 0.983 s, just short of a second. The 1/30 s frame
        // brings that to about 1.017 s, and 60 frames over that time give about 59 a second.
        for (int i = 0; i < 59; i++) stats.Record(1f / 60f, 0);
        Assert.Equal(0, stats.SecondVersion);
        stats.Record(1f / 30f, 0); // the frame that completes the second is the worst
        Assert.Equal(1, stats.SecondVersion);
        Assert.Equal(1000f / 30f, stats.SecondWorst * 1000f, 2);
        Assert.InRange(stats.SecondFps, 58f, 60f);
    }

    [Fact]
    public void NoFramesGiveZerosNotAFault() => Assert.Equal(0, new FrameStats().Summarise().Frames);

    /// <summary>
    /// SettledAt names the last frame that compiled something, not the later one at which the quiet
    /// had lasted long enough: 5 in the steady run, 400 after the switch. Gaps of 50 frames are too
    /// short to count as quiet.
    /// </summary>
    [Theory]
    // Compiled-method counts after each frame; a scene switch at the frame given (0: none).
    [InlineData("steady", 0, 5)]      // compiling until frame 5, then quiet
    [InlineData("late scene", 400, 400)] // a switch starts the quiet stretch over
    [InlineData("never quiet", 0, -1)]
    public void TheJitCountsAsSettledAfterAQuietStretchSinceTheLastSceneSwitch(string run, int switchAt, int settled)
    {
        var jit = new JitSettle();
        long count = 0;
        for (int frame = 1; frame <= 700; frame++)
        {
            if (frame == switchAt) jit.Restart(frame);
            // The && binds before the ||, so the 50-frame rule applies to one run only. Frames
            // start at 1, so a switchAt of 0 never matches.
            if (frame <= 5 || run == "never quiet" && frame % 50 == 0 || frame == switchAt) count++;
            jit.AfterFrame(frame, count);
        }
        Assert.Equal(settled, jit.SettledAt ?? -1);
    }
}

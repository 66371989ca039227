/*
 * Checks that a loading screen's bar and percentage follow a background scene load. SlowSource
 * stands in for real scene building and finishes after a set number of steps, so the progress of
 * each frame is known in advance. The test holds back activation, compares the bar frame by frame,
 * and then lets the new scene in.
 */
using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Tests.UI;

public class LoadingScreenTests
{
    /// <summary>A scene that takes a fixed number of steps to build.</summary>
    private sealed class SlowSource(int steps) : ISceneSource
    {
        /// <summary>
        /// Every load gets a new Build, so its step count starts from zero.
        /// </summary>
        public ISceneBuild Begin(string sceneName) => new Build(steps);

        private sealed class Build(int steps) : ISceneBuild
        {
            private int done;
            public float Fraction => (float)done / steps;
            public bool Step(Scene target)
            {
                // The object is made only on the step that reaches the total, while the result
                // stays true on later calls, so extra steps cannot create a second one.
                if (++done == steps) target.CreateObject("Built");
                return done >= steps;
            }
        }
    }

    [Theory]
    [InlineData(true)]  // fill stretched between anchors
    [InlineData(false)] // fixed-width fill growing from the left
    public void BarFollowsBackgroundLoadProgress(bool stretched)
    {
        var f = new UiFixture();
        f.Rt.Scenes.Source = new SlowSource(4);
        f.Rt.Scenes.SetBuildList(["menu", "house"]);
        var loading = f.Rect("Loading", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var bar = f.Rect("Bar", loading.Transform, new(0.5f, 0.1f), new(0.5f, 0.1f), Vector2.Zero, new(1200, 40));
        // Both layouts must give the same widths, though one takes its width from its anchors and
        // the other from its own size, with the pivot on the left edge.
        var fill = stretched
            ? f.Rect("Fill", bar.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero)
            : f.Rect("Fill", bar.Transform, new(0, 0.5f), new(0, 0.5f), Vector2.Zero, new(1200, 40), new(0, 0.5f));
        var img = fill.AddComponent<Image>();
        var label = f.Rt.CreateObject("Pct", loading.Transform).AddComponent<Text>();
        var screen = loading.AddComponent<LoadingScreen>();
        screen.Fill = img;
        screen.PercentLabel = label;
        f.Frame();

        var op = f.Rt.Scenes.LoadSceneAsync(1)!;
        // With activation held back, progress stops at 0.9 and the old scene stays active, which
        // leaves time to read the full bar.
        op.AllowSceneActivation = false;
        float full = 1200f * 2f / 3f;
        var widths = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            // The load advances at the end of a frame, so each frame shows the progress it began with.
            float progress = op.Progress;
            f.Frame();
            widths.Add(fill.GetComponent<UIRect>()!.ScreenRect.Width);
            // Progress ends at 0.9 while loading, so it is divided by 0.9 to fill the bar. After
            // one of four steps it is 0.225, shown as 0.25, or 200 of 800 pixels.
            Assert.Equal(progress / 0.9f, screen.Shown, 0.001f);
        }
        Assert.Equal(0.9f, op.Progress, 0.0001f);
        Assert.Equal([0f, 0.25f * full, 0.5f * full, 0.75f * full, full], widths.Select(w => MathF.Round(w, 2)));
        Assert.Equal("100%", label.Value);
        Assert.Equal("ui", f.Rt.ActiveScene.Name); // held back until allowed

        op.AllowSceneActivation = true;
        f.Frame();
        Assert.True(op.IsDone);
        Assert.NotNull(f.Rt.Find("Built"));
    }
}

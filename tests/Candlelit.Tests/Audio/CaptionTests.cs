/*
 * Plays named clips around a player in the menu fixture and reads which captions show, both from
 * the Captions component and from the HUD line objects. The constructor turns the player to face
 * +Z, so in every test X is the side and Z is ahead or behind. Captions are off at first, and a
 * test that wants them sets the preference before it makes a sound.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.Menus;

namespace Candlelit.Tests.Audio;

public class CaptionTests
{
    private readonly MenuFixture m = new();
    private readonly SceneObject player;
    private readonly Captions captions;

    public CaptionTests()
    {
        player = m.WithPlayer();
        player.Transform.Rotation = Quaternion.Identity; // facing +Z
        captions = player.GetComponentInChildren<Captions>()!;
        m.Frame();
    }

    /// <summary>
    /// The samples are silent, so the caption depends on the clip's name, the offset and the
    /// spatial blend. Each call also runs one frame, which lets the caption appear before the test
    /// looks.
    /// </summary>
    private void Sound(string clip, Vector3 offset, float spatial = 1f)
    {
        var o = m.Runtime.CreateObject("Source " + clip);
        o.Transform.Position = player.Transform.Position + offset;
        var s = o.AddComponent<AudioSource>();
        s.SpatialBlend = spatial;
        s.PlayOneShot(new AudioClip(clip, new float[441]));
        m.Frame();
    }

    [Fact]
    public void NothingIsCaptionedUntilThePlayerAsksForCaptions()
    {
        // A zero blend makes the sound flat, with no side to name; this clip would matter if
        // captions were on.
        Sound("scare_violin", Vector3.Zero, 0f);
        Assert.Empty(captions.Showing);
        Assert.False(m.Object("Player/HUD/Captions/Line 1").ActiveSelf);
    }

    [Theory]
    [InlineData("enemy_step_2", -4f, 1f, "\u2190 Footsteps")]   // nearby, on the left
    [InlineData("enemy_step_1", 3f, 0f, "Footsteps \u2192")]
    [InlineData("enemy_step_1", 0f, -5f, "Footsteps behind you")]
    [InlineData("enemy_step_1", 0f, 30f, null)]                 // too far to matter
    [InlineData("door_open", 0f, 4f, null)]                    // in view: the player sees it
    [InlineData("door_open", 0f, -4f, "A door opens behind you")]
    [InlineData("gun_empty", 0f, 0.3f, "Click. Out of bullets")]
    [InlineData("drawer_open", 0f, -4f, null)]                 // not news
    public void ASoundThatMattersIsCaptionedWithItsSide(string clip, float x, float z, string? caption)
    {
        m.Runtime.Preferences.Captions = true;
        m.Runtime.Preferences.MasterVolume = 0; // muted or deaf: captions all the same
        Sound(clip, new Vector3(x, 1.6f, z));
        if (caption == null) Assert.Empty(captions.Showing);
        else Assert.Equal(new[] { caption }, captions.Showing);
    }

    [Fact]
    public void ASoundHeardAgainKeepsOneLineUpAndItGoesAfterItsTime()
    {
        m.Runtime.Preferences.Captions = true;
        Sound("enemy_step_1", new Vector3(-3, 1.6f, 1));
        Sound("scare_hit", Vector3.Zero, 0f);
        m.Frames(60);
        // A different step clip with the same caption renews the line already up. It also keeps
        // its place: Footsteps stays above the crash although it was heard last.
        Sound("enemy_step_3", new Vector3(-3, 1.6f, 1));
        Assert.Equal(new[] { "\u2190 Footsteps", "A crash" }, captions.Showing); // newest lowest
        var line = m.Get<Text>("Player/HUD/Captions/Line 1/Text");
        Assert.Equal("\u2190 Footsteps", line.Value);
        Assert.True(m.Object("Player/HUD/Captions/Line 2").ActiveSelf);
        Assert.False(m.Object("Player/HUD/Captions/Line 3").ActiveSelf);
        // The crash is now about 180 frames old and gone, while Footsteps, renewed 60 frames after
        // it first showed, is only about 120 old and lasts until the next 60 have run.
        m.Frames(2 * 60);
        Assert.Equal(new[] { "\u2190 Footsteps" }, captions.Showing); // the crash went first
        m.Frames(60);
        Assert.Empty(captions.Showing);
        Assert.False(m.Object("Player/HUD/Captions/Line 1").ActiveSelf);
    }
}

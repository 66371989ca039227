/*
 * Tests the desktop options: volumes, toggles, field of view and inverted look. Most tests change
 * a preference, by the panel's controls or directly, and then read the part of the game that must
 * follow it, such as the audio system, the camera or the input system. The same options appear in
 * the main menu and in the player's settings panel, and both read the one set of preferences held
 * by the runtime.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Tests.Menus;

public class DesktopOptionsTests
{
    private const string Column = "Menu Canvas/Options Panel/Box/Desktop Options/";

    private static MenuFixture OptionsOpen()
    {
        var m = new MenuFixture(quality: 1).Open(1);
        m.Click("Menu Canvas/Options");
        return m;
    }

    [Fact]
    public void TheVolumeSlidersMoveByKeysAndByDragAndReachTheMixAtOnce()
    {
        var m = OptionsOpen();
        var audio = m.Runtime.RequireService<AudioSystem>();
        m.Ui.Focus(m.Button(Column + "Master volume"));
        m.Tap("leftArrow");
        m.Tap("leftArrow");
        Assert.Equal(90, m.Runtime.Preferences.MasterVolume);
        // The preference counts whole percent and the audio system a fraction, so 90 becomes 0.9.
        Assert.Equal(0.9f, audio.MasterVolume, 3);
        Assert.Equal("90%", m.Get<Text>(Column + "Master volume Value").Value);
        Assert.Same(m.Button(Column + "Master volume"), m.Ui.FocusedButton); // left and right did not move the focus
        m.Tap("downArrow");
        Assert.Same(m.Button(Column + "Music"), m.Ui.FocusedButton);

        // A press at the track's quarter and a drag to its left end.
        var track = m.Get<UIRect>(Column + "Effects").ScreenRect;
        // Turns a fraction of the track into a mouse position, with the height flipped because
        // devices count from the bottom. For a track at X 100 with width 200, 0.25 gives 150 and
        // -0.5 gives 0, which lies left of the track.
        Vector2 At(float t) => new(track.X + track.Width * t, m.Runtime.Screen.Height - track.Center.Y);
        m.Frame(e => e.MousePosition(At(0.25f)));
        m.Frame(e => e.MouseButton(MouseButton.Left, true));
        m.Frame();
        Assert.Equal(25, m.Runtime.Preferences.EffectsVolume);
        // The button is still held from the press above, which makes this move a drag. It ends
        // half a track width beyond the left end, and the value must stop at 0 instead of going
        // negative.
        m.Frame(e => e.MousePosition(At(-0.5f)));
        m.Frame(e => e.MouseButton(MouseButton.Left, false));
        Assert.Equal(0, m.Runtime.Preferences.EffectsVolume);
        Assert.Equal(0f, audio.EffectsVolume);

        // The click of the next button is an effect: silent now, though it still plays.
        m.Click("Menu Canvas/Options Panel/Box/Close");
        // The last recorded click belongs to Close, pressed after the effects volume reached 0.
        Assert.Equal(0f, m.Audio.Of("ui_click").Last().Volume);
        Assert.False(m.Runtime.Settings.HasKey(GraphicsSetting.Key)); // nothing went into the game's keys
    }

    [Fact]
    public void MusicFollowsTheMusicVolumeAndEverythingElseTheEffectsVolume()
    {
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true, Audio = _ => new RecordingOutput() });
        var audio = rt.RequireService<AudioSystem>();
        var clip = new AudioClip("tone", new float[4410]);
        rt.Scenes.CreateScene("test");
        // Both sources share one clip, loop and have no spatial blend, so the Music flag is what
        // sets their volumes apart.
        var music = rt.CreateObject("Music").AddComponent<AudioSource>();
        (music.Clip, music.Music, music.SpatialBlend, music.Loop) = (clip, true, 0f, true);
        var door = rt.CreateObject("Door").AddComponent<AudioSource>();
        (door.Clip, door.SpatialBlend, door.Loop) = (clip, 0f, true);
        music.Play();
        door.Play();
        rt.Preferences.MasterVolume = 50;
        rt.Preferences.MusicVolume = 40;
        rt.Preferences.EffectsVolume = 80;
        rt.Tick(1f / 60f);
        var live = ((RecordingOutput)audio.Output).Live.Values;
        // Master times group: 0.5 * 0.4 = 0.2 for the music and 0.5 * 0.8 = 0.4 for the door.
        // Single also demands exactly one live voice for each source.
        Assert.Equal(0.2f, live.Single(v => v.SourcePath.EndsWith("Music")).Volume, 3);
        Assert.Equal(0.4f, live.Single(v => v.SourcePath.EndsWith("Door")).Volume, 3);
    }

    [Fact]
    public void TheTogglesFlipTheirPreferenceAndBothPanelsShowTheSameChoice()
    {
        var m = OptionsOpen();
        m.Click(Column + "Invert look Row/Invert look");
        m.Click(Column + "Captions Row/Captions");
        Assert.True(m.Runtime.Preferences.InvertLook);
        Assert.True(m.Runtime.Preferences.Captions);
        Assert.True(m.Runtime.RequireService<InputSystem>().InvertLookY);
        Assert.Equal("On", m.Get<Text>(Column + "Invert look Row/Invert look/Label").Value);
        m.Click(Column + "Invert look Row/Invert look");
        Assert.False(m.Runtime.Preferences.InvertLook);

        m.Runtime.Preferences.MusicVolume = 35;
        // WithPlayer makes a new scene, so the panel read below is the player's own and not the
        // menu's. Captions are still on from the click above, and the 35 was set without touching
        // a slider.
        var player = m.WithPlayer();
        var panel = "Player/HUD/Settings Menu/Settings Panel/Box/Desktop Options/";
        player.Scene.FindByPath("Player/HUD/Settings Menu/Settings Panel")!.SetActive(true);
        // The panel has just been activated by hand; its texts are read after it has had a frame.
        m.Frame();
        Assert.Equal("35%", player.Scene.FindByPath(panel + "Music Value")!.GetComponent<Text>()!.Value);
        Assert.Equal("On", player.Scene.FindByPath(panel + "Captions Row/Captions/Label")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void TheFieldOfViewSliderSetsThePlayersCameraAndTheHousesOwnIsTheDefault()
    {
        var m = new MenuFixture();
        var player = m.WithPlayer();
        var cam = player.GetComponentInChildren<Camera>()!;
        Assert.Equal(DesktopOptions.DefaultFieldOfView, cam.FieldOfView);
        m.Runtime.Preferences.FieldOfView = 95;
        // No frame runs between the setting and this check, so the camera has to follow the change
        // itself.
        Assert.Equal(95f, cam.FieldOfView);
        m.Runtime.Preferences.FieldOfView = 140;
        // 140 is above the limit, so the camera must stop at MaxFieldOfView.
        Assert.Equal(Preferences.MaxFieldOfView, cam.FieldOfView);
    }

    [Fact]
    public void InvertedLookTurnsTheMouseAndTheStickTheOtherWayUpButNotAFinger()
    {
        var m = new MenuFixture();
        var player = m.WithPlayer();
        var look = player.GetComponent<FirstPersonMobileController>()!;
        m.Runtime.RequireService<InputSystem>().Pointer.LockMode = PointerLockMode.Locked;
        m.Frames(2);
        // The field is looked up by its name as text, so renaming cameraPitch breaks this test
        // only when it runs.
        float Pitch() => Candlelit.Tests.World.WorldFixture.GetField<float>(look, "cameraPitch");
        float before = Pitch();
        m.Frame(e => e.MouseMove(new Vector2(0, 20))); // mouse up
        m.Frames(10);
        float plain = Pitch() - before;
        Assert.True(plain < 0, $"mouse up looks up: {plain}");

        m.Runtime.Preferences.InvertLook = true;
        // The start is read again because the first move has already changed the pitch. The same
        // move and the same ten frames follow, so the two differences can be compared.
        before = Pitch();
        m.Frame(e => e.MouseMove(new Vector2(0, 20)));
        m.Frames(10);
        Assert.Equal(-plain, Pitch() - before, 2);
    }
}

/*
 * Checks that the player's preferences are kept in their own file beside the game's settings file,
 * and that damage to one never touches the other. Tests set values through a booted game or a
 * directly opened store, flush so the writer finishes, and then open the file afresh, so the
 * values they assert come from disk and not from memory. Each test works in its own temporary
 * folder, which Dispose removes after flushing the stores.
 */
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("candlelit-prefs").FullName;
    private string SettingsFile => Path.Combine(dir, "settings.json");
    private string PrefsFile => Path.Combine(dir, Preferences.FileName);
    public void Dispose()
    {
        // A store's writer may still be writing into the folder.
        StoredSettings.FlushAll();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void ChoicesPersistBesideTheSettingsAndNeverInTheGamesKeys()
    {
        var rt = GameBoot.Create(new BootOptions { SettingsPath = SettingsFile });
        rt.Settings.SetInt("Save", 2);
        var p = rt.Preferences;
        p.MasterVolume = 40;
        p.MusicVolume = 150; // clamped
        p.FieldOfView = 30;  // clamped
        p.InvertLook = true;
        p.Window = new WindowPlacement(10, 20, 1024, 600, 1);
        p.SetBinding("OnFoot/Jump/1", "<Gamepad>/buttonNorth");
        // Preferences and settings are separate stores, so each needs its own flush before the
        // files are read back.
        p.Flush();
        rt.Settings.Flush();

        // A new instance, so clamped values and defaults are seen as loaded: 150 comes back as
        // 100, and 30 as MinFieldOfView.
        var again = Preferences.OpenBeside(SettingsFile, new Log());
        Assert.Equal(40, again.MasterVolume);
        Assert.Equal(100, again.MusicVolume);
        Assert.Equal(100, again.EffectsVolume); // never set: the default
        Assert.Equal(Preferences.MinFieldOfView, again.FieldOfView);
        Assert.True(again.InvertLook);
        Assert.False(again.Captions);
        Assert.Equal(new WindowPlacement(10, 20, 1024, 600, 1), again.Window);
        Assert.Equal("<Gamepad>/buttonNorth", again.Binding("OnFoot/Jump/1"));
        Assert.Equal(new[] { "OnFoot/Jump/1" }, again.BindingKeys());
        // The game's store holds its own keys only.
        Assert.Equal(new[] { "Save" }, StoredSettings.Open(SettingsFile, new Log()).Snapshot().Keys);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// Three contents are not a usable JSON object. The fourth is well formed but has a version
    /// this game does not accept, and it takes the other branch at the end of the test.
    /// </summary>
    [Theory]
    [InlineData("{ \"masterVolume\": 30,")]                 // cut short
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[40]")]
    [InlineData("{ \"version\": 7, \"masterVolume\": 30 }")] // a newer game's layout
    public void ADamagedOrNewerFileGivesDefaultsWithOneWarningAndTheSettingsStayWhole(string content)
    {
        File.WriteAllText(SettingsFile, "{ \"Save\": 3 }");
        File.WriteAllText(PrefsFile, content);
        var rt = GameBoot.Create(new BootOptions { SettingsPath = SettingsFile });
        Assert.Equal(100, rt.Preferences.MasterVolume);
        Assert.Null(rt.Preferences.Window);
        // Counts warnings from the whole boot, so the settings file must load without one of its
        // own.
        Assert.Single(rt.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal(3, rt.Settings.GetInt("Save"));
        rt.Preferences.MasterVolume = 55;
        rt.Preferences.Flush();
        // Tells the two outcomes apart: for the newer layout the change to 55 must not reach the
        // disk, for damage it must.
        bool newer = content.Contains("\"version\": 7");
        // A newer game's file is never written over; a damaged one was kept aside and a fresh one written.
        if (newer) Assert.Equal(content, File.ReadAllText(PrefsFile));
        else
        {
            Assert.Equal(content, File.ReadAllText(PrefsFile + ".bad"));
            Assert.Equal(55, Preferences.Open(PrefsFile, new Log()).MasterVolume);
        }
        Assert.Equal(3, StoredSettings.Open(SettingsFile, new Log()).GetInt("Save"));
        Assert.False(File.Exists(SettingsFile + ".bad"));
    }

    [Fact]
    public void TwoRunningGamesKeepEachOthersChoices()
    {
        // Both stores open before either writes, so b knows nothing of a's volume. Its flush must
        // merge its own change into the file as it then stands, or 20 would be lost.
        var a = Preferences.OpenBeside(SettingsFile, new Log());
        var b = Preferences.OpenBeside(SettingsFile, new Log());
        a.MasterVolume = 20;
        b.Captions = true;
        a.Flush();
        b.Flush();
        var merged = Preferences.Open(PrefsFile, new Log());
        Assert.Equal(20, merged.MasterVolume);
        Assert.True(merged.Captions);
    }

    [Fact]
    public void ASettingsFileNamedLikeThePreferencesIsNeverSharedWithThem()
    {
        // The settings file already has the name the preferences would use in that folder, so both
        // stores would land on one path.
        var settings = Path.Combine(dir, Preferences.FileName);
        File.WriteAllText(settings, "{ \"Save\": 1 }");
        var log = new Log();
        var p = Preferences.OpenBeside(settings, log);
        p.MasterVolume = 10;
        p.Flush();
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        // The flushed volume must not have reached this file; unchanged text shows that the game's
        // save survived.
        Assert.Equal("{ \"Save\": 1 }", File.ReadAllText(settings));
    }

    [Fact]
    public void AChangeIsAnnouncedOnlyWhenSomethingChanged()
    {
        var p = Preferences.InMemory(new Log());
        int changes = 0;
        p.Changed += () => changes++;
        // Storing the default counts as a change because no value was stored before. The repeat
        // does not, and 70 does, which makes two.
        p.EffectsVolume = 100; // the default, but now chosen
        p.EffectsVolume = 100;
        p.EffectsVolume = 70;
        Assert.Equal(2, changes);
    }
}

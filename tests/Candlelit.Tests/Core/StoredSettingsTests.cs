using Candlelit.Engine;

namespace Candlelit.Tests.Core;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("candlelit-settings").FullName;
    private string FilePath => Path.Combine(dir, "settings.json");
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void ValuesPersistAcrossOpensAndDeleteAllClears()
    {
        var log = new Log();
        var s = StoredSettings.Open(FilePath, log);
        Assert.Equal(1, s.GetInt("graphics Settings", 1));
        Assert.False(s.HasKey("Save"));
        s.SetInt("Save", 3);
        s.SetInt("graphics Settings", 2);
        var again = StoredSettings.Open(FilePath, log);
        Assert.Equal(3, again.GetInt("Save"));
        Assert.Equal(2, again.GetInt("graphics Settings", 1));
        again.DeleteAll();
        Assert.False(StoredSettings.Open(FilePath, log).HasKey("Save"));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"Save\": 3,")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    public void ADamagedFileGivesDefaultsOneWarningAndIsKeptAside(string content)
    {
        File.WriteAllText(FilePath, content);
        var log = new Log();
        var s = StoredSettings.Open(FilePath, log);
        Assert.Equal(0, s.GetInt("Save"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
        s.SetInt("Save", 1);
        Assert.Equal(1, StoredSettings.Open(FilePath, new Log()).GetInt("Save"));
    }

    [Fact]
    public void AWriteInterruptedBeforeTheRenameLeavesTheOldFileWhole()
    {
        var s = StoredSettings.Open(FilePath, new Log());
        s.SetInt("Save", 2);
        s.SetInt("graphics Settings", 0);
        s.BeforeRename = () => throw new IOException("power cut");
        s.SetInt("Save", 4);
        var reopened = StoredSettings.Open(FilePath, new Log());
        Assert.Equal(2, reopened.GetInt("Save"));
        Assert.Equal(0, reopened.GetInt("graphics Settings", 1));
    }

    [Fact]
    public void AWriteKeepsKeysItDoesNotUnderstand()
    {
        File.WriteAllText(FilePath, "{\"Save\": 1, \"note\": \"hello\", \"volume\": 0.5}");
        var s = StoredSettings.Open(FilePath, new Log());
        s.SetInt("Save", 2);
        var text = File.ReadAllText(FilePath);
        Assert.Contains("\"note\": \"hello\"", text);
        Assert.Contains("0.5", text);
        Assert.Equal(0, s.GetInt("note"));
    }
}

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
    [InlineData("{\"Save\":1,\"Save\":2}")]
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

    [Fact]
    public void AnInvalidUtf8OrOversizedFileIsDamagedToo()
    {
        File.WriteAllBytes(FilePath, new byte[] { (byte)'{', 0xff, 0xfe, (byte)'}' });
        var log = new Log();
        StoredSettings.Open(FilePath, log);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        File.WriteAllText(FilePath, "{\"Save\": 1, \"pad\": \"" + new string('x', (int)StoredSettings.MaxFileBytes) + "\"}");
        var big = StoredSettings.Open(FilePath, log);
        Assert.Equal(0, big.GetInt("Save"));
        Assert.True(File.Exists(FilePath + ".bad.1")); // the first .bad copy is kept as well
        Assert.Equal(4, new FileInfo(FilePath + ".bad").Length);
    }

    [Fact]
    public void AFileThatCannotBeReadIsNeverWrittenOver()
    {
        // A folder where the file should be stands for any file this user cannot read.
        Directory.CreateDirectory(FilePath);
        File.WriteAllText(Path.Combine(FilePath, "inside"), "x");
        var log = new Log();
        var s = StoredSettings.Open(FilePath, log);
        Assert.False(s.CanWrite);
        s.SetInt("Save", 3);
        s.SetInt("graphics Settings", 2);
        Assert.Equal(3, s.GetInt("Save")); // the run goes on with it in memory
        Assert.True(File.Exists(Path.Combine(FilePath, "inside")));
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning)); // could not read; not saved (once)
    }

    [Fact]
    public void TwoGamesOnOneFileKeepEachOthersKeys()
    {
        var a = StoredSettings.Open(FilePath, new Log());
        var b = StoredSettings.Open(FilePath, new Log());
        a.SetInt("Save", 2);
        b.SetInt("graphics Settings", 0);
        a.SetInt("Save", 3);
        var reopened = StoredSettings.Open(FilePath, new Log());
        Assert.Equal(3, reopened.GetInt("Save"));
        Assert.Equal(0, reopened.GetInt("graphics Settings", 1));
        Assert.Equal(0, b.GetInt("graphics Settings", 1));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void ANewerCheckpointIsNeverUndoneByTheOtherGameWritingAgain()
    {
        var a = StoredSettings.Open(FilePath, new Log());
        var b = StoredSettings.Open(FilePath, new Log());
        a.SetInt("Save", 1);
        b.SetInt("Save", 2); // the newer checkpoint, from the other game
        a.SetInt("graphics Settings", 0); // a's next write carries only what changed since its last
        var reopened = StoredSettings.Open(FilePath, new Log());
        Assert.Equal(2, reopened.GetInt("Save"));
        Assert.Equal(0, reopened.GetInt("graphics Settings", 1));
        Assert.Equal(2, a.GetInt("Save"));
    }

    [Fact]
    public void AWriteGoesThroughALinkToItsTarget()
    {
        var target = Path.Combine(dir, "real.json");
        File.WriteAllText(target, "{\"Save\": 1}");
        File.CreateSymbolicLink(FilePath, target);
        var s = StoredSettings.Open(FilePath, new Log());
        Assert.Equal(1, s.GetInt("Save"));
        s.SetInt("Save", 4);
        Assert.NotNull(new FileInfo(FilePath).LinkTarget);
        Assert.Contains("4", File.ReadAllText(target));
    }

    [Theory]
    [InlineData("# ~/.bashrc\nexport PATH=$PATH:~/bin\n", "cannot be used")]
    [InlineData("{\"Save\": 1}", null)]
    [InlineData(null, null)] // a new file the player names is made on the first write
    public void AFileThePlayerNamesIsRefusedUnlessItIsASettingsFile(string? content, string? refusal)
    {
        if (content != null) File.WriteAllText(FilePath, content);
        var why = StoredSettings.RefusePlayerFile(FilePath);
        if (refusal == null) Assert.Null(why);
        else Assert.Contains(refusal, why);
        if (content != null) Assert.Equal(content, File.ReadAllText(FilePath)); // left as it was
        Assert.False(File.Exists(FilePath + ".bad"));
    }

    [Theory]
    [InlineData("/dev/null")]
    [InlineData("fifo")]
    public void ADeviceOrPipeIsNotASettingsFile(string name)
    {
        var path = name.StartsWith('/') ? name : Path.Combine(dir, name);
        if (!name.StartsWith('/'))
        {
            using var mk = System.Diagnostics.Process.Start("mkfifo", path);
            mk.WaitForExit();
        }
        Assert.Equal(PathKind.Other, FileKind.Of(path));
        Assert.Contains("not a regular file", StoredSettings.RefusePlayerFile(path));
    }
}

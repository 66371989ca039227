/*
 * Checks the settings store from the outside: what it keeps in memory, what reaches the file, and
 * what it does with files that are damaged, foreign, unreachable or shared. SetInt changes memory
 * and leaves the disk to a writer, so tests call Flush before they read the file or open a second
 * store on it. The BeforeRename hook runs between writing the temporary file and renaming it into
 * place, which lets a test fail or hold a write at that point. The second class starts real
 * processes and kills them during writes, then checks that the file is whole and that the next
 * open sweeps what was left.
 */
using Candlelit.Engine;

namespace Candlelit.Tests.Core;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("candlelit-settings").FullName;
    private string FilePath => Path.Combine(dir, "settings.json");
    /// <summary>
    /// Makes up to five attempts: the filter swallows an IOException on attempts 0 to 3 and lets
    /// the one on attempt 4 through, so a folder that cannot be removed still fails the test.
    /// </summary>
    public void Dispose()
    {
        // A store's writer may still be writing into the folder (a store whose last write failed
        // tries again), so a file can appear while the folder is being emptied.
        for (int attempt = 0; ; attempt++)
        {
            StoredSettings.FlushAll();
            try { Directory.Delete(dir, true); return; }
            catch (IOException) when (attempt < 4) { }
        }
    }

    [Fact]
    public void ValuesPersistAcrossOpensAndDeleteAllClears()
    {
        var log = new Log();
        var s = StoredSettings.Open(FilePath, log);
        Assert.Equal(1, s.GetInt("graphics Settings", 1));
        Assert.False(s.HasKey("Save"));
        s.SetInt("Save", 3);
        s.SetInt("graphics Settings", 2);
        s.Flush();
        var again = StoredSettings.Open(FilePath, log);
        Assert.Equal(3, again.GetInt("Save"));
        Assert.Equal(2, again.GetInt("graphics Settings", 1));
        again.DeleteAll();
        again.Flush();
        Assert.False(StoredSettings.Open(FilePath, log).HasKey("Save"));
        // No entry at all, so a first start without a file is a normal case and not worth a
        // warning.
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Each content is unusable as a whole. With a key given twice the store does not pick one of
    /// the values: the file counts as damaged and Save reads as 0.
    /// </summary>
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
        // With the damaged copy moved aside the path is free again, so the next write must succeed
        // and read back.
        s.SetInt("Save", 1);
        s.Flush();
        Assert.Equal(1, StoredSettings.Open(FilePath, new Log()).GetInt("Save"));
    }

    [Fact]
    public void AWriteInterruptedBeforeTheRenameLeavesTheOldFileWhole()
    {
        var s = StoredSettings.Open(FilePath, new Log());
        s.SetInt("Save", 2);
        // A second key lets the test see that the old file survives whole, not just the key being
        // changed.
        s.SetInt("graphics Settings", 0);
        s.Flush();
        // Throws on the write path after the new content is prepared and before it replaces the
        // file, so the file on disk must still say 2 while memory says 4.
        s.BeforeRename = () => throw new IOException("power cut");
        s.SetInt("Save", 4);
        s.Flush();
        Assert.Equal(4, s.GetInt("Save")); // the run goes on with it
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
        s.Flush();
        // Reads the raw text, since the store's own getters could not show whether a string or a
        // fraction was preserved.
        var text = File.ReadAllText(FilePath);
        Assert.Contains("\"note\": \"hello\"", text);
        Assert.Contains("0.5", text);
        // The value is a string, so asking for a whole number gives the default and does not
        // throw.
        Assert.Equal(0, s.GetInt("note"));
    }

    [Fact]
    public void AnInvalidUtf8OrOversizedFileIsDamagedToo()
    {
        // Four bytes with braces around two that are invalid in UTF-8. The length of 4 identifies
        // this copy again at the end.
        File.WriteAllBytes(FilePath, new byte[] { (byte)'{', 0xff, 0xfe, (byte)'}' });
        var log = new Log();
        StoredSettings.Open(FilePath, log);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        // Valid JSON, but the padding alone is MaxFileBytes long, so the keys and quotes push the
        // file over the limit.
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
        // Content inside the folder would be lost if the store deleted or replaced what stands at
        // its path.
        File.WriteAllText(Path.Combine(FilePath, "inside"), "x");
        var log = new Log();
        var s = StoredSettings.Open(FilePath, log);
        Assert.False(s.CanWrite);
        s.SetInt("Save", 3);
        // A second change that cannot be saved must not warn again, which keeps the total at two.
        s.SetInt("graphics Settings", 2);
        Assert.Equal(3, s.GetInt("Save")); // the run goes on with it in memory
        Assert.True(File.Exists(Path.Combine(FilePath, "inside")));
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning)); // could not read; not saved (once)
    }

    [Fact]
    public void TwoGamesOnOneFileKeepEachOthersKeys()
    {
        // Both open before the file exists, so neither has the other's key in memory. Each flush
        // has to merge with what the file holds at that moment, and a's second write must again
        // keep b's key.
        var a = StoredSettings.Open(FilePath, new Log());
        var b = StoredSettings.Open(FilePath, new Log());
        a.SetInt("Save", 2);
        a.Flush();
        b.SetInt("graphics Settings", 0);
        b.Flush();
        a.SetInt("Save", 3);
        a.Flush();
        var reopened = StoredSettings.Open(FilePath, new Log());
        Assert.Equal(3, reopened.GetInt("Save"));
        Assert.Equal(0, reopened.GetInt("graphics Settings", 1));
        Assert.Equal(0, b.GetInt("graphics Settings", 1));
        // Each write cleans up after itself, with no temporary file left beside the store.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void ANewerCheckpointIsNeverUndoneByTheOtherGameWritingAgain()
    {
        var a = StoredSettings.Open(FilePath, new Log());
        var b = StoredSettings.Open(FilePath, new Log());
        a.SetInt("Save", 1);
        a.Flush();
        b.SetInt("Save", 2); // the newer checkpoint, from the other game
        b.Flush();
        a.SetInt("graphics Settings", 0); // a's next write carries only what changed since its last
        a.Flush();
        var reopened = StoredSettings.Open(FilePath, new Log());
        Assert.Equal(2, reopened.GetInt("Save"));
        Assert.Equal(0, reopened.GetInt("graphics Settings", 1));
        // a last set 1 itself, so its flush must also have taken the other game's 2 from the file
        // into memory.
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
        s.Flush();
        // A rename onto the link's own path would have replaced the link with a regular file and
        // left the target at 1.
        Assert.NotNull(new FileInfo(FilePath).LinkTarget);
        Assert.Contains("4", File.ReadAllText(target));
    }

    /// <summary>
    /// The refusal is a reason to show the player, and null means the file may be used. Unlike
    /// opening, this check must not move a bad file aside.
    /// </summary>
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
        // A rooted name is used as it is; any other is created as a named pipe in the test's
        // folder.
        var path = name.StartsWith('/') ? name : Path.Combine(dir, name);
        if (!name.StartsWith('/'))
        {
            using var mk = System.Diagnostics.Process.Start("mkfifo", path);
            mk.WaitForExit();
        }
        // The kind has to be known without reading: opening a pipe to read blocks until a writer
        // turns up, so a check that read first would hang here.
        Assert.Equal(PathKind.Other, FileKind.Of(path));
        Assert.Contains("not a regular file", StoredSettings.RefusePlayerFile(path));
    }

    private static readonly string[] GameKeys = { "Save", "graphics Settings" };

    /// <summary>
    /// With a list of keys given, one foreign key is enough for a refusal, even beside a valid
    /// Save, and so is a game key whose value is not a whole number. An empty object passes, as it
    /// holds nothing that belongs to someone else.
    /// </summary>
    [Theory]
    [InlineData("{\"name\": \"shop\", \"version\": \"1.0.0\", \"private\": true}\n", "holds \"name\"")]
    [InlineData("{\n  // editor\n  \"editor.fontSize\": 14\n}", "cannot be used")] // an editor's settings.json, comments and all
    [InlineData("{\"Save\": 2, \"editor.fontSize\": 14}", "holds \"editor.fontSize\"")]
    [InlineData("{\"Save\": \"4\"}", "not a whole number")]
    [InlineData("{\"Save\": 1.5}", "not a whole number")]
    [InlineData("{\"graphics Settings\": {\"level\": 2}}", "not a whole number")]
    [InlineData("{\"Save\": 3, \"graphics Settings\": 0}", null)]
    [InlineData("{}", null)]
    public void APlayersFileHoldingAnythingButTheGamesKeysIsRefusedAndLeftByteForByte(string content, string? refusal)
    {
        File.WriteAllText(FilePath, content);
        // Compared at the end to catch a rewrite that puts back the same bytes.
        var before = File.GetLastWriteTimeUtc(FilePath);
        var why = StoredSettings.RefusePlayerFile(FilePath, GameKeys);
        if (refusal == null) { Assert.Null(why); return; }
        Assert.Contains(refusal, why);
        // For a player's file, opening throws where a game's own file would be moved aside and
        // replaced by defaults.
        Assert.Throws<StoredSettingsException>(() => StoredSettings.Open(FilePath, new Log(), SettingsOwner.Player, GameKeys));
        Assert.Equal(content, File.ReadAllText(FilePath));
        Assert.Equal(before, File.GetLastWriteTimeUtc(FilePath));
        // The folder holds just the one file, so neither a .bad copy nor a temporary file was
        // made.
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(dir));
    }

    [Fact]
    public void AFileThatStartsWithAByteOrderMarkIsRead()
    {
        // The three leading bytes are the UTF-8 byte order mark. They have to be skipped before
        // parsing, or a good file would be treated as damaged.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{\"Save\": 3}")]);
        var log = new Log();
        var s = StoredSettings.Open(FilePath, log);
        Assert.Equal(3, s.GetInt("Save"));
        Assert.Empty(log.Entries);
        Assert.Null(StoredSettings.RefusePlayerFile(FilePath, GameKeys));
        Assert.False(File.Exists(FilePath + ".bad"));
    }

    [Fact]
    public void APathThroughSomethingThatIsNotAFolderPlaysWithDefaultsWarnsOnceAndWritesNothing()
    {
        // A file standing where a folder should be: the system answers as for a folder that may not be entered.
        var blocker = Path.Combine(dir, "config");
        File.WriteAllText(blocker, "mine");
        var path = Path.Combine(blocker, "candlelit", "settings.json");
        // The owner makes no difference here: a path that cannot be reached does not throw even
        // for a player's file, and the game runs from memory.
        foreach (var owner in new[] { SettingsOwner.Game, SettingsOwner.Player })
        {
            var log = new Log();
            var s = StoredSettings.Open(path, log, owner, GameKeys);
            Assert.False(s.CanWrite);
            s.SetInt("Save", 2);
            // Must return although nothing can be written, and without adding a second warning.
            s.Flush();
            Assert.Equal(2, s.GetInt("Save"));
            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("could not be reached"));
            Assert.Equal("mine", File.ReadAllText(blocker));
        }
    }

    [Fact]
    public void OpeningSweepsOnlyTheGamesOwnStaleTemporaryFiles()
    {
        File.WriteAllText(FilePath, "{\"Save\": 1}");
        // The store's naming pattern: settings path, process id, 32 hex digits, .tmp. The id tells
        // the sweep whether the writer is still running.
        string Tmp(long pid) => $"{FilePath}.{pid}.{Guid.NewGuid():N}.tmp";
        var dead = Tmp(int.MaxValue); // no such process
        var live = Tmp(Environment.ProcessId); // a copy of the game still writing it
        // Process 1 is always running on a Unix system, and it is not this process, so the sweep
        // must ask about the id and not just compare it with its own.
        var alsoLive = Tmp(1);
        // Near misses that must stay: one without a process id, one for another file's name, and
        // one whose last part is not hexadecimal.
        var others = new[] { FilePath + ".old.tmp", Path.Combine(dir, "notes.json.7.tmp"), $"{FilePath}.{int.MaxValue}.nothex.tmp" };
        foreach (var f in others.Append(dead).Append(live).Append(alsoLive)) File.WriteAllText(f, "{}");
        // Its name matches the pattern with a dead process, but it is a folder and so must be left
        // alone.
        var deadFolder = Tmp(int.MaxValue);
        Directory.CreateDirectory(deadFolder);

        StoredSettings.Open(FilePath, new Log());
        Assert.False(File.Exists(dead));
        Assert.All(others.Append(live).Append(alsoLive), f => Assert.True(File.Exists(f), f));
        Assert.True(Directory.Exists(deadFolder));
    }

    [Fact]
    public void TheGameThreadNeverWaitsForTheDiskAndAFlushWaitsForTheWriter()
    {
        var s = StoredSettings.Open(FilePath, new Log());
        s.SetInt("Save", 1);
        // Puts 1 on disk first, so there is an old file to find while the next write is held.
        s.Flush();
        using var disk = new ManualResetEventSlim();
        // The time limit keeps a broken test from blocking the writer, and with it Dispose's
        // flush, for ever.
        s.BeforeRename = () => disk.Wait(TimeSpan.FromSeconds(20));
        s.SetInt("Save", 2); // the writer is now held at the rename
        s.SetInt("graphics Settings", 0); // waits behind it, in memory
        // Reading must return the new value while the writer is stuck; if the store did disk work
        // under a lock that reads need, this would block.
        Assert.Equal(2, s.GetInt("Save"));
        Assert.True(s.Writing);
        Assert.Equal(1, StoredSettings.Open(FilePath, new Log()).GetInt("Save")); // the old file stands whole
        // Has to come before the flush, which waits for the writer and would otherwise sit until
        // the hook's time limit.
        disk.Set();
        s.Flush();
        Assert.False(s.Writing);
        var reopened = StoredSettings.Open(FilePath, new Log());
        // One flush covers both the write that was held and the change that queued up behind it.
        Assert.Equal((2, 0), (reopened.GetInt("Save"), reopened.GetInt("graphics Settings", 1)));
    }
}

/// <summary>A game killed at any moment of its writes leaves the old value or the new one, and no litter for long.</summary>
public sealed class StoredSettingsKillTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("candlelit-kill").FullName;
    public void Dispose()
    {
        // A store's writer may still be writing into the folder.
        StoredSettings.FlushAll();
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task AKillAtAnyMomentLeavesTheOldOrTheNewValue()
    {
        var file = Path.Combine(dir, "settings.json");
        // A fixed seed gives the same sequence of kill delays on each run of the test.
        var random = new Random(24);
        // last is the value found on disk after the previous run, next the first value the coming
        // child is to write, and landed the number of runs in which the disk moved on.
        int last = 0, next = 1, landed = 0;
        for (int run = 0; run < 40; run++)
        {
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "settings-writer.dll"));
            psi.ArgumentList.Add(file);
            psi.ArgumentList.Add(next.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Waits for the child to report in, so that the random delay falls in its writing
            // phase and not in the start-up of the process.
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            int handed = last;
            // Follows the numbers the child prints, leaving the latest in handed. The loop ends
            // when the stream closes, and it must be awaited after the kill so that lines still in
            // the pipe are counted.
            var reading = Task.Run(() => { while (p.StandardOutput.ReadLine() is { } l) handed = int.Parse(l); });
            Thread.Sleep(random.Next(5, 60));
            p.Kill();
            p.WaitForExit();
            await reading;

            // Goes past everything printed so far, so values grow across runs and an old one
            // cannot pass for a new one. With last at 12 and a child that printed up to 20, the
            // file may hold 12 to 20 and the next run starts at 21.
            next = handed + 1;
            // The file is whole, keeps the other key, and holds the value before this run or one it handed over.
            var text = File.ReadAllText(file);
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            // The test never writes this key itself; it relies on the child having put 2 on disk
            // by the time of the kill.
            Assert.Equal(2, doc.RootElement.GetProperty("graphics Settings").GetInt32());
            // A missing Save counts as 0, which matches the starting value of last.
            int saved = doc.RootElement.TryGetProperty("Save", out var v) ? v.GetInt32() : 0;
            Assert.InRange(saved, last, handed);
            if (saved > last) landed++;
            last = saved;
            // The next run's open sweeps what this one left.
            StoredSettings.Open(file, new Log());
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
        // Without this the test would also pass if each kill came too early for a write to finish.
        Assert.True(landed > 0, "no write ever landed before a kill");
    }

    [Fact]
    public void TheGameKilledWhileItWritesACheckpointLeavesTheOldOrTheNewValue()
    {
        // The real game: the player stands in checkpoint 1's volume at the first frame, and the
        // process is killed the moment its write shows on disk (the temporary file beside the store).
        var file = Path.Combine(dir, "settings.json");
        // Has no Save key, so its presence after a kill means that the checkpoint write went
        // through.
        const string old = "{\"graphics Settings\": 0}";
        // A second game inside the test, with settings in memory, used just to look up where the
        // trigger stands.
        var house = Candlelit.Game.GameBoot.Create(new Candlelit.Game.BootOptions { InMemorySettings = true });
        Assert.True(house.Scenes.LoadNow("house"));
        var triggers = new List<Candlelit.Game.SaveTrigger>();
        house.ActiveScene.FindAll(triggers, includeInactive: true);
        var at = triggers.Single(t => t.saveNo == 1).Transform.Position;
        // Invariant formatting keeps the decimal point a point, so the commas in the argument
        // separate coordinates and nothing else.
        var place = FormattableString.Invariant($"{at.X},{at.Y},{at.Z}");
        int inFlight = 0;
        for (int run = 0; run < 6; run++)
        {
            // Puts the old content back for each run, so that reaching the checkpoint has
            // something new to write.
            File.WriteAllText(file, old);
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "candlelit.dll"), "--headless", "--scene", "house",
                         "--frames", "100000", "--at", place, "--settings", file }) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Both outputs are drained because a child blocks once a redirected pipe is full, and
            // it would then never reach its write.
            _ = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            bool seen = false;
            var until = DateTime.UtcNow.AddSeconds(120);
            // Polls without a pause, since the temporary file exists for a very short time. The
            // loop also ends if the game exits or two minutes pass.
            while (!p.HasExited && DateTime.UtcNow < until)
            {
                if (Directory.EnumerateFiles(dir, "settings.json.*.tmp").Any()) { seen = true; break; }
                if (File.ReadAllText(file) != old) break; // written already: the kill lands after it
            }
            p.Kill();
            p.WaitForExit();
            // Counts the run only if the temporary file outlived the process; if it is gone, the
            // rename finished before the kill took effect.
            if (seen && Directory.EnumerateFiles(dir, "settings.json.*.tmp").Any()) inFlight++;

            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            Assert.Equal(0, doc.RootElement.GetProperty("graphics Settings").GetInt32());
            // Either outcome is right: no Save is the old file, and 1 is the completed write.
            if (doc.RootElement.TryGetProperty("Save", out var save)) Assert.Equal(1, save.GetInt32());
            StoredSettings.Open(file, new Log());
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
        // At least one of the six kills must have landed between the creation of the temporary
        // file and its rename, or the test has shown nothing about interrupted writes.
        Assert.True(inFlight > 0, "no kill caught a write in flight");
    }
}

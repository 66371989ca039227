using System.Diagnostics;
using Candlelit.Engine.Input;

namespace Candlelit.Tests.Host;

/// <summary>Where an --input script comes from: read once, whatever it is; a script that breaks off while playing stops the run once.</summary>
public sealed class ScriptSourceTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("candlelit-script").FullName;
    public void Dispose()
    {
        // The sessions' writers may still be writing into the folder.
        Candlelit.Engine.StoredSettings.FlushAll();
        Directory.Delete(dir, true);
    }

    private static string Script(int frames)
    {
        var sb = new System.Text.StringBuilder("{ \"events\": [\n  { \"frame\": 2, \"key\": \"w\", \"down\": true }");
        for (int f = 3; f <= frames; f++) sb.Append($",\n  {{ \"frame\": {f}, \"mouse\": {{ \"dx\": 1, \"dy\": 0 }} }}");
        return sb.Append("\n] }\n").ToString();
    }

    [Theory]
    [InlineData("stdin")]
    [InlineData("fifo")]
    public async Task AScriptFromAPipeIsReadOnceAndPlayed(string source)
    {
        var record = Path.Combine(dir, "rec.json");
        var input = source == "stdin" ? "/dev/stdin" : Path.Combine(dir, "in.fifo");
        if (source == "fifo") using (var mk = Process.Start("mkfifo", input)) mk.WaitForExit();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "candlelit.dll"), "--headless", "--scene", "range", "--frames", "30",
                     "--settings", Path.Combine(dir, "s.json"), "--input", input, "--record", record }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        if (source == "stdin") p.StandardInput.Write(Script(20));
        else File.WriteAllText(input, Script(20)); // blocks until the game opens the pipe
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(180_000));
        Assert.Equal("", (await err).Trim());
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("\"key\": \"w\"", File.ReadAllText(record)); // the script's events reached the devices
    }

    [Fact]
    public void AScriptCutShortWhileItPlaysStopsTheRunWithOneError()
    {
        var path = Path.Combine(dir, "in.json");
        File.WriteAllText(path, Script(400));
        var o = CommandLine.Parse(new[] { "--headless", "--scene", "range", "--input", path, "--settings", Path.Combine(dir, "s.json") }, out _)!;
        var session = Session.Start(o, window: false);
        var errors = new StringWriter();
        session.Errors = errors;
        // Cut in place (the same file, so the open handle sees it), as an editor saving over it would.
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) fs.SetLength(fs.Length / 3);
        int frames = 0;
        while (frames < 400 && !session.ScriptFailed) { session.Tick(1f / 60f); frames++; }
        for (int i = 0; i < 50; i++) session.Tick(1f / 60f); // a host that went on would not print again
        Assert.True(session.ScriptFailed);
        Assert.InRange(frames, 2, 399);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("in.json", line);
        Assert.Contains($"stops at frame {frames}", line);
        session.Finish();
    }

    [Fact]
    public void TheFileCheckedAtLoadIsTheOnePlayedEvenIfReplaced()
    {
        var path = Path.Combine(dir, "in.json");
        File.WriteAllText(path, Script(5));
        var script = InputScript.Load(path);
        // Saved by an editor that writes a new file and renames it over the old one.
        File.WriteAllText(path + ".new", "not a script");
        File.Move(path + ".new", path, overwrite: true);
        var rt = new Candlelit.Engine.Runtime();
        var feed = new InputScriptFeed(script);
        InputSystem.Install(rt).AddFeed(feed);
        for (int f = 1; f <= 6; f++) rt.Tick(1f / 60f);
        Assert.True(feed.Finished);
        Assert.Null(feed.Failure);
    }
}

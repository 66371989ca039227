namespace Candlelit.Tests.Host;

public class CommandLineTests
{
    [Fact]
    public void ReadsEveryOption()
    {
        var o = CommandLine.Parse(new[]
        {
            "--scene", "room", "--headless", "--frames", "120", "--dt", "0.02", "--seed", "7", "--input", "in.json",
            "--dump", "out.json", "--settings", "s.json", "--width", "800", "--height", "600", "--quality", "2",
            "--touch", "--offline",
        }, out var error)!;
        Assert.Null(error);
        Assert.Equal(("room", true, 120, 0.02f, 7), (o.Scene, o.Headless, o.Frames!.Value, o.Dt!.Value, o.Seed));
        Assert.Equal(("in.json", "out.json", "s.json"), (o.Input, o.Dump, o.Settings));
        Assert.Equal((800, 600, 2, true, true), (o.Width, o.Height, o.Quality!.Value, o.Touch, o.Offline));
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown argument")]
    [InlineData(new[] { "--frames" }, "needs a value")]
    [InlineData(new[] { "--frames", "-3" }, "whole number")]
    [InlineData(new[] { "--frames", "ten" }, "whole number")]
    [InlineData(new[] { "--quality", "3" }, "from 0 to 2")]
    [InlineData(new[] { "--dt", "0" }, "--dt")]
    [InlineData(new[] { "--dt", "abc" }, "--dt")]
    [InlineData(new[] { "--scene", "--headless" }, "needs a value")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "needs a window")]
    [InlineData(new[] { "--at", "1,2" }, "X,Y,Z")]
    [InlineData(new[] { "--at", "1,2,x" }, "numbers")]
    [InlineData(new[] { "--at", "1,1,1", "--at", "2,1,2" }, "needs --screenshot")]
    public void BadArgumentsAreRefusedWithAReason(string[] args, string reason)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void AtPlacesThePlayerOncePerScreenshot()
    {
        var o = CommandLine.Parse(new[] { "--at", "-1.5,1,2", "--at", "0,1,6.25,270", "--screenshot", "/tmp/room.png" }, out var error)!;
        Assert.Null(error);
        Assert.Equal(new[] { new PlayerPlacement(-1.5f, 1, 2, 0), new PlayerPlacement(0, 1, 6.25f, 270) }, o.At);
        Assert.Equal("/tmp/room_2.png", WindowHost.ShotPath("/tmp/room.png", 2, 2));
        Assert.Equal("/tmp/room.png", WindowHost.ShotPath("/tmp/room.png", 1, 1));
    }

    [Fact]
    public void BadArgumentsExitWithTwo()
    {
        var saved = Console.Error;
        Console.SetError(new StringWriter());
        try { Assert.Equal(2, Program.Main(new[] { "--nonsense" })); }
        finally { Console.SetError(saved); }
    }
}

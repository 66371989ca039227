/*
 * Checks that the game's version text agrees with the first line of the log and with the
 * informational version attributes of the executable and the engine.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Host;

public class VersionTests
{
    [Fact]
    public void TheLogOpensWithTheBuild()
    {
        // The whole text of the very first entry is compared, so anything logged earlier while the
        // game is created breaks this test.
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
        Assert.Equal($"Candlelit {GameInfo.Version} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version})", rt.Log.Entries.First().Text);
    }

    [Fact]
    public void TheGameAndTheExecutableAreOneVersion()
    {
        string Of(Assembly a) => a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Equal(Of(typeof(Program).Assembly), GameInfo.Version);
        Assert.Equal(Of(typeof(Runtime).Assembly), GameInfo.Version);
        Assert.DoesNotContain("+", GameInfo.Version); // no commit hash appended: it prints as it was given
    }
}

using System.Runtime.CompilerServices;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests;

internal static class SharedAssets
{
    /// <summary>
    /// Every game runtime of the run reuses the sprites and sounds the first one made: drawing and
    /// synthesising them for each fixture was most of the suite's time. Each runtime still gets
    /// arrays of its own.
    /// </summary>
    [ModuleInitializer]
    internal static void Install() => BootOptions.SharedRecipeCache = RecipeCache.InMemory();
}

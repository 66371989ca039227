/*
 * Supplies the fixed set of cards that GameBoot passes to DesktopAdService as its creatives.
 */
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>The game's own adverts: cards inviting the player to Candlelit's other nights.</summary>
public static class HouseAdverts
{
    /// <summary>
    /// Static, so the list is built once and shared by every runtime that GameBoot sets up.
    /// </summary>
    public static readonly IReadOnlyList<AdCreative> All = new[]
    {
        new AdCreative("Candlelit: The Second Night", "The cellar door was never locked. Tonight it opens.", "ad_cellar", "ad_banner_cellar"),
        new AdCreative("Candlelit: Lantern Hill", "Carry the last lantern up the hill before it gutters out.", "ad_lantern", "ad_banner_lantern"),
        new AdCreative("Candlelit: The Attic Party", "Thirteen candles. Twelve guests. One empty chair.", "ad_attic", "ad_banner_attic"),
    };
}

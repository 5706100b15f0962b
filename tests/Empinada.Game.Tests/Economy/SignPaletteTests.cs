/*
 * Changes the colour palette through the options menu and reads badge pixels to see the effect.
 * The gas station's badge is found by its fill colour, the palette is switched, and the same
 * texture object is read again, which shows that it was repainted and not replaced. The map is
 * then started again on the same peer, to show that the stored choice is used from the start.
 */
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Content.Hud;
using Empinada.Game.Tests.Multiplayer;
using Empinada.Game.Tests.UI;
using Empinada.Game.UI;

namespace Empinada.Game.Tests.Economy;

/// <summary>The signs' palette: the mini-map's badges are painted again at once, in place, and the choice is kept.</summary>
public sealed class SignPaletteTests
{
    [Fact]
    public void ChoosingAPaletteRepaintsTheMapsBadgesAtOnceAndTheNextMapStartsInIt()
    {
        using var peer = LocalMap.Start(new GamePeer(realBikes: true));
        var gas = peer.World.FindComponents<Image>(includeInactive: true).Select(i => i.Texture).OfType<Texture2D>()
            .First(t => Near(Ring(t), Fill(MapBadge.GasStation, ColourPalette.Standard)));

        peer.World.FindComponent<OptionsMenu>()!.SetPalette((int)ColourPalette.RedGreen);
        Assert.True(Near(Ring(gas), Fill(MapBadge.GasStation, ColourPalette.RedGreen)), $"the pump's badge is {Ring(gas)}");
        Assert.Equal(ColourPalette.RedGreen, Palettes.Of(peer.World.Settings));

        // The same peer keeps its settings, so only the stored palette can colour the new badges.
        LocalMap.Start(peer);
        var fresh = peer.World.FindComponents<Image>(includeInactive: true).Select(i => i.Texture).OfType<Texture2D>();
        Assert.Contains(fresh, t => Near(Ring(t), Fill(MapBadge.GasStation, ColourPalette.RedGreen)));
    }

    // A pixel of the badge's fill above its glyph.
    private static Engine.Mathematics.Color Ring(Texture2D t) => t.GetPixel(t.Width / 2, t.Height * 12 / 100);

    private static Engine.Mathematics.Color Fill(MapBadge badge, ColourPalette palette) => MapPictures.Fill(badge, palette);

    /// <summary>
    /// Compares the three colour channels within 0.02, about 5 steps of 255, which allows for
    /// rounding to bytes in the texture; alpha is left out.
    /// </summary>
    private static bool Near(Engine.Mathematics.Color a, Engine.Mathematics.Color b) =>
        MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f;
}

using Empinada.Engine.Core;
using Empinada.Engine.Rendering;
using Empinada.Game.UI;

namespace Empinada.Game.Content.Hud;

/// <summary>The world's badge pictures, painted in the player's palette and painted again when it changes.</summary>
public sealed class MapBadges
{
    // Weakly held, so the pictures of a scene that closed go with it.
    private readonly List<(WeakReference<Texture2D> Picture, MapBadge Badge)> _painted = [];

    /// <summary>A new badge picture in the palette of the world's profile.</summary>
    public static Texture2D Get(World world, MapBadge badge)
    {
        var picture = MapPictures.Badge(badge, Palettes.Of(world.Settings));
        var painted = world.Shared<MapBadges>()._painted;
        painted.RemoveAll(p => !p.Picture.TryGetTarget(out _));
        painted.Add((new WeakReference<Texture2D>(picture), badge));
        return picture;
    }

    /// <summary>Paints every badge of the world again in the palette of its profile.</summary>
    public static void Repaint(World world)
    {
        var palette = Palettes.Of(world.Settings);
        foreach (var (weak, badge) in world.Shared<MapBadges>()._painted)
        {
            if (weak.TryGetTarget(out var picture))
                MapPictures.Repaint(picture, badge, palette);
        }
    }
}

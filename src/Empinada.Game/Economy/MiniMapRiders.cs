using Empinada.Engine.Core;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Bike;

namespace Empinada.Game.Economy;

/// <summary>Puts the room's other riders on the mini-map as small icons in their bike's paint colour, so players can find each other.</summary>
public sealed class MiniMapRiders : Component, ITemplateChecked
{
    /// <summary>A word in the name of a bike's paint material, whose colour the icon takes.</summary>
    public const string PaintSuffix = "Pintura";

    public MiniMap? Map;
    public Texture? Picture;

    private readonly Dictionary<MotoController, (SceneObject Icon, Image Image, MeshRenderer? Paint)> _icons = [];
    private readonly List<MotoController> _bikes = [];
    private readonly List<MotoController> _gone = [];

    protected override void FrameStep()
    {
        if (Map == null || Picture == null)
            return;
        var local = MotoController.GetOwner(World);
        foreach (var bike in World.FindComponents(_bikes))
        {
            if (bike == local || _icons.ContainsKey(bike))
                continue;
            if (Map.CreateIcon(Picture, bike.SceneObject) is { } icon)
                _icons[bike] = (icon, icon.GetComponent<Image>()!, PaintOf(bike));
        }
        _gone.Clear();
        foreach (var (bike, entry) in _icons)
        {
            if (bike.IsDestroyed || entry.Icon.IsDestroyed || bike == local)
            {
                _gone.Add(bike);
                if (!entry.Icon.IsDestroyed)
                    Destroy(entry.Icon);
                continue;
            }
            // The paint is read each frame: the workshop may repaint a bike while it rides.
            if (entry.Paint != null)
                entry.Image.Color = entry.Paint.SharedMaterial.Color with { A = 1f };
        }
        foreach (var bike in _gone)
            _icons.Remove(bike);
    }

    private static MeshRenderer? PaintOf(MotoController bike)
    {
        foreach (var r in bike.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.SharedMaterial.Name.Contains(PaintSuffix, StringComparison.Ordinal))
                return r;
        }
        return null;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Map, nameof(Map)), (Picture, nameof(Picture)));
}

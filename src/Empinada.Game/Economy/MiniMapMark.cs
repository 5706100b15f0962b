using Empinada.Engine.Core;
using Empinada.Engine.Rendering;

namespace Empinada.Game.Economy;

/// <summary>Marks a fixed place that the mini-map shows with <see cref="Picture"/>; the map's builder gathers every mark into its icons.</summary>
public sealed class MiniMapMark : Component
{
    public Texture? Picture;
}

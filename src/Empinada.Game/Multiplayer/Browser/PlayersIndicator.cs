using Empinada.Engine.Rendering;

namespace Empinada.Game.Multiplayer.Browser;

/// <summary>One row of a room panel's fill pictures: applies when <c>min</c> ≤ fill ≤ <c>max</c>.</summary>
public sealed record PlayersIndicator(float min, float max, Texture? img)
{
    public bool Applies(float fill) => min <= fill && fill <= max;
}

using Empinada.Engine.Core;

namespace Empinada.Game.Features;

/// <summary>An outfit whose pieces ride on the rider's bones: showing or hiding the outfit's own object shows or hides every piece.</summary>
public sealed class OutfitPieces : Component
{
    /// <summary>The outfit's pieces, each a child of the bone it covers.</summary>
    public List<SceneObject> Pieces = [];

    protected override void OnEnabled() => Show(true);

    protected override void OnDisabled() => Show(false);

    private void Show(bool on)
    {
        foreach (var piece in Pieces)
        {
            if (!piece.IsDestroyed)
                piece.SetActive(on);
        }
    }
}

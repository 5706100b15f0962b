using Empinada.Engine.Core;
using Empinada.Engine.Networking;

namespace Empinada.Game.Workshop;

/// <summary>A place on the bike with alternative pieces, exactly one shown; the owner picks it and every peer follows.</summary>
public sealed class Category : NetworkedComponent
{
    /// <summary>The caption of the category's button.</summary>
    public string categoryName = "";

    /// <summary>The alternatives, in piece-number order.</summary>
    public List<ModPiece> pieces = [];

    /// <summary>The number of the piece shown (owner-written).</summary>
    public readonly ReplicatedValue<int> active = new();

    /// <summary>The point the workshop camera centres on while this category is open.</summary>
    public SceneObject? pivoPosition;

    /// <summary>The middle orbit of the workshop camera while this category is open.</summary>
    public float radius = 2.5f;
    public float height = 1f;

    /// <summary>Where the category's button stands in the workshop menu; the hierarchy's order follows the bike's build, not the menu's.</summary>
    public int MenuOrder;

    protected override void OnCreate()
    {
        active.Changed += OnChange;
        OnChange(active.Value, active.Value);
    }

    protected override void OnDestroyed() => active.Changed -= OnChange;

    /// <summary>Hides every piece, then shows the one at <see cref="active"/>.</summary>
    public void OnChange(int was, int now)
    {
        foreach (var piece in pieces)
            piece.SceneObject.SetActive(false);
        int shown = active.Value;
        if (shown >= 0 && shown < pieces.Count)
            pieces[shown].SceneObject.SetActive(true);
        else
            Log.Warning($"{this}: piece {shown} is outside the {pieces.Count} pieces; none is shown.");
    }
}

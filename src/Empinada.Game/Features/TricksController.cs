using Empinada.Engine.Core;
using Empinada.Engine.Networking;
using Empinada.Game.Bike;

namespace Empinada.Game.Features;

/// <summary>The bike's chosen trick: a replicated index into its tricks, shown on every peer; the chosen trick poses itself from that peer's view of the wheelie angle.</summary>
public sealed class TricksController : NetworkedComponent, ITemplateChecked
{
    /// <summary>The value of <see cref="Active"/> for no trick.</summary>
    public const int None = -1;

    /// <summary>The chosen trick's index in <see cref="tricks"/>, or −1 for none (written by the owner).</summary>
    public readonly ReplicatedValue<int> Active = new(None);

    /// <summary>The bike's tricks, in menu order.</summary>
    public Trick[] tricks = [];

    /// <summary>The trick shown now, or null.</summary>
    public Trick? Shown => IsValid(Active.Value) && Active.Value != None ? tricks[Active.Value] : null;

    /// <summary>True for −1 and for the index of one of <see cref="tricks"/>.</summary>
    public bool IsValid(int index) => index >= None && index < tricks.Length;

    protected override void OnCreate()
    {
        Active.Changed += OnChange;
        foreach (var trick in tricks)
            BikeVisibility.SetActive(trick.SceneObject, false);
        OnChange(None, Active.Value);
    }

    protected override void OnDestroyed() => Active.Changed -= OnChange;

    /// <summary>Hides the trick chosen before and shows the new one in the riding pose, having let it find the rider and capture the rest placement of its limbs.</summary>
    public void OnChange(int last, int curr)
    {
        if (last != None && IsValid(last))
            BikeVisibility.SetActive(tricks[last].SceneObject, false);
        if (curr == None)
            return;
        if (!IsValid(curr))
        {
            // A peer's bad index must not take the pose or the bike down with it.
            Log.Warning($"{this}: no trick {curr} on this bike (it has {tricks.Length}); none is shown.");
            return;
        }
        var trick = tricks[curr];
        BikeVisibility.SetActive(trick.SceneObject, true);
        trick.StartAnimation();
        trick.StopAnimation();
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((tricks, nameof(tricks)));
}

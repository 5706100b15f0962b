using Empinada.Engine.Core;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;

namespace Empinada.Game.Features;

/// <summary>A passenger pick-up spot: a trigger volume that shows the two passenger controls while the local rider's bike is inside.</summary>
/// <remarks>Only the bike this peer rides counts: the controls act on it, so another player's bike passing through must not offer them.</remarks>
public sealed class CaronaUI : Component, ITemplateChecked
{
    /// <summary>The tag of the bikes.</summary>
    public const string BikeTag = "Moto";

    /// <summary>The control that picks the passenger up.</summary>
    public SceneObject? AtivadorCaronaUI;

    /// <summary>The control that drops the passenger off.</summary>
    public SceneObject? DesativarCaronaUI;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsLocalBike(other))
            return;
        AtivadorCaronaUI?.SetActive(true);
        DesativarCaronaUI?.SetActive(true);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (!IsLocalBike(other))
            return;
        AtivadorCaronaUI?.SetActive(false);
        DesativarCaronaUI?.SetActive(false);
    }

    private bool IsLocalBike(Collider other) =>
        other.SceneObject.Tag == BikeTag && MotoController.GetOwner(World) is { } own && own.SceneObject == other.SceneObject;

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((AtivadorCaronaUI, nameof(AtivadorCaronaUI)), (DesativarCaronaUI, nameof(DesativarCaronaUI)));
}

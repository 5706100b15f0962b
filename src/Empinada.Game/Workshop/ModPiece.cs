using Empinada.Engine.Mathematics;
using Empinada.Engine.Networking;
using Empinada.Engine.Rendering;
using Empinada.Game.Bike;

namespace Empinada.Game.Workshop;

/// <summary>One interchangeable piece of a bike with up to two paint slots; the owner publishes the paint and every peer shows it.</summary>
public sealed class ModPiece : NetworkedComponent
{
    /// <summary>The caption of the piece's button in the workshop.</summary>
    public string pieceName = "";

    /// <summary>The icon of the piece's button; may be missing.</summary>
    public Texture? pieceImg;

    /// <summary>The published primary paint (owner-written).</summary>
    public readonly ReplicatedValue<Color> primary = new(Color.White);

    /// <summary>The published secondary paint (owner-written).</summary>
    public readonly ReplicatedValue<Color> secondary = new(Color.White);

    public MaterialWithName PrimaryColor = new();
    public MaterialWithName SecondaryColor = new();

    /// <summary>The renderer on the piece's own scene object.</summary>
    public MeshRenderer? thisMr;

    private bool _bound;

    // Creation, not start-up: spawned objects are bound and their values applied before their creation hooks, and a piece
    // shown for the first time by its category must paint itself in the same frame.
    protected override void OnCreate()
    {
        if (_bound)
            return;
        _bound = true;
        primary.Changed += OnChangedPrimary;
        secondary.Changed += OnChangedSecondary;
        thisMr = GetComponent<MeshRenderer>();
        bool owner = BikeOwnership.IsLocal(this);
        Bind(PrimaryColor, MaterialWithName.PrimaryName, primary, owner);
        Bind(SecondaryColor, MaterialWithName.SecondaryName, secondary, owner);
        if (owner)
            return;
        // A peer that joins later shows the paint the owner published last.
        foreach (var (slot, value) in new[] { (PrimaryColor, primary), (SecondaryColor, secondary) })
        {
            if (slot.enabled && slot.material != null)
                slot.material.Color = value.Value;
        }
    }

    protected override void OnDestroyed()
    {
        primary.Changed -= OnChangedPrimary;
        secondary.Changed -= OnChangedSecondary;
    }

    /// <summary>Publishes the local paint of every slot the piece has, primary first.</summary>
    public void ColorsUpdate()
    {
        if (PrimaryColor is { enabled: true, material: { } p })
            primary.Value = p.Color;
        if (SecondaryColor is { enabled: true, material: { } s })
            secondary.Value = s.Color;
    }

    /// <summary>Paints the primary slot on this peer only.</summary>
    public void SetColorPrimary(Color color) => PrimaryColor.material?.Color = color;

    /// <summary>Paints the secondary slot on this peer only.</summary>
    public void SetColorSecondary(Color color) => SecondaryColor.material?.Color = color;

    private void OnChangedPrimary(Color was, Color now) => PrimaryColor.material?.Color = now;

    private void OnChangedSecondary(Color was, Color now) => SecondaryColor.material?.Color = now;

    private void Bind(MaterialWithName slot, string name, ReplicatedValue<Color> value, bool owner)
    {
        if (!slot.enabled)
            return;
        if (thisMr == null || slot.index < 0 || slot.index >= thisMr.MaterialCount)
        {
            Log.Warning($"{this}: the {name} slot names material {slot.index}, which the piece's renderer does not have; it stays unpainted.");
            slot.enabled = false;
            return;
        }
        slot.material = thisMr.GetMaterial(slot.index);
        slot.name = name;
        if (owner)
            value.Value = slot.material.Color;
    }
}

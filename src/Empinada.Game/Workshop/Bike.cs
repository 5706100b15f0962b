using Empinada.Engine.Core;

namespace Empinada.Game.Workshop;

/// <summary>One choice of the menu's showroom: its model, whether it starts locked, and which unlock panel it shows while locked.</summary>
public sealed class Bike
{
    /// <summary>The showroom model of the bike.</summary>
    public SceneObject? bikeObj;

    /// <summary>The bike starts locked.</summary>
    public bool needToUnlock;

    /// <summary>Loaded from the settings store when the showroom is created.</summary>
    public bool isUnlocked;

    /// <summary>Index of the panel in <see cref="SelectMoto.SubscribePanels"/> shown while this bike is locked.</summary>
    public int PanelSelected;
}

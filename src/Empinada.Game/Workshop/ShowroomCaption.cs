/*
 * Polls the showroom every frame step and rewrites both labels from its shown index and the stored
 * choice, so no change event is needed.
 */
using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Game.Multiplayer;

namespace Empinada.Game.Workshop;

/// <summary>Names the bike the showroom shows, and says whether it is the one chosen for play.</summary>
public sealed class ShowroomCaption : Component
{
    public const string ChosenText = "Escolhida para jogar";
    public const string LockedText = "Bloqueada";

    public SelectMoto? Showroom;
    public List<string> Names = [];
    public Text? NameText;
    public Text? StateText;

    protected override void FrameStep()
    {
        if (Showroom == null || Showroom.bikes.Count == 0)
            return;
        int shown = Showroom.SelectedIndexBike;
        // Names pairs with bikes by index; a bike beyond its end gets a blank name.
        NameText?.Value = shown < Names.Count ? Names[shown] : "";
        // Lock wins over choice; with nothing stored, an unlocked bike 0 reads as chosen.
        StateText?.Value = Showroom.IsLocked(shown) ? LockedText
            : Settings.GetInt(SettingsKeys.IdBike, 0) == shown ? ChosenText : "";
    }
}

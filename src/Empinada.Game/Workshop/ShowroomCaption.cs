/*
 * Polls the showroom each frame and rewrites both texts from its current index and the saved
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

    public SelectMoto? showroom;
    /// <summary>
    /// In the same order as the showroom's bikes; a missing entry shows blank.
    /// </summary>
    public List<string> names = [];
    public Text? nameText;
    public Text? stateText;

    protected override void FrameStep()
    {
        if (showroom == null || showroom.bikes.Count == 0)
            return;
        int shown = showroom.SelectedIndexBike;
        nameText?.Value = shown < names.Count ? names[shown] : "";
        // Locked wins over chosen; with no choice saved, the default 0 marks an unlocked bike 0 as
        // chosen.
        stateText?.Value = showroom.IsLocked(shown) ? LockedText
            : Settings.GetInt(SettingsKeys.IdBike, 0) == shown ? ChosenText : "";
    }
}

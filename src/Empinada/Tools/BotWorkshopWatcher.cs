using System.Globalization;
using System.Text;
using Empinada.Engine.Mathematics;
using Empinada.Game.Bike;
using Empinada.Game.Workshop;

namespace Empinada.Tools;

/// <summary>Reports what a player sees of the others' workshop: whether each is inside, and the pieces and paint each bike shows.</summary>
/// <remarks>Lines: <c>workshop NAME in|out</c>, and <c>pieces NAME Category=Piece(primary/secondary); …</c> with colours as RRGGBB,
/// "-" for a slot the piece does not have and nothing in brackets for a piece without paint.</remarks>
internal sealed class BotWorkshopWatcher(BotEvents events)
{
    private readonly Dictionary<MotoController, (bool Inside, string Pieces)> _seen = [];

    public void Look(IReadOnlyDictionary<MotoController, string> plates)
    {
        foreach (var (bike, name) in plates)
        {
            if (bike.IsDestroyed || bike.GetComponent<OficinaController>() is not { } workshop)
                continue;
            bool inside = workshop.isOnShop.Value;
            string pieces = Pieces(workshop);
            bool known = _seen.TryGetValue(bike, out var last);
            if (!known ? inside : last.Inside != inside)
                events.Write("workshop", $"{name} {(inside ? "in" : "out")}");
            if (!known || last.Pieces != pieces)
                events.Write("pieces", $"{name} {pieces}");
            _seen[bike] = (inside, pieces);
        }
        foreach (var gone in _seen.Keys.Where(b => b.IsDestroyed).ToList())
            _seen.Remove(gone);
    }

    private static string Pieces(OficinaController bike)
    {
        var text = new StringBuilder();
        foreach (var category in bike.categories)
        {
            int shown = category.active.Value;
            if (shown < 0 || shown >= category.pieces.Count)
                continue;
            var piece = category.pieces[shown];
            if (text.Length > 0)
                text.Append("; ");
            text.Append(category.categoryName).Append('=').Append(piece.pieceName);
            if (piece.PrimaryColor.enabled || piece.SecondaryColor.enabled)
                text.Append('(').Append(Slot(piece.PrimaryColor.enabled, piece.primary.Value)).Append('/').Append(Slot(piece.SecondaryColor.enabled, piece.secondary.Value)).Append(')');
        }
        return text.ToString();
    }

    private static string Slot(bool enabled, Color c) => !enabled ? "-" : string.Create(CultureInfo.InvariantCulture,
        $"{Channel(c.R):x2}{Channel(c.G):x2}{Channel(c.B):x2}");

    private static int Channel(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

using System.Globalization;
using System.Numerics;
using Empinada.Cli;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Content.Hud;
using Empinada.Game.Workshop;

namespace Empinada.Tools;

/// <summary>The steps of a ride script that take no time: the respawn button, and the workshop's, which work its controls as a rider
/// does once at the garage (the "oficina" step brings the bike onto the garage's spot first, in place of riding there).</summary>
internal static class WorkshopSteps
{
    public const string Enter = "oficina";
    public const string Category = "categoria";
    public const string Piece = "peca";
    public const string Slot = "cor";
    public const string Paint = "pintar";
    public const string Back = "voltar";

    public const string Usage =
        "\"oficina\" (onto the garage's spot and in), \"categoria N\" and \"peca N\" (the menu's Nth button), \"cor N\" (paint slot N), " +
        "\"pintar RRGGBB\" (paint the slot) or \"voltar\" (the back button)";

    /// <summary>The workshop step that <paramref name="words"/> spell, or null when they are not one.</summary>
    public static RideStep? TryParse(string[] words, string where)
    {
        string name = words[0].ToLowerInvariant();
        bool takesNumber = name is Category or Piece or Slot;
        if (name is not (Enter or Back or Paint) && !takesNumber)
            return null;
        int wanted = name is Enter or Back ? 1 : 2;
        if (words.Length != wanted)
            throw new UsageException($"Ride script {where}: \"{name}\" takes {(wanted == 1 ? "nothing" : "one value")}; {RideScript.Usage}.");
        string argument = wanted == 2 ? words[1] : "";
        if (takesNumber && (!int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1))
            throw new UsageException($"Ride script {where}: '{argument}' is not a button number from 1.");
        if (name == Paint && ParseColour(argument) == null)
            throw new UsageException($"Ride script {where}: '{argument}' is not a colour as RRGGBB.");
        return new RideStep(new HashSet<RideControl>(), 0, Workshop: name, Argument: argument);
    }

    /// <summary>Does <paramref name="step"/> on the local bike; a step that cannot apply now (no menu, no such button) is logged and skipped.</summary>
    public static void Run(World world, RideStep step)
    {
        if (step.Respawn)
        {
            RespawnHud.Of(world)?.Press();
            return;
        }
        var system = OficinaSystem.GetInstance(world);
        var menu = OficinaMenu.GetInstance(world);
        switch (step.Workshop)
        {
            case Enter when system?.oficinaPlace != null && MotoController.GetOwner(world) is { } bike:
                ToTheSpot(bike, system.oficinaPlace.Transform);
                system.EnterOficina(true);
                return;
            case Back when system != null:
                system.EnterOficina(false);
                return;
            case Category or Piece when menu != null && int.Parse(step.Argument, CultureInfo.InvariantCulture) is var n && n <= menu.Contents.Count:
                menu.Contents[n - 1].GetComponent<Button>()?.Press();
                return;
            case Slot when OficinaDropdownController.GetInstance(world)?.dropdown is { } dropdown:
                dropdown.Value = int.Parse(step.Argument, CultureInfo.InvariantCulture) - 1;
                return;
            case Paint when OficinaColorPickerController.GetInstance(world) is { } picker && ParseColour(step.Argument) is { } colour:
                picker.GetComponent<ColorPicker>()?.CurrentColor = colour;
                picker.ChangeColorFalse(colour);
                return;
        }
        world.Log.Warning($"Ride script: \"{step.Workshop} {step.Argument}\" does not apply now; skipped.");
    }

    // Every body at once, each kept where it sits on the bike, as the safety net puts a bike back.
    private static void ToTheSpot(MotoController bike, Transform spot)
    {
        var turn = Quat.Euler(0f, Quat.ToEuler(spot.Rotation).Y, 0f) * Quaternion.Conjugate(Quat.Euler(0f, Quat.ToEuler(bike.Transform.Rotation).Y, 0f));
        var from = bike.Transform.Position;
        var bodies = bike.GetComponentsInChildren<Engine.Physics.Rigidbody>();
        var poses = bodies.ConvertAll(b => (b, Position: spot.Position + Vector3.Transform(b.Transform.Position - from, turn), Rotation: Quaternion.Normalize(turn * b.Transform.Rotation)));
        foreach (var (body, position, rotation) in poses)
        {
            body.Transform.SetPositionAndRotation(position, rotation);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    private static Color? ParseColour(string text)
    {
        if (text.Length != 6 || !uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb))
            return null;
        return new Color(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f);
    }
}

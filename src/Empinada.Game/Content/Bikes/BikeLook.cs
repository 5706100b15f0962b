/*
 * Creates the set of materials that BikeBuilder makes once per bike and hands to the body, mods
 * and rider builders. Parts given the same property share one Material object, so a change to it
 * shows on them together.
 */
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;

namespace Empinada.Game.Content.Bikes;

/// <summary>The materials of one bike; the paint, lamps and signals are this bike's own so one bike's colours never change another's.</summary>
internal sealed class BikeLook
{
    public BikeLook(BikeDesign design)
    {
        Paint = new Material($"{design.Name} Pintura", design.Paint) { Glossiness = 0.75f };
        Accent = new Material($"{design.Name} Detalhe", design.Accent) { Glossiness = 0.6f };
        Headlight = Glowing("Farol", new Color(1f, 0.97f, 0.85f), 1.2f);
        // Left and right have equal colours but are separate objects, so one side can change
        // without the other.
        LeftSignal = new Material("Seta Esquerda", new Color(0.75f, 0.4f, 0.05f)) { Glossiness = 0.8f };
        RightSignal = new Material("Seta Direita", new Color(0.75f, 0.4f, 0.05f)) { Glossiness = 0.8f };
        BrakeLight = new Material("Luz de Freio", new Color(0.45f, 0.03f, 0.03f)) { Glossiness = 0.8f };
    }

    public Material Paint { get; }
    public Material Accent { get; }
    public Material Headlight { get; }
    public Material LeftSignal { get; }
    public Material RightSignal { get; }
    public Material BrakeLight { get; }

    private static Material Glowing(string name, Color color, float strength)
    {
        var m = new Material(name, color) { Glossiness = 0.9f };
        m.EnableKeyword(Material.EmissionKeyword);
        // For the headlight, 1.2 times (1, 0.97, 0.85) gives about (1.2, 1.16, 1.02), brighter
        // than its plain colour.
        m.SetColor(Material.EmissionColorProperty, color * strength);
        return m;
    }
}

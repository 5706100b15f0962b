using Empinada.Engine.Core;
using Empinada.Engine.Networking;
using Empinada.Engine.Rendering;
using Empinada.Game.Bike;
using Empinada.Game.Controls;

namespace Empinada.Game.Features;

/// <summary>Sparks under the bike: a temperature that rises while the owner holds the spark button and sets the sparks' rate on every peer.</summary>
public sealed class FaiscaSystem : NetworkedComponent, ITemplateChecked
{
    public float temperature;
    public MobileButtonHandler? mb;

    /// <summary>The spark button is held (written by the owner).</summary>
    public readonly ReplicatedValue<bool> buttonPressed = new();

    public ParticleSystem? ps;

    protected override void OnCreate()
    {
        mb ??= GetComponent<MobileButtonHandler>();
        ps?.Play();
    }

    protected override void PhysicsStep()
    {
        float dt = Time.DeltaTime;
        if (BikeOwnership.IsLocal(this) && mb != null)
        {
            bool held = mb.buttonPressed > 0;
            if (buttonPressed.Value != held)
                buttonPressed.Value = held;
        }
        bool p = buttonPressed.Value;
        float target = p ? 70f : 0f;
        float k = Math.Clamp(p ? dt / 5f : dt, 0f, 1f);
        temperature += (target - temperature) * k;
        if (ps != null)
            ps.EmissionRate = Rate(temperature);
    }

    /// <summary>Particles per second at a temperature: (t − 50) × 8 above 20, else 0; a rate of 0 or below emits nothing.</summary>
    public static float Rate(float temperature) => temperature > 20f ? (temperature - 50f) * 8f : 0f;

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((ps, nameof(ps)));
}

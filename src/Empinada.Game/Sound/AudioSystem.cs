using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Networking;
using Empinada.Game.Bike;
using Empinada.Game.Controls;

namespace Empinada.Game.Sound;

/// <summary>The bike's engine sound from four sources, driven on every peer by three values its owner samples from the buttons.</summary>
/// <remarks>Not the engine's <see cref="Empinada.Engine.Audio.AudioSystem"/>, the world system that mixes every source: the game
/// names its bike component after what it does to the bike, and the namespace keeps the two apart.</remarks>
public sealed class AudioSystem : NetworkedComponent, ITemplateChecked
{
    public AudioSource? acelerando;
    public AudioSource? reduzindo;
    public AudioSource? parado;
    public AudioSource? corte;

    public MobileButtonHandler? forwardBtn;
    public MobileButtonHandler? wheelieBtn;
    public MobileButtonHandler? corteBtn;

    /// <summary>The throttle or the wheelie button is held (written by the owner).</summary>
    public readonly ReplicatedValue<bool> isFPressed = new();

    /// <summary>The cut button is held (written by the owner).</summary>
    public readonly ReplicatedValue<bool> isCPressed = new();

    /// <summary>None of the owner's accelerating, decelerating and cut sounds plays, so the idle should (written by the owner).</summary>
    public readonly ReplicatedValue<bool> temp = new();

    public MotoStatus? mt;

    protected override void OnCreate() => mt = GetComponentInParent<MotoStatus>(includeInactive: true);

    protected override void FrameStep()
    {
        if (BikeOwnership.IsLocal(this) && forwardBtn != null && corteBtn != null)
            Sample(forwardBtn, corteBtn);
        if (mt != null && mt.dislodged.Value)
        {
            acelerando?.Stop();
            parado?.Stop();
            reduzindo?.Stop();
            corte?.Stop();
            return;
        }
        Throttle();
        Cut();
        Idle();
    }

    private void Sample(MobileButtonHandler forward, MobileButtonHandler cut)
    {
        int f = forward.buttonPressed;
        int w = WheelieHeld();
        if (f == 1 || w == 1)
            Write(isFPressed, true);
        else if (f == 0 && w == 0)
            Write(isFPressed, false);
        if (cut.buttonPressed == 1)
            Write(isCPressed, true);
        else if (cut.buttonPressed == 0)
            Write(isCPressed, false);
        Write(temp, !Playing(corte) && !Playing(acelerando) && !Playing(reduzindo));
    }

    // The joystick layout hides the wheelie button and takes its key for the stick, so there its key and pad button are read
    // directly: the wheelie counts as throttle for the sound in either layout.
    private int WheelieHeld()
    {
        if (wheelieBtn == null)
            return 0;
        if (wheelieBtn.buttonPressed == 1)
            return 1;
        return !wheelieBtn.IsActiveAndEnabled && (wheelieBtn.KeyHeld || wheelieBtn.PadHeld) ? 1 : wheelieBtn.buttonPressed;
    }

    private void Throttle()
    {
        if (isFPressed.Value && !Playing(acelerando) && !isCPressed.Value)
        {
            reduzindo?.Stop();
            acelerando?.Play();
        }
        else if (!isFPressed.Value && Playing(acelerando))
        {
            reduzindo?.Play();
            acelerando?.Stop();
        }
    }

    private void Cut()
    {
        if (isCPressed.Value && !Playing(corte))
        {
            corte?.Play();
            acelerando?.Stop();
            reduzindo?.Stop();
            parado?.Stop();
        }
        else if (!isCPressed.Value && Playing(corte))
        {
            if (isFPressed.Value)
                acelerando?.Play();
            corte?.Stop();
        }
    }

    private void Idle()
    {
        if (temp.Value && !Playing(parado))
            parado?.Play();
        else if (!temp.Value && Playing(parado))
            parado?.Stop();
    }

    private static bool Playing(AudioSource? s) => s is { IsPlaying: true };

    // Written only on a change, so an unchanged button sends nothing.
    private static void Write(ReplicatedValue<bool> value, bool now)
    {
        if (value.Value != now)
            value.Value = now;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset(
        (acelerando, nameof(acelerando)), (reduzindo, nameof(reduzindo)), (parado, nameof(parado)), (corte, nameof(corte)));
}

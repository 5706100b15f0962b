using Empinada.Engine.Audio;
using Empinada.Engine.Core;

namespace Empinada.Showcase;

/// <summary>Lets the engine sound rise and fall as if the rider were blipping the throttle.</summary>
internal sealed class ShowcaseRevs : Component
{
    public AudioSource? Source { get; set; }

    protected override void FrameStep()
    {
        if (Source != null)
            Source.Pitch = 1f + 0.6f * MathF.Max(0f, MathF.Sin(Time.Time * 1.3f));
    }
}

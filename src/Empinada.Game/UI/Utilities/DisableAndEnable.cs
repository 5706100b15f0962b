using Empinada.Engine.Core;

namespace Empinada.Game.UI.Utilities;

/// <summary>Hides its own object <see cref="time"/> seconds after each time it is shown: a notice that goes away by itself.</summary>
public sealed class DisableAndEnable : Component
{
    public float time = 1f;
    private Routine? _pending;

    protected override void OnEnabled()
    {
        // Shown again before the last wait ended: the new showing gets its full time.
        StopRoutine(_pending);
        _pending = CallLater(time, () => SceneObject.SetActive(false));
    }
}

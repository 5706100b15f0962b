using Empinada.Engine.Core;

namespace Empinada.Game.UI.Utilities;

/// <summary>Shows or hides the object a control names.</summary>
public sealed class AbrirFechar : Component
{
    /// <summary>Shows <paramref name="obj"/>.</summary>
    public void showIt(SceneObject obj) => obj.SetActive(true);

    /// <summary>Hides <paramref name="obj"/>.</summary>
    public void hideIt(SceneObject obj) => obj.SetActive(false);
}

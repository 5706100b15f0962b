using Empinada.Engine.Core;
using Empinada.Engine.UI;

namespace Empinada.Game.UI.Utilities;

/// <summary>Hides an object while its control is held down and shows it again on release.</summary>
public sealed class ButtonController : Component, IPointerDownHandler, IPointerUpHandler
{
    public SceneObject? objectToToggle;

    protected override void OnCreate()
    {
        if (objectToToggle == null)
            Log.Error("O objectToToggle não foi atribuído ao ButtonController.");
    }

    public void OnPointerDown(PointerEvent e) => objectToToggle?.SetActive(false);

    public void OnPointerUp(PointerEvent e) => objectToToggle?.SetActive(true);
}

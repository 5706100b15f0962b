using Empinada.Engine.Core;
using Empinada.Engine.UI;

namespace Empinada.Game.UI.Utilities;

/// <summary>Each click of its button shows or hides an object in turn; the first click shows it.</summary>
public sealed class ActivateObject : Component, ITemplateChecked
{
    public SceneObject? objectToActivate;
    public Button? button;
    public bool isObjectActive;

    protected override void OnCreate()
    {
        if (button != null)
            button.Click += ToggleObjectActivation;
    }

    protected override void OnDestroyed()
    {
        if (button != null)
            button.Click -= ToggleObjectActivation;
    }

    /// <summary>Flips the state and shows or hides the object to match.</summary>
    public void ToggleObjectActivation()
    {
        isObjectActive = !isObjectActive;
        objectToActivate?.SetActive(isObjectActive);
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((objectToActivate, nameof(objectToActivate)), (button, nameof(button)));
}

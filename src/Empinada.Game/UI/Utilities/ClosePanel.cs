using Empinada.Engine.Core;

namespace Empinada.Game.UI.Utilities;

/// <summary>Hides a panel from its close control.</summary>
public sealed class ClosePanel : Component, ITemplateChecked
{
    public SceneObject? panel;

    /// <summary>Hides <see cref="panel"/>.</summary>
    public void Close() => panel?.SetActive(false);

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((panel, nameof(panel)));
}

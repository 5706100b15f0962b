using Empinada.Engine.Core;

namespace Empinada.Game.UI.Utilities;

/// <summary>Shows one object of a list, drawn at random when it is created, and hides the others.</summary>
public sealed class ScreensRandomizer : Component, ITemplateChecked
{
    public List<SceneObject> Telas = [];

    protected override void OnCreate()
    {
        if (Telas.Count == 0)
            return;
        int shown = Random.Range(0, Telas.Count);
        foreach (var tela in Telas)
            tela.SetActive(false);
        Telas[shown].SetActive(true);
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Telas, nameof(Telas)));
}

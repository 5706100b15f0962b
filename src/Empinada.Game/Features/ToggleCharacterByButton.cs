using Empinada.Engine.Core;
using Empinada.Engine.UI;

namespace Empinada.Game.Features;

/// <summary>Shows or hides the rider model with an on-screen button.</summary>
public sealed class ToggleCharacterByButton : Component
{
    public const string NoButtonText = "Botão não atribuído no Inspector.";
    public const string MissingCharacterText = "personagemMoto não encontrado ou já foi destruído.";

    /// <summary>The tag of the rider model.</summary>
    public string tagToSearch = "personagemMoto";

    public Button? toggleButton;

    /// <summary>The rider model found at creation.</summary>
    public SceneObject? personagemMoto;

    protected override void OnCreate()
    {
        if (toggleButton != null)
            toggleButton.Click += ToggleCharacter;
        else
            Log.Warning(NoButtonText);
        personagemMoto = World.FindWithTag(tagToSearch);
        if (personagemMoto == null)
            Log.Warning($"Nenhum objeto com a tag '{tagToSearch}' foi encontrado na cena.");
    }

    protected override void OnDestroyed()
    {
        if (toggleButton != null)
            toggleButton.Click -= ToggleCharacter;
    }

    /// <summary>Flips the rider model between shown and hidden.</summary>
    public void ToggleCharacter()
    {
        if (personagemMoto is not { IsDestroyed: false })
        {
            Log.Warning(MissingCharacterText);
            return;
        }
        personagemMoto.SetActive(!personagemMoto.ActiveSelf);
    }
}

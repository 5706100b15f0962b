using Empinada.Engine.Core;

namespace Empinada.Game.Ads;

/// <summary>The ads-settings menu: its panel, and the button that asks for non-personalised ads and restarts from the start-up scene.</summary>
public sealed class UIManager : Component, ITemplateChecked
{
    public const string NpaKey = "npa";

    public SceneObject? panelMenu;

    protected override void OnCreate() => panelMenu?.SetActive(false);

    public void ShowMenu() => panelMenu?.SetActive(true);

    public void HideMenu() => panelMenu?.SetActive(false);

    public void OnUserClickAdsSettings()
    {
        Settings.SetInt(NpaKey, -1);
        World.Scenes.Load(SceneIndex.Startup);
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((panelMenu, nameof(panelMenu)));
}

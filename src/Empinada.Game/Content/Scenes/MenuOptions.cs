using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Game.Content.Hud;
using Empinada.Game.UI.Utilities;

namespace Empinada.Game.Content.Scenes;

/// <summary>The menu's extras beside its own buttons: "Opções" under "Sair" with its panel, the music button, a click on every
/// button's press and release, and the game's page when one is configured.</summary>
public static class MenuOptions
{
    public const string OptionsButtonName = "Botao Opcoes";
    public const string MusicCaption = "Música";
    public const string LinkCaption = "Site";

    /// <summary>The settings key of the game's web page (text, an http or https address); without one the link button is left out.</summary>
    public const string LinkKey = "sitelink";

    public static void Build(World world, Canvas canvas, Canvas dialogs)
    {
        var panel = OptionsHud.Build(world, spawnButtons: false, handleBackKey: true);
        var open = TopRightButton(canvas, OptionsHud.OpenCaption, OptionsButtonName, 1, 0);
        var opener = open.SceneObject.AddComponent<AbrirFechar>();
        open.Click += () => opener.showIt(panel.SceneObject);

        var music = TopRightButton(canvas, MusicCaption, "Botao Musica", 1, 1);
        var source = music.SceneObject.AddComponent(new AudioSource { Loop = true, Volume = 0.35f });
        var toggle = music.SceneObject.AddComponent(new AlternarSom { audioSource = source, som = UtilitySounds.MenuTune() });
        music.Click += toggle.AlternarSomComBotao;

        var link = world.Settings.GetString(LinkKey);
        if (!string.IsNullOrWhiteSpace(link))
        {
            var site = TopRightButton(canvas, LinkCaption, "Botao Site", 1, 2);
            var opens = site.SceneObject.AddComponent(new OpenLink { linkToOpen = link.Trim() });
            site.Click += opens.OpenTheLink;
        }

        var press = canvas.SceneObject.AddComponent(new AudioSource { Clip = SoundSynth.UiClick(1800f), Volume = 0.6f });
        var release = canvas.SceneObject.AddComponent(new AudioSource { Clip = SoundSynth.UiClick(1200f), Volume = 0.4f });
        var clicks = canvas.SceneObject.AddComponent(new ButtonSound { buttonPressSound = press, buttonReleaseSound = release });
        foreach (var button in canvas.SceneObject.GetComponentsInChildren<Button>(includeInactive: true)
                     .Concat(dialogs.SceneObject.GetComponentsInChildren<Button>(includeInactive: true)))
        {
            button.PointerDown += _ => clicks.PlayButtonPressSound();
            button.PointerUp += _ => clicks.PlayButtonReleaseSound();
        }
    }

    /// <summary>A button in the top-right corner, <paramref name="row"/> places under "Sair" and <paramref name="column"/> places left of it.</summary>
    private static Button TopRightButton(Canvas canvas, string caption, string name, int row, int column)
    {
        var button = UIFactory.Button(canvas.Transform, caption, UIFactory.PanelColor, name);
        button.SceneObject.GetComponent<UIRect>()!.Place(Vector2.One, new Vector2(-60 - column * 240, -60 - row * 110), new Vector2(220, 90));
        button.SceneObject.GetComponentInChildren<Text>()!.FontSize = 40f;
        return button;
    }
}

using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;
using Empinada.Game.Controls;
using Empinada.Game.Economy;
using Empinada.Game.Multiplayer;
using Empinada.Game.Multiplayer.Chat;
using Empinada.Game.UI;

namespace Empinada.Game.Content.Scenes;

/// <summary>Scene 1: the game's name, the name entry and the "Jogar" button that plays on a local host on the left, the room browser on the right, the keys, and the wallet with the box that shows any message left for the player.</summary>
public static class MenuScene
{
    public const string Name = "Menu";

    public const string PlayCaption = "Jogar";

    public const string NameCaption = "Seu nome";

    public const string NamePlaceholder = "Digite seu nome";

    public const string NameWarning = "O nome precisa ter de 2 a 32 caracteres.";

    public const string CloseCaption = "OK";

    public const string QuitCaption = "Sair";

    public const string KeysHelp = "Enter: jogar · Setas ou WASD: acelerar, frear e virar · F1: todos os comandos";

    /// <summary>The menu's dialogs ("Recordes", "Anúncios", the message box) lie over its panels, the bike preview among them.</summary>
    public const int DialogSortOrder = 20;

    /// <summary>The menu's banner: over the menu's panels, under its dialogs and the options panel.</summary>
    public const int BannerSortOrder = DialogSortOrder - 1;

    public static void Build(World world)
    {
        var canvas = UIFactory.Canvas(world, "Canvas Menu");
        var dialogs = UIFactory.Canvas(world, "Canvas Menu Dialogos", DialogSortOrder);
        var back = UIFactory.Panel(canvas.Transform, new Color(0.55f, 0.55f, 0.6f), 0f, "Fundo");
        back.Texture = LoadingPicture.Paint();
        back.Rect.Stretch();
        var title = UIFactory.Label(canvas.Transform, LoadingScreenUi.Title, 150f, TextAlign.Center, "Titulo");
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1400, 200));

        var play = UIFactory.Button(canvas.Transform, PlayCaption, name: "Botao Jogar");
        // Left of the rider in the picture, so the two do not overlap.
        play.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(60, 20), new Vector2(460, 130));
        play.SceneObject.GetComponentInChildren<Text>()!.FontSize = 56f;
        play.Click += () => PlayGame(world);
        play.SceneObject.AddComponent(new KeyButton { Button = play, Key = Key.Enter });
        var hint = UIFactory.Label(play.Transform, "Enter", 24f, TextAlign.Bottom, "Tecla");
        hint.Rect.Stretch();
        hint.Rect.SizeDelta = new Vector2(0, -14);
        hint.Color = new Color(1f, 1f, 1f, 0.7f);

        var quit = UIFactory.Button(canvas.Transform, QuitCaption, UIFactory.PanelColor, "Botao Sair");
        quit.SceneObject.GetComponent<UIRect>()!.Place(Vector2.One, new Vector2(-60, -60), new Vector2(220, 90));
        quit.SceneObject.GetComponentInChildren<Text>()!.FontSize = 40f;
        quit.Click += quit.SceneObject.AddComponent<FecharJogo>().SairDoJogo;

        var keys = UIFactory.Label(canvas.Transform, KeysHelp, 32f, TextAlign.Center, "Comandos");
        keys.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 102), new Vector2(1600, 44));
        keys.Color = new Color(1f, 1f, 1f, 0.85f);

        // Built after the play button, so Enter confirming a typed name does not also start the game.
        NameEntry(canvas);
        RoomBrowserUi.Build(canvas.Transform);
        AdsUi.Menu(world, canvas, dialogs);
        WorldRecordsUi.Build(canvas.Transform, dialogs.Transform);
        ShowroomBuilder.Build(world, canvas.Transform);
        Wallet(canvas, dialogs);
        MenuBackdrop.Build(world, canvas.Transform);
        MenuOptions.Build(world, canvas, dialogs);
    }

    /// <summary>The name entry above the play button; the name is saved when Enter confirms it or the field loses the keyboard.</summary>
    private static void NameEntry(Canvas canvas)
    {
        // The caption sits left of the field, clear of the title above and the rider's head.
        var caption = UIFactory.Label(canvas.Transform, NameCaption, 32f, TextAlign.Left, "Legenda Nome");
        caption.Rect.Place(new Vector2(0f, 0.5f), new Vector2(64, 230), new Vector2(460, 50));
        var input = UIFactory.InputField(canvas.Transform, NamePlaceholder, name: "Nome");
        input.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(60, 160), new Vector2(460, 72));
        var warning = UIFactory.Label(canvas.Transform, NameWarning, 26f, TextAlign.Left, "Aviso Nome");
        warning.Rect.Place(new Vector2(0f, 0.5f), new Vector2(64, 108), new Vector2(700, 40));
        warning.Color = new Color(1f, 0.45f, 0.35f);
        warning.SceneObject.SetActive(false);
        var select = input.SceneObject.AddComponent(new NameSelect { name = input, warning = warning.SceneObject });
        input.EndEdit += _ => select.SaveName();
    }

    /// <summary>Local play: mode 2 under "Mode", then the map at once.</summary>
    public static void PlayGame(World world)
    {
        ChooseLocalPlay(world);
        world.Scenes.Load(SceneIndex.Map);
    }

    /// <summary>Tells the map to start a local game when it opens, as the play button does.</summary>
    public static void ChooseLocalPlay(World world) => world.Settings.SetInt(SettingsKeys.Mode, PlayMode.LocalHost);

    /// <summary>The wallet and its message box, built last among the dialogs so the box lies over the others.</summary>
    private static void Wallet(Canvas canvas, Canvas dialogs)
    {
        var box = UIFactory.Panel(dialogs.Transform, UIFactory.PanelColor with { A = 0.97f }, 16f, "Caixa de erro");
        box.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(1300, 260));
        var text = UIFactory.Label(box.Transform, "", 34f, TextAlign.Center, "Mensagem");
        text.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(1240, 140));
        var close = UIFactory.Button(box.Transform, CloseCaption, name: "Botao Fechar");
        close.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(220, 72));
        close.Click += () => box.SceneObject.SetActive(false);
        box.SceneObject.SetActive(false);
        var wallet = UIFactory.Element(canvas.Transform, "Carteira");
        wallet.SceneObject.AddComponent(new DinheiroCarteira { errorBox = box.SceneObject, errorText = text });
    }
}

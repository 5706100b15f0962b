using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Multiplayer;
using Empinada.Game.UI;

namespace Empinada.Game.Content.Hud;

/// <summary>Builds the map's pause panel: a dimmed screen with "Continuar", "Opções", "Sair da sala" and "Sair do jogo", opened with Escape.</summary>
public static class PauseHud
{
    public const string CanvasName = "Canvas Pausa";
    public const string PanelName = "Pausa";
    public const string Title = "PAUSA";
    public const string ContinueCaption = "Continuar";
    public const string LeaveRoomCaption = "Sair da sala";
    public const string QuitCaption = "Sair do jogo";
    public const string OptionsCaption = OptionsHud.OpenCaption;

    /// <summary>How many buttons the panel holds: its own four and the replay's entry under them.</summary>
    public const int RowCount = 5;

    /// <summary>The row of the entry another piece of the HUD adds under the panel's own buttons.</summary>
    public const int ExtraRow = 4;

    private const string BoxName = "Caixa";

    /// <summary>Over the key list and every other piece of the HUD; under the loading screen.</summary>
    public const int SortOrder = DriveHud.HelpSortOrder + 10;

    /// <summary>The buttons' size and gap on the 1920×1080 reference screen.</summary>
    public static readonly Vector2 ButtonSize = new(520, 110);
    public const float ButtonGap = 28f;

    /// <summary>Builds the hidden panel; the key list is found on the same map, so the two never lie over each other.</summary>
    public static PauseMenu Build(World world)
    {
        var canvas = UIFactory.Canvas(world, CanvasName, SortOrder);
        // The dimmed screen takes every click, so nothing under the panel is pressed by mistake.
        var shade = UIFactory.Panel(canvas.Transform, new Color(0f, 0f, 0f, 0.55f), 0f, PanelName);
        shade.Rect.Stretch();
        var box = UIFactory.Panel(shade.Transform, new Color(0.07f, 0.08f, 0.10f, 0.97f), 28f, BoxName);
        box.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ButtonSize.X + 160, BoxHeight));
        canvas.MinimumSize = box.Rect.SizeDelta + new Vector2(40, 40);
        var title = UIFactory.Label(box.Transform, Title, 64, TextAlign.Top, "Titulo");
        title.Rect.Stretch();
        title.Rect.SizeDelta = new Vector2(0, -70);

        var menu = canvas.SceneObject.AddComponent(new PauseMenu { Panel = shade.SceneObject, Help = world.FindComponent<HelpOverlay>() });
        var quitter = canvas.SceneObject.AddComponent<FecharJogo>();
        var resume = Row(box.Transform, 0, ContinueCaption, UIFactory.AccentColor, "Continuar");
        resume.Click += menu.Close;
        var options = Row(box.Transform, 1, OptionsCaption, UIFactory.FieldColor, "Opcoes");
        menu.Options = OptionsHud.Build(world, spawnButtons: true, handleBackKey: false);
        options.Click += menu.Options.Open;
        var leave = Row(box.Transform, 2, LeaveRoomCaption, UIFactory.FieldColor, "Sair da sala");
        leave.Click += () =>
        {
            menu.Close();
            AdsUi.ShowOnLeaving(world);
            world.FindComponent<RelayConnector>()?.DestroyThis();
        };
        var quit = Row(box.Transform, 3, QuitCaption, new Color(0.55f, 0.14f, 0.12f), "Sair do jogo");
        quit.Click += quitter.SairDoJogo;
        shade.SceneObject.SetActive(false);
        return menu;
    }

    /// <summary>Where the centre of button <paramref name="row"/> lies on the reference screen, from its top left.</summary>
    public static Vector2 ButtonCentre(int row)
    {
        float top = 540 - BoxHeight / 2 + 190;
        return new Vector2(960, top + row * (ButtonSize.Y + ButtonGap) + ButtonSize.Y / 2);
    }

    /// <summary>Adds a button in row <see cref="ExtraRow"/> of the panel's box, under its own four.</summary>
    public static Button AddEntry(PauseMenu menu, string caption, string name)
    {
        var box = menu.Panel!.Transform.Find(BoxName)!;
        return Row(box, ExtraRow, caption, UIFactory.FieldColor, name);
    }

    private static float BoxHeight => 190 + RowCount * ButtonSize.Y + (RowCount - 1) * ButtonGap + 70;

    /// <summary>The map's pause panel, or null outside the map.</summary>
    public static PauseMenu? Of(World world) => world.FindComponent<PauseMenu>();

    private static Button Row(Transform box, int row, string caption, Color color, string name)
    {
        var button = UIFactory.Button(box, caption, color, name);
        button.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -190 - row * (ButtonSize.Y + ButtonGap)), ButtonSize);
        // The panel is hidden once built, so a later entry finds its caption among hidden objects.
        button.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!.FontSize = 44;
        return button;
    }
}

/*
 * Builds the workshop's entry button and its canvas, and joins them through an OficinaSystem on an
 * object of its own. Both buttons end in that system's EnterOficina, with true from the entry
 * button and false from the back button. The system also holds objsToDeactivate, the riding
 * objects to hide inside, which Build fills first and HideInside can extend later. Canvases are
 * found when these methods run, so a canvas must be built before the call that names it.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;
using Empinada.Game.Controls;
using Empinada.Game.Workshop;

namespace Empinada.Game.Content.Hud;

/// <summary>The workshop's controls on the map: the enter button in the middle of the screen at the garage, and the workshop canvas
/// with the category and piece list on the left and the paint slot and colour picker on the right.</summary>
public static class WorkshopHud
{
    public const string SystemName = "Oficina Sistema";
    public const string EnterCanvasName = "Canvas Oficina Entrada";
    public const string EnterButtonName = "Botao Entrar Oficina";
    public const string EnterCaption = "ENTRAR NA OFICINA  (O)";
    public const string CanvasName = "Canvas Oficina";
    public const string ContentsName = "Conteudo";
    public const string ColorSelectorName = "Seletor de Cor";
    public const string DropdownName = "Cor da Peca";
    public const string BackButtonName = "Botao Voltar";
    public const string Title = "OFICINA";
    public const int SortOrder = DriveHud.SortOrder + 2;

    private const float ButtonHeight = 84f;

    /// <summary>Hides the canvases named <paramref name="canvasNames"/>, built after the workshop, while the rider is inside: the
    /// riding panels in the left column lie under the workshop's menu.</summary>
    public static void HideInside(World world, params string[] canvasNames)
    {
        // Does nothing when no workshop has been built, so it has an effect only after Build.
        if (world.FindComponent<OficinaSystem>() is not { } system)
            return;
        foreach (var name in canvasNames)
        {
            // The Contains check keeps an object from being listed twice, so repeated calls with
            // the same name change nothing. A name that finds no canvas is passed over.
            if (world.Find(name) is { } canvas && !system.objsToDeactivate.Contains(canvas))
                system.objsToDeactivate.Add(canvas);
        }
    }

    /// <summary>Builds the workshop's controls for the spot <paramref name="place"/>; call after the drive, respawn, leave and chat
    /// canvases. <paramref name="hiddenInside"/> are further objects hidden while the rider is inside.</summary>
    public static OficinaSystem Build(World world, SceneObject place, params SceneObject[] hiddenInside)
    {
        // The system gets a separate object because the workshop canvas starts inactive, and a
        // component placed there would be inactive with it.
        var systemObj = world.CreateObject(SystemName);
        var enter = EnterButton(world);
        var canvas = Canvas(world, out var back);
        var system = systemObj.AddComponent(new OficinaSystem
        {
            enterOficinaBtn = enter.SceneObject,
            oficinaPlace = place,
            ControllerCanvas = world.Find(DriveHud.CanvasName),
            oficinaCanvas = canvas,
        });
        foreach (var name in new[] { RespawnHud.CanvasName, LeaveHud.CanvasName })
        {
            if (world.Find(name) is { } hidden)
                system.objsToDeactivate.Add(hidden);
        }
        // The chat is reached through its console component and the canvas above it, so this does
        // not depend on the canvas's name; without a chat nothing is added.
        if (world.FindComponent<Multiplayer.Chat.Console>()?.GetComponentInParent<Canvas>() is { } chat)
            system.objsToDeactivate.Add(chat.SceneObject);
        system.objsToDeactivate.AddRange(hiddenInside);
        enter.Click += () => system.EnterOficina(true);
        back.Click += () => system.EnterOficina(false);
        // The search includes inactive objects because the back button's canvas is already
        // switched off by now, and a plain search could miss the label.
        systemObj.AddComponent(new WorkshopKey { WorkshopSystem = system, BackText = back.SceneObject.GetComponentInChildren<Text>(true) });
        return system;
    }

    /// <summary>
    /// Only the button is hidden, not its canvas, and the system is given the button's object, so
    /// that object alone decides whether the entry shows.
    /// </summary>
    private static Button EnterButton(World world)
    {
        var canvas = UIFactory.Canvas(world, EnterCanvasName, SortOrder);
        canvas.SharesMinimum = true;
        var button = UIFactory.Button(canvas.Transform, EnterCaption, UIFactory.AccentColor, EnterButtonName);
        BindingHint.Follow(button, BindingAction.Workshop);
        button.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -140), new Vector2(560, 110));
        button.SceneObject.GetComponentInChildren<Text>()!.FontSize = 40f;
        button.SceneObject.SetActive(false);
        return button;
    }

    /// <summary>The workshop canvas, built hidden; its menu comes last so the paint controls exist before the menu first hides them.</summary>
    private static SceneObject Canvas(World world, out Button back)
    {
        var canvas = UIFactory.Canvas(world, CanvasName, SortOrder);
        var list = UIFactory.Panel(canvas.Transform, UIFactory.PanelColor, 20f, "Lista");
        list.Rect.Place(new Vector2(0f, 0.5f), new Vector2(DriveHud.Margin, 0), new Vector2(480, 900));
        list.Rect.Pivot = new Vector2(0f, 0.5f);
        var title = UIFactory.Label(list.Transform, Title, 52f, TextAlign.Top, "Titulo");
        title.Rect.Stretch();
        title.Rect.SizeDelta = new Vector2(0, -40);
        title.Color = UIFactory.AccentColor;
        var contents = UIFactory.Element(list.Transform, ContentsName);
        // The list area runs from 110 to 750 below the top of the 900 panel. The back button's
        // upper edge lies at 900 - 30 - 90 = 780, so 30 stay free between them.
        contents.Place(new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(420, 640));
        contents.Pivot = new Vector2(0.5f, 1f);
        // Stacks the buttons the menu adds. With a height of 84 and a spacing of 10, six of them
        // take 6 * 84 + 5 * 10 = 554 of the 640 available.
        contents.SceneObject.AddComponent(new VerticalLayout { Spacing = 10f, FitHeight = false });
        back = UIFactory.Button(list.Transform, WorkshopKey.LeaveCaption, UIFactory.FieldColor, BackButtonName);
        back.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(420, 90));
        back.SceneObject.GetComponentInChildren<Text>()!.FontSize = 32f;

        // The caption and the slot dropdown are children of the picker, so hiding this one object
        // hides the whole paint side. That is also why the menu is given only this object as its
        // ColorSelector.
        var paint = UIFactory.ColorPicker(canvas.Transform, Color.White, ColorSelectorName);
        paint.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(-DriveHud.Margin, -80), new Vector2(460, 360));
        paint.SceneObject.GetComponent<UIRect>()!.Pivot = new Vector2(1f, 0.5f);
        paint.SceneObject.AddComponent<OficinaColorPickerController>();
        var caption = UIFactory.Label(paint.Transform, "PINTURA", 34f, TextAlign.Left, "Legenda");
        caption.Rect.Place(new Vector2(0f, 1f), new Vector2(0, 150), new Vector2(460, 50));
        // A pivot at the lower left on an anchor at the picker's top edge makes the element grow
        // upward. The dropdown fills 20 to 92 above the picker and the caption 150 to 200, so
        // neither covers it.
        caption.Rect.Pivot = new Vector2(0f, 0f);
        // Starts without options; the controller added below shares its object.
        var slot = UIFactory.Dropdown(paint.Transform, [], DropdownName);
        slot.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0f, 1f), new Vector2(0, 20), new Vector2(460, 72));
        slot.SceneObject.GetComponent<UIRect>()!.Pivot = new Vector2(0f, 0f);
        slot.SceneObject.AddComponent<OficinaDropdownController>();

        var menu = UIFactory.Element(canvas.Transform, "Menu");
        menu.SceneObject.AddComponent(new OficinaMenu
        {
            categoriaTemplate = ButtonTemplate("Botao Categoria", withIcon: false),
            PieceTemplate = ButtonTemplate("Botao Peca", withIcon: true),
            ContentsPanel = contents.SceneObject,
            ColorSelector = paint.SceneObject,
        });
        // Switched off only after the menu and paint controls are in place, so the caller receives
        // a complete but hidden canvas.
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }

    /// <summary>A list button: its caption first; a piece button's icon is its second direct child.</summary>
    private static ObjectTemplate ButtonTemplate(string name, bool withIcon) => new(name, w =>
    {
        // Created in the world handed to the template and not in one captured from outside, so the
        // template is not bound to the world that built the HUD.
        var root = w.CreateObject(name);
        var rect = root.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(420, ButtonHeight);
        var image = root.AddComponent(new Image { Color = UIFactory.FieldColor, CornerRadius = 14f });
        var label = UIFactory.Label(root.Transform, "", 34f, withIcon ? TextAlign.Left : TextAlign.Center, "Texto");
        label.Rect.Stretch();
        // With an icon the label is 420 - 120 = 300 wide and shifted 40 to the right, so it spans
        // 100 to 400 and clears the icon, which spans 12 to 76. Without one it is centred with 12
        // free on either side.
        label.Rect.SizeDelta = new Vector2(withIcon ? -120 : -24, 0);
        label.Rect.AnchoredPosition = new Vector2(withIcon ? 40 : 0, 0);
        var button = root.AddComponent(new Button { TargetGraphic = image });
        if (withIcon)
        {
            // Must be created after the label, since the order of creation sets the order of the
            // children.
            var icon = UIFactory.Panel(root.Transform, Color.White, 8f, "Icone");
            icon.Rect.Place(new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(64, 64));
            icon.Rect.Pivot = new Vector2(0f, 0.5f);
            // Lets a click on the icon fall through to the button beneath it.
            icon.RaycastTarget = false;
            button.Click += root.AddComponent<PieceHolder>().SetPiece;
        }
        else
        {
            // A button gets one holder, by kind: a category's click asks for its pieces, while a
            // piece's click sets that piece.
            button.Click += root.AddComponent<CategoryHolder>().GetPieces;
        }
        return root;
    });
}

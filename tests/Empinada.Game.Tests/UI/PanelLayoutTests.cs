using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.UI;
using Empinada.Game.Content.Hud;
using Empinada.Game.Controls;
using Empinada.Game.Tests.Multiplayer;
using Empinada.Game.UI;

namespace Empinada.Game.Tests.UI;

/// <summary>Every panel and dialog has its own place: nothing of another panel is drawn over it, and its controls lie
/// inside it without covering one another, on a small window and on a full HD one.</summary>
public sealed class PanelLayoutTests
{
    public static TheoryData<int, int, float, string> MenuDialogs => Cases("Recordes Mundiais", "Painel Anuncios", "Caixa de erro");

    // An options page is named by the box's path and the page's number after '@'.
    public static TheoryData<int, int, float, string> MapPanels => Cases("Pausa/Caixa", OptionsBox + "@0", OptionsBox + "@1", OptionsBox + "@2", DriveHud.HelpPanelName);

    private const string OptionsBox = $"{OptionsHud.CanvasName}/{OptionsHud.PanelName}/Caixa";

    [Theory]
    [MemberData(nameof(MenuDialogs))]
    public void AMenuDialogLiesOverEveryPanelOfTheMenu(int width, int height, float scale, string dialog)
    {
        using var peer = new GamePeer(realBikes: true);
        peer.World.Screen.Resize(width, height);
        peer.World.Shared<InterfaceScaleChoice>().Scale = scale;
        peer.World.Scenes.LoadNow(SceneIndex.Menu);
        peer.Step();
        var box = FindAnywhere(peer.World, dialog);
        box.SetActive(true);
        peer.Step();

        AssertNothingDrawnOver(peer.World, box);
        AssertControlsFit(box);
    }

    [Theory]
    [MemberData(nameof(MapPanels))]
    public void AMapPanelHoldsItsControlsAndNothingLiesOverIt(int width, int height, float scale, string panel)
    {
        int page = panel.Contains('@') ? int.Parse(panel[(panel.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture) : 0;
        panel = panel.Split('@')[0];
        using var peer = new GamePeer(realBikes: true);
        peer.World.Screen.Resize(width, height);
        peer.World.Shared<InterfaceScaleChoice>().Scale = scale;
        LocalMap.Start(peer);
        // The pause panel's box, the options' box, or the key list: open the one asked for, as a player would.
        if (panel == DriveHud.HelpPanelName)
            LocalMap.Tap(peer, DefaultKeys.Help);
        else
            LocalMap.Tap(peer, Key.Escape);
        if (panel.StartsWith(OptionsHud.CanvasName, StringComparison.Ordinal))
        {
            OptionsHud.Of(peer.World)!.Open();
            OptionsHud.Of(peer.World)!.ShowPage(page);
        }
        peer.Step();
        var box = FindAnywhere(peer.World, panel);
        Assert.True(box.ActiveInHierarchy, $"{panel} should be open");
        if (panel.StartsWith(OptionsHud.CanvasName, StringComparison.Ordinal))
            Assert.True(box.Transform.Find("Fechar")!.SceneObject.ActiveInHierarchy, $"page {page} has no way to close the panel");

        AssertNothingDrawnOver(peer.World, box);
        AssertControlsFit(box);
    }

    // The windows players use, each at an interface scale it is likely to be given (a small window's least, a 4K one's most).
    private static readonly (int W, int H, float Scale)[] Screens = [(900, 506, 0.75f), (1280, 720, 1.25f), (1920, 1080, 1f), (1920, 1080, 2f), (3840, 2160, 2f)];

    private static TheoryData<int, int, float, string> Cases(params string[] names)
    {
        var data = new TheoryData<int, int, float, string>();
        foreach (var (w, h, scale) in Screens)
        {
            foreach (var name in names)
                data.Add(w, h, scale, name);
        }
        return data;
    }

    public static TheoryData<int, int, float> ScreenCases()
    {
        var data = new TheoryData<int, int, float>();
        foreach (var (w, h, scale) in Screens)
            data.Add(w, h, scale);
        return data;
    }

    // With the touch buttons hidden the readouts grow with the scale; they stay on the screen and apart.
    private static readonly string[] Readouts =
        ["Velocimetro", "Combustivel", "Ganhos", "Aro", "Ajuda", "Truques", "Console", "Icone Pisca Alerta", "Icone Seta Esquerda", "Icone Seta Direita"];

    [Theory]
    [MemberData(nameof(ScreenCases))]
    public void TheReadoutsStayOnTheScreenAndApartAtEveryScale(int width, int height, float scale)
    {
        using var peer = new GamePeer(realBikes: true);
        peer.World.Screen.Resize(width, height);
        peer.World.Shared<InterfaceScaleChoice>().Scale = scale;
        LocalMap.Start(peer);
        peer.World.FindComponent<OptionsMenu>()!.SetTouchButtons((int)TouchButtonsMode.Hidden);
        peer.Step(2);
        var ui = UISystem.For(peer.World);
        ui.Layout();
        var screen = new Rect(0, 0, width, height);
        var rects = Readouts.Select(n => (Name: n, Rect: peer.World.AllObjects
            .Single(o => o.Name == n && o.ActiveInHierarchy && o.GetComponent<Graphic>() != null).GetComponent<UIRect>()!.ScreenRect)).ToList();
        foreach (var (name, r) in rects)
            Assert.True(Overlap(r, screen) >= r.Width * r.Height - 1f, $"{name} {r} runs off the {width}×{height} screen");
        for (int i = 0; i < rects.Count; i++)
        {
            for (int j = i + 1; j < rects.Count; j++)
                Assert.True(Overlap(rects[i].Rect, rects[j].Rect) <= 1f, $"{rects[i].Name} and {rects[j].Name} overlap");
        }
        // Past its reference fit the scale shows: 1.25 on a 1280×720 window draws the speed panel larger than the fit would.
        if (scale > MathF.Min(width / 1920f, height / 1080f) + 0.01f)
            Assert.True(rects[0].Rect.Height > 150f * MathF.Min(width / 1920f, height / 1080f) + 1f, $"the speed panel is {rects[0].Rect.Height} px high");
    }

    private static SceneObject FindAnywhere(World world, string path)
    {
        var parts = path.Split('/');
        var root = world.AllObjects.FirstOrDefault(o => o.Name == parts[0] && !o.IsDestroyed)
            ?? throw new InvalidOperationException($"no object named {parts[0]}");
        var found = parts.Length == 1 ? root.Transform : root.Transform.Find(string.Join('/', parts[1..]));
        return found?.SceneObject ?? throw new InvalidOperationException($"no object at {path}");
    }

    // Whatever the screen draws after the panel's own first piece and over its rectangle must belong to the panel.
    private static void AssertNothingDrawnOver(World world, SceneObject box)
    {
        var ui = UISystem.For(world);
        ui.Layout();
        var area = box.GetComponent<UIRect>()!.ScreenRect;
        var items = ui.ScreenDrawList();
        int first = items.FindIndex(i => i.Graphic.SceneObject == box || i.Graphic.Transform.IsChildOf(box.Transform));
        Assert.True(first >= 0, $"{box.Name} draws nothing");
        var over = items.Skip(first)
            .Where(i => !i.Graphic.Transform.IsChildOf(box.Transform) && Overlap(i.Rect, area) > 1f)
            .Select(i => PathOf(i.Graphic.SceneObject))
            .Distinct()
            .ToList();
        Assert.True(over.Count == 0, $"drawn over {box.Name}: {string.Join(", ", over)}");
    }

    // The panel's controls (the outermost ones: a list's rows belong to their list) stay inside it and apart; a panel
    // without controls, as the key list, is held to the same for its lines of text (its title spans it on purpose).
    private static void AssertControlsFit(SceneObject box)
    {
        var area = box.GetComponent<UIRect>()!.ScreenRect;
        var controls = Pieces(box, c => c is Selectable or ScrollList);
        if (controls.Count == 0)
            controls = Pieces(box, c => c is Text && c.SceneObject.Name != "Titulo");
        Assert.NotEmpty(controls);
        foreach (var c in controls)
        {
            var r = c.GetComponent<UIRect>()!.ScreenRect;
            Assert.True(Overlap(r, area) >= r.Width * r.Height - 1f, $"{PathOf(c)} {r} runs out of {box.Name} {area}");
        }
        for (int i = 0; i < controls.Count; i++)
        {
            for (int j = i + 1; j < controls.Count; j++)
            {
                float o = Overlap(controls[i].GetComponent<UIRect>()!.ScreenRect, controls[j].GetComponent<UIRect>()!.ScreenRect);
                Assert.True(o <= 1f, $"{PathOf(controls[i])} and {PathOf(controls[j])} overlap");
            }
        }
    }

    private static List<SceneObject> Pieces(SceneObject box, Func<Component, bool> kind)
    {
        var pieces = box.GetComponentsInChildren<Component>()
            .Where(c => kind(c) && c.SceneObject.ActiveInHierarchy)
            .Select(c => c.SceneObject)
            .Distinct()
            .ToList();
        pieces.RemoveAll(c => pieces.Any(o => o != c && c.Transform.IsChildOf(o.Transform)));
        return pieces;
    }

    private static float Overlap(Rect a, Rect b)
    {
        var i = a.Intersect(b);
        return i.Width * i.Height;
    }

    private static string PathOf(SceneObject o) => o.Transform.Parent is { } p ? $"{PathOf(p.SceneObject)}/{o.Name}" : o.Name;
}

/// <summary>The map's chat window folds to its input line while nothing is said, so it does not hide the road ahead.</summary>
public sealed class ChatFoldTests
{
    [Fact]
    public void TheChatOpensWhenALineArrivesOrTheRiderTypesAndFoldsAgainAfterAWhile()
    {
        using var peer = LocalMap.Start();
        var fold = peer.World.FindComponent<Game.Multiplayer.Chat.ChatFold>()!;
        var console = peer.World.FindComponent<Game.Multiplayer.Chat.Console>()!;
        peer.Step(2);
        Assert.False(fold.IsOpen);
        float folded = fold.Panel!.Size.Y;

        console.MessageAppend("Ana: oi");
        peer.Step(2);
        Assert.True(fold.IsOpen);
        Assert.True(fold.Panel.Size.Y > folded + 100f);
        GameStep.Seconds(peer.World, Game.Multiplayer.Chat.ChatFold.OpenSeconds + 0.5f);
        Assert.False(fold.IsOpen);

        // Typing opens it with the lines said so far, and it stays open while the input has the keyboard.
        UISystem.For(peer.World).SetFocus(fold.MessageInput);
        GameStep.Seconds(peer.World, Game.Multiplayer.Chat.ChatFold.OpenSeconds + 0.5f);
        Assert.True(fold.IsOpen);
    }
}

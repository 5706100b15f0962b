using System.Globalization;
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;

namespace Empinada.Engine.Ads;

/// <summary>The texts the ad layer shows the player.</summary>
public static class AdTexts
{
    /// <summary>The tag over every ad.</summary>
    public const string Label = "Anúncio";

    /// <summary>The close control.</summary>
    public const string Close = "Fechar";

    /// <summary>The countdown before the close control, {0} the seconds left.</summary>
    public const string CloseIn = "Fechar em {0} s";

    /// <summary>The countdown of a rewarded ad, {0} the seconds left.</summary>
    public const string RewardIn = "Recompensa em {0} s";

    /// <summary>Shown once a rewarded ad has granted its reward.</summary>
    public const string RewardEarned = "Recompensa ganha!";
}

/// <summary>Draws the full-screen ad on its own canvas over everything, across scene loads: the creative, its texts, a countdown and
/// the close control.</summary>
internal sealed class AdScreen(World world)
{
    public const string CanvasName = "Canvas Anuncio";
    public const int SortOrder = 30000;

    private SceneObject? _root;

    public FullScreenAd? Showing { get; private set; }

    public void Open(FullScreenAd ad)
    {
        Showing = ad;
        // Keys reach nothing under the ad either: Enter must not start a game behind it.
        UISystem.For(world).KeyboardOwner = this;
        var canvas = UIFactory.Canvas(world, CanvasName, SortOrder);
        _root = canvas.SceneObject;
        _root.KeepAcrossLoads();
        // The dark screen takes every click, so nothing under the ad is pressed by mistake.
        var shade = UIFactory.Panel(canvas.Transform, new Color(0.02f, 0.02f, 0.03f, 1f), 0f, "Fundo");
        shade.Rect.Stretch();
        var picture = UIFactory.Panel(canvas.Transform, Color.White, 18f, "Criativo");
        picture.Texture = ad.Picture;
        picture.PreserveAspect = true;
        picture.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(1280, 720));
        picture.SceneObject.AddComponent<Button>().Click += () => ad.Click(world);
        var tag = UIFactory.Label(canvas.Transform, AdTexts.Label, 30f, TextAlign.Left, "Etiqueta");
        tag.Rect.Place(new Vector2(0f, 1f), new Vector2(40, -30), new Vector2(300, 50));
        tag.Color = new Color(1f, 0.85f, 0.4f);
        var headline = UIFactory.Label(canvas.Transform, ad.Headline, 60f, TextAlign.Left, "Titulo");
        headline.Rect.Place(new Vector2(0.5f, 0f), new Vector2(-180, 150), new Vector2(920, 80));
        var body = UIFactory.Label(canvas.Transform, ad.Body, 34f, TextAlign.TopLeft, "Texto");
        body.Rect.Place(new Vector2(0.5f, 0f), new Vector2(-180, 40), new Vector2(920, 100));
        var action = UIFactory.Button(canvas.Transform, ad.CallToAction, name: "Acao");
        action.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(460, 80), new Vector2(360, 110));
        action.Click += () => ad.Click(world);
        var countdown = UIFactory.Label(canvas.Transform, "", 34f, TextAlign.Right, "Contagem");
        countdown.Rect.Place(Vector2.One, new Vector2(-40, -130), new Vector2(520, 60));
        var close = UIFactory.Button(canvas.Transform, AdTexts.Close, UIFactory.FieldColor, "Fechar");
        close.SceneObject.GetComponent<UIRect>()!.Place(Vector2.One, new Vector2(-40, -30), new Vector2(300, 84));
        close.Click += Close;
        var countdownStep = _root.AddComponent(new AdCountdown { Ad = ad, Label = countdown, CloseButton = close });
        countdownStep.Refresh();
    }

    /// <summary>Takes the ad off the screen and tells it it was closed.</summary>
    public void Close()
    {
        var ad = Showing;
        if (ad == null)
            return;
        Showing = null;
        var ui = UISystem.For(world);
        if (ui.KeyboardOwner == this)
            ui.KeyboardOwner = null;
        if (_root is { IsDestroying: false })
            world.Destroy(_root);
        _root = null;
        ad.NotifyClosed();
    }
}

/// <summary>Counts a full-screen ad's seconds down in real time. An app-open or interstitial ad can be closed once they have run out,
/// its close control counting them down meanwhile; a rewarded ad can be closed at any time but grants its reward only when they have run out.</summary>
internal sealed class AdCountdown : Component
{
    public FullScreenAd Ad = null!;
    public Text Label = null!;
    public Button CloseButton = null!;
    private float _left = float.NaN;
    private bool _done;

    protected override void FrameStep()
    {
        if (_done)
            return;
        _left -= Time.UnscaledDeltaTime;
        Refresh();
    }

    public void Refresh()
    {
        if (float.IsNaN(_left))
            _left = Ad.CountdownSeconds;
        var caption = CloseButton.SceneObject.GetComponentInChildren<Text>()!;
        bool rewarded = Ad is RewardedAd;
        if (_left > 0f)
        {
            var seconds = ((int)MathF.Ceiling(_left)).ToString(CultureInfo.InvariantCulture);
            Label.Value = rewarded ? string.Format(CultureInfo.InvariantCulture, AdTexts.RewardIn, seconds) : "";
            caption.Value = rewarded ? AdTexts.Close : string.Format(CultureInfo.InvariantCulture, AdTexts.CloseIn, seconds);
            CloseButton.Interactable = rewarded;
            return;
        }
        _done = true;
        Label.Value = rewarded ? AdTexts.RewardEarned : "";
        caption.Value = AdTexts.Close;
        CloseButton.Interactable = true;
        Ad.CountdownDone();
    }
}

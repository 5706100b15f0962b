using System.Numerics;
using Empinada.Engine.Ads;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;
using Empinada.Game.Ads;

namespace Empinada.Game.Content.Scenes;

/// <summary>The ads in the scenes: the app-open ad in all three, the menu's banner, rewarded offer and ads settings, the map's
/// interstitial for leaving a room.</summary>
public static class AdsUi
{
    public const string SettingsCaption = "Anúncios";
    public const string SettingsTitle = "Configurações de anúncios";
    public const string SettingsText = "Os anúncios da Empinada mostram o próprio jogo e não usam nenhum dado seu: só contamos quantas vezes cada anúncio aparece e é tocado.";
    public const string NonPersonalisedCaption = "Anúncios não personalizados";
    public const string CloseCaption = "Fechar";

    /// <summary>The start-up scene loads the app-open ad.</summary>
    public static void Startup(World world) => world.CreateObject("Anuncio Abertura").AddComponent<LoadAd>();

    /// <summary>The menu: the app-open ad, the banner at the bottom centre, the rewarded offer and the ads-settings button left of "Sair".</summary>
    public static void Menu(World world, Canvas canvas, Canvas dialogs)
    {
        var ads = world.CreateObject("Anuncios");
        ads.AddComponent<LoadAd>();
        ads.AddComponent(new Banner { bannerPosition = BannerPosition.Bottom, sortOrder = MenuScene.BannerSortOrder });
        var rewarded = ads.AddComponent<Rewarded>();

        var offer = UIFactory.Button(canvas.Transform, RewardedAdOffer.LoadingCaption, new Color(0.16f, 0.55f, 0.28f), "Botao Recompensa");
        offer.SceneObject.GetComponent<UIRect>()!.Place(Vector2.Zero, new Vector2(60, 170), new Vector2(460, 90));
        var caption = offer.SceneObject.GetComponentInChildren<Text>()!;
        caption.FontSize = 34f;
        var wallet = UIFactory.Label(canvas.Transform, "", 32f, TextAlign.Left, "Carteira Texto");
        wallet.Wrap = false;
        wallet.ShrinkToFit = true;
        wallet.Rect.Place(Vector2.Zero, new Vector2(64, 270), new Vector2(460, 50));
        offer.SceneObject.AddComponent(new RewardedAdOffer { Rewarded = rewarded, Button = offer, Caption = caption, WalletText = wallet });

        var panel = UIFactory.Panel(dialogs.Transform, UIFactory.PanelColor with { A = 0.97f }, 20f, "Painel Anuncios");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 460));
        var title = UIFactory.Label(panel.Transform, SettingsTitle, 48f, TextAlign.Center, "Titulo");
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(940, 70));
        var text = UIFactory.Label(panel.Transform, SettingsText, 32f, TextAlign.TopLeft, "Texto");
        text.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(900, 150));
        var manager = panel.SceneObject.AddComponent(new UIManager { panelMenu = panel.SceneObject });
        var npa = UIFactory.Button(panel.Transform, NonPersonalisedCaption, name: "Botao Configuracoes");
        npa.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(-170, 40), new Vector2(560, 90));
        npa.SceneObject.GetComponentInChildren<Text>()!.FontSize = 32f;
        npa.Click += manager.OnUserClickAdsSettings;
        var close = UIFactory.Button(panel.Transform, CloseCaption, UIFactory.FieldColor, "Botao Fechar Anuncios");
        close.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(310, 40), new Vector2(240, 90));
        close.Click += manager.HideMenu;

        var open = UIFactory.Button(canvas.Transform, SettingsCaption, UIFactory.PanelColor, "Botao Anuncios");
        open.SceneObject.GetComponent<UIRect>()!.Place(Vector2.One, new Vector2(-300, -60), new Vector2(240, 90));
        open.SceneObject.GetComponentInChildren<Text>()!.FontSize = 36f;
        open.Click += manager.ShowMenu;
    }

    /// <summary>The map: the app-open ad, the interstitial shown on leaving the room, and the rewarded ad with its fall counter.</summary>
    public static void Map(World world)
    {
        var ads = world.CreateObject("Anuncios");
        ads.AddComponent<LoadAd>();
        ads.AddComponent<Interstial>();
        ads.AddComponent<Rewarded>();
        ads.AddComponent(new RagdollAd { Limit = 3 });
    }

    /// <summary>Shows the interstitial as the player leaves the room; the ad stays on screen over the menu that follows.</summary>
    public static void ShowOnLeaving(World world) => world.FindComponent<Interstial>()?.ShowInterstitialAd();
}

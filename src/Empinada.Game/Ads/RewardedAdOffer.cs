using System.Globalization;
using Empinada.Engine.Ads;
using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Game.Economy;

namespace Empinada.Game.Ads;

/// <summary>The menu's offer of a rewarded ad: the button shows whether an ad is ready, a watched ad's reward goes into the wallet as
/// money, and a closed ad makes way for the next one.</summary>
public sealed class RewardedAdOffer : Component, ITemplateChecked
{
    public const string ReadyCaption = "Ver anúncio: +R$ {0}";
    public const string LoadingCaption = "Carregando anúncio…";
    public const string WalletCaption = "Carteira: R$ {0}";
    public const string EarnedLog = "Recompensa do anúncio na carteira: ";

    public Rewarded? Rewarded;
    public Button? Button;
    public Text? Caption;
    public Text? WalletText;

    protected override void OnCreate()
    {
        if (Rewarded == null || Button == null)
            return;
        Rewarded.OnUserEarnedReward += Grant;
        Rewarded.OnAdFullScreenContentClosed += Rewarded.LoadRewardedAd;
        Button.Click += Rewarded.ShowRewardedAdVoid;
    }

    protected override void OnDestroyed()
    {
        if (Rewarded == null || Button == null)
            return;
        Rewarded.OnUserEarnedReward -= Grant;
        Rewarded.OnAdFullScreenContentClosed -= Rewarded.LoadRewardedAd;
        Button.Click -= Rewarded.ShowRewardedAdVoid;
    }

    private (double? Reward, int Money)? _shown;

    protected override void FrameStep()
    {
        var ad = Rewarded?._rewardedAd;
        double? reward = ad != null && ad.CanShow() ? ad.Reward.Amount : null;
        int money = DinheiroCarteira.dinheiro(World)?.money ?? Settings.GetInt(DinheiroCarteira.MoneyKey, 0);
        // Texts are only rebuilt when what they say changes, not every frame.
        if (_shown == (reward, money))
            return;
        _shown = (reward, money);
        if (Button != null)
            Button.Interactable = reward != null;
        Caption?.Value = reward is { } r ? string.Format(CultureInfo.InvariantCulture, ReadyCaption, r) : LoadingCaption;
        WalletText?.Value = string.Format(CultureInfo.InvariantCulture, WalletCaption, money);
    }

    private void Grant(Reward reward)
    {
        int amount = (int)Math.Clamp(Math.Round(reward.Amount), 0, 1_000_000);
        if (DinheiroCarteira.dinheiro(World) is { } wallet)
            wallet.Dinheiro(amount);
        else
            Settings.SetInt(DinheiroCarteira.MoneyKey, Settings.GetInt(DinheiroCarteira.MoneyKey, 0) + amount);
        Log.Info(EarnedLog + amount.ToString(CultureInfo.InvariantCulture));
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Rewarded, nameof(Rewarded)), (Button, nameof(Button)), (Caption, nameof(Caption)));
}

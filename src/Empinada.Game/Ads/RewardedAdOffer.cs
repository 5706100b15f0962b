using System.Globalization;
using Empinada.Engine.Ads;
using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Game.Economy;

namespace Empinada.Game.Ads;

/// <summary>The menu's offer of a rewarded ad: the button shows whether an ad is ready, a watched ad's reward goes into the wallet as
/// money, and whenever no ad is held or coming (one was watched, or a load failed) the offer asks for the next, waiting longer
/// after each failure in a row.</summary>
public sealed class RewardedAdOffer : Component, ITemplateChecked
{
    public const string ReadyCaption = "Ver anúncio: +R$ {0}";
    public const string LoadingCaption = "Carregando anúncio…";
    public const string UnavailableCaption = "Sem anúncio agora";
    public const string WalletCaption = "Carteira: R$ {0} · Entregas: {1}";

    /// <summary>The wait before asking again after a failed load, doubled after each failure in a row up to the longest.</summary>
    public const float FirstRetrySeconds = 5f, LongestRetrySeconds = 120f;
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
        Rewarded.OnAdFailedToLoad += Failed;
        Button.Click += Rewarded.ShowRewardedAdVoid;
    }

    protected override void OnDestroyed()
    {
        if (Rewarded == null || Button == null)
            return;
        Rewarded.OnUserEarnedReward -= Grant;
        Rewarded.OnAdFailedToLoad -= Failed;
        Button.Click -= Rewarded.ShowRewardedAdVoid;
    }

    private (double? Reward, bool Loading, int Money, float Earnings)? _shown;
    private float _retryAt;
    private float _retryWait;

    protected override void FrameStep()
    {
        var ad = Rewarded?._rewardedAd;
        double? reward = ad != null && ad.CanShow() ? ad.Reward.Amount : null;
        // A watched or closed ad cannot be shown again, and one that was held by an earlier scene's component has nobody to
        // ask for the next: the offer asks itself, as soon as nothing is coming and any wait after a failure is over.
        // Not while an ad is on screen: asking replaces the held ad, and the one being watched must still pay its reward.
        if (reward == null && Rewarded is { IsLoading: false } && AdSdk.For(World).Showing == null && Time.RealTime >= _retryAt)
            Rewarded.LoadRewardedAd();
        if (reward != null)
            _retryWait = 0f;
        bool loading = Rewarded?.IsLoading == true;
        int money = DinheiroCarteira.dinheiro(World)?.money ?? Settings.GetInt(DinheiroCarteira.MoneyKey, 0);
        float earnings = Settings.GetFloat(DeliverySystem.MoneyKey, 0f);
        // Texts are only rebuilt when what they say changes, not every frame.
        if (_shown == (reward, loading, money, earnings))
            return;
        _shown = (reward, loading, money, earnings);
        Button?.Interactable = reward != null;
        Caption?.Value = reward is { } r ? string.Format(CultureInfo.InvariantCulture, ReadyCaption, r) : loading ? LoadingCaption : UnavailableCaption;
        WalletText?.Value = string.Format(CultureInfo.InvariantCulture, WalletCaption, money, DeliverySystem.EarningsText(earnings));
    }

    private void Failed(AdLoadError? error)
    {
        _retryWait = Math.Clamp(_retryWait * 2f, FirstRetrySeconds, LongestRetrySeconds);
        _retryAt = Time.RealTime + _retryWait;
    }

    private void Grant(Reward reward)
    {
        int amount = (int)Math.Clamp(Math.Round(reward.Amount), 0, 1_000_000);
        if (DinheiroCarteira.dinheiro(World) is { } wallet)
            wallet.Dinheiro(amount);
        else
            Settings.SetInt(DinheiroCarteira.MoneyKey, DinheiroCarteira.Add(Settings.GetInt(DinheiroCarteira.MoneyKey, 0), amount, DinheiroCarteira.MoneyKey, Log));
        Log.Info(EarnedLog + amount.ToString(CultureInfo.InvariantCulture));
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Rewarded, nameof(Rewarded)), (Button, nameof(Button)), (Caption, nameof(Caption)));
}

using System.Globalization;
using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Game.Multiplayer;

namespace Empinada.Game.Economy;

/// <summary>The player's money and diamonds kept in the settings store, and the box that shows once what a failed or ended room left under "error".</summary>
public sealed class DinheiroCarteira : Component, ITemplateChecked
{
    public const string MoneyKey = "money";
    public const string DiamondsKey = "diamantes";
    public const string IstaKey = "ista";

    public const string FullLobbyPattern = "lobby is full";
    public const string GoneLobbyPattern = "join";

    public const string FullLobbyText = "O lobby que você está tentando entrar atingiu a capacidade maxima de jogadores, tente entrar em outro lobby.";
    public const string GoneLobbyText = "Esse servidor não está mais funcionando, provavelmente porque o host fechou. tente entrar em outros servidores mais abaixo da lista.";

    public const string NotEnoughDiamondsLog = "nao tem dimaantes";

    public SceneObject? errorBox;
    public Text? errorText;
    public int money;
    public int diamantes;
    public int ista;

    /// <summary>The lock over the skin choices until they are bought.</summary>
    public SceneObject? btn_bloquarParaUsarSkins;

    /// <summary>The wallet created last in <paramref name="world"/>.</summary>
    public static DinheiroCarteira? dinheiro(World world) => world.Shared<Latest>().Wallet;

    protected override void OnCreate()
    {
        World.Shared<Latest>().Wallet = this;
        money = Settings.GetInt(MoneyKey, 0);
        diamantes = Settings.GetInt(DiamondsKey, 0);
        ista = Settings.GetInt(IstaKey, 0);
        string error = Settings.GetString(SettingsKeys.Error, "");
        if (error.Length > 0)
        {
            errorBox?.SetActive(true);
            errorText?.Value = MessageFor(error);
        }
        Settings.SetString(SettingsKeys.Error, "");
    }

    protected override void FrameStep()
    {
        money = Math.Max(money, 0);
        ista = Math.Max(ista, 0);
        diamantes = Math.Max(diamantes, 0);
    }

    /// <summary>The player's text for a message left by a room: the two known lobby failures translated, anything else as it is.</summary>
    public static string MessageFor(string error) =>
        error.Contains(FullLobbyPattern, StringComparison.Ordinal) ? FullLobbyText
        : error.Contains(GoneLobbyPattern, StringComparison.Ordinal) ? GoneLobbyText
        : error;

    public bool VerificarSeTemDinheiro(int valor) => money >= valor;

    public bool VerificarSeTemDiamantes(int valor) => diamantes >= valor;

    public bool VerificarSeTemista(int valor) => ista >= valor;

    /// <summary><paramref name="balance"/> plus <paramref name="valor"/>, held at the limits of a whole number instead of wrapping
    /// round to the other end; a held balance is logged under its settings <paramref name="key"/>.</summary>
    public static int Add(int balance, int valor, string key, Logger log)
    {
        long sum = (long)balance + valor;
        int held = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        if (held != sum)
            log.Warning($"O saldo \"{key}\" chegou ao limite: {balance} + {valor} fica em {held}.");
        return held;
    }

    /// <summary>Adds <paramref name="valor"/> to the money (negative spends) and stores it.</summary>
    public void Dinheiro(int valor)
    {
        money = Add(money, valor, MoneyKey, Log);
        Log.Info("comprou" + valor.ToString(CultureInfo.InvariantCulture));
        Settings.SetInt(MoneyKey, money);
    }

    /// <summary>Adds <paramref name="valor"/> to the diamonds (negative spends) and stores them.</summary>
    public void Diamantes(int valor)
    {
        diamantes = Add(diamantes, valor, DiamondsKey, Log);
        Log.Info("comprou" + valor.ToString(CultureInfo.InvariantCulture));
        Settings.SetInt(DiamondsKey, diamantes);
    }

    /// <summary>Exchanges <paramref name="valor"/> diamonds for ten times as much money.</summary>
    public void trocadiamantes(int valor)
    {
        if (diamantes < valor)
        {
            Log.Info(NotEnoughDiamondsLog);
            return;
        }
        Diamantes(-valor);
        Dinheiro((int)Math.Clamp(valor * 10L, int.MinValue, int.MaxValue));
        Log.Info("comprou;");
    }

    /// <summary>Pays <paramref name="valor"/> diamonds to lift the skins lock.</summary>
    public void LiberarSkin(int valor)
    {
        if (diamantes < valor)
        {
            Log.Info(NotEnoughDiamondsLog);
            return;
        }
        Diamantes(-valor);
        btn_bloquarParaUsarSkins?.SetActive(false);
        Log.Info("comprou skins;");
    }

    private sealed class Latest
    {
        public DinheiroCarteira? Wallet;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((errorBox, nameof(errorBox)), (errorText, nameof(errorText)));
}

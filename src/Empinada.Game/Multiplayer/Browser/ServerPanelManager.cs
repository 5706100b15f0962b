using System.Globalization;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;
using Empinada.Protocol;

namespace Empinada.Game.Multiplayer.Browser;

/// <summary>One listed room: its name, player count, version and fill picture, and the button that joins it.</summary>
public sealed class ServerPanelManager : Component, ITemplateChecked
{
    public const string VersionKey = "VERSION";

    /// <summary>The panel colour of a room that runs another version.</summary>
    public static readonly Color OtherVersionColor = new(1f, 0f, 0f, 1f);

    public SceneObject? ServerName;
    public SceneObject? PlayerCount;
    public Text? Version;
    public Image? Indicator;
    public List<PlayersIndicator> Indicators = [];

    /// <summary>Preview switch: shows <see cref="PlayerModifier"/> as the fill each frame.</summary>
    public bool simulate;
    public float PlayerModifier;

    /// <summary>The listed room; set by the browser before the panel's creation step.</summary>
    public Lobby? lobby;

    private string RoomVersion => lobby != null && lobby.Data.TryGetValue(VersionKey, out var e) ? e.Value : "";

    private string OwnVersion => World.App.VersionText;

    protected override void OnCreate()
    {
        if (lobby == null)
            return;
        SetLabel(ServerName, lobby.Name);
        SetLabel(PlayerCount, $"{lobby.PlayerCount.ToString(CultureInfo.InvariantCulture)}/{lobby.MaxPlayers.ToString(CultureInfo.InvariantCulture)}");
        Version?.Value = "v" + RoomVersion;
        if (!VersionRule.CanJoin(RoomVersion, OwnVersion) && SceneObject.GetComponent<Image>() is { } back)
            back.Color = OtherVersionColor;
        float fill = (float)lobby.PlayerCount / lobby.MaxPlayers;
        Log.Info($"fill {fill.ToString(CultureInfo.InvariantCulture)}");
        ShowFill(fill);
        if (VersionRule.RoomIsNewer(RoomVersion, OwnVersion))
            Settings.SetInt(SettingsKeys.Message, 1);
    }

    protected override void FrameStep()
    {
        if (!simulate || lobby == null)
            return;
        int max = lobby.MaxPlayers;
        SetLabel(PlayerCount, $"{(max * max).ToString(CultureInfo.InvariantCulture)}/{max.ToString(CultureInfo.InvariantCulture)}");
        ShowFill(PlayerModifier);
    }

    /// <summary>Joins the room, unless it runs another version.</summary>
    public void Join()
    {
        if (lobby == null || !VersionRule.CanJoin(RoomVersion, OwnVersion))
            return;
        World.FindComponent<MultiplayerManager>()?.Join(lobby.Id);
    }

    // The last row that applies wins; with none the picture stays.
    private void ShowFill(float fill)
    {
        if (Indicator == null)
            return;
        foreach (var row in Indicators)
        {
            if (row.Applies(fill))
                Indicator.Texture = row.img;
        }
    }

    private static void SetLabel(SceneObject? holder, string text)
    {
        if (holder?.GetComponentInChildren<Text>() is { } label)
            label.Value = text;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset(
        (ServerName, nameof(ServerName)),
        (PlayerCount, nameof(PlayerCount)),
        (Version, nameof(Version)),
        (Indicator, nameof(Indicator)),
        (Indicators, nameof(Indicators)));
}

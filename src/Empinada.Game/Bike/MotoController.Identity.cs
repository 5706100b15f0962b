using System.Text;
using Empinada.Engine.Core;
using Empinada.Engine.Networking;
using Empinada.Engine.UI;
using Empinada.Game.Multiplayer;
using Empinada.Protocol;

namespace Empinada.Game.Bike;

/// <summary>The rider's identity on the network: name, last chat message and the name plate other peers see.</summary>
public sealed partial class MotoController
{
    /// <summary>The rider's name; written once by the owner at start-up.</summary>
    public readonly ReplicatedValue<FixedText32> playerName = new();

    /// <summary>The last chat message this rider sent; written by the owner's chat send.</summary>
    public readonly ReplicatedValue<FixedText512> message = new();

    /// <summary>The plate made over this bike on peers that do not own it; its first child's first child carries the label.</summary>
    public ObjectTemplate? NamePlateTemplate;

    /// <summary>The plate made for this bike on this peer, or null (always null over one's own bike).</summary>
    public SceneObject? NamePlate;

    /// <summary>The scene's chat window, found at start-up.</summary>
    public Multiplayer.Chat.Console? console;

    // The plate reads the name every physics step; it is cleaned again only when the replicated name changes.
    private string? _displayName;
    private string? _displayNameOf;

    /// <summary>The rider's name as players read it: the published name as one line of characters the font shows, or the default
    /// name when nothing is left of it.</summary>
    /// <remarks>The name is the owner's to write, and a modified client can write anything, so every peer cleans what it shows.</remarks>
    public string DisplayName
    {
        get
        {
            string raw = playerName.Value.Value;
            if (!ReferenceEquals(raw, _displayNameOf))
            {
                _displayName = NameOrDefault(raw);
                _displayNameOf = raw;
            }
            return _displayName!;
        }
    }

    /// <summary><paramref name="name"/> as one line without control, invisible or text-direction characters, or the default name
    /// when that leaves nothing but spaces: a player always goes by a name.</summary>
    public static string NameOrDefault(string? name) => TextRules.OneLine(name) is { Length: > 0 } line ? line : SettingsKeys.DefaultPlayerName;

    /// <summary>Turns a new chat message into a line of the chat window, cleaned to one line as the sender's peer cleaned it;
    /// texts under two bytes make no line.</summary>
    public void AddToConsole(FixedText512 p, FixedText512 c)
    {
        string text = TextRules.OneLine(c.Value);
        if (Encoding.UTF8.GetByteCount(text) < 2)
            return;
        if (console == null)
        {
            Log.Warning($"{this}: no chat window in the scene for '{text}'.");
            return;
        }
        console.MessageAppend($"{DisplayName}: {text}");
    }

    /// <summary>The text of the plate's label, or null without a plate.</summary>
    public WorldLabel? NamePlateLabel
    {
        get
        {
            var plate = NamePlate?.Transform;
            if (plate == null || plate.ChildCount == 0 || plate.GetChild(0).ChildCount == 0)
                return null;
            return plate.GetChild(0).GetChild(0).SceneObject.GetComponent<WorldLabel>();
        }
    }

    private void JoinConsole()
    {
        console = World.FindComponent<Multiplayer.Chat.Console>();
        message.Changed += AddToConsole;
    }

    private void PublishName() =>
        playerName.Value = new FixedText32(NameOrDefault(World.Settings.GetString(SettingsKeys.PlayerName, SettingsKeys.DefaultPlayerName)));

    private void MakeNamePlate()
    {
        if (NamePlateTemplate == null)
            return;
        var root = Transform.Root;
        NamePlate = World.Instantiate(NamePlateTemplate, root.Position, root.Rotation, root);
    }

    private void RefreshNamePlate()
    {
        if (NamePlateLabel is { } label)
            label.Text = DisplayName;
    }

    private void DestroyNamePlate()
    {
        message.Changed -= AddToConsole;
        if (NamePlate is { IsDestroyed: false } plate)
            Destroy(plate);
        NamePlate = null;
    }
}

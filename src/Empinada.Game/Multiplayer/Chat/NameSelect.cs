using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Protocol;

namespace Empinada.Game.Multiplayer.Chat;

/// <summary>The menu's name entry: shows the stored display name and stores a new one of 2 to 32 characters that the font shows,
/// without control, invisible or text-direction characters.</summary>
public sealed class NameSelect : Component, ITemplateChecked
{
    public const int MinLength = 2;
    public const int MaxLength = 32;

    public InputField? name;

    /// <summary>Shown while the typed name is refused.</summary>
    public SceneObject? warning;

    protected override void OnCreate() =>
        name?.SetTextWithoutNotify(World.Settings.GetString(SettingsKeys.PlayerName, SettingsKeys.DefaultPlayerName));

    /// <summary>Stores the typed name, or shows the warning when its length is out of range or it holds a character the rule refuses.</summary>
    public void SaveName()
    {
        if (name == null)
            return;
        string text = name.Text;
        bool accepted = text.Length is >= MinLength and <= MaxLength && text.All(TextRules.IsShown);
        if (accepted)
            World.Settings.SetString(SettingsKeys.PlayerName, text);
        warning?.SetActive(!accepted);
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((name, nameof(name)), (warning, nameof(warning)));
}

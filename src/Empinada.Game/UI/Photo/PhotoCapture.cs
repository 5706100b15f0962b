using System.Globalization;
using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Controls;

namespace Empinada.Game.UI.Photo;

/// <summary>Saves photo mode's view as a PNG, without the controls, in the player's pictures folder (or the profile folder when
/// there is none), and says where.</summary>
public sealed class PhotoCapture : Component, ITemplateChecked
{
    public const string SubFolder = "Empinada";
    public const string SavedPrefix = "Foto salva em ";
    public const string FailedPrefix = "Não foi possível salvar a foto: ";
    public const string FolderUnusable = "a pasta de fotos não pode ser usada.";
    public const string FolderFull = "a pasta de fotos já tem fotos demais.";

    public cameraPrint? PhotoCamera;
    public BindingAction Action = BindingAction.SavePhoto;
    public GamepadButton PadButton = GamepadButton.FaceDown;

    /// <summary>The notice that says where the photo went; it hides itself after a while.</summary>
    public SceneObject? Notice;
    public Text? NoticeText;

    /// <summary>The last photo saved, or null.</summary>
    public string? LastSaved { get; private set; }

    protected override void FrameStep()
    {
        if (PhotoCamera is not { IsOn: true } || UISystem.For(World).KeyboardCaptured)
            return;
        if (KeyBindings.For(World).Down(World, Action) || Input.GetGamepadButtonDown(PadButton))
            Capture();
    }

    /// <summary>Asks for the next frame's view as a new picture file.</summary>
    public void Capture()
    {
        string path;
        try
        {
            var folder = Path.Combine(PicturesFolder.Find() ?? ProfileFolder(), SubFolder);
            Directory.CreateDirectory(folder);
            path = NextFreeName(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The player reads what went wrong in their words; the system's own message is for the log.
            Log.Error("The photo folder could not be used: " + e.Message);
            Report(FailedPrefix + FolderUnusable, error: true);
            return;
        }
        ScreenCapture.Of(World).Request(path, (saved, why) =>
        {
            if (saved != null)
            {
                LastSaved = saved;
                Report(SavedPrefix + saved, error: false);
            }
            else
            {
                Report(FailedPrefix + why, error: true);
            }
        });
    }

    /// <summary>The first "empinada-foto-NNNN.png" not yet taken in <paramref name="folder"/>, by a file or by anything else
    /// (a folder of that name would make the save fail for good).</summary>
    public static string NextFreeName(string folder)
    {
        for (int n = 1; n < 100000; n++)
        {
            var path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"empinada-foto-{n:0000}.png"));
            if (!Path.Exists(path))
                return path;
        }
        throw new IOException(FolderFull);
    }

    private string ProfileFolder()
    {
        var settings = World.Settings.FilePath;
        return settings != null ? Path.GetDirectoryName(Path.GetFullPath(settings))! : AppPaths.ProfileFolder();
    }

    private void Report(string text, bool error)
    {
        if (error)
            Log.Error(text);
        else
            Log.Info(text);
        if (NoticeText != null)
            NoticeText.Value = text;
        if (Notice != null)
        {
            // Shown afresh, so its timer starts again even when the last notice is still up.
            Notice.SetActive(false);
            Notice.SetActive(true);
        }
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((PhotoCamera, nameof(PhotoCamera)), (Notice, nameof(Notice)), (NoticeText, nameof(NoticeText)));
}

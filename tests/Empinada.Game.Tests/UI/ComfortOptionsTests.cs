/*
 * Runs two games in turn on one settings file: the first sets the options through the panel's own
 * controls and is disposed, the second must show and apply them. Values are checked both where
 * they act (interface scale, palette, pad feel, touch buttons) and on the controls of the reopened
 * panel.
 */
using Empinada.Engine.UI;
using Empinada.Game.Content.Hud;
using Empinada.Game.Controls;
using Empinada.Game.Tests.Multiplayer;
using Empinada.Game.UI;

namespace Empinada.Game.Tests.UI;

/// <summary>The screen page's options, set through the panel's own controls, come back after a restart on the same profile.</summary>
public sealed class ComfortOptionsTests : IDisposable
{
    /// <summary>
    /// A new directory for each test instance, removed in Dispose, so no stored settings carry over
    /// from another run.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("empinada-comfort-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void TouchButtonsScalePaletteAndPadFeelSetOnTheScreenPageSurviveARestart()
    {
        var file = Path.Combine(_folder, "settings.json");
        // The block disposes the first game before the second one opens the same file.
        using (var peer = LocalMap.Start(new GamePeer(realBikes: true, settingsFile: file)))
        {
            var panel = OptionsHud.Of(peer.World)!;
            panel.Open();
            panel.ShowPage(2);
            peer.Step();
            panel.TouchButtons!.Value = (int)TouchButtonsMode.Hidden;
            // The slider works in percent: 150 becomes a factor of 1.5 on the UISystem and the
            // text "150 %".
            panel.Scale!.Value = 150f;
            panel.Palette!.Value = (int)ColourPalette.BlueYellow;
            panel.PadSliders[0].Value = 0.3f;
            // Slider 3 is the throttle sensitivity; asking for 5 must read back as MaxSensitivity
            // after the restart. Slider 0 is the steering deadzone.
            panel.PadSliders[3].Value = 5f;
            peer.Step(2);
            Assert.Equal(1.5f, UISystem.For(peer.World).Scale);
            Assert.Equal("150 %", panel.ScaleText!.Value);
        }

        using var again = LocalMap.Start(new GamePeer(realBikes: true, settingsFile: file));
        again.Step(2);
        Assert.False(TouchButtons.Of(again.World)!.Visible);
        Assert.Equal(1.5f, UISystem.For(again.World).Scale);
        Assert.Equal(ColourPalette.BlueYellow, Palettes.Of(again.World.Settings));
        Assert.Equal(0.3f, PadFeel.SteerDeadzone(again.World.Settings), 3);
        Assert.Equal(PadFeel.MaxSensitivity, PadFeel.ThrottleSensitivity(again.World.Settings));
        var shown = OptionsHud.Of(again.World)!;
        shown.Open();
        again.Step();
        // The page shown and the quality in force carry a mark beside their colour.
        Assert.Equal(OptionsPanel.ChosenMark + OptionsHud.GeneralCaption, shown.Tabs[0].SceneObject.GetComponentInChildren<Text>()!.Value);
        Assert.StartsWith(OptionsPanel.ChosenMark, shown.QualityButtons[0].SceneObject.GetComponentInChildren<Text>()!.Value, StringComparison.Ordinal);
        Assert.Equal((int)TouchButtonsMode.Hidden, shown.TouchButtons!.Value);
        Assert.Equal(0.3f, shown.PadSliders[0].Value, 3);
    }
}

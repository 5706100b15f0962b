/*
 * Covers the path of a key binding from the options page to the bike and the profile.
 * BindingCapture waits for an input after Listen, the tapped key or pad button goes to the world's
 * KeyBindings table, and the table's contents are stored under KeyBindings.SettingsKey. Most of
 * the tests run a whole game through LocalMap and GamePeer; the parsing test needs just a World
 * with a prepared settings string. OpenKeysPage must come before any use of the capture.
 */
using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Content.Hud;
using Empinada.Game.Controls;
using Empinada.Game.Tests.Multiplayer;
using Empinada.Game.Tests.UI;
using Empinada.Game.UI;

namespace Empinada.Game.Tests.Controls;

/// <summary>The player's own keys: bound on the "Comandos" page, refused where another action has the key, kept in the profile
/// across a restart, and read by the drive controls and the key hints.</summary>
public sealed class KeyBindingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has a folder of its own,
    /// and Dispose removes it with the settings file inside.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("empinada-keys-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string SettingsFile => Path.Combine(_folder, "settings.json");

    [Fact]
    public void AKeyBoundOnTheCommandsPageSurvivesARestartAndDrivesTheBike()
    {
        // The block disposes the first game before a second one opens the same settings file,
        // which is what makes this a restart.
        using (var peer = LocalMap.Start(new GamePeer(realBikes: true, settingsFile: SettingsFile)))
        {
            var capture = OpenKeysPage(peer);
            capture.Listen(BindingAction.Throttle, BindingSlot.Key);
            LocalMap.Tap(peer, Key.I);
            Assert.Null(capture.Listening);
            Assert.Equal(Key.I, KeyBindings.For(peer.World)[BindingAction.Throttle].Key);
            // The key went to the binding, not to the game: the pause panel under the page is still open.
            Assert.True(PauseHud.Of(peer.World)!.IsOpen);
        }

        using var again = LocalMap.Start(new GamePeer(realBikes: true, settingsFile: SettingsFile));
        var bike = MotoController.GetOwner(again.World)!;
        // Binding one slot leaves the other two alone: Up and the right trigger are still the
        // defaults.
        Assert.Equal(new Binding(Key.I, Key.Up, GamepadButton.RightTrigger), KeyBindings.For(again.World)[BindingAction.Throttle]);
        // The replaced key must have no effect, so W is held for a second before the new key is
        // tried.
        again.Input.Press(Key.W);
        GameStep.Seconds(again.World, 1f);
        again.Input.Release(Key.W);
        Assert.Equal(0f, bike.customAccelerationAxis);
        again.Input.Press(Key.I);
        GameStep.Seconds(again.World, 2f);
        Assert.Equal(2f, bike.customAccelerationAxis);
        // The axis alone would not show that the bike moves, so the speed of its real body is
        // checked too.
        Assert.True(bike.rb!.Velocity.Length() > 3f, $"the bike rode at {bike.rb.Velocity.Length()} m/s");

        // The throttle pad's hint and the key help name the new key.
        var controls = DriveControls.Of(again.World)!;
        Assert.Equal("I / ↑", controls.Forward!.Transform.Find("Tecla")!.SceneObject.GetComponent<Text>()!.Value);
        LocalMap.Tap(again, DefaultKeys.Help);
        Assert.Contains(controls.Help!.GetComponentsInChildren<Text>(), t => t.Value == "I / ↑ · RT");
    }

    [Fact]
    public void AKeyAnotherActionUsesIsRefusedAndNamedAndEscGivesUpWithoutClosingThePanel()
    {
        using var peer = LocalMap.Start(new GamePeer(realBikes: true));
        var capture = OpenKeysPage(peer);
        var table = KeyBindings.For(peer.World);

        // S belongs to the brake, so the table must stay as it was on both sides: a clash neither
        // moves the key nor leaves it on two actions.
        capture.Listen(BindingAction.Throttle, BindingSlot.Key);
        LocalMap.Tap(peer, Key.S);
        Assert.Equal(Key.W, table[BindingAction.Throttle].Key);
        Assert.Equal(Key.S, table[BindingAction.Brake].Key);
        Assert.Contains("«Frear e dar ré» já usa S", capture.Status!.Value);

        // Pad buttons obey the same rule in their own slot: the right trigger is the throttle's,
        // so the wheelie keeps FaceDown.
        capture.Listen(BindingAction.Wheelie, BindingSlot.Pad);
        LocalMap.TapPad(peer, GamepadButton.RightTrigger);
        Assert.Equal(GamepadButton.FaceDown, table[BindingAction.Wheelie].Pad);

        // While the capture listens, Escape cancels it and must not also reach the panel, which
        // would close on it.
        capture.Listen(BindingAction.Throttle, BindingSlot.Key);
        LocalMap.Tap(peer, Key.Escape);
        Assert.Null(capture.Listening);
        Assert.True(OptionsHud.Of(peer.World)!.IsOpen);
        Assert.Equal(Key.W, table[BindingAction.Throttle].Key);
    }

    [Fact]
    public void BackspaceClearsASlotAndTheDefaultsComeBackForEveryAction()
    {
        using var peer = LocalMap.Start(new GamePeer(realBikes: true));
        var capture = OpenKeysPage(peer);
        var table = KeyBindings.For(peer.World);
        capture.Listen(BindingAction.Throttle, BindingSlot.Alternate);
        LocalMap.Tap(peer, Key.Backspace);
        Assert.Equal(Key.None, table[BindingAction.Throttle].Alternate);
        // BindKey answers with the action that already holds the key. None means no clash:
        // clearing the throttle's alternate has freed Up for the camera.
        Assert.Equal(BindingAction.None, table.BindKey(BindingAction.Camera, BindingSlot.Key, Key.Up));

        capture.RestoreDefaults();
        Assert.All(KeyBindings.Actions, a => Assert.Equal(a.Default, table[a.Action]));
        // Restoring also removes the stored entry, so the profile holds no copy of the defaults.
        Assert.False(peer.World.Settings.HasKey(KeyBindings.SettingsKey));
    }

    /// <summary>
    /// An entry reads action=key,alternate,pad. Camera=W alone clashes with the throttle's default
    /// W and falls back to C, but once the throttle has moved to I, W is free and the camera gets
    /// it. The fourth row mixes a key that can't be read, an unknown action, an entry for Pause,
    /// which keeps Escape, and one with fields missing; none of them may upset the rest of the
    /// table.
    /// </summary>
    [Theory]
    // What the profile holds → the throttle's binding and the camera's key the game uses.
    [InlineData("Throttle=I,Up,RightTrigger", Key.I, Key.C)]
    [InlineData("Camera=W,None,FaceUp", Key.W, Key.C)]
    [InlineData("Throttle=I,Up,RightTrigger;Camera=W,None,FaceUp", Key.I, Key.W)]
    [InlineData("Throttle=5,Up,RightTrigger;Nada=Q,None,None;Pause=Q,None,None;Camera=Q", Key.W, Key.C)]
    [InlineData("lixo;;=;Throttle=", Key.W, Key.C)]
    public void AProfileKeepsWhatItCanAndAClashingOrUnreadableEntryFallsBackToTheDefault(string stored, Key throttle, Key camera)
    {
        using var world = new World(new WorldOptions());
        world.Settings.SetString(KeyBindings.SettingsKey, stored);
        var table = KeyBindings.For(world);
        Assert.Equal(throttle, table[BindingAction.Throttle].Key);
        Assert.Equal(camera, table[BindingAction.Camera].Key);
        Assert.Equal(Key.Escape, table[BindingAction.Pause].Key);
    }

    /// <summary>
    /// Escape opens the pause panel, the options open over it, and the caption switches to page 1,
    /// where the capture is looked up.
    /// </summary>
    private static BindingCapture OpenKeysPage(GamePeer peer)
    {
        LocalMap.Tap(peer, Key.Escape);
        var options = OptionsHud.Of(peer.World)!;
        options.Open();
        LocalMap.Press(peer, OptionsHud.KeysCaption);
        Assert.Equal(1, options.Page);
        return peer.World.FindComponent<BindingCapture>()!;
    }
}

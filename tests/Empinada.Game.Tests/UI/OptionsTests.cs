/*
 * Drives the options through the menu component, the panel's controls or the sliders, then reads
 * the effect where it lands: camera, light, mixer, input, screen or bike. Settings live on the
 * peer's world, so calling LocalMap.Start on the same peer opens the map again with the stored
 * choices. Several tests first put the live value out of line with the stored one, which proves
 * that the reopening applied it.
 */
using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Input;
using Empinada.Engine.Rendering;
using Empinada.Game.Bike;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Content.Hud;
using Empinada.Game.Controls;
using Empinada.Game.Multiplayer;
using Empinada.Game.Tests.Multiplayer;
using Empinada.Game.UI;

namespace Empinada.Game.Tests.UI;

/// <summary>The options panel on a local game: render distance, quality, shadows, control layout, volume and the spawn points.</summary>
public sealed class OptionsTests : IDisposable
{
    private readonly GamePeer _peer = LocalMap.Start();

    public void Dispose() => _peer.Dispose();

    /// <summary>
    /// Looked up on each use, as are Menu and FarClip, so that after the map opens again the tests
    /// read the component now in the world.
    /// </summary>
    private PlayerSettings Distance => _peer.World.FindComponent<PlayerSettings>()!;

    private OptionsMenu Menu => _peer.World.FindComponent<OptionsMenu>()!;

    private float FarClip => Camera.Main(_peer.World)!.FarClip;

    [Fact]
    public void AFreshInstallShowsTheFullRenderDistanceAndTheCameraDrawsThatFar()
    {
        Assert.Equal(1000f, Distance.renderDistanceSlider!.Value);
        Assert.Equal(1000f, Distance.GetRenderDistance());
        Assert.Equal(1000f, FarClip);
        // Nothing is stored yet, so the 1000 comes from the default and reading it writes no
        // setting.
        Assert.False(_peer.World.Settings.HasKey(OptionsKeys.RenderDistance));
    }

    /// <summary>
    /// The range is 100 to 1000: 50 rises to 100, 5000 falls to 1000, 420 passes through, and NaN
    /// becomes the full 1000. The stored number is the clamped one, not the one asked for.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f)]
    [InlineData(5000f, 1000f)]
    [InlineData(420f, 420f)]
    [InlineData(float.NaN, 1000f)]
    public void TheRenderDistanceIsClampedStoredAndApplied(float asked, float applied)
    {
        Distance.OnRenderDistanceChanged(asked);
        Assert.Equal(applied, _peer.World.Settings.GetFloat(OptionsKeys.RenderDistance));
        Assert.Equal(applied, FarClip);
    }

    [Fact]
    public void TheSliderAppliesItsValueAndAStoredDistanceIsShownAndAppliedWhenTheMapOpensAgain()
    {
        // Setting the slider alone must reach the camera, with the same lower limit: 50 draws to
        // 100.
        Distance.renderDistanceSlider!.Value = 50f;
        Assert.Equal(100f, FarClip);
        Distance.renderDistanceSlider.Value = 300f;
        Assert.Equal(300f, _peer.World.Settings.GetFloat(OptionsKeys.RenderDistance));

        LocalMap.Start(_peer);
        Assert.Equal(300f, Distance.renderDistanceSlider!.Value);
        Assert.Equal(300f, FarClip);
    }

    [Fact]
    public void RespawnWhileRidingStopsAndStandsTheBikeOnTheNextFreePointWithoutThrowingTheRider()
    {
        // Indices into points count from zero, and so do Respawn's argument and the number in the
        // log message.
        var bike = MotoController.GetOwner(_peer.World)!;
        var status = bike.GetComponent<MotoStatus>()!;
        var points = PlayerSpawner.SpawnersOf(_peer.World);
        // Another rider's bike stands on point 3, so the move goes on to point 4.
        var other = _peer.World.CreateObject("Outra moto", points[3].Transform.Position);
        // The tag and the collider make this plain object stand in for a bike when the spawn point
        // is tested for being taken.
        other.Tag = BikeBuilder.BikeTag;
        other.AddComponent(new Engine.Physics.BoxCollider { Size = new Vector3(0.8f, 1.2f, 2f) });
        _peer.Input.Press(Key.W);
        GameStep.Seconds(_peer.World, 2f);
        _peer.Input.Release(Key.W);
        // Tilts the moving bike by 25 degrees about its own Z axis. The heading is read after the
        // tilt, since the respawn must remove the lean and keep the heading.
        bike.Transform.Rotation *= Engine.Mathematics.Quat.Euler(0f, 0f, 25f);
        float heading = Engine.Mathematics.Quat.ToEuler(bike.Transform.Rotation).Y;
        Assert.True(bike.rb!.Velocity.Length() > 5f);

        // No step runs between this call and the checks below, so position, uprightness and zero
        // velocity must hold at once, for the child bodies as well as the frame.
        Menu.Respawn(3);
        var target = points[4].Transform.Position;
        Assert.True(Flat(target - bike.Transform.Position) < 1e-3f, $"at {bike.Transform.Position}, not at point 4 {target}");
        Assert.True(bike.Transform.Up.Y > 0.999f, "standing up");
        Assert.Equal(heading, Engine.Mathematics.Quat.ToEuler(bike.Transform.Rotation).Y, 1);
        Assert.All(bike.GetComponentsInChildren<Engine.Physics.Rigidbody>(), b => Assert.Equal(Vector3.Zero, b.Velocity));
        Assert.Contains(_peer.Log.Messages(Engine.Core.LogLevel.Info), m => m.Contains("spawn point 3 has another bike on it; moving to spawn point 4"));
        // A second of physics has to pass before the rider can be judged, as a crash caused by the
        // sudden move would only show once the simulation runs.
        GameStep.Seconds(_peer.World, 1f);
        Assert.False(status.IsDislodged, "the move threw the rider");
        // At rest on its wheels, but for the suspension settling.
        Assert.True(bike.rb.Velocity.Length() < 0.3f, $"still moving at {bike.rb.Velocity} m/s");
        Assert.True(Flat(target - bike.Transform.Position) < 0.3f && bike.Transform.Up.Y > 0.99f, $"at {bike.Transform.Position}, up {bike.Transform.Up}");

        var settled = bike.Transform.Position;
        // One past the last index and a negative one are both refused: each logs a warning and
        // leaves the bike exactly where it was.
        Menu.Respawn(points.Count);
        Menu.Respawn(-1);
        Assert.Equal(settled, bike.Transform.Position);
        Assert.Equal(2, _peer.Warnings.Count(w => w.Contains("there is no spawn point", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Length on the ground plane only, so the height at which the bike stands over its point does
    /// not count.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Fact]
    public void TheSpawnButtonsOfThePanelRespawnAtTheirPoint()
    {
        var bike = MotoController.GetOwner(_peer.World)!;
        OptionsHud.Of(_peer.World)!.Open();
        _peer.Step();
        LocalMap.Press(_peer, "2");
        // The button captions count from one, so "2" is the point at index 1.
        Assert.True(Flat(PlayerSpawner.SpawnersOf(_peer.World)[1].Transform.Position - bike.Transform.Position) < 0.1f);
    }

    /// <summary>
    /// Each case sets a different level first, so the second call has to replace both the live
    /// level and the stored one.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void TheQualityButtonsSetTheLevelStoreItAndTheNextSceneKeepsIt(int first, int level)
    {
        // The array order gives the level numbers: high is 0, Med is 1, low is 2.
        Action[] levels = [Menu.high, Menu.Med, Menu.low];
        levels[first]();
        levels[level]();
        Assert.Equal(level, QualitySettings.Of(_peer.World).Level);
        // The fallback of -1 is no valid level, so a missing key would fail here instead of
        // passing as 0.
        Assert.Equal(level, _peer.World.Settings.GetInt(OptionsKeys.Quality, -1));

        // Changes the live level without storing it. In the case (2, 0) the live level is 2 and
        // the stored one 0, and opening the map must bring back 0.
        QualitySettings.Of(_peer.World).SetQualityLevel(first);
        LocalMap.Start(_peer);
        Assert.Equal(level, QualitySettings.Of(_peer.World).Level);
        var panel = OptionsHud.Of(_peer.World)!;
        panel.Open();
        _peer.Step();
        // Compares all three buttons: the chosen level's has the chosen colour and the other two
        // do not.
        Assert.Equal([.. Enumerable.Range(0, 3).Select(i => i == level)], panel.QualityButtons.Select(b => b.Color == OptionsPanel.QualityChosen));
    }

    [Fact]
    public void ALevelTheCommandLineChoseIsNotReplacedByTheStoredOne()
    {
        // Stores level 2, while the live level is then set to 0 and marked as the host's choice.
        // Opening the map must leave the 0 alone.
        Menu.low();
        var quality = QualitySettings.Of(_peer.World);
        quality.SetQualityLevel(0);
        quality.ChosenByHost = true;
        LocalMap.Start(_peer);
        Assert.Equal(0, quality.Level);
        // The mark only holds off the stored level; a choice made in the menu still takes effect.
        Menu.Med();
        Assert.Equal(1, quality.Level);
    }

    [Fact]
    public void TheShadowsToggleSwitchesTheSunsShadowsAndTheMapOpensWithTheChoice()
    {
        var sun = Light.Main(_peer.World)!;
        Assert.Equal(LightShadows.Soft, sun.Shadows);
        var panel = OptionsHud.Of(_peer.World)!;
        panel.Open();
        _peer.Step();
        Assert.True(panel.Shadows!.IsOn);
        panel.Shadows.IsOn = false;
        Assert.Equal(LightShadows.None, sun.Shadows);
        LocalMap.Start(_peer);
        // The light is looked up again, because the map has been opened anew since sun was
        // fetched.
        Assert.Equal(LightShadows.None, Light.Main(_peer.World)!.Shadows);
        Menu.SetShadows(true);
        Assert.Equal(LightShadows.Soft, Light.Main(_peer.World)!.Shadows);
    }

    [Fact]
    public void TheControlModeSwitchesTheBikesLayoutAndIsStoredForTheNextBike()
    {
        var controls = MotoController.GetOwner(_peer.World)!.GetComponent<MobileController0>()!;
        Assert.True(controls.isJoystick);
        Menu.SetMode(false);
        Assert.False(controls.isJoystick);
        // The fallback is 1, so reading 0 proves that the key was written and not merely absent.
        Assert.Equal(0, _peer.World.Settings.GetInt(MobileController0.LayoutKey, 1));
        Assert.False(DriveControls.Of(_peer.World)!.Joystick!.SceneObject.ActiveSelf);

        LocalMap.Start(_peer);
        var next = MotoController.GetOwner(_peer.World)!.GetComponent<MobileController0>()!;
        Assert.False(next.isJoystick);
        var panel = OptionsHud.Of(_peer.World)!;
        panel.Open();
        _peer.Step();
        Assert.False(panel.Joystick!.IsOn);
        // The other direction: the panel's toggle must reach the bike already in the map, without
        // opening it again.
        panel.Joystick.IsOn = true;
        Assert.True(next.isJoystick);
    }

    [Fact]
    public void TheVolumeGoesToTheMixerUnchangedAndIsKept()
    {
        var mixer = AudioSystem.For(_peer.World).Mixer;
        Menu.SetVolume(-12.5f);
        Assert.True(mixer.GetFloat(AudioMixer.VolumeParameter, out float db));
        Assert.Equal(-12.5f, db);
        // NaN is ignored, and the stored volume stays at -12.5 dB.
        Menu.SetVolume(float.NaN);
        Assert.Equal(-12.5f, _peer.World.Settings.GetFloat(OptionsKeys.Volume));
        // Puts the mixer at 0 dB behind the menu's back, so only the stored value applied on
        // opening the map can bring it back to -12.5.
        mixer.SetFloat(AudioMixer.VolumeParameter, 0f);
        LocalMap.Start(_peer);
        mixer.GetFloat(AudioMixer.VolumeParameter, out db);
        Assert.Equal(-12.5f, db);
    }

    [Fact]
    public void TheMouseSensitivityScalesTheMouseAxesAndTheWindowOptionsReachTheHost()
    {
        Menu.SetMouseSensitivity(2f);
        // The first move sets the starting position; the second, from 100 to 120, is the 20 pixels
        // measured below and doubled by the sensitivity.
        _peer.Input.MoveMouse(new Vector2(100, 100));
        _peer.Step();
        _peer.Input.MoveMouse(new Vector2(120, 100));
        _peer.Step();
        Assert.Equal(2f * 20f / InputState.MouseAxisPixels, _peer.World.Input.GetAxisRaw("Mouse X"), 3);
        // A value over the limit is cut to MaxMouse and not refused.
        Menu.SetMouseSensitivity(99f);
        Assert.Equal(OptionsMenu.MaxMouse, _peer.World.Input.MouseSensitivity);

        Menu.SetFullScreen(true);
        Assert.True(_peer.World.Screen.RequestedFullScreen);
        Menu.SetWindowSize(1);
        Assert.Equal((1600, 900), _peer.World.Screen.RequestedSize);
        Assert.Equal((1600, 900), OptionsMenu.StoredWindowSize(_peer.World.Settings));
        // An index outside the list of sizes changes nothing: the stored size is still that of
        // index 1.
        Menu.SetWindowSize(99);
        Assert.Equal("1600x900", _peer.World.Settings.GetString(OptionsKeys.WindowSize));
    }

    [Fact]
    public void ThePausePanelOpensTheOptionsAndTheBackKeyClosesTheOptionsFirst()
    {
        var pause = PauseHud.Of(_peer.World)!;
        var options = OptionsHud.Of(_peer.World)!;
        LocalMap.Tap(_peer, Key.Escape);
        Assert.True(pause.IsOpen);
        LocalMap.Press(_peer, PauseHud.OptionsCaption);
        Assert.True(options.IsOpen);
        // The options lie over the pause panel, so one press of the back key closes only the
        // options and leaves the pause open.
        LocalMap.Tap(_peer, Key.Escape);
        Assert.False(options.IsOpen);
        Assert.True(pause.IsOpen);
        LocalMap.Press(_peer, PauseHud.OptionsCaption);
        LocalMap.Press(_peer, OptionsHud.CloseCaption);
        Assert.False(options.IsOpen);
        Assert.True(pause.IsOpen);
        // With the options gone, the pad's Start button closes the pause panel itself.
        LocalMap.TapPad(_peer, GamepadButton.Start);
        Assert.False(pause.IsOpen);
    }
}

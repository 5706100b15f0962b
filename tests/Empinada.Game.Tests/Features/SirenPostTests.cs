/*
 * Tests the siren twice: alone in a bare world, where a recording backend keeps the order of audio
 * calls, and on the map, where a rider's distance to the post decides whether the speaker button
 * shows. The second test waits for the local bike, then moves the post instead of the bike,
 * stepping after each move so that the controls can measure the distance again.
 */
using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Game.Bike;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Features;
using Empinada.Game.Multiplayer;
using Empinada.Game.Tests.Multiplayer;
using WorldAudio = Empinada.Engine.Audio.AudioSystem;

namespace Empinada.Game.Tests.Features;

public sealed class SirenPostTests
{
    [Fact]
    public void TheSwitchPausesAndStartsOverFromTheBeginningEachTime()
    {
        using var world = new World();
        var backend = new RecordingAudioBackend();
        WorldAudio.For(world).Backend = backend;
        var siren = world.Build(() =>
        {
            var o = world.CreateObject("Sirene");
            var source = o.AddComponent(new AudioSource { Clip = SoundSynth.SirenWail(), Loop = true, PlayOnAwake = true });
            return o.AddComponent(new SirenController { Source = source });
        });
        // The source plays on awake, yet after one frame it must be silent; this start and stop
        // are the first two events in the list checked at the end.
        GameStep.Frames(world);
        Assert.False(siren.Source!.IsPlaying);
        siren.ToggleSiren();
        GameStep.Seconds(world, 1f);
        Assert.True(siren.isSirenOn);
        Assert.True(siren.Source.PlaybackTime > 0.9f);
        siren.ToggleSiren();
        Assert.False(siren.isSirenOn);
        Assert.False(siren.Source.IsPlaying);
        siren.ToggleSiren();
        // About one second had played before the pause, so a plain resume would show roughly 1
        // here instead of 0.
        Assert.Equal(0f, siren.Source.PlaybackTime);
        Assert.Equal([AudioEventKind.Play, AudioEventKind.Stop, AudioEventKind.Play, AudioEventKind.Pause, AudioEventKind.Play],
            backend.Events.Select(e => e.Kind));
    }

    [Fact]
    public void TheMapsPostShowsItsButtonToARiderNearItAndTheButtonSwitchesIt()
    {
        using var peer = new GamePeer(seed: 1, realBikes: true);
        peer.World.Settings.SetInt(SettingsKeys.Mode, PlayMode.LocalHost);
        peer.World.Scenes.LoadNow(SceneIndex.Map);
        // Waits at most 300 steps for the bike. If none comes, the loop just ends and the test
        // fails at the first use of the null bike below.
        for (int i = 0; i < 300 && MotoController.GetOwner(peer.World) == null; i++)
            peer.Step();
        var bike = MotoController.GetOwner(peer.World)!;
        var controls = FeatureControls.Of(peer.World)!;
        var post = peer.World.Find(SirenPostBuilder.Name)!.GetComponent<SirenController>()!;
        peer.Step(2);
        // The starting place is drawn, so the expected visibility is worked out from the real
        // distance instead of being fixed.
        bool nearAtStart = Vector3.Distance(bike.Transform.Position, post.Transform.Position) <= FeatureControls.SpeakerReach;
        Assert.Equal(nearAtStart, controls.SpeakerBtn!.SceneObject.ActiveSelf);
        // The post is moved beside wherever the bike was drawn to start, then far away again.
        post.SceneObject.Transform.Position = bike.Transform.Position + new Vector3(5f, 0f, 0f);
        peer.Step(1);
        Assert.True(controls.SpeakerBtn.SceneObject.ActiveSelf, "no speaker button beside the post");
        controls.SpeakerBtn.Press();
        Assert.True(post.isSirenOn);
        Assert.True(post.Source!.IsPlaying);
        // Five units past the reach, measured from where the bike is now, as it may have moved
        // since the last placement.
        post.SceneObject.Transform.Position = bike.Transform.Position + new Vector3(FeatureControls.SpeakerReach + 5f, 0f, 0f);
        peer.Step(1);
        Assert.False(controls.SpeakerBtn.SceneObject.ActiveSelf);
    }
}

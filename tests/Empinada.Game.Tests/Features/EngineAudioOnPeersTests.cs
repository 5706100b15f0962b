using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Input;
using Empinada.Engine.Rendering;
using Empinada.Game.Controls;
using Empinada.Game.Multiplayer;
using Empinada.Game.Sound;
using Empinada.Game.Tests.Multiplayer;
using BikeAudio = Empinada.Game.Sound.AudioSystem;
using WorldAudio = Empinada.Engine.Audio.AudioSystem;

namespace Empinada.Game.Tests.Features;

/// <summary>The host rides the street bike and the client the sport bike; each peer records its sound, and the host's engine is
/// followed on the host (owner) and on the client (copy) through the four sources. The host plays the button layout, where the
/// wheelie has a pad of its own.</summary>
public sealed class EngineAudioOnPeersTests : IDisposable
{
    private readonly LocalRoom _room = new(3, 4, settings => settings.SetInt(SettingsKeys.IdBike, 1),
        hostSettings: settings => settings.SetInt(MobileController0.LayoutKey, 0));
    private readonly RecordingAudioBackend _hostSound = new();
    private readonly RecordingAudioBackend _clientSound = new();

    public EngineAudioOnPeersTests()
    {
        WorldAudio.For(_room.Host.World).Backend = _hostSound;
        WorldAudio.For(_room.Client.World).Backend = _clientSound;
        _room.Step(30);
    }

    private BikeAudio OnOwner => HostBike(_room.Host);

    private BikeAudio OnCopy => HostBike(_room.Client);

    [Fact]
    public void EveryPeerPlaysTheOwnersButtonsThroughTheFourSourcesEdgeCasesIncluded()
    {
        // Nothing held: the owner's three sounds are silent, so both peers idle.
        Expect("parado", "at rest");

        Hold(DefaultKeys.Throttle);
        Expect("acelerando", "throttle");

        // Throttle and cut together: the cut takes over, and the accelerating sound is not restarted while it is held.
        Hold(DefaultKeys.Cut);
        Expect("corte", "throttle and cut");
        _room.Step(20);
        Assert.Equal(["corte"], Heard(_room.Host, OnOwner));
        Assert.Equal(["corte"], Heard(_room.Client, OnCopy));

        // Cut let go with the throttle still held: the accelerating sound starts in the same frame step the cut stops.
        _room.Host.Input.Release(DefaultKeys.Cut);
        _room.StepUntil(() => !OnOwner.corte!.IsPlaying, "the owner's cut to stop");
        Assert.True(OnOwner.acelerando!.IsPlaying);
        _room.StepUntil(() => !OnCopy.corte!.IsPlaying, "the copy's cut to stop");
        Assert.True(OnCopy.acelerando!.IsPlaying);

        _room.Host.Input.Release(DefaultKeys.Throttle);
        Expect("reduzindo", "throttle let go");

        // The wheelie button alone counts as throttle.
        Hold(DefaultKeys.Wheelie);
        Expect("acelerando", "the wheelie button alone");
        _room.Host.Input.Release(DefaultKeys.Wheelie);
        Expect("reduzindo", "the wheelie button let go");
    }

    [Fact]
    public void AnOutputOfMinusOneLeavesTheThrottleAsItWas()
    {
        // The brake pad outputs −1: wired as the throttle it must neither press nor release it.
        var brake = Hud().Backward!;
        OnOwner.forwardBtn = brake;
        Hold(DefaultKeys.Brake);
        _room.Step(10);
        Assert.False(OnOwner.isFPressed.Value);
        OnOwner.isFPressed.Value = true;
        _room.Step(10);
        Assert.True(OnOwner.isFPressed.Value, "a −1 output released the throttle");
        Assert.True(OnCopy.isFPressed.Value);
    }

    [Fact]
    public void ADislodgedRiderSilencesAllFourOnEveryPeerWhateverIsHeldAndTheIdleComesBackAfter()
    {
        Hold(DefaultKeys.Throttle);
        Expect("acelerando", "throttle");
        var status = OnOwner.mt!;
        Assert.Same(_room.Host.World, status.World);
        status.dislodged.Value = true;
        _room.Host.Step();
        Assert.Empty(Heard(_room.Host, OnOwner));
        _room.StepUntil(() => OnCopy.mt!.dislodged.Value, "the copy to see the rider thrown");
        Assert.Empty(Heard(_room.Client, OnCopy));
        Hold(DefaultKeys.Cut);
        _room.Host.Input.Release(DefaultKeys.Throttle);
        _room.Step(30);
        Assert.Empty(Heard(_room.Host, OnOwner));
        Assert.Empty(Heard(_room.Client, OnCopy));
        _room.Host.Input.Release(DefaultKeys.Cut);
        status.dislodged.Value = false;
        Expect("parado", "back on the bike");
    }

    [Fact]
    public void RemoteEnginesAreQuieterWithDistanceAndPannedToTheirSide()
    {
        Expect("parado", "at rest");
        var listener = Camera.Main(_room.Host.World)!.Transform;
        var own = Voice(_hostSound, OnOwner.parado!);
        var copy = Voice(_hostSound, HostBike(_room.Host, owner: false).parado!);
        float ownDistance = Vector3.Distance(listener.Position, OnOwner.Transform.Position);
        var toCopy = HostBike(_room.Host, owner: false).Transform.Position - listener.Position;
        Assert.True(ownDistance < 10f, $"the chase camera is {ownDistance} m from the rider's own bike");
        Assert.True(toCopy.Length() > 20f);
        Assert.True(copy.Gain < own.Gain * 0.5f, $"the other rider's idle ({copy.Gain}) is not quieter than the own ({own.Gain})");
        float side = Vector3.Dot(Vector3.Normalize(toCopy), listener.Right);
        Assert.Equal(side, copy.Pan, 0.05f);
    }

    [Fact]
    public void TheCopysNoteClimbsWithTheOwnersRideAndSettlesWhenTheThrottleCloses()
    {
        var owner = OnOwner.GetComponent<MotoSound>()!;
        var copy = OnCopy.GetComponent<MotoSound>()!;
        float idle = copy.Source!.Pitch;
        Hold(DefaultKeys.Throttle);
        _room.Step(GameStep.FramesIn(3f));
        Assert.True(copy.Source.Pitch > idle + 0.4f, $"the copy's note went from {idle} to {copy.Source.Pitch}");
        Assert.Equal(owner.Source!.Pitch, copy.Source.Pitch, 0.35f);
        Assert.True(copy.Source.Volume > 0.9f);
        _room.Host.Input.Release(DefaultKeys.Throttle);
        _room.Step(GameStep.FramesIn(2f));
        Assert.InRange(copy.Source.Volume, 0.5f, 0.55f);
    }

    private void Hold(Key key) => _room.Host.Input.Press(key);

    private void Expect(string source, string when)
    {
        _room.StepUntil(() => Heard(_room.Host, OnOwner).SequenceEqual([source]) && Heard(_room.Client, OnCopy).SequenceEqual([source]),
            $"{source} alone on both peers after {when} (owner: {string.Join(",", Heard(_room.Host, OnOwner))}; copy: {string.Join(",", Heard(_room.Client, OnCopy))})");
    }

    private DriveControls Hud() => DriveControls.Of(_room.Host.World)!;

    private static BikeAudio HostBike(GamePeer peer, bool owner = true)
    {
        // The host's bike is the host peer's own and the client's copy; a peer's other bike is the client's.
        bool hostPeer = peer.Manager!.IsHost;
        var bike = Assert.Single(peer.SpawnedBikes(), b => b.IsOwner == (hostPeer == owner));
        return bike.SceneObject.GetComponentInChildren<BikeAudio>()!;
    }

    /// <summary>The bike's engine sources that the peer's recorder hears playing, each checked against the source itself.</summary>
    private static string[] Heard(GamePeer peer, BikeAudio audio)
    {
        var backend = (RecordingAudioBackend)WorldAudio.For(peer.World).Backend;
        var heard = new List<string>();
        foreach (var (name, source) in new[] { ("acelerando", audio.acelerando!), ("reduzindo", audio.reduzindo!), ("parado", audio.parado!), ("corte", audio.corte!) })
        {
            bool playing = backend.Voices.Any(v => ReferenceEquals(v.Clip, source.Clip) && v.Playing && !v.Disposed);
            Assert.Equal(source.IsPlaying, playing);
            if (playing)
                heard.Add(name);
        }
        return [.. heard];
    }

    private static RecordingAudioBackend.RecordedVoice Voice(RecordingAudioBackend backend, AudioSource source) =>
        Assert.Single(backend.Voices, v => ReferenceEquals(v.Clip, source.Clip) && v.Playing && !v.Disposed);

    public void Dispose() => _room.Dispose();
}

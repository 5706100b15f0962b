/*
 * Runs a host and a client in one LocalRoom and checks that the host bike's signals, brake light,
 * siren and sparks behave alike on the owner and on the client's copy, while exhaust heat stays
 * with the host's own bike. Tests press keys on the host, step the room, then read replicated
 * values, material emission and recorded audio voices. Owner state is mostly asserted straight
 * after a Tap, but the copy is usually awaited with WaitUntil, because a change needs some frames
 * to arrive. LateJoiner uses the private constructor to act on the host before the client joins.
 */
using Empinada.Engine.Audio;
using Empinada.Engine.Input;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Features;
using Empinada.Game.Multiplayer;
using Empinada.Game.Tests.Multiplayer;
using WorldAudio = Empinada.Engine.Audio.AudioSystem;

namespace Empinada.Game.Tests.Features;

/// <summary>The host rides the patrol bike; its signals, brake light, siren and sparks are followed on the host (owner) and on the
/// client (copy).</summary>
public sealed class LightsOnPeersTests : IDisposable
{
    private const int Patrol = 2;
    private readonly LocalRoom _room;

    public LightsOnPeersTests() : this(null) { }

    /// <summary>
    /// The callback receives the host before the client joins, which is how LateJoiner gets a siren
    /// that is already on. The recording backends are installed only after the room is built, and
    /// PlayingVoices depends on them.
    /// </summary>
    private LightsOnPeersTests(Action<GamePeer>? beforeJoin)
    {
        _room = new LocalRoom(5, 6, hostSettings: s => s.SetInt(SettingsKeys.IdBike, Patrol), beforeJoin: beforeJoin);
        WorldAudio.For(_room.Host.World).Backend = new RecordingAudioBackend();
        WorldAudio.For(_room.Client.World).Backend = new RecordingAudioBackend();
        _room.Step(20);
    }

    [Fact]
    public void ASignalIsOffRightAfterThePressLitAQuarterPeriodLaterAndBlinksEveryPointEightSecondsOnOwnerAndCopy()
    {
        var owner = Signals(_room.Host);
        var copy = Signals(_room.Client);
        var icon = FeatureControls.Of(_room.Host.World)!.SetaEsquerda!;
        _room.Host.Input.Press(DefaultKeys.LeftSignal);
        _room.Step(1);
        _room.Host.Input.Release(DefaultKeys.LeftSignal);
        Assert.True(owner.left.Value);
        // The value switches on at once but the lamp does not: a signal begins with its dark
        // phase.
        Assert.False(LeftLit(owner));
        Assert.Equal(PiscaAlertaSetasSystem.IconOff, icon.Color);

        // Seconds counted from the end of the press's frame, which already counts toward the first 0.4 s.
        var ownerToggles = new List<float>();
        var copyToggles = new List<float>();
        // If the copy already has the value after the press's frame, copyStart stays 0 and both
        // peers share one time origin. Otherwise the loop sets it on the frame the value arrives.
        bool ownerWas = false, copyWas = false, copyOn = copy.left.Value;
        float t = 0f, copyStart = 0f;
        // At a toggle every 0.4 s, 3.3 s holds about eight, which leaves room for late arrival on
        // the copy while still giving the six demanded below.
        for (int i = 0; i < GameStep.FramesIn(3.3f); i++)
        {
            _room.Step(1);
            t += GameStep.Frame;
            // Records a time only when the lamp's state differs from the last one seen, so the
            // list alternates between lighting and darkening, starting with a lighting.
            if (LeftLit(owner) != ownerWas)
            {
                ownerWas = !ownerWas;
                ownerToggles.Add(t);
                Assert.Equal(ownerWas ? SetasConfig.Amber : PiscaAlertaSetasSystem.IconOff, icon.Color);
                // Not by colour alone: the lit arrow is the filled one.
                Assert.Equal(ownerWas ? "◀" : "◂", icon.SceneObject.GetComponentInChildren<Text>()!.Value);
            }
            if (!copyOn && copy.left.Value)
            {
                copyOn = true;
                copyStart = t;
            }
            if (LeftLit(copy) != copyWas)
            {
                copyWas = !copyWas;
                copyToggles.Add(t);
            }
        }
        // Each toggle lands on the first frame at which 0.4 s have gathered, so within one frame after it.
        Assert.InRange(ownerToggles[0], 0.4f - 1.5f * GameStep.Frame, 0.4f + 0.5f * GameStep.Frame);
        // The copy times its own blink from the arrival of the value, so its first lighting is
        // measured from copyStart and not from the press.
        Assert.InRange(copyToggles[0] - copyStart, 0.4f - 1.5f * GameStep.Frame, 0.4f + 0.5f * GameStep.Frame);
        foreach (var toggles in new[] { ownerToggles, copyToggles })
        {
            Assert.True(toggles.Count >= 6, $"only {toggles.Count} toggles");
            // Neighbouring toggles are one phase apart, 0.4 s plus up to a frame of rounding, with
            // half a frame of tolerance on each side.
            for (int i = 1; i < toggles.Count; i++)
                Assert.InRange(toggles[i] - toggles[i - 1], 0.4f - 0.5f * GameStep.Frame, 0.4f + 1.5f * GameStep.Frame);
            // Toggles two apart span a full on and off period, so this catches phases that each
            // pass but add up to a drifting period.
            for (int i = 2; i < toggles.Count; i++)
                Assert.InRange(toggles[i] - toggles[i - 2], 0.8f - GameStep.Frame, 0.8f + 2f * GameStep.Frame);
        }
        // The right lamps never lit; the left ones blinked on every lamp unit, front and rear.
        Assert.All(copy.setasConfig, s => Assert.False(s.setaDireita!.IsKeywordEnabled(Material.EmissionKeyword)));
        // Guards the lamp helpers: All is true for an empty array, so LeftLit means something only
        // while there are lamp units.
        Assert.Equal(2, owner.setasConfig.Length);
    }

    [Fact]
    public void PressingAgainSwitchesOffAnotherModeTakesOverAndTheHazardBlinksBothSides()
    {
        var owner = Signals(_room.Host);
        var copy = Signals(_room.Client);
        Tap(DefaultKeys.LeftSignal);
        // Past the 0.4 s dark phase and short of 0.8 s, when the lamp would go dark again.
        Wait(0.5f);
        Assert.True(LeftLit(owner));
        Tap(DefaultKeys.LeftSignal);
        Assert.False(owner.left.Value);
        Assert.False(LeftLit(owner));
        WaitUntil(() => !copy.left.Value, "the copy's left signal off");
        Assert.False(LeftLit(copy));
        Wait(1f);
        Assert.False(LeftLit(owner) || LeftLit(copy), "a switched-off signal still blinks");

        Tap(DefaultKeys.LeftSignal);
        Wait(0.5f);
        Tap(DefaultKeys.RightSignal);
        Assert.False(owner.left.Value);
        Assert.True(owner.right.Value);
        // Switching sides restarts the timing. Left was lit a moment ago, and right must not take
        // over that lit phase.
        Assert.False(LeftLit(owner) || RightLit(owner));
        // The right side starts with its dark phase.
        Wait(0.3f);
        Assert.False(RightLit(owner));
        // Brings the total to just over 0.5 s since the switch, beyond the 0.4 s dark phase.
        Wait(0.2f);
        Assert.True(RightLit(owner));

        Tap(DefaultKeys.Hazard);
        Assert.True(owner.piscaAlerta.Value);
        // The modes exclude one another: the hazard clears the single-side signals, and both sides
        // blink from piscaAlerta alone.
        Assert.False(owner.right.Value || owner.left.Value);
        Wait(0.45f);
        Assert.True(LeftLit(owner) && RightLit(owner));
        Assert.Equal(PiscaAlertaSetasSystem.Red, FeatureControls.Of(_room.Host.World)!.PiscaAlerta!.Color);
        // The copy blinks on its own timing and may be dark while the owner is lit, so this waits
        // for a lit phase instead of asserting at once.
        WaitUntil(() => LeftLit(copy) && RightLit(copy), "both sides lit on the copy");
    }

    [Fact]
    public void TheBrakeLightFollowsTheBrakeOnEveryPeerAndAThrownRiderCannotTouchTheSignals()
    {
        var owner = Signals(_room.Host);
        var copy = Signals(_room.Client);
        _room.Host.Input.Press(DefaultKeys.Throttle);
        Wait(0.3f);
        Assert.False(owner.luzDeFreio.Value);
        _room.Host.Input.Release(DefaultKeys.Throttle);
        _room.Host.Input.Press(DefaultKeys.Brake);
        WaitUntil(() => BrakeLit(owner) && BrakeLit(copy), "the brake light on both peers");
        _room.Host.Input.Release(DefaultKeys.Brake);
        WaitUntil(() => !BrakeLit(owner) && !BrakeLit(copy), "the brake light off on both peers");

        // Sets the thrown state directly, without a crash, and gives it two frames to take effect.
        owner.mt!.dislodged.Value = true;
        _room.Step(2);
        float timer = owner.time;
        Tap(DefaultKeys.LeftSignal);
        Assert.False(owner.left.Value);
        // An unchanged time shows that the press did not even restart the timing, besides leaving
        // the signal off.
        Assert.Equal(timer, owner.time);
    }

    [Fact]
    public void TheSirenWailsOnEveryPeerItsLampsTakeTurnsAndSwitchingOffSilencesAndDarkensThem()
    {
        var owner = Siren(_room.Host);
        var copy = Siren(_room.Client);
        Tap(DefaultKeys.Siren);
        Assert.True(owner.sirenActive.Value);
        WaitUntil(() => copy.sirenActive.Value, "the copy's siren on");
        Assert.Single(owner.sirenSounds, s => s.IsPlaying);
        Assert.Single(copy.sirenSounds, s => s.IsPlaying);
        // IsPlaying is the source's own state. This also checks that exactly one live voice with a
        // siren clip exists in the client's backend.
        Assert.Equal(1, PlayingVoices(_room.Client, copy));
        var (a, b) = Lamps(owner);
        Assert.False(a || b);
        int swaps = 0;
        // Null until a lamp first lights, so the first lighting counts as a swap whichever lamp it
        // is.
        bool? last = null;
        for (int i = 0; i < GameStep.FramesIn(2.5f); i++)
        {
            _room.Step(1);
            foreach (var siren in new[] { owner, copy })
            {
                var (one, two) = Lamps(siren);
                Assert.False(one && two, "both lamps lit at once");
            }
            var (x, y) = Lamps(owner);
            // Dark frames are ignored. When one lamp is lit, x alone tells which, and the same
            // lamp lighting again does not count as a swap.
            if ((x || y) && last != x)
            {
                swaps++;
                last = x;
            }
        }
        // Six swaps in 2.5 s is one about every 0.42 s; the range allows one more or one fewer.
        Assert.InRange(swaps, 5, 7);
        Tap(DefaultKeys.Siren);
        WaitUntil(() => !copy.sirenActive.Value, "the copy's siren off");
        foreach (var siren in new[] { owner, copy })
        {
            Assert.DoesNotContain(siren.sirenSounds, s => s.IsPlaying);
            Assert.Equal((false, false), Lamps(siren));
        }
        Assert.Equal(0, PlayingVoices(_room.Client, copy));
    }

    [Fact]
    public void SparksHeldOnTheHostShowUnderItsBikeOnTheJoiner()
    {
        // On the client, the bike it does not own is the host's.
        var copy = Assert.Single(_room.Client.SpawnedBikes(), b => !b.IsOwner).SceneObject.GetComponent<FaiscaSystem>()!;
        _room.Host.Input.Press(DefaultKeys.Sparks);
        // The key has to be held for a while: nothing shows after 5 s, but sparks are there after
        // 8 s.
        Wait(5f);
        Assert.Empty(copy.ps!.Particles);
        Wait(3f);
        Assert.True(copy.buttonPressed.Value);
        Assert.NotEmpty(copy.ps!.Particles);
        _room.Host.Input.Release(DefaultKeys.Sparks);
        Wait(3f);
        Assert.Equal(0f, copy.ps.EmissionRate);
    }

    [Fact]
    public void TheExhaustKeyHeatsOnlyThisScreensOwnBike()
    {
        var own = Assert.Single(_room.Host.SpawnedBikes(), b => b.IsOwner).SceneObject.GetComponentInChildren<EsquentarEscape>()!;
        var other = Assert.Single(_room.Host.SpawnedBikes(), b => !b.IsOwner).SceneObject.GetComponentInChildren<EsquentarEscape>()!;
        // One tap is enough. The key is up during the wait, yet the heat climbs to about 0.1 in 3
        // s.
        Tap(DefaultKeys.Exhaust);
        Wait(3f);
        Assert.True(own.aquecendo);
        Assert.InRange(own.nivelCalorAtual, 0.09f, 0.11f);
        Assert.False(other.aquecendo);
        Assert.Equal(0f, other.nivelCalorAtual);
    }

    public void Dispose() => _room.Dispose();

    internal static PiscaAlertaSetasSystem Signals(GamePeer peer) => HostBike(peer).GetComponent<PiscaAlertaSetasSystem>()!;

    internal static SirenSystem Siren(GamePeer peer) => HostBike(peer).GetComponent<SirenSystem>()!;

    private static Engine.Core.SceneObject HostBike(GamePeer peer)
    {
        // Finds the host's bike from either side: on the host it is the owned one, on the client
        // the one not owned. Assert.Single makes this fail unless exactly one bike matches.
        bool hostPeer = peer.Manager!.IsHost;
        return Assert.Single(peer.SpawnedBikes(), b => b.IsOwner == hostPeer).SceneObject;
    }

    /// <summary>
    /// Both lamps are materials of the same mesh, told apart by index, and a lamp counts as lit
    /// when its emission keyword is enabled.
    /// </summary>
    internal static (bool One, bool Two) Lamps(SirenSystem s) =>
        (s.sirenMesh!.MaterialAt(s.siren1Index)!.IsKeywordEnabled(Material.EmissionKeyword), s.sirenMesh.MaterialAt(s.siren2Index)!.IsKeywordEnabled(Material.EmissionKeyword));

    internal static int PlayingVoices(GamePeer peer, SirenSystem s)
    {
        var backend = (RecordingAudioBackend)WorldAudio.For(peer.World).Backend;
        // Voices are matched to the siren by clip reference, and disposed ones are left out so
        // that a stopped sound does not count.
        return backend.Voices.Count(v => s.sirenSounds.Any(src => ReferenceEquals(src.Clip, v.Clip)) && v.Playing && !v.Disposed);
    }

    /// <summary>
    /// True only when every unit's left lamp is lit, so a partly lit set reads as not lit.
    /// </summary>
    private static bool LeftLit(PiscaAlertaSetasSystem s) => s.setasConfig.All(c => c.setaEsquerda!.IsKeywordEnabled(Material.EmissionKeyword));

    private static bool RightLit(PiscaAlertaSetasSystem s) => s.setasConfig.All(c => c.setaDireita!.IsKeywordEnabled(Material.EmissionKeyword));

    private static bool BrakeLit(PiscaAlertaSetasSystem s) => s.TraseiraMesh!.MaterialAt(s.luzDeFreioIndex)!.IsKeywordEnabled(Material.EmissionKeyword);

    // A key tap: down for one frame, in which the button acts, then up for one.
    private void Tap(Key key)
    {
        _room.Host.Input.Press(key);
        _room.Step(1);
        _room.Host.Input.Release(key);
        _room.Step(1);
    }

    private void Wait(float seconds) => _room.Step(GameStep.FramesIn(seconds));

    /// <summary>
    /// For effects that cross from host to client, whose delay in frames is not fixed; the text
    /// names what was awaited.
    /// </summary>
    private void WaitUntil(Func<bool> condition, string what) => _room.StepUntil(condition, what);

    /// <summary>A client that joins while the host's siren is already on.</summary>
    public sealed class LateJoiner
    {
        [Fact]
        public void SeesTheLampsFlashButHearsNothingUntilTheSirenIsSwitchedOffAndOnAgain()
        {
            // The siren is switched on and run for 30 steps before the client joins, so the joiner
            // finds the value already set instead of seeing it change.
            using var late = new LightsOnPeersTests(host =>
            {
                Siren(host).StartStopSiren();
                host.Step(30);
            });
            var copy = Siren(late._room.Client);
            Assert.True(copy.sirenActive.Value);
            bool flashed = false;
            for (int i = 0; i < GameStep.FramesIn(1.2f); i++)
            {
                late._room.Step(1);
                // Gathers over 1.2 s, because on any single frame both lamps may be dark.
                flashed |= Lamps(copy).One || Lamps(copy).Two;
            }
            Assert.True(flashed, "the late joiner sees no flashing");
            Assert.DoesNotContain(copy.sirenSounds, s => s.IsPlaying);
            Assert.Equal(0, PlayingVoices(late._room.Client, copy));
            // Switching off and on gives the joiner a change it witnesses itself, and that is what
            // starts the sound on its copy.
            late.Tap(DefaultKeys.Siren);
            late.WaitUntil(() => !copy.sirenActive.Value, "the siren off on the joiner");
            late.Tap(DefaultKeys.Siren);
            late.WaitUntil(() => copy.sirenActive.Value, "the siren on again on the joiner");
            Assert.Equal(1, PlayingVoices(late._room.Client, copy));
        }
    }
}

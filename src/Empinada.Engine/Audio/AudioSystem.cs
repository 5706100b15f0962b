using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Rendering;

namespace Empinada.Engine.Audio;

/// <summary>Moves every audio source's playback on and hands pitch, gain and pan to the backend once per frame.</summary>
/// <remarks>The listener is the main camera; without one, 3D sources play as if heard from the origin.</remarks>
public sealed class AudioSystem : WorldSystem
{
    private readonly List<AudioSource> _sources = [];
    // A source may stop and unregister while the frame walks them, so the walk goes over a copy kept for reuse.
    private readonly List<AudioSource> _walk = [];
    private IAudioBackend _backend = new SilentAudioBackend();

    /// <summary>The world's mixer.</summary>
    public AudioMixer Mixer { get; } = new();

    /// <summary>Where sound goes; set by the host before anything plays.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            foreach (var s in _sources)
                s.DropVoice();
            _backend.Dispose();
            _backend = value;
            // Sources that were already playing carry on through the new backend.
            foreach (var s in _sources.ToArray())
                s.Rebind();
        }
    }

    /// <inheritdoc />
    public override int Order => 100;

    /// <summary>The world's audio system, added on first use.</summary>
    public static AudioSystem For(World world) => world.GetSystem<AudioSystem>() ?? world.AddSystem(new AudioSystem());

    /// <summary>The listener's position and right direction.</summary>
    public (Vector3 Position, Vector3 Right) Listener()
    {
        var cam = Camera.Main(World);
        return cam == null ? (Vector3.Zero, Vector3.UnitX) : (cam.Transform.Position, cam.Transform.Right);
    }

    internal void Register(AudioSource s)
    {
        if (!_sources.Contains(s))
            _sources.Add(s);
    }

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    /// <inheritdoc />
    protected override void AfterLateFrame()
    {
        var (pos, right) = Listener();
        float master = Mixer.MasterGain;
        float dt = World.Time.UnscaledDeltaTime;
        _walk.Clear();
        _walk.AddRange(_sources);
        foreach (var s in _walk)
            s.Advance(dt, master, pos, right);
        _walk.Clear();
        _backend.Update();
    }

    /// <inheritdoc />
    public override void Dispose()
    {
        foreach (var s in _sources)
            s.DropVoice();
        _backend.Dispose();
        base.Dispose();
    }
}

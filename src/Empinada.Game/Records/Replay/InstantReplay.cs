using System.Globalization;
using System.Numerics;
using Empinada.Engine.CameraRig;
using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Controls;

namespace Empinada.Game.Records.Replay;

/// <summary>How the replay camera moves.</summary>
public enum ReplayCamera
{
    /// <summary>Round the followed bike: drag to turn, wheel to come closer.</summary>
    Orbita,
    /// <summary>Anywhere: drag to look, wheel to fly forward and back.</summary>
    Livre,
}

/// <summary>The instant replay: records the drawn pose of every bike (rider included) and every thrown rider's ragdoll each drawn
/// frame into a fixed-size buffer, and plays the last seconds back with its own camera, pause, slow motion and scrubbing.</summary>
/// <remarks>The room goes on during a replay: the live bikes keep riding and their poses keep coming; only what is drawn changes.
/// Stand-ins drawn with the recorded parts' meshes take the live bikes' place on screen, and recording pauses, so what is watched
/// stays in the buffer. The main camera is moved after every other camera, so leaving the replay hands it straight back.</remarks>
public sealed class InstantReplay : Component
{
    /// <summary>The time the replay keeps.</summary>
    public const float Seconds = 20f;

    /// <summary>The buffer's fixed memory: 16 bikes with their riders, and each rider's ragdoll too, at 60 frames a second for 20 s fit in it.</summary>
    public const long BudgetBytes = 64L * 1024 * 1024;

    /// <summary>The drawing rate the frame entries are sized for.</summary>
    public const int MaxFrameRate = 240;

    /// <summary>The slow-motion steps.</summary>
    public static readonly float[] Speeds = [1f, 0.5f, 0.25f];

    /// <summary>Records in a world no host draws (tools and tests); off, such worlds keep the buffer's memory free.</summary>
    public bool RecordUndrawn;

    public BindingAction Action = BindingAction.Replay;
    public Key PauseKey = Key.K;
    public Key SlowKey = Key.U;
    public Key BackKey = Key.Comma;
    public Key ForwardKey = Key.Period;
    public Key CameraKey = Key.Q;
    public Key NextBikeKey = Key.I;

    /// <summary>The drive controls' canvas, not drawn during a replay; its keys still ride the bike.</summary>
    public Canvas? LiveHud;

    /// <summary>The on-screen controls shown while a replay plays.</summary>
    public SceneObject? Panel;
    public Slider? Timeline;
    public Text? Clock;
    public Text? PauseCaption;
    public Text? SpeedCaption;
    public Text? CameraCaption;

    private readonly Dictionary<SceneObject, ReplayActor> _live = [];
    private readonly Dictionary<int, ReplayActor> _bySlot = [];
    private readonly List<MotoController> _bikes = [];
    private readonly List<MotoRagdollJointImitation> _ragdolls = [];
    private readonly Dictionary<long, MeshRenderer> _proxies = [];
    private readonly List<MeshRenderer> _shown = [];
    private readonly HashSet<Component> _hidden = [];
    private readonly List<int> _gone = [];
    private readonly List<MeshRenderer> _liveRenderers = [];
    private readonly List<WorldLabel> _liveLabels = [];
    private SceneObject? _stage;
    private int _nextSlot;
    private double _recordClock;
    private double _lastPrune;
    private int _speed;
    private float _yaw, _pitch = 20f, _distance = 6f;
    private Vector3 _freePosition;
    private int _target = -1;
    private bool _settingTimeline;

    /// <summary>The recording, made at the first frame recorded; null before.</summary>
    public ReplayBuffer? Buffer { get; private set; }

    /// <summary>True while a replay plays (paused or not).</summary>
    public bool IsPlaying { get; private set; }

    public bool Paused { get; private set; }

    /// <summary>The replay's speed factor: 1, ½ or ¼.</summary>
    public float Speed => Speeds[_speed];

    /// <summary>The shown time on the replay clock.</summary>
    public double PlayTime { get; private set; }

    public ReplayCamera CameraMode { get; private set; }

    /// <summary>The recorded actors still in the buffer, by slot.</summary>
    public IReadOnlyDictionary<int, ReplayActor> Actors => _bySlot;

    /// <summary>The stand-ins drawing the recorded parts, by <see cref="ProxyKey"/>; those drawn this frame are active.</summary>
    public IReadOnlyDictionary<long, MeshRenderer> Proxies => _proxies;

    /// <summary>The key of the stand-in of part <paramref name="part"/> of actor <paramref name="slot"/>.</summary>
    public static long ProxyKey(int slot, int part) => (long)slot << 16 | (uint)part;

    /// <summary>The map's replay, or null.</summary>
    public static InstantReplay? Of(World world) => world.FindComponent<InstantReplay>();

    protected override void OnCreate()
    {
        (World.GetSystem<ReplaySystem>() ?? World.AddSystem(new ReplaySystem())).Replay = this;
        if (Timeline != null)
            Timeline.ValueChanged += v =>
            {
                if (!_settingTimeline && Buffer != null)
                    Seek(Buffer.StartTime + v);
            };
    }

    protected override void OnDestroyed()
    {
        if (IsPlaying)
            Leave();
        if (World.GetSystem<ReplaySystem>() is { } system && system.Replay == this)
            system.Replay = null;
    }

    /// <summary>Starts the replay at the oldest recorded frame, following the local bike; nothing happens with under two frames.</summary>
    public void Enter()
    {
        if (IsPlaying || Buffer is not { FrameCount: >= 2 })
            return;
        IsPlaying = true;
        Paused = false;
        _speed = 0;
        PlayTime = Buffer.StartTime;
        _target = MotoController.GetOwner(World) is { } own && _live.TryGetValue(own.SceneObject, out var actor) ? actor.Slot : FirstSlot();
        // The replay's view starts where the live one was, turned the same way.
        if (Camera.Main(World) is { } cam)
        {
            _freePosition = cam.Transform.Position;
            var (pitch, yaw, _) = Quat.Orientation(cam.Transform.Rotation);
            (_yaw, _pitch) = (yaw, Angles.Wrap180(pitch));
        }
        _stage = World.CreateObject("Replay");
        Panel?.SetActive(true);
        if (LiveHud != null)
            LiveHud.Enabled = false;
        Log.Info($"Replay of {Buffer.EndTime - Buffer.StartTime:F1} s.");
    }

    /// <summary>Back to the live ride: the live bikes show again and recording goes on.</summary>
    public void Leave()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        foreach (var c in _hidden)
        {
            if (!c.IsDestroyed)
                c.Enabled = true;
        }
        _hidden.Clear();
        _proxies.Clear();
        _shown.Clear();
        if (_stage is { IsDestroyed: false })
            World.DestroyNow(_stage);
        _stage = null;
        Panel?.SetActive(false);
        if (LiveHud is { IsDestroyed: false })
            LiveHud.Enabled = true;
    }

    public void Toggle()
    {
        if (IsPlaying)
            Leave();
        else
            Enter();
    }

    public void TogglePause()
    {
        Paused = !Paused;
        if (!Paused && Buffer != null && PlayTime >= Buffer.EndTime - 1e-6)
            PlayTime = Buffer.StartTime;
    }

    /// <summary>The next slow-motion step: 1×, ½×, ¼×, then 1× again.</summary>
    public void NextSpeed() => _speed = (_speed + 1) % Speeds.Length;

    public void ToggleCamera()
    {
        CameraMode = CameraMode == ReplayCamera.Orbita ? ReplayCamera.Livre : ReplayCamera.Orbita;
        if (Camera.Main(World) is { } cam)
        {
            _freePosition = cam.Transform.Position;
            var (pitch, yaw, _) = Quat.Orientation(cam.Transform.Rotation);
            (_yaw, _pitch) = (yaw, Angles.Wrap180(pitch));
        }
    }

    /// <summary>Follows the next recorded bike or ragdoll.</summary>
    public void NextTarget()
    {
        var slots = _bySlot.Keys.Order().ToList();
        if (slots.Count == 0)
            return;
        int at = slots.IndexOf(_target);
        _target = slots[(at + 1) % slots.Count];
    }

    /// <summary>Shows the replay at <paramref name="time"/> on the replay clock, held inside the recorded span.</summary>
    public void Seek(double time)
    {
        if (Buffer != null)
            PlayTime = Math.Clamp(time, Buffer.StartTime, Buffer.EndTime);
    }

    /// <summary>Moves by <paramref name="frames"/> recorded frames from the one shown.</summary>
    public void StepFrames(int frames)
    {
        int at = Buffer?.FrameAt(PlayTime) ?? -1;
        if (at < 0)
            return;
        Seek(Buffer!.Frame(Math.Clamp(at + frames, 0, Buffer.FrameCount - 1)).Time);
    }

    protected override void FrameStep()
    {
        bool keys = !UISystem.For(World).KeyboardCaptured;
        if (KeyBindings.For(World).Down(World, Action))
            Toggle();
        if (!IsPlaying || Buffer == null)
            return;
        if (keys)
            Keys();
        if (!Paused)
        {
            // The clock the frames were recorded by, so a slow window does not play them faster than they were ridden.
            PlayTime += Time.DeltaTime * Speed;
            if (PlayTime >= Buffer.EndTime)
            {
                PlayTime = Buffer.EndTime;
                Paused = true;
            }
        }
        Look();
        Captions();
    }

    private void Keys()
    {
        if (Input.GetKeyDown(PauseKey))
            TogglePause();
        if (Input.GetKeyDown(SlowKey))
            NextSpeed();
        if (Input.GetKeyDown(CameraKey))
            ToggleCamera();
        if (Input.GetKeyDown(NextBikeKey))
            NextTarget();
        int step = (Input.GetKeyDown(ForwardKey) ? 1 : 0) - (Input.GetKeyDown(BackKey) ? 1 : 0);
        if (step != 0)
        {
            if (Paused)
                StepFrames(step);
            else
                Seek(PlayTime + step);
        }
    }

    // A drag with the left button turns the view; the wheel zooms round the bike or flies the free camera.
    private void Look()
    {
        if (Input.GetMouseButton(MouseButton.Left) && !UISystem.For(World).IsPointerOverUI(InputState.MousePointerId))
        {
            var d = Input.MouseDelta;
            _yaw += d.X * 0.3f;
            _pitch = Math.Clamp(_pitch + (CameraMode == ReplayCamera.Orbita ? d.Y : -d.Y) * 0.3f, -80f, 80f);
        }
        float wheel = Input.MouseScroll;
        if (CameraMode == ReplayCamera.Orbita)
            _distance = Math.Clamp(_distance - wheel * 0.8f, 2f, 40f);
        else
            _freePosition += Vector3.Transform(Vector3.UnitZ, Quat.Euler(_pitch, _yaw, 0f)) * (wheel * 1.5f);
    }

    private void Captions()
    {
        if (Buffer == null)
            return;
        if (Timeline != null)
        {
            _settingTimeline = true;
            Timeline.MaxValue = (float)Math.Max(Buffer.EndTime - Buffer.StartTime, 0.01);
            Timeline.SetValueWithoutNotify((float)(PlayTime - Buffer.StartTime));
            _settingTimeline = false;
        }
        if (Clock != null)
            Clock.Value = string.Create(CultureInfo.InvariantCulture, $"-{Buffer.EndTime - PlayTime:0.0} s").Replace('.', ',');
        if (PauseCaption != null)
            PauseCaption.Value = Paused ? "Continuar (K)" : "Pausar (K)";
        if (SpeedCaption != null)
            SpeedCaption.Value = Speed switch { 1f => "Velocidade 1× (U)", 0.5f => "Câmera lenta ½× (U)", _ => "Câmera lenta ¼× (U)" };
        if (CameraCaption != null)
            CameraCaption.Value = CameraMode == ReplayCamera.Orbita ? "Câmera: órbita (Q)" : "Câmera: livre (Q)";
    }

    /// <summary>After every late frame step: records this frame, or draws the replay and moves the main camera.</summary>
    internal void AfterLateFrame()
    {
        if (IsPlaying)
            Show();
        else
            Capture();
    }

    private void Capture()
    {
        if (!World.Screen.IsDrawn && !RecordUndrawn)
            return;
        // Made at the first frame, so a world that never records never takes the memory.
        var buffer = Buffer ??= new ReplayBuffer(BudgetBytes, Seconds, MaxFrameRate);
        _recordClock += Time.DeltaTime;
        buffer.BeginFrame(_recordClock);
        foreach (var bike in World.FindComponents(_bikes, includeInactive: false))
            Record(bike.SceneObject, buffer);
        foreach (var ragdoll in World.FindComponents(_ragdolls, includeInactive: false))
            Record(ragdoll.SceneObject, buffer);
        buffer.EndFrame();
        if (_recordClock - _lastPrune > 1.0)
            Prune();
    }

    private void Record(SceneObject root, ReplayBuffer buffer)
    {
        if (!_live.TryGetValue(root, out var actor))
        {
            actor = new ReplayActor(_nextSlot++, root);
            _live[root] = actor;
            _bySlot[actor.Slot] = actor;
        }
        actor.LastSeen = _recordClock;
        actor.Capture(buffer);
    }

    // Actors whose last frame has left the buffer are dropped with their looks.
    private void Prune()
    {
        _lastPrune = _recordClock;
        double start = Buffer!.StartTime;
        _gone.Clear();
        foreach (var (slot, actor) in _bySlot)
        {
            if (actor.LastSeen < start)
                _gone.Add(slot);
        }
        foreach (int slot in _gone)
        {
            _live.Remove(_bySlot[slot].Live);
            _bySlot.Remove(slot);
        }
    }

    private void Show()
    {
        HideLive();
        int index = Buffer?.FrameAt(PlayTime) ?? -1;
        if (index < 0 || _stage == null)
            return;
        var frame = Buffer!.Frame(index);
        foreach (var r in _shown)
            r.SceneObject.SetActive(false);
        _shown.Clear();
        Vector3 sum = Vector3.Zero;
        int parts = 0;
        for (int s = 0; s < frame.SegmentCount; s++)
        {
            var segment = Buffer.Segment(frame, s);
            if (!_bySlot.TryGetValue(segment.Actor, out var actor))
                continue;
            for (int k = 0; k < segment.PoseCount; k++)
            {
                var (part, position, rotation) = Buffer.Pose(segment, k);
                if (part >= actor.Parts.Count)
                    continue;
                var proxy = Proxy(ProxyKey(actor.Slot, part), actor.Parts[part]);
                proxy.Transform.SetPositionAndRotation(position, rotation);
                proxy.SceneObject.SetActive(true);
                _shown.Add(proxy);
            }
            if (actor.Slot == _target)
            {
                sum += segment.Anchor;
                parts++;
            }
        }
        PlaceCamera(parts > 0 ? sum / parts : (Vector3?)null);
    }

    private MeshRenderer Proxy(long poseKey, PartLook look)
    {
        if (_proxies.TryGetValue(poseKey, out var proxy))
            return proxy;
        var o = _stage!.CreateChild("Parte");
        o.Transform.LocalScale = look.Scale;
        proxy = o.AddComponent<MeshRenderer>().Set(look.Mesh, look.Material);
        proxy.CastShadows = look.CastShadows;
        proxy.ReceiveShadows = look.ReceiveShadows;
        _proxies[poseKey] = proxy;
        return proxy;
    }

    // Everything live that the replay stands in for, and the name plates that would float where the live bikes are.
    private void HideLive()
    {
        foreach (var bike in World.FindComponents(_bikes))
            Hide(bike.SceneObject);
        foreach (var ragdoll in World.FindComponents(_ragdolls))
            Hide(ragdoll.SceneObject);
    }

    private void Hide(SceneObject root)
    {
        foreach (var r in root.GetComponentsInChildren(_liveRenderers, includeInactive: true))
            HideOne(r);
        foreach (var label in root.GetComponentsInChildren(_liveLabels, includeInactive: true))
            HideOne(label);
    }

    private void HideOne(Component c)
    {
        if (!c.Enabled)
            return;
        c.Enabled = false;
        _hidden.Add(c);
    }

    private void PlaceCamera(Vector3? target)
    {
        if (Camera.Main(World) is not { } cam)
            return;
        var t = cam.Transform;
        if (CameraMode == ReplayCamera.Orbita && target is { } centre)
        {
            var look = centre + new Vector3(0f, 0.8f, 0f);
            var rotation = Quat.Euler(_pitch, _yaw, 0f);
            // The orbit keeps the bike in sight: a wall between them pulls the camera in front of it.
            t.SetPositionAndRotation(SightLine.Clear(PhysicsWorld.Of(World), look, look - Vector3.Transform(Vector3.UnitZ, rotation) * _distance), rotation);
        }
        else
            t.SetPositionAndRotation(_freePosition, Quat.Euler(_pitch, _yaw, 0f));
    }

    private int FirstSlot() => _bySlot.Count > 0 ? _bySlot.Keys.Min() : -1;
}

/// <summary>Runs the replay after every camera and late frame step of the frame, just before drawing.</summary>
internal sealed class ReplaySystem : WorldSystem
{
    public InstantReplay? Replay { get; set; }

    /// <inheritdoc />
    public override int Order => 1000;

    /// <inheritdoc />
    protected override void AfterLateFrame()
    {
        if (Replay is { IsDestroyed: false } replay)
            replay.AfterLateFrame();
    }
}

/*
 * Runs small scene components one at a time in a world with no map, built by hand from a few
 * objects, and checks their visible state, the sounds they start and the messages they log. Three
 * recorders stand where the outside would be: a log sink, an audio backend and a link launcher, so
 * an outcome can be read back as a list. A typical test creates objects, adds the component with
 * its references set, steps the world so that it starts, then moves something or presses a button
 * and checks again. Helpers create clips, sources and ground, and count how often a clip was
 * started.
 */
using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Engine.UI;
using Empinada.Game.UI.Utilities;

namespace Empinada.Game.Tests.UI;

/// <summary>The scenes' small utilities in a bare world: what they show, play and log.</summary>
public sealed class UtilitiesTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly RecordingAudioBackend _audio = new();
    private readonly RecordingLauncher _launcher = new();
    private readonly World _world;

    public UtilitiesTests()
    {
        // The fixed seed makes random draws repeatable, and the launcher receives links in memory
        // instead of opening a browser.
        _world = new World(new WorldOptions { Log = new Logger(_log), Seed = 3, UrlLauncher = _launcher });
        // Set before a test adds any source, so no start of a sound escapes the recording.
        AudioSystem.For(_world).Backend = _audio;
    }

    public void Dispose() => _world.Dispose();

    private sealed class RecordingLauncher : IUrlLauncher
    {
        public List<Uri> Opened { get; } = [];

        public void Open(Uri url) => Opened.Add(url);
    }

    /// <summary>
    /// Counts starts by clip name, not by clip object, so two clips of one name in the same test
    /// would be added together.
    /// </summary>
    private int Plays(AudioClip clip) => _audio.Events.Count(e => e.Kind == AudioEventKind.Play && e.Clip == clip.Name);

    /// <summary>
    /// The samples are all zero: the tests look at playback events and state, never at the sound
    /// itself.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[44100]);

    /// <summary>
    /// Each call adds another source, even to an object that has one, so a holder can have separate
    /// press and release sounds.
    /// </summary>
    private AudioSource Source(SceneObject on, AudioClip? clip = null) => on.AddComponent(new AudioSource { Clip = clip });

    private void Step(int frames = 1) => GameStep.Frames(_world, frames);

    /// <summary>
    /// Coming within 5 units starts the sound once, and only going out again arms it for the next
    /// time. In the second row 4 starts it, 9 arms it, 4 starts it again, 9 arms it and exactly 5
    /// still counts as near, which makes 3. At 5.01 it stays silent.
    /// </summary>
    [Theory]
    // Distances of the bike, frame by frame, and how many times the sound has started after each.
    [InlineData(new[] { 10f, 4f, 3f, 2f, 4f }, new[] { 0, 1, 1, 1, 1 })]
    [InlineData(new[] { 4f, 9f, 4f, 9f, 5f }, new[] { 1, 1, 2, 2, 3 })]
    [InlineData(new[] { 5.01f, 6f, 20f }, new[] { 0, 0, 0 })]
    public void TheProximityChimePlaysOncePerApproach(float[] distances, int[] plays)
    {
        var clip = Clip("sino");
        var chime = _world.CreateObject("Sino", Vector3.Zero);
        var bike = _world.CreateObject("Moto", new Vector3(100, 0, 0));
        chime.AddComponent(new TocarAudioProximidadeDistancia { moto = bike, audioSource = Source(chime, clip) });
        // Runs the first frame with the bike 100 units away, so that a row beginning at 4 counts
        // as an approach.
        Step();
        for (int i = 0; i < distances.Length; i++)
        {
            bike.Transform.Position = new Vector3(distances[i], 0, 0);
            Step();
            Assert.Equal(plays[i], Plays(clip));
        }
    }

    [Fact]
    public void TheProximityChimeWarnsOfWhatIsMissingAndDoesNothing()
    {
        var chime = _world.CreateObject("Sino");
        chime.AddComponent(new TocarAudioProximidadeDistancia());
        // Three frames but one warning of each kind: the missing parts are reported once and not
        // at every frame.
        Step(3);
        Assert.Equal(["O AudioSource não foi atribuído.", "O objeto da moto não foi atribuído."], _log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Unlike the chime, this follows the distance in both directions: 4 plays, staying at 4 goes
    /// on playing, 6 stops it and exactly 5 starts it again.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f, 4f, 4f, 6f, 5f }, new[] { false, true, true, false, true })]
    public void TheNearbySoundPlaysWhileThePlayerIsWithinReach(float[] distances, bool[] playing)
    {
        var sign = _world.CreateObject("Placa", Vector3.Zero);
        var player = _world.CreateObject("Jogador", new Vector3(50, 0, 0));
        var source = Source(sign, Clip("vinheta"));
        // Looping keeps the clip from running out, so a silent source can only mean that the
        // player is out of reach.
        source.Loop = true;
        sign.AddComponent(new SomProximo { audioSource = source, jogador = player.Transform });
        for (int i = 0; i < distances.Length; i++)
        {
            player.Transform.Position = new Vector3(0, 0, distances[i]);
            Step();
            Assert.Equal(playing[i], source.IsPlaying);
        }
    }

    [Fact]
    public void TheGroundSoundIgnoresASecondGroundContactWhileStillTouching()
    {
        var thud = Clip("baque");
        Ground("Chão A", new Vector3(0, -0.5f, 0));
        // The two boxes overlap and both have their top at height 0, so the ball touches both at
        // nearly the same moment while only one sound is allowed.
        Ground("Chão B", new Vector3(0.5f, -0.5f, 0));
        var ball = _world.CreateObject("Bola", new Vector3(0, 2f, 0));
        ball.AddComponent(new SphereCollider { Radius = 0.4f });
        ball.AddComponent<Rigidbody>();
        var contact = ball.CreateChild("Contato");
        // A little larger than the solid sphere of 0.4: with the ball at rest its centre is about
        // 0.4 high, and the trigger still reaches about 0.1 into the ground.
        contact.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        contact.AddComponent<AudioSource>();
        var dust = contact.AddComponent(new Engine.Rendering.ParticleSystem());
        // Stopped beforehand, so that emitting dust later proves the contact started it.
        dust.Stop();
        var sound = contact.AddComponent(new ColliderSound { groundSound = thud, particleSystem = dust });
        GameStep.Seconds(_world, 2f);
        Assert.True(sound.isTouchingGround);
        Assert.True(dust.IsEmitting);
        Assert.Equal(1, Plays(thud));

        // Lifted clear of both, it stops; set down again, it plays once more.
        ball.GetComponent<Rigidbody>()!.IsKinematic = true;
        ball.Transform.Position = new Vector3(0, 5f, 0);
        Step(3);
        Assert.False(sound.isTouchingGround);
        Assert.False(dust.IsEmitting);
        ball.GetComponent<Rigidbody>()!.IsKinematic = false;
        GameStep.Seconds(_world, 2f);
        // Two in total, one for each landing.
        Assert.Equal(2, Plays(thud));
    }

    /// <summary>
    /// A wide box 1 unit thick, so a centre at -0.5 puts its top at 0. The tag is what marks it as
    /// ground for ColliderSound.
    /// </summary>
    private void Ground(string name, Vector3 at)
    {
        var ground = _world.CreateObject(name, at);
        ground.Tag = ColliderSound.GroundTag;
        ground.AddComponent(new BoxCollider { Size = new Vector3(10, 1, 10) });
    }

    [Fact]
    public void TheRestSoundPlaysSofterOnceABodyStopsAndStopsWhenItMovesAgain()
    {
        var box = _world.CreateObject("Caixa", new Vector3(0, 3, 0));
        box.AddComponent(new BoxCollider { Size = Vector3.One });
        // Without gravity the body keeps the speed the test gives it, and nothing else moves it.
        var body = box.AddComponent(new Rigidbody { UseGravity = false });
        var source = Source(box, Clip("toque"));
        var rest = box.AddComponent(new ObjectSound { objectSoundSource = source, objectBody = body });
        body.Velocity = new Vector3(3, 0, 0);
        Step();
        Assert.False(rest.isObjectStopped);
        // The limit for being at rest lies above zero: a body creeping at 0.05 already counts as
        // stopped, while 2 and 3 count as moving.
        body.Velocity = new Vector3(0.05f, 0, 0);
        Step();
        Assert.True(rest.isObjectStopped);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Volume);
        body.Velocity = new Vector3(2, 0, 0);
        Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PressingTwiceRestartsThePressSoundAndTheReleaseCutsItOff()
    {
        var holder = _world.CreateObject("Botao");
        var press = Source(holder, Clip("aperto"));
        var release = Source(holder, Clip("solta"));
        var sound = holder.AddComponent(new ButtonSound { buttonPressSound = press, buttonReleaseSound = release });
        sound.PlayButtonPressSound();
        // Lets playback advance, so that a time of 0 after the second press proves a restart and
        // not a sound that never ran.
        Step(10);
        Assert.True(press.PlaybackTime > 0f);
        sound.PlayButtonPressSound();
        Assert.Equal(0f, press.PlaybackTime);
        Assert.Equal(2, _audio.Events.Count(e => e.Kind == AudioEventKind.Play && e.Clip == "aperto"));
        sound.PlayButtonReleaseSound();
        Assert.False(press.IsPlaying);
        Assert.True(release.IsPlaying);
        // The field follows the latest sound, which after the release is the release source and no
        // longer the press one.
        Assert.Same(release, sound.currentlyPlayingSound);
    }

    [Fact]
    public void TheToggleSoundStartsAndStopsInTurnAndTheHeldSoundPlaysOnlyWhileHeld()
    {
        var holder = _world.CreateObject("Som");
        // Created without a clip: the toggle has to supply its own from som.
        var source = Source(holder);
        var toggle = holder.AddComponent(new AlternarSom { audioSource = source, som = Clip("musica") });
        toggle.AlternarSomComBotao();
        Assert.True(source.IsPlaying);
        toggle.AlternarSomComBotao();
        Assert.False(source.IsPlaying);
        Assert.False(toggle.isPlaying);

        // Gets a source of its own, so the toggle tested above cannot affect what is heard here.
        var held = holder.AddComponent(new SoundAndDisableScriptButton { audioSource = Source(holder), audioClip = Clip("zumbido") });
        Step();
        Assert.False(held.audioSource!.IsPlaying);
        // No event data is passed, so the pointer handlers have to work without reading it. The
        // sound is checked a frame after each call.
        held.OnPointerDown(null!);
        Step();
        Assert.True(held.audioSource.IsPlaying);
        held.OnPointerUp(null!);
        Step();
        Assert.False(held.audioSource.IsPlaying);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void TheRandomScreenShowsExactlyOneAndEveryScreenCanBeDrawn(int count)
    {
        var seen = new HashSet<int>();
        // Forty draws make it very unlikely that one of four screens is missed: for an even draw
        // about 4 × 0.75^40, or 0.00004. As the seeds are fixed, the result is the same in every
        // run.
        for (int seed = 0; seed < 40; seed++)
        {
            _world.Random.Seed(seed);
            var screens = Enumerable.Range(0, count).Select(i => _world.CreateObject($"Tela {i}")).ToList();
            _world.CreateObject("Sorteio").AddComponent(new ScreensRandomizer { Telas = screens });
            Step();
            var shown = screens.FindAll(s => s.ActiveSelf);
            // Fails both when no screen is left visible and when more than one is.
            Assert.Single(shown);
            seen.Add(screens.IndexOf(shown[0]));
        }
        Assert.Equal(count, seen.Count);
    }

    [Fact]
    public void ShowingAndHidingControlsDoWhatTheySayInTheirOrder()
    {
        var target = _world.CreateObject("Alvo");
        target.SetActive(false);
        var canvas = UIFactory.Canvas(_world);
        var button = UIFactory.Button(canvas.Transform, "x");
        var activate = button.SceneObject.AddComponent(new ActivateObject { objectToActivate = target, button = button });
        // Gives ActivateObject its first frame before the button is pressed.
        Step();
        button.Press();
        Assert.True(target.ActiveSelf);
        button.Press();
        Assert.False(target.ActiveSelf);

        // Works the opposite way to a plain show button: the object is hidden while the pointer is
        // down and returns when it is released.
        var hold = button.SceneObject.AddComponent(new ButtonController { objectToToggle = target });
        target.SetActive(true);
        hold.OnPointerDown(null!);
        Assert.False(target.ActiveSelf);
        hold.OnPointerUp(null!);
        Assert.True(target.ActiveSelf);

        var close = button.SceneObject.AddComponent(new ClosePanel { panel = target });
        close.Close();
        Assert.False(target.ActiveSelf);
        var openClose = button.SceneObject.AddComponent<AbrirFechar>();
        openClose.showIt(target);
        Assert.True(target.ActiveSelf);
        openClose.hideIt(target);
        Assert.False(target.ActiveSelf);
        // The flag is the component's own record, and the two presses of its button have brought
        // it back to false.
        Assert.False(activate.isObjectActive);
    }

    [Fact]
    public void AButtonControllerWithoutItsObjectSaysSo()
    {
        _world.CreateObject("Botao").AddComponent<ButtonController>();
        // The missing object is reported as the component starts, before anything is pressed.
        Step();
        Assert.Contains("O objectToToggle não foi atribuído ao ButtonController.", _log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheShowAndHideButtonsPutTheObjectBackWhereItStartedAndOnlyTheUsefulOneIsPressable()
    {
        var canvas = UIFactory.Canvas(_world);
        var show = UIFactory.Button(canvas.Transform, "mostrar");
        var hide = UIFactory.Button(canvas.Transform, "esconder");
        var ball = _world.CreateObject("Bola", new Vector3(1, 2, 3));
        // The object to hide is the one that carries the component, so the show button has to work
        // even while the component's own object is inactive.
        var pair = ball.AddComponent(new AtivarDesativarComBotao { objetoParaAtivarDesativar = ball, botaoAtivar = show, botaoDesativar = hide });
        Step();
        Assert.Equal(new Vector3(1, 2, 3), pair.posicaoInicial);
        // Moved away after the start, so that showing it has to bring back (1, 2, 3) and not just
        // leave it at (40, 0, 0).
        ball.Transform.Position = new Vector3(40, 0, 0);
        hide.Press();
        Assert.False(ball.ActiveSelf);
        // After each press only the opposite button stays usable, so hiding or showing cannot be
        // asked for twice in a row.
        Assert.True(show.Interactable);
        Assert.False(hide.Interactable);
        show.Press();
        Assert.True(ball.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), ball.Transform.Position);
        Assert.False(show.Interactable);
        Assert.True(hide.Interactable);
        // Other information may be in the log, so only the messages about the object are compared,
        // in the order of the presses.
        Assert.Equal(["Objeto desativado", "Objeto ativado e posicionado na posição inicial"],
            _log.Messages(LogLevel.Info).Where(m => m.StartsWith("Objeto", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheShowAndHideButtonsWithAPartMissingSayItAndRegisterNothing()
    {
        var canvas = UIFactory.Canvas(_world);
        var show = UIFactory.Button(canvas.Transform, "mostrar");
        var ball = _world.CreateObject("Bola");
        // The hide button is left unset. One missing part is enough to register neither button, so
        // pressing the one that exists changes nothing and logs nothing more.
        ball.AddComponent(new AtivarDesativarComBotao { objetoParaAtivarDesativar = ball, botaoAtivar = show });
        Step();
        show.Press();
        Assert.Equal(["Objeto ou botões não atribuídos no Inspector!"], _log.Messages(LogLevel.Error));
        Assert.DoesNotContain(_log.Messages(LogLevel.Info), m => m.StartsWith("Objeto", StringComparison.Ordinal));
    }

    [Fact]
    public void TheZoneShowsItsButtonsWhileABikeIsInsideAndTheyShowAndHideTheirObjects()
    {
        var canvas = UIFactory.Canvas(_world);
        var up = UIFactory.Button(canvas.Transform, "montar");
        var down = UIFactory.Button(canvas.Transform, "tirar");
        var ramp = _world.CreateObject("Rampa");
        ramp.SetActive(false);
        var zone = _world.CreateObject("Zona", Vector3.Zero);
        zone.AddComponent(new BoxCollider { Size = new Vector3(6, 4, 6), IsTrigger = true });
        // The ramp is both the object to show and the one to hide, so the effect of the two
        // buttons can be read from a single object.
        var trigger = zone.AddComponent(new AtivarComBotaoTrigger { objetoParaAtivar = ramp, objetoParaDesativar = ramp, botaoAtivar = up, botaoDesativar = down });
        var bike = _world.CreateObject("Moto", new Vector3(30, 0, 0));
        bike.Tag = "Moto";
        // The collider sits on an untagged child, while the tag and the body are on the parent.
        // The zone has to recognise the bike from a part of it.
        var part = bike.CreateChild("Roda");
        part.AddComponent(new SphereCollider { Radius = 0.3f });
        // Kinematic, so it stays where the test puts it and does not fall out of the zone.
        bike.AddComponent(new Rigidbody { IsKinematic = true });
        Step(2);
        Assert.False(up.SceneObject.ActiveSelf);
        Assert.False(down.SceneObject.ActiveSelf);

        bike.Transform.Position = Vector3.Zero;
        // Entering and leaving are noticed by the physics step, so a few frames are given after
        // each move.
        Step(3);
        Assert.True(trigger.motoDentroDoTrigger);
        Assert.True(up.SceneObject.ActiveSelf && down.SceneObject.ActiveSelf);
        up.Press();
        Assert.True(ramp.ActiveSelf);
        down.Press();
        Assert.False(ramp.ActiveSelf);

        bike.Transform.Position = new Vector3(30, 0, 0);
        Step(3);
        Assert.False(trigger.motoDentroDoTrigger);
        Assert.False(up.SceneObject.ActiveSelf || down.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheZoneWithoutItsButtonsOrObjectsSaysWhatIsMissing()
    {
        var canvas = UIFactory.Canvas(_world);
        var up = UIFactory.Button(canvas.Transform, "montar");
        var zone = _world.CreateObject("Zona").AddComponent(new AtivarComBotaoTrigger { botaoAtivar = up });
        Step();
        // Called directly, without a button. The first error came from the start and names only
        // the button that is missing; this call adds the second, about the missing object.
        zone.Ativar();
        Assert.Equal(["Botão de Desativar não atribuído no Inspector!", "O objeto para ativar não foi atribuído."], _log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheTurningSignGains2PiDegreesASecondAndTheSliderTurnsTenDegreesAUnit()
    {
        var sign = _world.CreateObject("Placa");
        sign.Transform.Rotation = Quat.Euler(10f, 0f, 0f);
        var turn = sign.AddComponent<RotateInYAxis>();
        GameStep.Seconds(_world, 1f);
        // The angle is in degrees although the figure is 2π: about 6.28 degrees after one second.
        Assert.Equal(2f * MathF.PI, turn.angle, 2);
        var e = Quat.ToEuler(sign.Transform.Rotation);
        // The sign was tilted by 10 degrees before it began to turn, and that tilt has to survive
        // the turning.
        Assert.Equal(10f, e.X, 2);

        var canvas = UIFactory.Canvas(_world);
        // At ten degrees a unit, -18 to 18 covers a full circle from -180 to 180, and 9 gives the
        // 90 checked below.
        var slider = UIFactory.Slider(canvas.Transform, -18f, 18f, 0f);
        var sun = _world.CreateObject("Sol");
        sun.AddComponent(new RotateAndScaleSlider { rotationSlider = slider });
        slider.Value = 9f;
        Step();
        Assert.Equal(90f, Quat.ToEuler(sun.Transform.Rotation).Y, 2);
    }

    [Fact]
    public void TheNoticeHidesItselfAfterItsTimeEachTimeItIsShown()
    {
        var notice = _world.CreateObject("Aviso");
        notice.AddComponent(new DisableAndEnable { time = 0.5f });
        // Checked on both sides of the half second: still visible after 0.4 and hidden after 0.6.
        GameStep.Seconds(_world, 0.4f);
        Assert.True(notice.ActiveSelf);
        GameStep.Seconds(_world, 0.2f);
        Assert.False(notice.ActiveSelf);
        // Showing it again must start a fresh count: 0.3 seconds later it is visible, and after
        // 0.6 it is hidden again.
        notice.SetActive(true);
        GameStep.Seconds(_world, 0.3f);
        Assert.True(notice.ActiveSelf);
        GameStep.Seconds(_world, 0.3f);
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void TheSliderTextShowsTheSlidersValue()
    {
        var canvas = UIFactory.Canvas(_world);
        var slider = UIFactory.Slider(canvas.Transform, 100f, 1000f, 1000f);
        slider.WholeNumbers = true;
        var text = UIFactory.Label(canvas.Transform, "");
        text.SceneObject.AddComponent(new TextController { slider = slider });
        // A fraction on purpose: the text must read 420, with no decimals.
        slider.Value = 420.4f;
        Step();
        Assert.Equal("420", text.Value);
    }

    /// <summary>
    /// A link has to parse as an address and use http or https. A local file and a script parse but
    /// have the wrong scheme, and plain words do not parse; these are refused, while a numeric host
    /// with a port is accepted.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/pagina", true)]
    [InlineData("http://127.0.0.1:27080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a link", false)]
    [InlineData("", false)]
    public void TheLinkOpensOnlyWebAddresses(string link, bool opened)
    {
        _world.CreateObject("Link").AddComponent(new OpenLink { linkToOpen = link }).OpenTheLink();
        // Each link ends in exactly one of two ways: opened once with no such error, or not opened
        // and reported.
        Assert.Equal(opened, _launcher.Opened.Count == 1);
        Assert.Equal(!opened, _log.Messages(LogLevel.Error).Any(m => m.Contains("only http and https", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheSceneChangerLoadsTheNamedSceneAndSaysSoForAnUnknownName()
    {
        bool built = false;
        // The callback runs when the scene is built, so the flag shows that it was really loaded
        // and not just looked up.
        _world.Scenes.Register(5, "Destino", _ => built = true);
        var changer = _world.CreateObject("Troca").AddComponent(new TrocarCena { NomeDaCena = "Nenhuma" });
        // An unknown name is logged and does not throw, so the same component can be given a valid
        // name and used again.
        changer.SwitchScene();
        Assert.Equal(["Não existe a cena \"Nenhuma\"."], _log.Messages(LogLevel.Error));
        changer.NomeDaCena = "Destino";
        changer.SwitchScene();
        // The loaded scene is checked after a frame, which leaves room for a load that does not
        // happen inside the call.
        Step();
        Assert.True(built);
    }
}

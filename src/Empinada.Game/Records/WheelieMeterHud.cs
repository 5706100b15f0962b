using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Game.Bike;

namespace Empinada.Game.Records;

/// <summary>The wheelie meter under the speed readout: the running time and distance of the local rider's wheelie or stoppie,
/// then the result for a moment, with "Novo recorde!" when it beat the rider's best on this bike. The time the wheelie latch held
/// the bike up shows apart, greyed, "com trava": it counts for nothing.</summary>
public sealed class WheelieMeterHud : Component, ITemplateChecked
{
    public const string RecordCaption = "Novo recorde!";

    /// <summary>What follows the latched seconds.</summary>
    public const string LatchedCaption = "com trava";

    /// <summary>Seconds a result stays on screen.</summary>
    public float ResultSeconds = 3f;

    public SceneObject? Panel;
    public Text? TitleText;
    public Text? Figures;
    public Text? Note;
    public Text? LatchedText;

    private WheelieMeter? _meter;
    private StuntResult _result;
    private bool _record;
    private float _resultLeft;

    protected override void FrameStep()
    {
        var meter = MotoController.GetOwner(World)?.GetComponent<WheelieMeter>();
        if (meter != _meter)
        {
            if (_meter != null)
                _meter.Finished -= Show;
            _meter = meter;
            if (meter != null)
                meter.Finished += Show;
            _resultLeft = 0f;
        }
        _resultLeft -= Time.DeltaTime;
        if (meter?.Current is { } run)
            Set(Title(run.Kind), StuntRun.Figures(run.Seconds, run.Metres), null, run.LatchedSeconds);
        else if (_resultLeft > 0f)
            Set(Title(_result.Kind) + (_result.CutShort ? " (caiu)" : ""), _result.Figures, _record ? RecordCaption + (WorldNote() is { } world ? " · " + world : "") : null,
                _result.LatchedSeconds);
        else
            Panel?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (_meter != null)
            _meter.Finished -= Show;
    }

    private void Show(StuntResult result, bool record)
    {
        _result = result;
        _record = record;
        _resultLeft = ResultSeconds;
    }

    /// <summary>"+ 4,1 s com trava".</summary>
    public static string LatchedLine(float seconds) => $"+ {StuntRun.Tenths(seconds)} s {LatchedCaption}";

    private void Set(string heading, string text, string? remark, float latchedSeconds)
    {
        Panel?.SetActive(true);
        if (TitleText != null)
            TitleText.Value = heading;
        if (Figures != null)
            Figures.Value = text;
        if (Note != null)
        {
            Note.SceneObject.SetActive(remark != null);
            Note.Value = remark ?? "";
        }
        if (LatchedText != null)
        {
            bool latched = latchedSeconds > 0f;
            LatchedText.SceneObject.SetActive(latched);
            LatchedText.Value = latched ? LatchedLine(latchedSeconds) : "";
        }
    }

    // A world placing comes back from the services a moment after a record, and joins the note once it is in.
    private string? WorldNote() =>
        _result.Kind == StuntKind.Empinada && WorldRecords.Of(World).LastAnswer is { Rank: { } rank, Best: { } best } && MathF.Abs((float)best.Seconds - _result.Seconds) < 1e-3f
            ? $"{rank}º no mundo"
            : null;

    private static string Title(StuntKind kind) => kind == StuntKind.Empinada ? "EMPINADA" : "RODA DA FRENTE";

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Panel, nameof(Panel)), (TitleText, nameof(TitleText)), (Figures, nameof(Figures)), (Note, nameof(Note)),
        (LatchedText, nameof(LatchedText)));
}

using System.Globalization;
using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Game.Bike;

namespace Empinada.Game.Economy;

/// <summary>The map's delivery jobs: one marker at a time, at a pick-up place and then at a delivery place, the take and deliver
/// buttons shown within reach of it, and the earnings paid per delivery, kept under "Money".</summary>
public sealed class DeliverySystem : Component, ITemplateChecked
{
    public const string MoneyKey = "Money";

    /// <summary>How near the bike must be to a marker, in metres, for its button to show.</summary>
    public const float ReachDistance = 4f;

    /// <summary>The distance a new marker reports until its label has measured the real one, so its button stays hidden.</summary>
    public const float UnmeasuredDistance = 100f;

    /// <summary>The pick-up marker; its second direct child is the label carrying a <see cref="DeliveryDistance"/>.</summary>
    public ObjectTemplate? getPackageTemplate;

    /// <summary>The delivery marker; its root is the label carrying a <see cref="DeliveryDistance"/>.</summary>
    public ObjectTemplate? deliverPackageTemplate;

    public SceneObject? getPackageBtn;
    public SceneObject? deliverPackageBtn;
    public Text? moneyText;
    public List<SceneObject> getPoints = [];
    public List<SceneObject> deliverPoints = [];
    public float min = 20f;
    public float max = 50f;
    public DeliveryDistance? deliver;
    public DeliveryDistance? getPackage;
    public MotoStatus? mt;
    public bool firstTime;
    public float moneyAmount;

    /// <summary>The earnings as shown: "R$ " and the amount rounded to cents (half to even), without trailing zeros, with a decimal comma.</summary>
    public static string EarningsText(float amount)
    {
        double cents = Math.Round((double)amount, 2, MidpointRounding.ToEven);
        return "R$ " + cents.ToString("0.##", CultureInfo.InvariantCulture).Replace('.', ',');
    }

    protected override void OnCreate()
    {
        moneyAmount = Settings.GetFloat(MoneyKey, 0f);
        ShowEarnings();
    }

    protected override void FrameStep()
    {
        var local = DeliveryController.GetInstance(World);
        if (local == null)
            return;
        if (!firstTime)
        {
            SetShown(getPackageBtn, false, force: true);
            SetShown(deliverPackageBtn, false, force: true);
            // A rider back in a room that kept their package goes on to the same delivery place.
            if (local.isOnDelivery.Value && local.destinoEntrega.Value >= 0 && local.destinoEntrega.Value < deliverPoints.Count)
                PlaceDelivery(local.destinoEntrega.Value);
            else
                RandomizeGetPackagePoint();
            mt = local.GetComponent<MotoStatus>();
            firstTime = true;
        }
        bool dislodged = mt != null && mt.dislodged.Value;
        if (local.isOnDelivery.Value)
            SetShown(deliverPackageBtn, deliver != null && deliver.distance < ReachDistance && !dislodged);
        else
            SetShown(getPackageBtn, getPackage != null && getPackage.distance < ReachDistance && !dislodged);
    }

    /// <summary>Starts a job: the delivery marker goes and a pick-up marker stands at one of <see cref="getPoints"/>.</summary>
    public void RandomizeGetPackagePoint()
    {
        SetShown(deliverPackageBtn, false);
        DestroyMarkers();
        if (getPackageTemplate == null || Draw(getPoints) is not { } k)
            return;
        var place = getPoints[k];
        var marker = Instantiate(getPackageTemplate, place.Transform.Position, place.Transform.Rotation);
        var label = marker.Transform.ChildCount > 1 ? marker.Transform.GetChild(1) : null;
        label?.Position = place.Transform.Position;
        getPackage = label?.SceneObject.GetComponent<DeliveryDistance>();
        if (DeliveryController.GetInstance(World) is { } local)
        {
            local.isOnDelivery.Value = false;
            local.destinoEntrega.Value = -1;
        }
        getPackage?.distance = UnmeasuredDistance;
        MiniMap.GetInstance(World)?.UpdateGetPackageIcon(marker);
    }

    /// <summary>The package is taken: the pick-up marker goes and a delivery marker stands at one of <see cref="deliverPoints"/>.</summary>
    public void RandomizeDeliverPackagePoint()
    {
        SetShown(getPackageBtn, false);
        DestroyMarkers();
        if (Draw(deliverPoints) is { } k)
            PlaceDelivery(k);
    }

    // The delivery marker at delivery place k, with the package on the bike.
    private void PlaceDelivery(int k)
    {
        if (deliverPackageTemplate == null)
            return;
        var place = deliverPoints[k];
        var marker = Instantiate(deliverPackageTemplate, place.Transform.Position, place.Transform.Rotation);
        deliver = marker.GetComponent<DeliveryDistance>();
        if (DeliveryController.GetInstance(World) is { } local)
        {
            local.isOnDelivery.Value = true;
            local.destinoEntrega.Value = k;
        }
        deliver?.distance = UnmeasuredDistance;
        MiniMap.GetInstance(World)?.UpdateDeliveryIcon(marker);
    }

    /// <summary>The package is delivered: pays a random amount between <see cref="min"/> and <see cref="max"/> and stores the total.</summary>
    public void AddMoney()
    {
        moneyAmount += Random.Range(min, max);
        Settings.SetFloat(MoneyKey, moneyAmount);
        ShowEarnings();
    }

    /// <summary>The delivery button's press: paid, then the next job.</summary>
    public void Deliver()
    {
        AddMoney();
        RandomizeGetPackagePoint();
    }

    /// <summary>The current marker's scene object: the pick-up marker while going to it, else the delivery marker; null before the first job.</summary>
    public SceneObject? CurrentMarker =>
        deliver is { IsDestroyed: false } d ? d.SceneObject
        : getPackage is { IsDestroyed: false } g ? g.Transform.Parent?.SceneObject
        : null;

    // Whichever marker stands goes, so that one marker exists at a time even when a job is placed twice in a row.
    private void DestroyMarkers()
    {
        if (deliver != null && !deliver.IsDestroyed)
            Destroy(deliver.SceneObject);
        if (getPackage != null && !getPackage.IsDestroyed && getPackage.Transform.Parent is { } pickUp)
            Destroy(pickUp.SceneObject);
        deliver = null;
        getPackage = null;
    }

    // Every place of the list can be drawn; the index of the drawn one.
    private int? Draw(List<SceneObject> places)
    {
        if (places.Count == 0)
        {
            Log.Warning("DeliverySystem: a list of places is empty; no marker placed.");
            return null;
        }
        return Random.Range(0, places.Count);
    }

    private void ShowEarnings() => moneyText?.Value = EarningsText(moneyAmount);

    private static void SetShown(SceneObject? button, bool shown, bool force = false)
    {
        if (button != null && (force || button.ActiveSelf != shown))
            button.SetActive(shown);
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset(
        (getPackageTemplate, nameof(getPackageTemplate)), (deliverPackageTemplate, nameof(deliverPackageTemplate)),
        (getPackageBtn, nameof(getPackageBtn)), (deliverPackageBtn, nameof(deliverPackageBtn)), (moneyText, nameof(moneyText)),
        (getPoints, nameof(getPoints)), (deliverPoints, nameof(deliverPoints)));
}

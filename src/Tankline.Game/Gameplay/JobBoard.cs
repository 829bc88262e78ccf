using System.Globalization;
using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Game.Hud;
using Tankline.Game.Progress;
using Tankline.Packages;

namespace Tankline.Game.Gameplay;

/// <summary>A haul on offer in Free Drive: collect a tanker at one named place of the map, deliver it to another.</summary>
public sealed record DeliveryJob(string Pickup, string PickupLabel, string Drop, string DropLabel, int Reward);

/// <summary>
/// The delivery jobs of Free Drive. Taking a job points the route at its pickup; arriving there collects the
/// tanker and points the route at the drop; arriving at the drop pays the reward once and ends the job. Arrivals
/// anywhere else, or again, change nothing.
/// </summary>
public class JobBoard : Component
{
    public DeliveryJob[] Offers = Array.Empty<DeliveryJob>();
    /// <summary>The arrival point of each place a job names.</summary>
    public Dictionary<string, Transform> Points = new(StringComparer.Ordinal);
    public MinimapRoute Route;
    /// <summary>The HUD line that says what to do next.</summary>
    public Text Line;
    /// <summary>The button that takes a job; shown only while no job is running.</summary>
    public SceneObject TakeButton;
    /// <summary>The button that drops the job in hand; shown only while a job is running.</summary>
    public SceneObject CancelButton;

    public const string IdleLine = "No job in hand · take a delivery for coins";

    private int _nextOffer;

    /// <summary>The job in hand, or null.</summary>
    public DeliveryJob Current { get; private set; }
    /// <summary>True once the job's tanker is collected (the route leads to the drop).</summary>
    public bool Collected { get; private set; }
    /// <summary>Jobs delivered and paid this drive.</summary>
    public int Delivered { get; private set; }

    /// <summary>Where the route leads now: the pickup, then the drop; null without a job.</summary>
    public Transform Target => Current == null ? null : Point(Collected ? Current.Drop : Current.Pickup);

    public override void Start() => Show();

    /// <summary>Takes the next job on offer (they come round in turn); does nothing while one is running.</summary>
    public void TakeJob()
    {
        if (Current != null || Offers.Length == 0) return;
        Current = Offers[_nextOffer % Offers.Length];
        _nextOffer++;
        Collected = false;
        Show();
    }

    /// <summary>Drops the job in hand without pay.</summary>
    public void CancelJob()
    {
        if (Current == null) return;
        Current = null;
        Collected = false;
        Show();
    }

    /// <summary>The truck reached the arrival point of <paramref name="place"/>.</summary>
    public void Arrived(string place)
    {
        var job = Current;
        if (job == null) return;
        if (!Collected)
        {
            if (place != job.Pickup) return;
            Collected = true;
            Show();
            Notices.Show(Host, $"Tanker collected. Deliver it to {job.DropLabel}.");
            return;
        }
        if (place != job.Drop) return;
        // The job ends before the pay goes in, so no later arrival (or a trigger reported twice) finds it to pay again.
        Current = null;
        Collected = false;
        Delivered++;
        var progress = PlayerData.instance;
        if (progress != null && !progress.IsDestroyed) progress.AddCoins(job.Reward);
        Show();
        Notices.Show(Host, $"Delivered to {job.DropLabel}: +{job.Reward.ToString(CultureInfo.InvariantCulture)} coins.");
    }

    private Transform Point(string place) => place != null && Points.TryGetValue(place, out var t) ? t : null;

    /// <summary>Route, HUD line and button for the job's stage.</summary>
    private void Show()
    {
        var target = Target;
        if (Route != null)
        {
            Route.Destination = target;
            Route.Object.SetActive(target != null);
        }
        TakeButton?.SetActive(Current == null);
        CancelButton?.SetActive(Current != null);
        if (Line == null) return;
        if (Current == null) Line.Value = IdleLine;
        else if (!Collected) Line.Value = $"Collect a tanker at {Current.PickupLabel}";
        else Line.Value = $"Deliver to {Current.DropLabel} · {Current.Reward.ToString(CultureInfo.InvariantCulture)} coins";
    }
}

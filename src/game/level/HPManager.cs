using SirenCity.Game.Core;
using SirenCity.Platform.Anim;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;

namespace SirenCity.Game.Level;

/// <summary>A fleeing car: rams by the player take its health; at none it is arrested and counts as one objective done.</summary>
public sealed class HPManager : Component
{
    /// <summary>Damage of one ram.</summary>
    public const int RamDamage = 30;

    public int HP;
    public EnemyHealth? Enemy;
    public Animator? Notifier;

    protected override void Start()
    {
        Enemy = GetComponentInChildren<EnemyHealth>();
        Notifier = Engine.FindWithTag("Notification")?.GetComponent<Animator>();
    }

    protected override void OnTriggerEnter(SceneObject other)
    {
        // The arrest removes the box that is this car's volume; a report that still comes in is stale.
        if (GetComponent<BoxCollider>() is not { IsTrigger: true }) return;
        if (other.Tag != "Player") return;
        Enemy?.GetDamage(RamDamage);
    }

    /// <summary>The arrest: nothing drives the car any more, it leaves the map and its volume goes.</summary>
    public void Death()
    {
        var vehicle = GetComponent<VehicleController>();
        if (vehicle is not null)
        {
            vehicle.IsAiDriven = false;
            vehicle.CanControl = false;
        }
        GetComponent<MinimapItem>()?.DestroyItem(true);
        var driver = GetComponent<AiDriver>();
        if (driver is not null) Engine.Destroy(driver);
        var volume = GetComponent<BoxCollider>();
        if (volume is not null) Engine.Destroy(volume);
        StartSequence(Notify());
        Log.Info("noti");
    }

    /// <summary>The arrest banner, and two seconds of game time later the objective counts as done.</summary>
    public IEnumerator<Wait> Notify()
    {
        Log.Info("noti1");
        Notifier?.SetBool("Trigger", true);
        yield return Wait.Seconds(2);
        Log.Info("noti2");
        Notifier?.SetBool("Trigger", false);
        GameManager.Instance.TaskComplete();
    }
}

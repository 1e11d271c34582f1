using SirenCity.Platform.Anim;
using SirenCity.Platform.Core;

namespace SirenCity.Game.Level;

/// <summary>A penalty zone: driving in takes seconds off the level clock, at most once while its banner shows.</summary>
public sealed class PenaltyManager : Component
{
    public float PenaltyTime;
    public Animator? Notifier;
    public ZAV_GameController? controller;
    public bool Disable;

    protected override void Start()
    {
        Notifier = Engine.FindWithTag("Penalty")?.GetComponent<Animator>();
        controller = Engine.FindWithTag("GameController")?.GetComponent<ZAV_GameController>();
    }

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (other.Tag != "Player" || Disable) return;
        ApplyPenalty();
        Disable = true;
    }

    public void ApplyPenalty()
    {
        if (controller is not null) controller.LevelTime -= PenaltyTime;
        StartSequence(Notify());
    }

    /// <summary>The banner for two seconds of game time, which is also the zone's cool-down.</summary>
    public IEnumerator<Wait> Notify()
    {
        Notifier?.SetBool("Trigger", true);
        yield return Wait.Seconds(2);
        Notifier?.SetBool("Trigger", false);
        Disable = false;
    }
}

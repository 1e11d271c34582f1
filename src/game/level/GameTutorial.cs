using SirenCity.Game.Core;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;

namespace SirenCity.Game.Level;

/// <summary>
/// The tutorial: messages shown one at a time, each dismissed by the player, the next three seconds of game
/// time later; the last one dismissed counts as one objective done.
/// </summary>
public sealed class GameTutorial : Component
{
    public List<SceneObject> Instruction = new();
    public SceneObject? MsgPanel;
    public SceneObject? Settings;
    public bool nextMsg;
    public int x;

    // The player's car waits at its spawn until the briefing is over (the last message dismissed): driven while
    // the messages were read, it went past the first marked point before that point's turn came, and the player
    // had to turn back for it. The level's clock waits with it: a slow reader lost a fifth of the time.
    private VehicleController? _held;
    private bool _briefing = true;

    protected override void Start()
    {
        Settings?.SetActive(false);
        MsgPanel?.SetActive(true);
        if (Instruction.Count > 0) Instruction[0].SetActive(true);
        nextMsg = true;
        x++;
    }

    /// <summary>The dismiss control of message <paramref name="count"/> (from 1); any other message's number is ignored.</summary>
    public void ShowInstruction(int count)
    {
        // A replay dismisses its messages when the run did; the watcher's clicks don't.
        var replay = Engine.Services.Get<ILevelRunObserver>();
        if (replay?.Playing == true || !nextMsg || count != x) return;
        replay?.OnTutorialDismissed(count);
        Dismiss(count);
    }

    internal void Dismiss(int count)
    {
        if (!nextMsg || count != x) return;
        x = count + 1;
        // A message read with the game paused lets the game go on.
        Engine.Time.TimeScale = 1f;
        MsgPanel?.SetActive(false);
        Instruction[count - 1].SetActive(false);
        nextMsg = false;
        StartSequence(NextMessage(count));
    }

    /// <summary>The level is decided: the message on screen goes, and none follows it (the result panel takes the screen).</summary>
    public void PutAway()
    {
        // The level's end keeps the car still itself; the briefing lets go of it without handing it back.
        _briefing = false;
        _held = null;
        StopAllSequences();
        nextMsg = false;
        MsgPanel?.SetActive(false);
    }

    // Each frame and each step: the car reads its input in its own step, which may come before this one's, and
    // the level's set-up puts the car in place after the tutorial has started.
    protected override void Update() => Hold();

    protected override void FixedUpdate() => Hold();

    /// <summary>Keeps the car from taking input while the briefing runs.</summary>
    private void Hold()
    {
        if (!_briefing) return;
        if (_held is null)
        {
            if (Engine.FindWithTag("GameController")?.GetComponent<ZAV_GameController>()?.PlayerMain is not { ActiveInHierarchy: true } car) return;
            _held = car.GetComponent<VehicleController>();
            // After the set-up's first tick, so the clock shows the level's time less that second, as it would.
            GameManager.Instance.PauseTimer();
        }
        if (_held is not null) _held.CanControl = false;
    }

    /// <summary>The briefing is over: the car is the player's again (a level it ends takes it back at once).</summary>
    private void Release()
    {
        _briefing = false;
        if (_held is not null)
        {
            _held.CanControl = true;
            GameManager.Instance.ResumeTimer();
        }
        _held = null;
    }

    private IEnumerator<Wait> NextMessage(int count)
    {
        yield return Wait.Seconds(3);
        if (count == Instruction.Count)
        {
            Release();
            GameManager.Instance.TaskComplete();
            yield break;
        }
        MsgPanel?.SetActive(true);
        Instruction[count].SetActive(true);
        nextMsg = true;
    }
}

using SirenCity.Game.Core;
using SirenCity.Platform.Core;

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
        StopAllSequences();
        nextMsg = false;
        MsgPanel?.SetActive(false);
    }

    private IEnumerator<Wait> NextMessage(int count)
    {
        yield return Wait.Seconds(3);
        if (count == Instruction.Count)
        {
            GameManager.Instance.TaskComplete();
            yield break;
        }
        MsgPanel?.SetActive(true);
        Instruction[count].SetActive(true);
        nextMsg = true;
    }
}

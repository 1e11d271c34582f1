using SirenCity.Game.Core;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;

namespace SirenCity.Game.Level;

/// <summary>A finish point: the player reaching it completes the current objective; an AI car reaching a race finish first loses the level.</summary>
public sealed class FinishManager : Component
{
    public bool RaceFinish;

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (other.Tag == "Player")
        {
            GameManager.Instance.TaskComplete();
            HideMesh();
        }
        else if (other.Tag == "AICar" && RaceFinish)
        {
            GameManager.Instance.GameLoose(LevelResult.RivalFinishedFirst);
            Engine.FindWithTag("MainCamera")?.SetActive(false);
            HideMesh();
            // Show the winner.
            var winnerView = other.GetComponentInChildren<Camera>(includeInactive: true);
            if (winnerView is not null) winnerView.Enabled = true;
            Engine.FindWithTag("GameController")?.GetComponent<ZAV_GameController>()?.DisableCanvas();
            // The race is decided: whoever arrives next changes nothing.
            Engine.Destroy(this);
        }
    }

    private void HideMesh()
    {
        var mesh = GetComponent<MeshRenderer>();
        if (mesh is not null) mesh.Enabled = false;
    }
}

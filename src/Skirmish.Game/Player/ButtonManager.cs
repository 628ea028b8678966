using Skirmish.Engine.Scene;

namespace Skirmish.Game.Player;

/// <summary>What menu buttons do: load a scene by build index, show or hide a panel.</summary>
public sealed class ButtonManager : Component
{
    public void LoadLevel(int numSense) => SceneManager.LoadScene(numSense);
    public void ShowPanel(GameObject obj) => obj.SetActive(true);
    public void HidePanel(GameObject obj) => obj.SetActive(false);
}

using Skirmish.Engine.Core;

namespace Skirmish.Engine.Scene;

/// <summary>The current context's scenes, in the static shape game code uses.</summary>
public static class SceneManager
{
    private static SceneRegistry Scenes => EngineContext.Current.Scenes;

    /// <summary>Loads the scene at the end of this frame.</summary>
    public static void LoadScene(string name) => Scenes.Load(name);

    public static void LoadScene(int buildIndex) => Scenes.Load(buildIndex);

    public static string ActiveSceneName => Scenes.CurrentName;

    public static int ActiveSceneIndex => Scenes.CurrentIndex;
}

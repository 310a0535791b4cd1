/*
 * Steps through the build list on a key press, without wrapping round and without changing the
 * stored level number.
 */
using Engine.Core;
using Engine.Input;
using Engine.Scenes;

namespace Halvex;

/// <summary>For recording footage: key N steps to the next scene in build order.</summary>
public sealed class LevelLoaderCreatives : Component
{
    public string levelName = string.Empty;

    protected override void Update()
    {
        if (Runtime.Input.GetKeyDown(Key.N))
            LoadNext();
    }

    public void LoadNext()
    {
        int next = Runtime.Scenes.ActiveSceneBuildIndex + 1;
        // With five scenes, active index 4 gives 5 and is refused; an index of -1 gives 0, refused
        // as well.
        if (next < 1 || next >= Runtime.Scenes.SceneCountInBuildSettings)
        {
            Runtime.Log.Warning($"LevelLoaderCreatives: no scene after '{Runtime.Scenes.ActiveSceneName}' in the build list.");
            return;
        }

        Runtime.Scenes.LoadScene(next, LoadSceneMode.Single);
    }
}

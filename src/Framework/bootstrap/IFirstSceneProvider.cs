namespace Corvane.Framework;

/// <summary>
/// Which level scene the splash screen loads first. The game registers its level loader under this interface as
/// a runtime feature, so the framework needs no reference to the game.
/// </summary>
public interface IFirstSceneProvider
{
    /// <summary>Build index of the first level scene to open.</summary>
    int GetSceneIndexToLoad();
}

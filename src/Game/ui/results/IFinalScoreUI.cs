namespace Halvex;

/// <summary>The final score panel of the win screen.</summary>
public interface IFinalScoreUI
{
    /// <summary>Resets the panel to zero and remembers the values to count up to.</summary>
    void Prepare(int entityScore, int currentScore);

    /// <summary>Opens the panel and counts up; <paramref name="onComplete"/> runs when the score count-up ends.</summary>
    void Show(Action? onComplete);
}

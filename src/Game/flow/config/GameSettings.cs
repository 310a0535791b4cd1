using System.Globalization;

namespace Halvex;

/// <summary>Game rules and feature switches. A record made without the asset has the defaults below.</summary>
[Serializable]
public sealed class GameSettings
{
    /// <summary>Off: the level analytics reporter neither looks up the event manager nor reports anything.</summary>
    public bool useAnalytics;

    /// <summary>Off: the haptics manager plays nothing.</summary>
    public bool haptics;

    /// <summary>True: the level loader loads the next level scene by number. False: the level manager reloads "Main".</summary>
    public bool loadLevelsAutomatically;

    /// <summary>Highest level number with a scene of its own; later levels replay a random one of the repeat range.</summary>
    public int totalLevels;

    /// <summary>Lowest level number of the repeat range.</summary>
    public int repeatFrom;

    /// <summary>True: the HUD's countdown view switches itself off instead of showing a message.</summary>
    public bool videoTest = true;

    /// <summary>Off: the coin pickups below a gems controller are switched off when the level starts.</summary>
    public bool useGems = true;

    /// <summary>
    /// Authoring step: takes the level count from the scenes of the build list (<paramref name="scenePaths"/>: their
    /// names, or their paths when named after their file, in build order). The largest numeric name becomes <see cref="totalLevels"/> and switches automatic loading
    /// on; without one, automatic loading goes off and the count is kept.
    /// </summary>
    public void UpdateTotalLevels(IEnumerable<string> scenePaths)
    {
        ArgumentNullException.ThrowIfNull(scenePaths);
        int highest = -1;
        foreach (var path in scenePaths)
        {
            var name = Path.GetFileNameWithoutExtension(path.Replace('\\', '/'));
            if (int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number) && number > highest)
                highest = number;
        }

        if (highest != -1)
        {
            totalLevels = highest;
            loadLevelsAutomatically = true;
        }
        else
        {
            loadLevelsAutomatically = false;
        }
    }

    /// <summary>Called when <see cref="videoTest"/> changes while editing; the HUD reads the switch itself.</summary>
    public void ApplyVideoTest()
    {
    }
}

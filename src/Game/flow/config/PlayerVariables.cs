namespace Halvex;

/// <summary>Per-game player tuning; this game needs none yet.</summary>
[Serializable]
public sealed class PlayerVariables
{
}

namespace Halvex;

/// <summary>A basket's fill logic.</summary>
public interface IFillChecker
{
    /// <summary>Tells the checker which colour its basket accepts.</summary>
    void Init(ShootProperty shootProperty)
    {
    }

    /// <summary>How full the basket is, 0 to 1. A checker that counts nothing never fills.</summary>
    float Progress() => 0f;
}

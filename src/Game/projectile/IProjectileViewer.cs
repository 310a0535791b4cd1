using System.Numerics;

namespace Halvex.Projectile;

/// <summary>The preview of a slingshot aim: indicators along the arc and an aim object.</summary>
public interface IProjectileViewer
{
    bool IsActive();

    bool IsValid();

    void InitProjectile();

    void ShowProjectile();

    void StartProjectile(Vector2 pullPosition);

    void UpdateIndicators(Vector2 input, Vector3 thisPosition);

    void HideProjectile();

    void SetValid(bool state);

    /// <summary>Tints every indicator at once: the active colour once the pull is long enough.</summary>
    void SetState(bool active);
}

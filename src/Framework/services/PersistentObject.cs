using Engine.Core;

namespace Corvane.Framework;

/// <summary>Makes its object survive every later scene load.</summary>
public sealed class PersistentObject : Component
{
    protected override void Awake() => Runtime.DontDestroyOnLoad(GameObject);
}

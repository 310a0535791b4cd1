using Engine.Core;

namespace Halvex;

/// <summary>Marks a coin pickup of the runner levels.</summary>
public sealed class CurrencyTag : Component
{
}

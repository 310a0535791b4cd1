using Engine.Core;

namespace Halvex_Expandable;

/// <summary>Marks a piece of an expandable structure: the template and every copy made from it carry it.</summary>
public class ExpandableEntityBase : Component
{
}

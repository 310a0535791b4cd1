namespace Engine.Injection;

/// <summary>
/// Marks a field, property or method (by convention <c>Construct(...)</c>) the container fills when it injects the
/// object; on a parameter it sets the id or optional flag of that one argument. Methods named <c>Construct</c> are
/// injection methods even without the mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method | AttributeTargets.Parameter | AttributeTargets.Constructor)]
public sealed class InjectAttribute : Attribute
{
    /// <summary>When nothing is bound, or a lookup finds nothing, the member is left as it is and nothing is reported.</summary>
    public bool Optional { get; set; }

    /// <summary>Selects the binding made with the same id (an enum value, a string).</summary>
    public object? Id { get; set; }
}

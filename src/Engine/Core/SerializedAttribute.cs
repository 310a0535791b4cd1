namespace Engine.Core;

/// <summary>
/// Marks a non-public field as authored: content files may set it and instantiation copies it.
/// Public instance fields are authored unless marked <see cref="NonSerializedAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}

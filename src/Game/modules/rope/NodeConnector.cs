using Engine.Core;

namespace Halvex_Rope;

/// <summary>Marks a rope built by a connector and records the properties that built it.</summary>
public sealed class NodeConnector : Component
{
    [Serialized]
    private ConnectorProperties? m_connectorProperties;

    public ConnectorProperties? ConnectorProperties
    {
        get => m_connectorProperties;
        set => m_connectorProperties = value;
    }
}

using System.Collections;
using Engine.Core;

namespace Halvex_Rope;

/// <summary>Builds a rope between two anchors; the routine ends when the rope exists.</summary>
public interface IConnector
{
    IEnumerator CreateConnection(Transform startPosition, Transform endPosition, Action<NodeConnector?>? onComplete,
        ConnectorProperties? connectorProperties, AttachmentAnchor startAttachment, AttachmentAnchor endAttachment);
}

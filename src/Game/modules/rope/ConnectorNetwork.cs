using System.Collections;
using Engine.Core;
using Engine.Injection;

namespace Halvex_Rope;

/// <summary>
/// Joins the listed anchor pairs with ropes when the level starts, strictly one after another in list order: the
/// connector rewrites one shared blueprint for each rope, so the next rope may only start when the last exists.
/// </summary>
public sealed class ConnectorNetwork : Component
{
    [Inject]
    private IConnector _connector = null!;

    public ConnectorProperties? connectorProperties;

    public List<AttachmentPair> attachmentPairs = new();

    protected override void Start() => CreateConnection();

    /// <summary>Starts building every pair (what the level start does).</summary>
    public Engine.Scheduling.Routine CreateConnection() => StartRoutine(CreateConnections());

    /// <summary>Builds one more rope between two anchors and hands its connector to <paramref name="onComplete"/>.</summary>
    public Engine.Scheduling.Routine CreateAttachment(AttachmentAnchor attachmentAnchor1, AttachmentAnchor attachmentAnchor2, Action<NodeConnector?>? onComplete) =>
        StartRoutine(_connector.CreateConnection(attachmentAnchor1.Transform, attachmentAnchor2.Transform, onComplete, connectorProperties, attachmentAnchor1, attachmentAnchor2));

    private IEnumerator CreateConnections()
    {
        for (int i = 0; i < attachmentPairs.Count; i++)
        {
            var pair = attachmentPairs[i];
            if (pair.p1 is not { IsDestroyed: false } p1 || pair.p2 is not { IsDestroyed: false } p2)
            {
                // A pair with a missing anchor ends the network: the ropes after it would be tied to the wrong things.
                Runtime.Log.Error($"ConnectorNetwork '{GameObject.HierarchyPath}': pair {i} is missing an anchor; it and the pairs after it are not built.");
                yield break;
            }

            yield return StartRoutine(_connector.CreateConnection(p1.Transform, p2.Transform, null, connectorProperties, p1, p2));
        }
    }
}

using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Ropes;

namespace Halvex_Rope;

/// <summary>
/// Builds ropes from one shared blueprint: for each rope it rewrites the blueprint's path between the two anchors,
/// generates it, and gives the new rope its own copy. That makes it stateful while a rope is being built, which is
/// why <see cref="ConnectorNetwork"/> waits for each rope before starting the next.
/// </summary>
public sealed class RopeConnector : IConnector
{
    public const string ROPE_NAME = "Rope";
    public const string CONNECTOR_TAG = "Connector";
    public const string CONNECTOR_LAYER = "Connector";

    private readonly RopeBlueprint _blueprint;
    private readonly RopeSolver _solver;
    private readonly Material? _ropeMaterial;
    private AttachmentAnchor? _startAttachment;
    private AttachmentAnchor? _endAttachment;
    private bool _building;

    public RopeConnector(RopeBlueprint blueprint, RopeSolver solver, Material ropeMaterial)
    {
        _blueprint = blueprint;
        _solver = solver;
        _ropeMaterial = ropeMaterial;
    }

    public IEnumerator CreateConnection(Transform startPosition, Transform endPosition, Action<NodeConnector?>? onComplete,
        ConnectorProperties? connectorProperties, AttachmentAnchor startAttachment, AttachmentAnchor endAttachment)
    {
        // One network waits for each of its ropes, but two networks (or an extra rope asked for meanwhile) would
        // rewrite the shared blueprint under each other. The rewrite, the generation and the copy happen in one
        // go, inside one frame, unless the generation itself spreads over frames: then later callers wait.
        while (_building)
            yield return null;
        var path = _blueprint.Path;
        path.Clear();
        path.AddControlPoint(startAttachment.AnchorTransform.Position, new Vector3(0, 1, 0), new Vector3(0, -1, 0), Vector3.UnitY, 0.1f, 0.1f, 1f, 1, Color.White, "start");
        path.AddControlPoint(endAttachment.AnchorTransform.Position, new Vector3(0, 1, 0), new Vector3(0, 1, 0), Vector3.UnitY, 0.1f, 0.1f, 1f, 1, Color.White, "end");
        path.FlushEvents();
        _startAttachment = startAttachment;
        _endAttachment = endAttachment;
        var generation = _blueprint.Generate();
        _building = true;
        while (true)
        {
            bool more;
            try
            {
                more = generation.MoveNext();
            }
            catch
            {
                _building = false;
                throw;
            }

            if (!more)
                break;
            yield return generation.Current;
        }

        _building = false;
        var node = CreateRope(startPosition, endPosition, connectorProperties);
        onComplete?.Invoke(node);
    }

    public NodeConnector CreateRope(Transform fromT, Transform toT, ConnectorProperties? connectorProperties = null)
    {
        _ = fromT;
        _ = toT;
        var runtime = _solver.Runtime;
        var ropeObject = runtime.CreateObject(ROPE_NAME);
        var rope = ropeObject.AddComponent<RopeActor>();
        if (connectorProperties is not null)
            rope.stretchingScale = connectorProperties.stretchingScale;
        var extruded = ropeObject.AddComponent<RopeExtrudedRenderer>();
        extruded.section = RopeSection.Find(RopeSection.DefaultName);
        extruded.thicknessScale = connectorProperties?.thickness ?? 1f;
        rope.Blueprint = _blueprint.Copy();
        var node = AddRopeComponentsAdditional(ropeObject, connectorProperties);
        CreateAttachment(ropeObject, 1, _endAttachment!);
        CreateAttachment(ropeObject, 0, _startAttachment!);
        ropeObject.Transform.SetParent(_solver.Transform);
        return node;
    }

    public NodeConnector AddRopeComponentsAdditional(GameObject ropeObject, ConnectorProperties? connectorProperties)
    {
        ropeObject.Tag = CONNECTOR_TAG;
        int layer = ropeObject.Runtime.Layers.NameToLayer(CONNECTOR_LAYER);
        if (layer >= 0)
            ropeObject.Layer = layer;
        ropeObject.AddComponent<RopeCursor>();
        ropeObject.AddComponent<RopeLengthController>();
        var node = ropeObject.AddComponent<NodeConnector>();
        node.ConnectorProperties = connectorProperties;
        var body = ropeObject.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.constraints = (RigidbodyConstraints)126;
        if (connectorProperties is not null)
        {
            var renderer = ropeObject.GetComponent<RopeExtrudedRenderer>()?.Renderer ?? ropeObject.GetComponent<MeshRenderer>();
            if (renderer is not null)
            {
                if (connectorProperties.material is not null)
                    renderer.SharedMaterial = connectorProperties.material;
                renderer.Material?.SetColor("_Color", connectorProperties.color);
            }
        }

        return node;
    }

    public ParticleAttachment CreateAttachment(GameObject ropeObject, int attachIndex, AttachmentAnchor attachmentAnchor)
    {
        var attachment = ropeObject.AddComponent<ParticleAttachment>();
        attachment.ParticleGroup = _blueprint.Groups[attachIndex];
        attachment.target = attachmentAnchor.Transform;
        attachment.attachmentType = attachmentAnchor.AttachmentType;
        return attachment;
    }
}

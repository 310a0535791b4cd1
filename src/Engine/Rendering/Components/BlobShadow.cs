using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Rendering;

/// <summary>
/// A soft dark disc on the ground under <see cref="target"/>, so a character reads as standing on the floor. It
/// finds the ground with a ray cast down each frame and shrinks and fades as the target rises; it hides when no
/// ground is within <see cref="maxHeight"/>. Colliders on its own object, below it and above it (the character's
/// limbs and capsule) are not ground.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>What the shadow sits under; null uses this object.</summary>
    public Transform? target;

    /// <summary>Diameter on the ground when the target is at <see cref="restHeight"/>.</summary>
    public float size = 1f;

    public float opacity = 0.3f;

    /// <summary>Height of the target above the ground at which the shadow is full size.</summary>
    public float restHeight = 1f;

    /// <summary>Above this the shadow is gone.</summary>
    public float maxHeight = 6f;

    public LayerMask groundLayers = new(PhysicsWorld.DefaultRaycastLayers);

    private readonly RaycastHit[] _hits = new RaycastHit[8];
    private MeshRenderer? _renderer;
    private Transform? _disc;

    private const string DiscName = "Blob Shadow";

    protected internal override void Awake()
    {
        // A copy of a live character already carries the disc its original made.
        if (Transform.Find(DiscName) is { } existing && existing.GameObject.GetComponent<MeshRenderer>() is { } copied)
        {
            _disc = existing;
            _renderer = copied;
            return;
        }

        var disc = Runtime.CreateObject(DiscName, Transform);
        _disc = disc.Transform;
        disc.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Quad);
        _renderer = disc.AddComponent<MeshRenderer>();
        _renderer.SharedMaterial = Shared.Of(Runtime).Material;
    }

    protected internal override void OnDestroy()
    {
        if (_disc is not null && !_disc.GameObject.IsDestroyed)
            Runtime.Destroy(_disc.GameObject);
    }

    protected internal override void LateUpdate()
    {
        if (_disc is null || _renderer is null)
            return;
        var from = (target ?? Transform).Position;
        int n = Runtime.Physics.RaycastNonAlloc(new Ray(from + Vector3.UnitY * 0.05f, -Vector3.UnitY), _hits, maxHeight, groundLayers, QueryTriggerInteraction.Ignore);
        float best = float.MaxValue;
        Vector3 point = default;
        for (int i = 0; i < n; i++)
        {
            var hit = _hits[i].Collider.Transform;
            if (hit.IsChildOf(Transform) || Transform.IsChildOf(hit) || _hits[i].Distance >= best)
                continue;
            best = _hits[i].Distance;
            point = _hits[i].Point;
        }

        bool visible = best < maxHeight;
        _renderer.Enabled = visible;
        if (!visible)
            return;
        float height = MathF.Max(0f, best - 0.05f);
        float rise = Math.Clamp((height - restHeight) / MathF.Max(maxHeight - restHeight, 1e-3f), 0f, 1f);
        float scale = size * (1f - 0.5f * rise);
        _disc.SetPositionAndRotation(point + Vector3.UnitY * 0.012f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        var parentScale = Transform.LossyScale;
        _disc.LocalScale = new Vector3(scale / MathF.Max(parentScale.X, 1e-4f), scale / MathF.Max(parentScale.Z, 1e-4f), 1f);
        var tint = new Color(0.1f, 0.08f, 0.16f, opacity * (1f - rise));
        if (_block.Values.TryGetColor(ShaderIds.TintColor, out var current) && current == tint)
            return;
        _block.SetColor(ShaderIds.TintColor, tint);
        _renderer.SetPropertyBlock(_block);
    }

    private readonly MaterialPropertyBlock _block = new();

    /// <summary>One soft-disc material per runtime, so every shadow draws in one batch.</summary>
    private sealed class Shared
    {
        public readonly Material Material;

        private Shared()
        {
            Material = Material.Create(BuiltInShaders.UnlitTransparent);
            Material.Name = "Blob Shadow";
            Material.MainTexture = Texture.SoftCircle(64);
        }

        public static Shared Of(Runtime runtime) => runtime.GetOrAddFeature(static _ => new Shared());
    }
}

using Engine.Core;
using Engine.Injection;
using Engine.Rendering;
using Engine.Ropes;
using Halvex;

namespace Halvex_Rope;

/// <summary>
/// A coloured ball hanging from ropes. It shows its colour from the start and becomes a ball the baskets count
/// (a sorting <see cref="ShootEntity"/> of its colour) once every rope tied to it is cut; from then on it has the
/// sorting ball's lifetime, so a ball that lands nowhere is gone after a few seconds.
/// </summary>
public sealed class RopeBall : Component
{
    public ShootProperty? shootProperty;

    [Inject(Optional = true)]
    private RopeSolver? _solver = null;

    private ShootEntity? _entity;
    private bool _tied;

    public bool Released { get; private set; }

    public ShootProperty? ShootProperty => shootProperty;

    public bool Received => _entity?.Received ?? false;

    protected override void Start()
    {
        _entity = GetComponent<ShootEntity>();
        if (_entity?.meshRenderer?.GetMaterial(_entity.materialIndex) is { } material && shootProperty is not null)
        {
            material.SetColor(ShaderIds.Color, shootProperty.color);
            material.SetTexture(ShaderIds.MainTex, SymbolTextures.Pattern(shootProperty.symbol));
        }
    }

    protected override void Update()
    {
        if (Released || _solver is null)
            return;
        int holding = 0;
        var ropes = _solver.Ropes;
        for (int i = 0; i < ropes.Count; i++)
        {
            var rope = ropes[i];
            if (!TiedTo(rope))
                continue;
            _tied = true;
            if (rope.Elements.Count == rope.ParticleCount - 1)
                holding++;
        }

        if (_tied && holding == 0)
            Release();
    }

    private readonly List<ParticleAttachment> _attachments = new();

    private bool TiedTo(RopeActor rope)
    {
        _attachments.Clear();
        rope.GameObject.GetComponents(_attachments);
        foreach (var a in _attachments)
        {
            if (a.target is not null && a.target.IsChildOf(Transform))
                return true;
        }

        return false;
    }

    private void Release()
    {
        Released = true;
        if (_entity is not null && shootProperty is not null)
            _entity.Init(shootProperty, 0f);
    }
}

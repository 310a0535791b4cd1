/*
 * Paints the basket's materials and turns its checker's progress into a lasting full state. Start
 * finds the checker and passes it the colour. Update then polls Progress until it reaches 1.
 */
using Engine.Injection;
using Engine.Rendering;
using Engine.Signals;

namespace Halvex;

/// <summary>A basket: takes its colour, hands it to its fill checker, and reports itself filled once, the first frame it is full.</summary>
public sealed class Receiver : Engine.Core.Component
{
    public ShootProperty? shootProperty;
    public MeshRenderer? meshRenderer;
    public int[] materialIndices = [];

    [Inject(Optional = true)]
    private IFillChecker? _fillChecker = null;

    private bool _filled;

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    public ShootProperty? ShootProperty => shootProperty;

    public bool Filled => _filled;

    public IFillChecker? FillChecker => _fillChecker;

    protected override void Start()
    {
        _fillChecker ??= GetComponentInChildren<IFillChecker>(includeInactive: true);
        if (shootProperty is null)
            return;
        if (meshRenderer is not null)
        {
            foreach (int index in materialIndices)
            {
                if (meshRenderer.GetMaterial(index) is { } material)
                {
                    // The material keeps its own alpha; the property supplies only red, green and
                    // blue.
                    var c = shootProperty.color;
                    material.SetColor(ShaderIds.Color, c with { A = material.GetColor(ShaderIds.Color).A });
                }
            }
        }

        _fillChecker?.Init(shootProperty);
    }

    protected override void Update()
    {
        // With a BasketFillChecker of capacity 30, 29 balls give about 0.97 and wait, while 30
        // give 1 and pass.
        if (_filled || _fillChecker is null || _fillChecker.Progress() < 1f)
            return;
        // Set before firing, so handlers already read Filled as true; nothing resets it, so balls
        // falling out later don't undo it.
        _filled = true;
        _signalBus?.Fire(new GameSignals.ReceiverFilledSignal { Receiver = this, ShootProperty = shootProperty });
    }
}

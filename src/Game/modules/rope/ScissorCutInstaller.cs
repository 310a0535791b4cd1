using Engine.Core;
using Engine.Injection;

namespace Halvex_Rope;

/// <summary>Brings the swipe cutter into a level: one detector made from its template.</summary>
public sealed class ScissorCutInstaller : AssetInstaller
{
    public GameObject? ropeCutDetectorTemplate;

    public override void InstallBindings(DiContainer container)
    {
        if (ropeCutDetectorTemplate is null)
            throw new InvalidOperationException("ScissorCutInstaller needs a ropeCutDetectorTemplate holding a RopeCutDetector.");
        container.Bind<RopeCutDetector>().FromComponentInNewTemplate(ropeCutDetectorTemplate).AsSingle().NonLazy();
    }
}

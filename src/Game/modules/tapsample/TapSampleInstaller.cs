using Engine.Injection;

namespace Halvex_TapSample;

/// <summary>The sample level type's signals, the only thing its scope adds to the generic level installer's.</summary>
public sealed class TapSampleInstaller : AssetInstaller
{
    public override void InstallBindings(DiContainer container) =>
        container.DeclareSignal<TapSignals.TappedSignal>().OptionalSubscriber();
}

/// <summary>Signals of the sample level type; they exist only in its level scenes.</summary>
public static class TapSignals
{
    /// <summary>The player tapped, on the target or beside it.</summary>
    public sealed class TappedSignal
    {
        public bool OnTarget;
    }
}

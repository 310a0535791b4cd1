namespace Engine.Signals;

/// <summary>Told about each firing before it is delivered; generic so struct signals are not boxed for observers that do not keep them.</summary>
public interface ISignalObserver
{
    void OnFired<T>(SignalBus bus, T signal);
}

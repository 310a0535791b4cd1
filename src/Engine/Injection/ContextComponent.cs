/*
 * Feeds a scope's bindings from two authored lists before the scope is built, passing each entry
 * through one guarded call so a bad entry need not stop the rest.
 */
using Engine.Core;

namespace Engine.Injection;

/// <summary>Lists the installers of a scope. Component installers run first, then asset installers, each in list order.</summary>
public abstract class ContextComponent : Component
{
    public List<ComponentInstaller> installers = new();

    public List<AssetInstaller> installerAssets = new();

    internal void RunInstallers(DiContainer container, Action<IInstaller, Exception> onFailure)
    {
        if (installers is not null)
        {
            // Count is read again on each pass, so an installer appended by an earlier one still
            // runs.
            for (int i = 0; i < installers.Count; i++)
                Run(installers[i], i, nameof(installers), container, onFailure);
        }

        if (installerAssets is not null)
        {
            for (int i = 0; i < installerAssets.Count; i++)
                Run(installerAssets[i], i, nameof(installerAssets), container, onFailure);
        }
    }

    private void Run(IInstaller? installer, int index, string list, DiContainer container, Action<IInstaller, Exception> onFailure)
    {
        // A destroyed component is still a non-null reference, hence the second test.
        if (installer is null || installer is Component { IsDestroyed: true })
        {
            Runtime.Log.Warning($"{GetType().Name} on '{GameObject.HierarchyPath}': {list}[{index}] is empty; skipped.");
            return;
        }

        try
        {
            installer.InstallBindings(container);
        }
        catch (Exception e) when (container.LogProblems)
        {
            // Bindings made before the throw stay, and the next installer runs; with LogProblems
            // false the exception leaves RunInstallers instead.
            onFailure(installer, e);
        }
    }
}

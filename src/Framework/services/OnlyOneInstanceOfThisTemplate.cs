using Engine.Core;

namespace Corvane.Framework;

/// <summary>Keeps only the first object that claims a template name in this process; later ones are destroyed.</summary>
public sealed class OnlyOneInstanceOfThisTemplate : Component
{
    private static readonly Dictionary<string, GameObject> SavedTemplates = new(StringComparer.Ordinal);

    [Serialized]
    private string _templateName = string.Empty;

    public string TemplateName
    {
        get => _templateName;
        set => _templateName = value ?? string.Empty;
    }

    protected override void Awake()
    {
        // Names are never released: once the first holder is gone, later objects of the name still go.
        if (SavedTemplates.ContainsKey(_templateName))
            Runtime.Destroy(GameObject);
        else
            SavedTemplates[_templateName] = GameObject;
    }

    internal static void ResetForTests() => SavedTemplates.Clear();
}

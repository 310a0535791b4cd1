using System.Text;

namespace Engine.Content;

/// <summary>
/// A content file that cannot be loaded. The message names the file and, where they apply, the object, the
/// component and the field, so the author can go straight to the broken line.
/// </summary>
/// <remarks>
/// Code called while loading (<see cref="IContentLoaded.OnContentLoaded"/>) may throw one with only a reason;
/// the loader adds the location before it leaves.
/// </remarks>
public sealed class ContentException : Exception
{
    public ContentException(string reason)
        : this(reason, null, null, null, null, null, null, Array.Empty<string>(), null)
    {
    }

    public ContentException(string reason, Exception? inner)
        : this(reason, null, null, null, null, null, null, Array.Empty<string>(), inner)
    {
    }

    internal ContentException(
        string reason,
        string? file,
        string? objectPath,
        string? component,
        string? field,
        int? line,
        int? column,
        IReadOnlyList<string> referrers,
        Exception? inner)
        : base(Format(reason, file, objectPath, component, field, line, column, referrers), inner)
    {
        Reason = reason;
        File = file;
        ObjectPath = objectPath;
        Component = component;
        Field = field;
        Line = line;
        Column = column;
        Referrers = referrers;
    }

    /// <summary>What is wrong, without the location.</summary>
    public string Reason { get; }

    /// <summary>The broken file as a content path with its extension ("Scenes/1.json"); null until the loader adds it.</summary>
    public string? File { get; }

    /// <summary>Hierarchy path of the object inside the file ("Level/Pipe").</summary>
    public string? ObjectPath { get; }

    /// <summary>Full type name of the component or asset being read.</summary>
    public string? Component { get; }

    /// <summary>The field, with its path into nested values ("settings.steps[2].duration").</summary>
    public string? Field { get; }

    /// <summary>1-based line and column, known for JSON syntax errors.</summary>
    public int? Line { get; }

    public int? Column { get; }

    /// <summary>Where the broken file was needed from, innermost first ("Scenes/1.json, object 'Basket', field 'ball'").</summary>
    public IReadOnlyList<string> Referrers { get; }

    internal ContentException WithReferrer(string referrer)
    {
        var list = new List<string>(Referrers) { referrer };
        return new ContentException(Reason, File, ObjectPath, Component, Field, Line, Column, list, InnerException);
    }

    private static string Format(
        string reason, string? file, string? objectPath, string? component, string? field, int? line, int? column, IReadOnlyList<string> referrers)
    {
        if (file is null)
            return reason;
        var sb = new StringBuilder();
        sb.Append("Content error in ").Append(file);
        if (line is not null)
            sb.Append(" (line ").Append(line).Append(", column ").Append(column).Append(')');
        sb.Append(Describe(objectPath, component, field));
        sb.Append(": ").Append(reason);
        foreach (var r in referrers)
            sb.Append(" [needed by ").Append(r).Append(']');
        return sb.ToString();
    }

    internal static string Describe(string? objectPath, string? component, string? field)
    {
        var sb = new StringBuilder();
        if (objectPath is not null)
            sb.Append(", object '").Append(objectPath).Append('\'');
        if (component is not null)
            sb.Append(", component '").Append(component).Append('\'');
        if (field is not null)
            sb.Append(", field '").Append(field).Append('\'');
        return sb.ToString();
    }
}

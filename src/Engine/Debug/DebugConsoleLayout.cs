using System.Numerics;

namespace Engine.Debug;

/// <summary>A rectangle in pixels from the top-left corner of the window.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;
}

public enum DebugRowKind
{
    Heading,
    Entry,
    Action,
}

public readonly record struct DebugRow(DebugRowKind Kind, string Label, string Value, PixelRect Bounds);

/// <summary>
/// Where each line of the console goes on a screen: figures first, then the options by category, then the actions
/// as buttons. Drawing and hit testing share it, so a test can press exactly where a player would.
/// </summary>
public sealed class DebugConsoleLayout
{
    private DebugConsoleLayout(PixelRect panel, float fontSize, List<DebugRow> rows)
    {
        Panel = panel;
        FontSize = fontSize;
        Rows = rows;
    }

    public PixelRect Panel { get; }

    public float FontSize { get; }

    public IReadOnlyList<DebugRow> Rows { get; }

    public static DebugConsoleLayout For(DebugConsole console, int screenWidth, int screenHeight, float dpiScale)
    {
        float scale = MathF.Max(1f, dpiScale) * MathF.Max(0.75f, MathF.Min(screenWidth / 540f, screenHeight / 960f));
        float font = MathF.Round(16f * scale);
        float line = MathF.Round(font * 1.5f);
        float button = MathF.Round(font * 2.2f);
        float margin = MathF.Round(8f * scale);
        float panelWidth = screenWidth - 2 * margin;
        float x = margin * 2;
        float width = panelWidth - 2 * margin;
        float y = margin * 2;
        var rows = new List<DebugRow>();

        void Add(DebugRowKind kind, string label, string value, float height)
        {
            rows.Add(new DebugRow(kind, label, value, new PixelRect(x, y, width, height)));
            y += height + (kind == DebugRowKind.Action ? margin : 0);
        }

        Add(DebugRowKind.Heading, "Performance", string.Empty, line);
        foreach (var figure in console.Figures)
            Add(DebugRowKind.Entry, figure.Name, figure.Value, line);

        string? category = null;
        for (int i = 0; i < console.Options.Count && i < console.ShownOptions.Count; i++)
        {
            var option = console.Options[i];
            if (option.Category != category)
            {
                category = option.Category;
                Add(DebugRowKind.Heading, category, string.Empty, line);
            }

            Add(DebugRowKind.Entry, option.Name, console.ShownOptions[i].Value, line);
        }

        if (console.Actions.Count > 0)
            Add(DebugRowKind.Heading, "Actions", string.Empty, line);

        // Buttons that would run off the bottom go two to a row, so every one stays pressable.
        int count = console.Actions.Count;
        bool twoColumns = count > 1 && y + count * (button + margin) > screenHeight - 2 * margin;
        float columnWidth = twoColumns ? (width - margin) / 2f : width;
        for (int i = 0; i < count; i++)
        {
            bool right = twoColumns && i % 2 == 1;
            rows.Add(new DebugRow(DebugRowKind.Action, console.Actions[i].Name, string.Empty,
                new PixelRect(right ? x + columnWidth + margin : x, y, columnWidth, button)));
            if (!twoColumns || right || i == count - 1)
                y += button + margin;
        }

        float panelHeight = MathF.Min(screenHeight - 2 * margin, y);
        return new DebugConsoleLayout(new PixelRect(margin, margin, panelWidth, panelHeight), font, rows);
    }

    /// <summary>The action whose button holds <paramref name="point"/>, if any.</summary>
    public DebugRow? ActionAt(Vector2 point)
    {
        foreach (var row in Rows)
        {
            if (row.Kind == DebugRowKind.Action && row.Bounds.Contains(point))
                return row;
        }

        return null;
    }
}

/*
 * Paints the open console's panel and rows with raylib. Draw asks the console for a fresh layout,
 * fills the panel first so the rows land on top, then paints each row by its kind, passing entry
 * values through Elide. The layer keeps no state between frames beyond the console: values come
 * from its last refresh, and positions from the same layout calculation that input uses to find a
 * pressed action.
 */
using Raylib_cs;

namespace Engine.Debug;

/// <summary>Draws the open debug console over everything else in the window.</summary>
public sealed class DebugConsoleLayer : Rendering.IRenderLayer
{
    private static readonly Color PanelColor = new(12, 14, 20, 215);
    private static readonly Color HeadingColor = new(255, 204, 92, 255);
    private static readonly Color LabelColor = new(200, 206, 218, 255);
    private static readonly Color ValueColor = new(255, 255, 255, 255);
    private static readonly Color ButtonColor = new(176, 52, 52, 255);

    private readonly DebugConsole _console;

    public DebugConsoleLayer(DebugConsole console) => _console = console;

    /// <summary>Above every game and UI layer.</summary>
    public int Order => 1_000_000;

    public void Draw(Runtime runtime)
    {
        if (!_console.IsVisible || runtime.IsHeadless)
            return;
        var layout = _console.Layout();
        int font = (int)layout.FontSize;
        var panel = layout.Panel;
        Raylib.DrawRectangle((int)panel.X, (int)panel.Y, (int)panel.Width, (int)panel.Height, PanelColor);
        foreach (var row in layout.Rows)
        {
            var b = row.Bounds;
            // Centres the text in the row: a 24-pixel line with a 16-pixel font leaves 4 pixels
            // above it.
            int textY = (int)(b.Y + (b.Height - font) / 2);
            switch (row.Kind)
            {
                case DebugRowKind.Heading:
                    Raylib.DrawText(row.Label, (int)b.X, textY, font, HeadingColor);
                    break;
                case DebugRowKind.Entry:
                    Raylib.DrawText(row.Label, (int)b.X, textY, font, LabelColor);
                    // Space left for the value after the label and a gap one font size wide: 500 -
                    // 120 - 16 leaves 364 pixels.
                    int room = (int)b.Width - Raylib.MeasureText(row.Label, font) - font;
                    string value = Elide(row.Value, room, font);
                    // Measured after shortening, because the right-aligned start depends on the
                    // text really drawn.
                    int valueWidth = Raylib.MeasureText(value, font);
                    Raylib.DrawText(value, (int)(b.X + b.Width - valueWidth), textY, font, ValueColor);
                    break;
                case DebugRowKind.Action:
                    Raylib.DrawRectangle((int)b.X, (int)b.Y, (int)b.Width, (int)b.Height, ButtonColor);
                    int labelWidth = Raylib.MeasureText(row.Label, font);
                    Raylib.DrawText(row.Label, (int)(b.X + (b.Width - labelWidth) / 2), textY, font, ValueColor);
                    break;
            }
        }
    }

    /// <summary>Shortens a value that does not fit beside its label by cutting its middle ("7a8b…76c8").</summary>
    private static string Elide(string value, int room, int fontSize)
    {
        if (room <= 0 || Raylib.MeasureText(value, fontSize) <= room)
            return value;
        // Characters kept at each end: a 20-character value tries 9 first and goes down to 2
        // before only its first character is left.
        for (int keep = value.Length / 2 - 1; keep > 1; keep--)
        {
            string shortened = string.Concat(value.AsSpan(0, keep), "...", value.AsSpan(value.Length - keep));
            if (Raylib.MeasureText(shortened, fontSize) <= room)
                return shortened;
        }

        return value[..1] + "...";
    }
}

using System.Runtime.CompilerServices;
using Platform;

namespace Game;

/// <summary>Per-label layout options the platform's label does not carry itself.</summary>
public static class LabelOptions
{
    private sealed class Options
    {
        public bool alignByGeometry;
    }

    private static readonly ConditionalWeakTable<Label, Options> options = new ConditionalWeakTable<Label, Options>();

    /// <summary>Whether the label is aligned by its glyphs' geometry rather than the font's line metrics
    /// (switched on for the Japanese font, whose metrics leave the text off-centre).</summary>
    public static bool GetAlignByGeometry(Label label)
    {
        return label != null && options.TryGetValue(label, out var o) && o.alignByGeometry;
    }

    public static void SetAlignByGeometry(Label label, bool value)
    {
        if (label is null)
            return;
        options.GetOrCreateValue(label).alignByGeometry = value;
    }
}

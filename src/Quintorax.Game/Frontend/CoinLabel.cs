using System.Globalization;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>Writes a number into a label, formatting it only when it changed (the coin labels run every frame).</summary>
internal struct CoinLabel
{
    private int shown;
    private string? written;

    public void Set(UIText? label, int value)
    {
        if (label is null)
        {
            return;
        }

        // Someone else wrote the label meanwhile (the garage's "Owned"), or the number moved: format anew.
        if (value != shown || written is null || !ReferenceEquals(label.Text, written))
        {
            shown = value;
            written = value.ToString(CultureInfo.InvariantCulture);
            label.Text = written;
        }
    }
}

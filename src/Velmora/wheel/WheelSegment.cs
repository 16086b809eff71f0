/*
 * Holds one segment's prize label and lets Setup write the prize into it as culture-independent
 * digits.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Wheel;

/// <summary>One prize label of the wheel.</summary>
public sealed class WheelSegment : Component
{
    public Label? prizeText;

    public void Setup(int prize)
    {
        if (prizeText is not null) prizeText.Text = prize.ToString(CultureInfo.InvariantCulture);
    }
}

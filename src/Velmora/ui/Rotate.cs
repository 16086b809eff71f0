using System.Numerics;
using Velmora.Engine;

namespace Velmora.UI;

/// <summary>
/// Turns its object about the vertical axis at 100 degrees per second. The angles are kept here, in
/// degrees; a drawing component of the object reads <see cref="angle"/> to show the turn.
/// </summary>
public sealed class Rotate : Component
{
    public const float DegreesPerSecond = 100f;

    /// <summary>Euler angles in degrees (x, y, z).</summary>
    public Vector3 angle;

    protected override void Update()
    {
        angle.Y = (angle.Y + DegreesPerSecond * Time.DeltaTime) % 360f;
    }
}

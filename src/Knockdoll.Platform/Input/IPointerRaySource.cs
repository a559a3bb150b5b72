using System.Numerics;
using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.Input;

/// <summary>Turns a window pixel into a world ray (the main camera does this for the game).</summary>
public interface IPointerRaySource
{
    bool TryGetRay(Vector2 windowPixel, out Ray ray);
}

/// <summary>
/// A further way to pick selectables, asked besides their own pick shapes (for example physics colliders).
/// Answers the nearest selectable it finds along the ray.
/// </summary>
public interface ISelectablePicker
{
    bool TryPick(in Ray ray, out Selectable? selectable, out float distance);
}

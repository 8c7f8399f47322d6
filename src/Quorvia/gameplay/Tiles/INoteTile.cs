/*
 * Lets a tile answer the press, hold and release of a touch.
 */
using System.Numerics;
using Quorvia.Charts;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

public interface INoteTile
{
    void OnPress(TouchCover? touch, Vector2? pos = null);
    void OnKeepTouch();
    void OnReleaseTouch();
    void Reset();
}

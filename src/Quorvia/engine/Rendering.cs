using System.Numerics;

namespace Quorvia.Engine;

/// <summary>Puts a root and its children on a canvas layer: pixels, y down, drawn over the board.</summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
}

/// <summary>Children outside this node's rectangle are neither drawn nor hit.</summary>
public sealed class RectMask : Component { }

/// <summary>A picture on the board, sized in world units.</summary>
public sealed class SpriteRenderer : Image { }

using System.Numerics;

namespace Quorvia.Engine;

/// <summary>Base of everything drawn: a colour, an order and whether it takes pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public int sortingOrder;
    public bool raycastTarget;

    /// <param name="scale">Canvas pixels per local unit, for sizes given in local units.</param>
    internal abstract void Draw(IRenderer r, in Quad q, float alpha, float scale);
    public virtual string? DumpText => null;
}

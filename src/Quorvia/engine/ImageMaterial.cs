using System.Numerics;

namespace Quorvia.Engine;

/// <summary>How a picture's colours reach the screen.</summary>
public enum ImageMaterial
{
    Normal = 0,
    /// <summary>The picture in shades of grey (its alpha kept), for things not yet reachable.</summary>
    Greyscale = 1,
}

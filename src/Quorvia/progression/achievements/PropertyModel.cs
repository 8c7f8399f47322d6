/*
 * Holds one counter's state: Property writes currentValue here, and a reset copies initValue into
 * it.
 */
namespace Achievement;

/// <summary>One named counter.</summary>
public sealed class PropertyModel
{
    public string ID = "";
    public int initValue;
    public int currentValue;
    public string tag = "";
}

using System.Numerics;
using Quorvia.Engine;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Rewards;

/// <summary>One sector of the wheel: what it pays and how much.</summary>
public sealed class UIWheelFortuneItem : MonoBehaviour
{
    public WheelFortuneItemType itemType;
    public int value;
    public Text txtValue = null!;
    public Image imgItem = null!;

    // Every sector shows its picture, coins too: the wheel face has no coins painted on it.
    protected override void Start() => txtValue.text = value.ToString();
}

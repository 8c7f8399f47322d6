namespace Quorvia.Progression.Rewards;

public enum WheelFortuneItemType { Coin = 0, Diamond = 1, Life = 2 }

/// <summary>
/// The wheel's motion: a fair sector, 4 to 6 whole turns, eased over <see cref="DURATION"/>
/// seconds; each spin starts where the last one stopped.
/// </summary>
public sealed class WheelSpin
{
    public const float DURATION = 4f;
    public const int MIN_TURNS = 4, MAX_TURNS = 6;

    public readonly float[] sectorsAngles;
    public float startAngle, finalAngle, currentLerpRotationTime, angle;
    public int targetItem;
    public bool isStarted;

    public WheelSpin(int sectors)
    {
        sectorsAngles = new float[Math.Max(1, sectors)];
        for (int i = 0; i < sectorsAngles.Length; i++) sectorsAngles[i] = -360f / sectorsAngles.Length * i;
    }

    /// <summary>How far a sector's picture is turned so its label faces outwards.</summary>
    public float SectorTurn(int i) => 360f / sectorsAngles.Length * i;

    /// <summary>Zero speed at both ends: x³(x(6x − 15) + 10).</summary>
    public static float Ease(float x) => x * x * x * (x * (6f * x - 15f) + 10f);

    public void Start(Random random) => Start(random.Next(0, sectorsAngles.Length), random.Next(MIN_TURNS, MAX_TURNS + 1));

    public void Start(int target, int turns)
    {
        targetItem = target;
        finalAngle = sectorsAngles[target] + turns * 360f;
        currentLerpRotationTime = 0;
        isStarted = true;
    }

    /// <summary>Advances a frame; true on the frame the spin stops (the reward is paid then).</summary>
    public bool Step(float deltaTime)
    {
        if (!isStarted) return false;
        currentLerpRotationTime += deltaTime;
        bool stopped = false;
        float from = startAngle;
        if (currentLerpRotationTime > DURATION || angle == finalAngle)
        {
            currentLerpRotationTime = DURATION;
            isStarted = false;
            startAngle = finalAngle % 360f;
            stopped = true;
        }
        angle = from + (finalAngle - from) * Ease(currentLerpRotationTime / DURATION);
        return stopped;
    }
}

using System.Numerics;

namespace Quorvia.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger in one frame. Positions are on the 1080×1920 canvas, y down.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>Input of the running engine.</summary>
public static class Input
{
    private static TouchInput I => Engine.Current.Input;
    public static int touchCount => I.touchCount;
    public static Touch GetTouch(int i) => I.GetTouch(i);
    public static IReadOnlyList<Touch> touches => I.touches;
    public static bool GetKeyDown(KeyCode k) => I.GetKeyDown(k);
    public static bool GetKey(KeyCode k) => I.GetKey(k);
    public static bool GetKeyUp(KeyCode k) => I.GetKeyUp(k);
    public static bool backPressed => I.backPressed;
    public static string inputString => I.inputString;
    public static float mouseScrollDelta => I.mouseScrollDelta;
    /// <summary>The mouse pointer on the canvas, or null when it is outside.</summary>
    public static Vector2? mousePosition => I.pointerPosition;
}

using System.Numerics;

namespace Quorvia.Engine;

/// <summary>A button: <see cref="onClick"/> fires when a press is released over it.</summary>
public class Button : Selectable
{
    /// <summary>Played by every button of the current game on click (the game installs its button sound).</summary>
    public static Action<Button>? ClickSound { get => Engine.Current.UI.clickSound; set => Engine.Current.UI.clickSound = value; }

    public event Action? onClick;
    public bool playSound = true;

    public void RemoveAllListeners() => onClick = null;

    internal override void OnPointerClick()
    {
        if (playSound) m_engine.UI.clickSound?.Invoke(this);
        onClick?.Invoke();
    }

    /// <summary>Acts as if clicked (the keyboard, tests).</summary>
    public void Click() { if (interactable && isActiveAndEnabled) OnPointerClick(); }
}

namespace Quorvia.Gameplay;

/// <summary>
/// The one live component of a kind in the current game's scene (the run, its speed, its HUD...):
/// kept among the game's services, so two games never see each other's.
/// </summary>
internal static class SceneSlot
{
    public static T? Find<T>() where T : class => Engine.Engine.Current?.FindService<T>();

    public static void Take<T>(T self) where T : class => Engine.Engine.Current.SetService(self);

    /// <summary>Empties the slot if it still holds <paramref name="self"/>.</summary>
    public static void Release<T>(T self) where T : class
    {
        var engine = Engine.Engine.Current;
        if (engine != null && ReferenceEquals(engine.FindService<T>(), self)) engine.SetService<T>(null);
    }
}

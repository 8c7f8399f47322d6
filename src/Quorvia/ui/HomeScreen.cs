using Quorvia.Engine;
using Quorvia.UI.Home;

namespace Quorvia.UI;

/// <summary>The home scene's number, name and default background; <see cref="UIMenuHomeController"/> runs it.</summary>
public static class HomeScreen
{
    public const int INDEX = 1;
    public const string NAME = "Home";
    public const string BACKGROUND = "Themes/Themes_Macdinh/BG";

    public static void Register(SceneDirector scenes) => scenes.Register(INDEX, NAME, UIMenuHomeController.Build);
}

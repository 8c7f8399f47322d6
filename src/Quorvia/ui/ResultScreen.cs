using Quorvia.Engine;

namespace Quorvia.UI;

/// <summary>The results scene's place in the build: scene 3, "Result" (built by <see cref="Results.GameResultController"/>).</summary>
public static class ResultScreen
{
    public const int INDEX = 3;
    public const string NAME = "Result";

    public static void Register(SceneDirector scenes) => Results.GameResultController.Register(scenes);
}

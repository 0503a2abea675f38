using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Scenes;

/// <summary>Builds the gameplay scene (build index 3).</summary>
public static class GameplaySceneBuilder
{
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
    }
}

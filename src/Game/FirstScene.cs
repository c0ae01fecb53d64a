using Engine;

namespace Game;

/// <summary>The scene the game opens with.</summary>
public static class FirstScene
{
    public static void Build()
    {
        _ = new GameObject("Main Camera");
    }
}

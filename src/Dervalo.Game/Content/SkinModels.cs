using Dervalo.Engine;

namespace Dervalo.Game.Content;

/// <summary>The runner's ten looks as children of one object, one shown at a time.</summary>
public static class SkinModels
{
    /// <summary>
    /// Adds one child per skin under <paramref name="parent"/>, named "Skin1" to "Skin10", with skin 1
    /// shown; entry i is skin i + 1, as the menu controller's model list expects.
    /// </summary>
    public static GameObject?[] AddTo(Scene scene, Transform parent)
    {
        var models = new GameObject?[CharacterModels.SkinCount];
        for (int i = 0; i < models.Length; i++)
        {
            var m = MazeSet.Add(scene, "Skin" + (i + 1), CharacterModels.For(i + 1), CharacterModels.Material, parent);
            m.SetActive(i == 0);
            models[i] = m;
        }
        return models;
    }
}

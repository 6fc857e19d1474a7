using Dervalo.Engine;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Play.Volcano;

/// <summary>The runner waiting on the volcano level's boat wears the skin the player plays in.</summary>
public sealed class SelectCharacterForBoat : Component
{
    /// <summary>Entry i shows skin i + 1.</summary>
    public List<GameObject?> skinsOnBoat = new();

    protected override void Start() => Set_Active_Skin();

    public void Set_Active_Skin()
    {
        // Skin 0 (nothing chosen yet) shows the first entry, as skin 1 would.
        int n = GUIController.Instance!.SkinWornInLevel();
        if (n == 0) n = 1;
        for (int i = 0; i < skinsOnBoat.Count; i++) skinsOnBoat[i]?.SetActive(n == i + 1);
    }
}

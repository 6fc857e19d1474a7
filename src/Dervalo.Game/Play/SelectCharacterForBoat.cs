using Dervalo.Engine;
using Dervalo.Game.Flow;
using Dervalo.Game.State;

namespace Dervalo.Game.Play;

/// <summary>The runner waiting on the volcano level's boat wears the skin the player plays in.</summary>
public sealed class SelectCharacterForBoat : Component
{
    /// <summary>Entry i shows skin i + 1.</summary>
    public List<GameObject?> skinsOnBoat = new();

    protected override void Start() => Set_Active_Skin();

    public void Set_Active_Skin()
    {
        int n = Prefs.HasKey(PrefKeys.SkinTemporary) ? Prefs.GetInt(PrefKeys.SkinTemporary) : GUIController.Instance!.Skins_GetToPlay();
        if (n == 0)
        {
            foreach (var skin in skinsOnBoat) skin?.SetActive(false);
            if (skinsOnBoat.Count > 0) skinsOnBoat[0]?.SetActive(true);
            return;
        }
        for (int i = 0; i < skinsOnBoat.Count; i++) skinsOnBoat[i]?.SetActive(n == i + 1);
    }
}

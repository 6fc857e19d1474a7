using Dervalo.Engine;
using Dervalo.Game.Flow;
using Dervalo.Game.State;

namespace Dervalo.Game.Play;

/// <summary>Dresses the runner on the volcano level's boat in the skin being played.</summary>
public sealed class SelectCharacterForBoat : Component
{
    /// <summary>Entry i shows skin i + 1.</summary>
    public List<GameObject?> skinsOnBoat = new();

    protected override void Start() => Set_Active_Skin();

    public void Set_Active_Skin()
    {
        int n = Prefs.HasKey(PrefKeys.SkinTemporary) ? Prefs.GetInt(PrefKeys.SkinTemporary) : SkinToPlay();
        if (n == 0)
        {
            foreach (var s in skinsOnBoat) s?.SetActive(false);
            if (skinsOnBoat.Count > 0) skinsOnBoat[0]?.SetActive(true);
            return;
        }
        for (int i = 0; i < skinsOnBoat.Count; i++) skinsOnBoat[i]?.SetActive(n == i + 1);
    }

    private int SkinToPlay() => GUIController.Instance?.Skins_GetToPlay()
        ?? (Prefs.HasKey(PrefKeys.SkinToPlay) && Prefs.GetInt(PrefKeys.SkinToPlay) != 0 ? Prefs.GetInt(PrefKeys.SkinToPlay) : 1);
}

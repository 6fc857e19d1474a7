using Dervalo.Game.State;

namespace Dervalo.Game.Flow;

public sealed partial class GUIController
{
    /// <summary>The chosen skin: "SkinToPlay" when present and not 0, else skin 1.</summary>
    public int Skins_GetToPlay()
    {
        int s = Prefs.GetInt(PrefKeys.SkinToPlay);
        return Prefs.HasKey(PrefKeys.SkinToPlay) && s != 0 ? s : 1;
    }

    /// <summary>Shows exactly the model of skin n (1-based); a number outside the models hides them all.</summary>
    public void Skins_Enable_Only_This_One(int skinToEnable)
    {
        for (int i = 0; i < Skins_models.Length; i++) Skins_models[i]?.SetActive(i + 1 == skinToEnable);
    }
}

using System.Collections;
using Dervalo.Engine;
using Dervalo.Engine.Animation;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.UI;
using Dervalo.Game.Menus;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Menus.Skins;
using Dervalo.Game.Play.Sound;
using Dervalo.Game.State;

namespace Dervalo.Game.Flow;

public sealed partial class GUIController
{
    /// <summary>The menu camera's animator states: towards the skins stand, and back to the start screen.</summary>
    public const string CameraMenuStartState = "cameraMenuStart";
    public const string CameraMenuBackState = "cameraMenuBack";

    /// <summary>How far right the skins controls move on a very wide screen, in layout units.</summary>
    public const float WideScreenShift = 100f;
    public const int WideScreenWidth = 2000;

    /// <summary>The chosen skin: "SkinToPlay" when present and not 0, else skin 1.</summary>
    public int Skins_GetToPlay()
    {
        int s = Prefs.GetInt(PrefKeys.SkinToPlay);
        return Prefs.HasKey(PrefKeys.SkinToPlay) && s != 0 ? s : 1;
    }

    /// <summary>Stores the skin shown in the panel as the chosen one.</summary>
    public void Skin_SetToPlay() => Prefs.SetInt(PrefKeys.SkinToPlay, skin_selected);

    /// <summary>Shows exactly the model of skin n (1-based); a number outside the models hides them all.</summary>
    public void Skins_Enable_Only_This_One(int skinToEnable)
    {
        for (int i = 0; i < Skins_models.Length; i++) Skins_models[i]?.SetActive(i + 1 == skinToEnable);
    }

    public void Open_Skins() => MenuPages.Skins.Open(this);
    public void Exit_Skins() => MenuPages.Skins.Close(this);

    /// <summary>Before the skins page opens: the shown skin, and the camera on its way while the start panel is still up.</summary>
    internal void Skins_Opening()
    {
        if (!Prefs.HasKey(PrefKeys.LevelPadlockRefreshed)) UpdatePadlockLogic_OldRefresh();
        skin_selected = Prefs.HasKey(PrefKeys.SkinTemporary) ? Prefs.GetInt(PrefKeys.SkinTemporary) : Skins_GetToPlay();
        Skins_Move_Controls();
        // The start panel is still up here, so the camera heads for the stand.
        Skins_Camera_Animator();
        // The panel fills in at once, under the moving camera.
        Skins_RefreshPanel();
    }

    /// <summary>When the skins page has gone: the camera turns back and the menu shows the chosen skin again, not one on trial.</summary>
    internal void Skins_Closed()
    {
        Skins_Camera_Animator();
        Skins_Enable_Only_This_One(Skins_GetToPlay());
        Skins_Clear_All_Images_But_One();
    }

    /// <summary>
    /// The panel fills in at once, under the moving camera, and appears when the camera has arrived:
    /// the skins page's arrival on its own, for a control that starts it (opening the page runs the
    /// same steps through its row).
    /// </summary>
    public IEnumerator DelaySkinsMenuShow()
    {
        Skins_RefreshPanel();
        yield return Wait.Seconds(MenuPages.SkinsCameraSeconds);
        Panel_Skins!.SetActive(true);
    }

    public void Skins_Next()
    {
        if (skin_selected >= Skins_models.Length)
        {
            skins_button_right_OBJ!.SetActive(false);
            return;
        }
        skins_button_right_OBJ!.SetActive(true);
        skin_selected++;
        Skins_RefreshPanel();
    }

    public void Skins_Previous()
    {
        if (skin_selected <= 1)
        {
            skins_button_left_OBJ!.SetActive(false);
            return;
        }
        skins_button_left_OBJ!.SetActive(true);
        skin_selected--;
        Skins_RefreshPanel();
    }

    public void Skins_Select_and_Play()
    {
        if (!skins_Select_Enabled)
        {
            Skins_PlayAudio_error();
            return;
        }
        // A chosen skin ends any trial.
        if (Prefs.HasKey(PrefKeys.SkinTemporary)) Prefs.DeleteKey(PrefKeys.SkinTemporary);
        Skin_SetToPlay();
        StartRoutine(DelayChooseLevelShow());
        Panel_Skins!.SetActive(false);
        Skins_Camera_Animator();
        LogEvent("Skins_Selected_" + skin_selected.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Skins_RefreshPanel()
    {
        int count = Skins_models.Length;
        Skins_Name_TXT!.Content = skin_selected >= 2 && skin_selected <= SkinsTable.Skins.Length ? SkinsTable.Skins[skin_selected - 1].Name : SkinsTable.Skins[0].Name;
        skins_button_left_OBJ!.SetActive(skin_selected > 1);
        skins_button_right_OBJ!.SetActive(skin_selected != count);
        Skins_Unlockterms_TXT!.Content = Skins_Set_UnlockTerms_Text();
        Skins_Number_TXT!.Content = skin_selected.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The model is shown whether or not the skin may be worn yet.
        Skins_Enable_Only_This_One(skin_selected);
        Skins_Refresh_Image();
    }

    /// <summary>The text under the shown skin; for skins 1 to 10 it also sets whether the skin may be chosen.</summary>
    public string Skins_Set_UnlockTerms_Text()
    {
        if (skin_selected == 1)
        {
            Skins_Button_Play_Visible(true);
            Skins_Clear_All_Images();
            return SkinsTable.UnlockedText;
        }
        if (SkinsTable.Get(skin_selected) is { UnlockKey: string key, UnlockText: string locked })
        {
            bool unlocked = Prefs.HasKey(key);
            Skins_Button_Play_Visible(unlocked);
            return unlocked ? SkinsTable.UnlockedText : locked;
        }
        return SkinsTable.UnlockedText;
    }

    /// <summary>The choose button stays pressable either way; its tint and the lock marker tell the state.</summary>
    public void Skins_Button_Play_Visible(bool state)
    {
        skins_Show_Image = !state;
        skins_Select_Enabled = state;
        Skins_isLocked_IMG!.SetActive(!state);
        Skins_Play_Button!.GetComponent<Image>()!.Color = state ? skins_activeButtonColor : skins_inactiveButtonColor;
    }

    public void Skins_Refresh_Image()
    {
        if (skin_selected == 1 || !skins_Show_Image) Skins_Clear_All_Images();
        else Skins_Clear_All_Images_But_One();
        // The way to a locked skin's level goes with that level's picture.
        Skins_Unlock_Button?.SetActive(skin_selected != 1 && skins_Show_Image);
        Skins_Set_Padlock_on_Image();
    }

    /// <summary>The padlock of the level a locked skin comes with: closed, open while the level is lent, none once it is open for good.</summary>
    public void Skins_Set_Padlock_on_Image()
    {
        Skins_isLocked!.SetActive(false);
        Skins_isUnlocked!.SetActive(false);
        if (SkinsTable.Get(skin_selected)?.PadlockLevel is not int id) return;
        if (Prefs.HasKey(PrefKeys.PermUnlockLevel(id))) return;
        if (Prefs.HasKey(PrefKeys.TempUnlockLevel(id))) Skins_isUnlocked.SetActive(true);
        else Skins_isLocked.SetActive(true);
    }

    public void Skins_Clear_All_Images()
    {
        foreach (var image in Skins_Image_lvl) image?.SetActive(false);
    }

    public void Skins_Clear_All_Images_But_One()
    {
        for (int i = 0; i < Skins_Image_lvl.Length; i++) Skins_Image_lvl[i]?.SetActive(i == skin_selected - 1);
    }

    /// <summary>The refusal when a locked skin is chosen is the sound controller's; a scene without one stays silent.</summary>
    public void Skins_PlayAudio_error() => musicSwitcher.Instance?.Skins_Limit_reached();

    /// <summary>Turns the menu camera towards the stand while the start panel is up, and back otherwise.</summary>
    public void Skins_Camera_Animator()
    {
        var animator = MainCameraAnimator();
        if (animator is null) return;
        animator.Play(Panel_Start!.ActiveSelf ? CameraMenuStartState : CameraMenuBackState);
    }

    /// <summary>On a very wide screen the controls step right, once per menu visit.</summary>
    public void Skins_Move_Controls()
    {
        if (World.Screen.Width <= WideScreenWidth || moveSkinsControlOnce) return;
        var group = Skins_OBJs_to_Control!.GetComponent<UIElement>()!;
        group.Position = group.Position with { X = group.Position.X + WideScreenShift };
        moveSkinsControlOnce = true;
    }

    private Animator? MainCameraAnimator()
    {
        var cameras = new List<Camera>();
        World.FindObjectsOfType(cameras);
        foreach (var cam in cameras)
            if (cam.GameObject.Tag == "MainCamera") return cam.GetComponent<Animator>();
        return null;
    }
}

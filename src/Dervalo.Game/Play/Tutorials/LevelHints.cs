/*
 * Builds the tutorial cards of a level on the HUD and hands each to the component that decides
 * when it shows. Add serves the zones on the path and the hints named in the layout, while AddKeys
 * serves the card for the controls. Cards come from Slide and start hidden; for the swipe hints,
 * the components' frame steps show them later, if the saved preferences call for it, and remove
 * them after a swipe.
 */
using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Levels;
using Dervalo.Game.Play.Controls;

namespace Dervalo.Game.Play.Tutorials;

/// <summary>The swipe hints of a level: the path zones' pictures and the single-slide hints its layout asks for.</summary>
public static class LevelHints
{
    public static void Add(LevelBuild level, Transform hud, SwipeManager detector)
    {
        foreach (var zone in level.Zones)
        {
            var hint = zone.AddComponent<infographics3d>();
            hint.swipeManager = detector;
            // Cut for every zone, before its kind is known, so a name shorter than the
            // 13-character prefix throws here. "infographics_UP" gives "UP" and the card
            // "Slide_UP".
            string kind = zone.Name["infographics_".Length..];
            switch (zone.Name)
            {
                case infographics3d.Stop:
                    hint.slide_infographics = Slide(hud, "Slide_STOP", "TAP TO STOP", "a short touch stops the runner");
                    // The second card waits until the detector reports a tap stop; a swipe then
                    // destroys both cards with the zone.
                    hint.slide_up = Slide(hud, "Slide_STOP_up", "SWIPE UP TO RUN ON", "the runner goes the way it faces");
                    break;
                case infographics3d.Left:
                    hint.slide_infographics = Slide(hud, "Slide_LEFT", "SWIPE LEFT", "to turn left at the corner");
                    // The zone's own card doubles as the further object to destroy: LeftHint does
                    // not hide its slide, so without this the card would stay on screen after the
                    // swipe.
                    hint.infoToDestroy = hint.slide_infographics;
                    break;
                case infographics3d.Right:
                    hint.slide_infographics = Slide(hud, "Slide_RIGHT", "SWIPE RIGHT", "to turn right at the corner");
                    hint.infoToDestroy = hint.slide_infographics;
                    break;
                default:
                    hint.slide_infographics = Slide(hud, "Slide_" + kind, "SWIPE UP", "to start running");
                    break;
            }
        }
        foreach (var name in level.Layout.Hints)
        {
            // Each hint gets an object of its own because it destroys its whole GameObject when it
            // ends. A name other than "diag" or "diagmine" falls to the non-diagonal hint, here
            // and in the card's switch below.
            var go = level.Scene.Create("infographics_" + name);
            SingleSlideHint hint = name switch
            {
                "diag" => go.AddComponent<infographics_diag>(),
                "diagmine" => go.AddComponent<infographics_diagmine>(),
                _ => go.AddComponent<infographics_nondiag>(),
            };
            hint.slide_infographics = name switch
            {
                "diag" => Slide(hud, "Slide_diag", "SWIPE UP-LEFT OR UP-RIGHT", "to turn half a corner"),
                "diagmine" => Slide(hud, "Slide_diagmine", "STRAIGHT SWIPES ONLY", "in the block world the runner turns in right angles"),
                _ => Slide(hud, "Slide_nondiag", "STRAIGHT SWIPES ONLY", "diagonal swipes do not turn the runner in this maze"),
            };
        }
    }

    /// <summary>The card of the keys that run, jump and pause, for the first level.</summary>
    public static KeysHint AddKeys(Scene scene, Transform hud, PlayerRig rig)
    {
        // Both texts start empty; the hint gets the two labels to work with.
        var card = Slide(hud, "Slide_keys", "", "");
        var hint = scene.Create("infographics_keys").AddComponent<KeysHint>();
        hint.card = card;
        // Found by the child names Slide gives its labels, so a rename there would leave these
        // fields null without an error.
        hint.keys = card.Transform.Find("Gesture")?.GameObject.GetComponent<Engine.UI.Text>();
        hint.line = card.Transform.Find("Line")?.GameObject.GetComponent<Engine.UI.Text>();
        hint.joystick = rig.Joystick;
        hint.swipe = rig.Swipe;
        return hint;
    }

    /// <summary>A hint picture: a card under the clock, clear of the runner, with a gesture and a line under it. It never takes a touch.</summary>
    private static GameObject Slide(Transform hud, string name, string gesture, string line)
    {
        var card = Ui.Box(hud, name, new Color(0.08f, 0.07f, 0.16f, 0.82f), 0.5f, 0f, 0, 120, 760, 170, 36);
        card.RaycastTarget = false;
        var g = Ui.Label(card.Transform, "Gesture", gesture, 54, Ui.Sun, 0.5f, 0.35f, 0, 0, 740, 80, bold: true);
        g.RaycastTarget = false;
        var l = Ui.Label(card.Transform, "Line", line, 30, Color.White, 0.5f, 0.75f, 0, 0, 740, 50);
        l.RaycastTarget = false;
        // Hidden last, so a player who has already seen a swipe hint, or plays without swipe
        // controls, does not get its card.
        card.GameObject.SetActive(false);
        return card.GameObject;
    }
}

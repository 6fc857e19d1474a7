/*
 * Checks which skin model is active on the runner in levels and in the menu, and on the boats. Two
 * preferences decide it: a lent skin wins over the chosen one, and with neither set, or a chosen
 * 0, skin 1 is shown. Expected values are skin numbers counted from 1, which Shown works out from
 * the models' active flags, and an empty array means that no model is on.
 */
using Dervalo.Engine;
using Dervalo.Engine.Storage;
using Dervalo.Game.Play.Volcano;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Menus.Skins;

public class SkinsInLevelTests
{
    /// <summary>
    /// A model at index 2 gives 3. ActiveSelf reads the model's own flag, so an inactive parent
    /// does not hide it here; a null entry throws.
    /// </summary>
    private static int[] Shown(IEnumerable<GameObject?> models) =>
        models.Select((m, i) => (m, i)).Where(x => x.m!.ActiveSelf).Select(x => x.i + 1).ToArray();

    /// <summary>
    /// Numbers without a model show nothing: 42 is past the ten models, and a lent -1 does not fall
    /// back to the chosen 2.
    /// </summary>
    [Theory]
    [InlineData(null, null, new[] { 1 })]
    [InlineData(0, null, new[] { 1 })]
    [InlineData(7, null, new[] { 7 })]
    [InlineData(7, 3, new[] { 3 })]
    [InlineData(2, 10, new[] { 10 })]
    [InlineData(42, null, new int[0])]
    [InlineData(2, -1, new int[0])]
    public void Every_level_dresses_the_runner_in_the_lent_skin_else_the_chosen_one(int? chosen, int? lent, int[] shown)
    {
        var prefs = new MemoryPreferenceStore();
        if (chosen is int c) prefs.SetInt(PrefKeys.SkinToPlay, c);
        var g = new GameHarness(prefs);
        // The offer lends its skin after the menu has started, on the way to a level.
        if (lent is int l) g.Prefs.SetInt(PrefKeys.SkinTemporary, l);
        foreach (int level in new[] { 1, 9 })
        {
            g.Gui.Load_Level_From_List(level);
            g.WaitForScene(level);
            Assert.Equal(10, g.Gui.Skins_models.Length);
            Assert.Equal(shown, Shown(g.Gui.Skins_models));
            g.Gui.Menu_Button();
            g.WaitForScene(0);
            // Written again after the return to the menu, so the second level starts with the loan
            // in place.
            if (lent is int) g.Prefs.SetInt(PrefKeys.SkinTemporary, lent.Value);
        }
        // Back in the menu the trial is over and the menu's runner wears the chosen skin.
        g.Prefs.DeleteKey(PrefKeys.SkinTemporary);
        // With the loan deleted, a trip through a level loads the menu again, dressed from the
        // chosen skin alone.
        g.Gui.Load_Level_From_List(2);
        g.WaitForScene(2);
        g.Gui.Menu_Button();
        g.WaitForScene(0);
        // Null and 0 become 1 and 7 stays 7, while 42 stays 42 and so expects an empty list below.
        int menuSkin = chosen is int m && m != 0 ? m : 1;
        Assert.Equal(menuSkin is >= 1 and <= 10 ? [menuSkin] : [], Shown(g.Gui.Skins_models));
    }

    /// <summary>
    /// The third number is how many models the boat has: a lent 7 on a boat of five shows none, and
    /// 10 of 10 reaches the last.
    /// </summary>
    [Theory]
    [InlineData(3, null, 5, new[] { 3 })]
    [InlineData(0, null, 5, new[] { 1 })]
    [InlineData(null, 4, 5, new[] { 4 })]
    [InlineData(null, null, 5, new[] { 1 })]
    [InlineData(7, null, 5, new int[0])]
    [InlineData(null, 10, 10, new[] { 10 })]
    public void The_boat_shows_the_skin_being_played(int? lent, int? chosen, int entries, int[] shown)
    {
        var prefs = new MemoryPreferenceStore();
        if (chosen is int c) prefs.SetInt(PrefKeys.SkinToPlay, c);
        var g = new GameHarness(prefs);
        g.Gui.Load_Level_From_List(LevelCatalog.VolcanoLevelId);
        g.WaitForScene(LevelCatalog.VolcanoLevelId);
        if (lent is int l) g.Prefs.SetInt(PrefKeys.SkinTemporary, l);
        var boat = g.World.ActiveScene!.Create("Boat");
        var entriesOnBoat = Enumerable.Range(1, entries).Select(i => (GameObject?)new GameObject("BoatSkin" + i, boat.Transform)).ToList();
        boat.AddComponent<SelectCharacterForBoat>().skinsOnBoat = entriesOnBoat;
        // The list is assigned after the component is added, so the choice has to be made in this
        // frame.
        g.Driver.Frames(1);
        Assert.Equal(shown, Shown(entriesOnBoat));
    }

    [Theory]
    [InlineData(3, null, 3)]
    [InlineData(null, 8, 8)]
    [InlineData(null, null, 1)]
    public void The_volcano_boat_carries_the_runner_in_the_skin_being_played(int? lent, int? chosen, int shown)
    {
        var prefs = new MemoryPreferenceStore();
        if (chosen is int c) prefs.SetInt(PrefKeys.SkinToPlay, c);
        var g = new GameHarness(prefs);
        if (lent is int l) g.Prefs.SetInt(PrefKeys.SkinTemporary, l);
        g.Gui.Load_Level_From_List(LevelCatalog.VolcanoLevelId);
        g.WaitForScene(LevelCatalog.VolcanoLevelId);
        // The boat with its rider appears when the player reaches it.
        g.Object("BoatWithMaze").SetActive(true);
        g.Driver.Frames(1);
        // The rider's models are found by name and must agree with the runner's own, with exactly
        // one active in each set.
        Assert.Equal([shown], Enumerable.Range(1, 10).Where(i => g.IsActive("BoatSkin" + i)).ToArray());
        Assert.Equal([shown], Shown(g.Gui.Skins_models));
    }
}

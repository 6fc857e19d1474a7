/*
 * Pins down the level table and the rules built on it: which levels exist, how they are named, and
 * which preference keys open them. Three numberings meet here and must not be mixed: the level id,
 * which is the table index from 0 to 13, the unlock number used in unlock keys, and the slot
 * within a season. Scene names are a fourth label that need not match the id. The tests about
 * opening levels start from an empty memory store and add one key, so the result can be traced to
 * that key. Many expected values are saved key names, so a change to them also changes which
 * stored progress is found.
 */
using Dervalo.Engine.Storage;
using Dervalo.Game.State;

namespace Dervalo.Game.Tests.State;

public class LevelCatalogTests
{
    /// <summary>
    /// Numbers 22, 23 and 25 lie 13 above their level ids, so 22 gives 22 - 13 = 9. Smaller ones
    /// pass through unchanged, even 20, which is no id in the table.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(5, 5)]
    [InlineData(20, 20)]
    [InlineData(22, 9)]
    [InlineData(23, 10)]
    [InlineData(25, 12)]
    public void Unlock_number_maps_to_level_id(int unlock, int level) =>
        Assert.Equal(level, LevelCatalog.UnlockNumberToLevelId(unlock));

    /// <summary>
    /// A finished level writes its own number and, inside a season, the next level's: 4 gives 4 and
    /// 5, while 5 closes its season and gives only itself. In the second season the numbers are ids
    /// plus 13, so 8 gives 21 and 22, but 12 is written as plain 12 and not 25.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1, 2 })]
    [InlineData(4, new[] { 4, 5 })]
    [InlineData(5, new[] { 5 })]
    [InlineData(6, new[] { 6 })]
    [InlineData(7, new[] { 7 })]
    [InlineData(8, new[] { 21, 22 })]
    [InlineData(11, new[] { 24, 25 })]
    [InlineData(12, new[] { 12 })]
    [InlineData(13, new[] { 13 })]
    public void Finishing_a_level_writes_its_permanent_unlocks(int finished, int[] numbers) =>
        Assert.Equal(numbers, LevelCatalog.PermanentUnlocksOnFinish(finished));

    [Fact]
    public void Every_lockable_unlock_number_round_trips_to_a_level_that_names_it()
    {
        foreach (var n in LevelCatalog.UnlockNumbers)
            Assert.Equal(n, LevelCatalog.Get(LevelCatalog.UnlockNumberToLevelId(n)).UnlockNumber);
        // The list of unlock numbers must match the lockable rows in order as well as in content,
        // so a new lockable level has to be added to both.
        Assert.Equal(LevelCatalog.UnlockNumbers, LevelCatalog.Levels.Where(l => l.IsLockable).Select(l => l.UnlockNumber!.Value));
    }

    [Fact]
    public void Level_two_has_the_empty_stem()
    {
        // Level 2's keys carry no word of their own, unlike "0HScoreHedge" for level 1, so they
        // look like a bare prefix but belong to this one level.
        var level = LevelCatalog.Get(2);
        Assert.Equal("0HScore", level.BestTimeKey);
        Assert.Equal("0HScoreString", level.BestTimeStringKey);
        Assert.Equal("0HScoreGP", level.BestTimeMillisKey);
    }

    [Fact]
    public void Table_rows_are_indexed_by_id_and_stems_follow_level_order()
    {
        // Get is called with ids throughout, so a row inserted in the middle of the table would
        // shift every later level.
        for (int i = 0; i < LevelCatalog.Levels.Length; i++) Assert.Equal(i, LevelCatalog.Levels[i].Id);
        Assert.Equal(PrefKeys.BestTimeStems, LevelCatalog.Levels.Where(l => l.KeyStem is not null).Select(l => l.KeyStem));
        // The current level is looked up by its scene name, so two rows sharing a name could not
        // be told apart.
        Assert.Equal(14, LevelCatalog.Levels.Select(l => l.SceneName).Distinct().Count());
        // 14 is the first id past the end, since the ids run from 0 to 13.
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelCatalog.Get(14));
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelCatalog.Get(-1));
    }

    [Fact]
    public void Kinds_rating_requests_and_diagonals_are_the_special_levels_of_the_table()
    {
        Assert.Equal([LevelCatalog.MenuId], IdsWhere(l => l.Kind == LevelKind.Menu));
        Assert.Equal([LevelCatalog.VolcanoLevelId], IdsWhere(l => l.Kind == LevelKind.Volcano));
        Assert.Equal([LevelCatalog.RandomLevelId], IdsWhere(l => l.Kind == LevelKind.Random));
        Assert.Equal([5, 7, 12], IdsWhere(l => l.AsksForRating));
        // The condition is negated: these are the levels where swipe diagonals are off.
        Assert.Equal([4, 5, 7], IdsWhere(l => !l.SwipeDiagonals));
        // The menu, id 0, and the random level, id 13, are the two rows without a layout.
        Assert.Equal(Enumerable.Range(1, 12), IdsWhere(l => l.HasLayout));
        // The digit in a scene name is not the level id: "level3" is the scene of level 5.
        Assert.Equal("level3", LevelCatalog.Get(LevelCatalog.VolcanoLevelId).SceneName);
        Assert.Equal("level_random", LevelCatalog.Get(LevelCatalog.RandomLevelId).SceneName);
        // Ids outside the table ask for nothing rather than failing.
        Assert.False(LevelCatalog.AsksForRating(-1));
        Assert.False(LevelCatalog.AsksForRating(14));
    }

    /// <summary>
    /// Keeps the table's order, so the expected lists above must be ascending.
    /// </summary>
    private static int[] IdsWhere(Func<LevelInfo, bool> test) => LevelCatalog.Levels.Where(test).Select(l => l.Id).ToArray();

    [Theory]
    [InlineData(1, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(2, new[] { 8, 9, 10, 11, 12 })]
    [InlineData(3, new int[0])]
    public void A_season_page_lists_its_five_levels_in_slot_order(int season, int[] ids)
    {
        // A season without levels gives an empty sequence and no exception, as the row for season
        // 3 shows.
        var levels = LevelCatalog.InSeason(season).ToArray();
        Assert.Equal(ids, levels.Select(l => l.Id));
        // Slots count from 1 within each season, so level 8 has slot 1 and level 12 has slot 5.
        // Levels 6 and 7 appear on neither page.
        Assert.Equal(Enumerable.Range(1, ids.Length), levels.Select(l => l.Slot));
    }

    [Theory]
    [InlineData("level3", 5)]
    [InlineData("level0", 1)]
    [InlineData("level_random", 13)]
    [InlineData("menu", 0)]
    [InlineData("Level3", null)]
    [InlineData("", null)]
    public void The_current_level_is_found_by_the_active_scene_name(string scene, int? id)
    {
        var w = new Engine.World();
        // Each name is registered under the same build index 2, so a lookup by index would give
        // one answer for every row; only the name can tell them apart. The match is
        // case-sensitive, which is why "Level3" finds nothing.
        w.Scenes.Register(2, scene, _ => { });
        // Registering a scene does not make it active, so there is no current level yet.
        Assert.Null(LevelCatalog.Current(w));
        w.Scenes.LoadScene(2);
        // The load takes effect during a step, and one frame is enough here.
        w.Step(1 / 60f);
        Assert.Equal(scene, w.Scenes.ActiveName);
        Assert.Equal(id, LevelCatalog.Current(w)?.Id);
        // An unknown scene has no kind at all, so null must not be read as the menu.
        Assert.Equal(id is int i ? LevelCatalog.Get(i).Kind : null, LevelCatalog.CurrentKind(w));
    }

    [Fact]
    public void A_fresh_install_opens_exactly_levels_1_6_8_and_13()
    {
        var prefs = new MemoryPreferenceStore();
        // Asks about ids 1 to 13 and leaves out the menu, which is no level to open.
        var open = Enumerable.Range(1, 13).Where(id => LevelCatalog.IsOpen(id, prefs));
        Assert.Equal([1, 6, 8, 13], open);
    }

    [Theory]
    [InlineData(2, "0HScoreHedge")]
    [InlineData(3, "0HScore")]
    [InlineData(5, "0HScoreCircle")]
    [InlineData(9, "0HScore0V2")]
    [InlineData(12, "0HScore3V2")]
    public void A_lockable_level_opens_with_the_previous_best_time(int id, string key)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetFloat(key, 42.5f);
        // Collects the open lockable levels and not just the one asked about, so a best time that
        // opened a second level would fail. The key belongs to the level before: level 9 opens
        // with level 8's "0HScore0V2", and level 3 with level 2's "0HScore".
        var openLockables = LevelCatalog.Levels.Where(l => l.IsLockable && LevelCatalog.IsOpen(l.Id, prefs)).Select(l => l.Id);
        Assert.Equal([id], openLockables);
    }

    /// <summary>
    /// The keys carry the unlock number and not the id, so level 10 looks for 23 and level 12 for
    /// 25. Either the temporary or the permanent key is enough alone.
    /// </summary>
    [Theory]
    [InlineData(2, "TempUnlockLevel2")]
    [InlineData(4, "PermUnlockLevel4")]
    [InlineData(10, "TempUnlockLevel23")]
    [InlineData(12, "PermUnlockLevel25")]
    public void A_lockable_level_opens_with_its_unlock_keys(int id, string key)
    {
        var prefs = new MemoryPreferenceStore();
        // Shows the level closed first, so the key set next is what opens it.
        Assert.False(LevelCatalog.IsOpen(id, prefs));
        prefs.SetString(key, PrefKeys.UnlockTag);
        Assert.True(LevelCatalog.IsOpen(id, prefs));
    }

    [Fact]
    public void The_blockwend_level_waits_for_its_gate()
    {
        var prefs = new MemoryPreferenceStore();
        Assert.False(LevelCatalog.IsOpen(7, prefs));
        // The gate is a key of its own holding its tag; no best time or unlock key is stored here.
        prefs.SetString(PrefKeys.AdFinished, PrefKeys.AdFinishedTag);
        Assert.True(LevelCatalog.IsOpen(7, prefs));
    }

    [Fact]
    public void Mirror_integers_parse_as_64_bit_and_fall_back_on_bad_text()
    {
        var prefs = new MemoryPreferenceStore();
        // With no key stored, the caller's fallback of 2 is returned.
        Assert.Equal(2, PrefKeys.ReadMirrorInteger(prefs, PrefKeys.RconfHelppathUnlocks, 2));
        // Nine billion is above the largest 32-bit integer, 2,147,483,647, so reading it through
        // an int would lose the value.
        prefs.SetString(PrefKeys.RconfHelppathUnlocks, "9000000000");
        Assert.Equal(9_000_000_000L, PrefKeys.ReadMirrorInteger(prefs, PrefKeys.RconfHelppathUnlocks, 2));
        prefs.SetString(PrefKeys.RconfHelppathUnlocks, "three");
        Assert.Equal(2, PrefKeys.ReadMirrorInteger(prefs, PrefKeys.RconfHelppathUnlocks, 2));
    }

    [Fact]
    public void Every_key_constant_is_distinct()
    {
        // Reflection picks the public string constants declared directly on PrefKeys, so the
        // nested Desktop keys are left out and added below. Names ending in Tag, Prefix or Suffix
        // are skipped, because they hold stored values or parts of keys and not whole keys.
        var keys = typeof(PrefKeys).GetFields()
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && !f.Name.EndsWith("Tag") && !f.Name.EndsWith("Prefix") && !f.Name.EndsWith("Suffix"))
            .Select(f => (string)f.GetRawConstantValue()!).ToList();
        // 46 fixed keys; the per-level ones are formed from stems and unlock numbers.
        Assert.Equal(46, keys.Count);
        // Three best-time keys come from each stem and two unlock keys from each unlock number.
        var perLevel = PrefKeys.BestTimeStems.SelectMany(s => new[] { PrefKeys.BestTime(s), PrefKeys.BestTimeString(s), PrefKeys.BestTimeMillis(s) })
            .Concat(LevelCatalog.UnlockNumbers.SelectMany(n => new[] { PrefKeys.TempUnlockLevel(n), PrefKeys.PermUnlockLevel(n) }));
        // The desktop game's own keys come on top, and must not take a shared key's name.
        var all = keys.Concat(perLevel).Concat(PrefKeys.Desktop.All).ToList();
        // 36 is 12 stems times 3 and 16 is 8 unlock numbers times 2. A collision anywhere makes
        // the distinct count fall short; a new fixed key means raising 46 here and above.
        Assert.Equal(46 + 36 + 16 + PrefKeys.Desktop.All.Length, all.Distinct(StringComparer.Ordinal).Count());
    }

    // Every playable level's name, in the one form the game uses for it: the place in its season and
    // the card's word ("LEVEL 3: RAIN"), the two levels outside the seasons by their word alone.
    [Theory]
    [InlineData(1, "LEVEL 1: HEDGE")]
    [InlineData(2, "LEVEL 2: DESERT")]
    [InlineData(3, "LEVEL 3: RAIN")]
    [InlineData(4, "LEVEL 4: CIRCLE")]
    [InlineData(5, "LEVEL 5: VOLCANO")]
    [InlineData(6, "LEVEL: BIRTHDAY")]
    [InlineData(7, "LEVEL: BLOCKWEND")]
    [InlineData(8, "LEVEL 1: BLUE")]
    [InlineData(9, "LEVEL 2: GOLD")]
    [InlineData(10, "LEVEL 3: GLASS")]
    [InlineData(11, "LEVEL 4: SCIENCE")]
    [InlineData(12, "LEVEL 5: COSMO")]
    public void Each_level_has_one_name_in_one_form(int id, string expected) => Assert.Equal(expected, LevelCatalog.Get(id).DisplayName);

    /// <summary>
    /// LevelUnlockingSkin must return a level for each skin from 2 to 10, since the loop takes its
    /// value without a check and a null would throw.
    /// </summary>
    [Fact]
    public void The_names_agree_with_the_skins_terms_and_no_two_levels_share_one()
    {
        var handcrafted = LevelCatalog.Levels.Where(l => l.HasLayout).ToList();
        // Both seasons use "LEVEL 1" to "LEVEL 5", so the word after the colon is what keeps the
        // names apart.
        Assert.Equal(12, handcrafted.Select(l => l.DisplayName).Distinct().Count());
        Assert.Equal(12, handcrafted.Select(l => l.Name).Distinct().Count());
        // The skins page names a skin's level from its unlock terms: the same words as the catalogue's.
        for (int skin = 2; skin <= 10; skin++)
            Assert.Equal(LevelCatalog.Get(LevelCatalog.LevelUnlockingSkin(skin)!.Value).DisplayName, Dervalo.Game.Menus.Skins.SkinsPage.PictureCaption(skin));
        Assert.Equal("", LevelCatalog.Get(LevelCatalog.RandomLevelId).DisplayName);
    }
}

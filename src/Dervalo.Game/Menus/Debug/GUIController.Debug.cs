/*
 * Carries out the developer panel's operations, which the page binds to its buttons by method
 * name. Some write unlock keys to the store, some change only counters, labels or padlocks in
 * memory, and others just log. The store writes do not redraw the level select; its padlocks
 * follow when UpdatePadlockLogic next reads the keys.
 */
using System.Globalization;
using Dervalo.Engine;
using Dervalo.Game.State;

namespace Dervalo.Game.Flow;

/// <summary>The developer panel: buttons that change stored progress and write diagnostics to the game's log.</summary>
public sealed partial class GUIController
{
    public GameObject? Debug_UnlockMe, Debug_LockMe;

    /// <summary>
    /// The padlock refresh marker goes too, so the next UpdatePadlockLogic runs the old best-time
    /// conversion again, by then with no times to find.
    /// </summary>
    public void debug_DeletePrefs() => Prefs.DeleteAll();
    public void TestButtonDeletePrefs() => Prefs.DeleteAll();

    public void debug_UnlockAllLevels()
    {
        foreach (var n in LevelCatalog.UnlockNumbers) Prefs.SetString(PrefKeys.TempUnlockLevel(n), PrefKeys.UnlockTag);
        Log.Info("All levels unlocked until the next start");
    }

    public void debug_PermUnlock_Half()
    {
        // A permanent key outranks a temporary one: UpdatePadlockLogic then hides both the closed
        // and the open padlock.
        for (int n = 2; n <= 5; n++) Prefs.SetString(PrefKeys.PermUnlockLevel(n), PrefKeys.UnlockTag);
        Log.Info("Levels 2-5 Perm Unlock");
    }

    public void debug_PermUnlock_2Half()
    {
        // These are unlock numbers, not level ids; LevelButtonImage maps them to the season 2
        // buttons.
        for (int n = 22; n <= 25; n++) Prefs.SetString(PrefKeys.PermUnlockLevel(n), PrefKeys.UnlockTag);
        Log.Info("Levels 8-14 Perm Unlock");
    }

    public void debug_UnlockPadlock2()
    {
        // Changes the picture only. No key is written, so the next UpdatePadlockLogic restores
        // what the store says.
        PadlockOpen_Level2!.SetActive(true);
        PadlockClosed_Level2!.SetActive(false);
        Log.Info("Lock - OPEN");
        Debug_UnlockMe!.SetActive(true);
        Debug_LockMe!.SetActive(false);
    }

    public void debug_LockPadlock2()
    {
        PadlockOpen_Level2!.SetActive(false);
        PadlockClosed_Level2!.SetActive(true);
        Log.Info("Lock - CLOSED");
        Debug_LockMe!.SetActive(true);
        Debug_UnlockMe!.SetActive(false);
    }

    public void debug_UnlocksLeft5()
    {
        // Only the label text changes; UpdateUnlocksLimitNumber overwrites it with the computed
        // number.
        Text_UnlocksLeft1!.Content = "5";
        Text_UnlocksLeft2!.Content = "5";
        Log.Info("k is " + 5 + " converted to String is" + 5);
    }

    public void debug_IncrementWatchAds()
    {
        Log.Info("ad_unlockLevelCounter is: " + Num(ad_unlockLevel_counter) + "- incrementing now...");
        ad_unlockLevel_counter += 1;
        Log.Info("ad_unlockLevelCounter is: " + Num(ad_unlockLevel_counter));
        UpdateUnlocksLimitNumber();
    }

    /// <summary>
    /// Sets the field alone, leaving the store and the labels as they are.
    /// </summary>
    public void debug_UnlockCounter999() => ad_unlockLevel_counter = 9;

    public void debug_showTIG()
    {
        Log.Info("TIG IS: " + Num(Prefs.GetInt(PrefKeys.TimeInGame)));
        Prefs.SetString(PrefKeys.ShowRateRequest, PrefKeys.ShowRateRequestTag);
        Log.Info("Rating request armed for the next menu start");
    }

    public void debug_showTIGrate() => Log.Info("TIG RATE IS: " + Num(Prefs.GetInt(PrefKeys.TimeInGameRate)));

    public void Debug_TempFunctionsTest()
    {
        // Overwrites the same field LockableLevel fills for the unlock panel. The last line logged
        // shows 99 - 33 = 66.
        levelToUnlock = "99";
        levelToUnlockAsInt = int.Parse(levelToUnlock, NumberStyles.Integer, CultureInfo.InvariantCulture);
        Log.Info("Debug test - String To Int convert, level to unlock is " + levelToUnlock);
        Log.Info("Debug test - Int level to unlock is " + Num(levelToUnlockAsInt));
        Log.Info("Debug test - After Math -33 Int level to unlock is " + Num(levelToUnlockAsInt - 33));
    }

    public void debug_ShowCurrentLevelID() { }
    public void debug_HelpPath_RV() { }
    public void TestButtonRVvolcano() { }

    /// <summary>Lets the consent step be skipped on a test machine: the acceptance with both choices allowed, splash and services included.</summary>
    public void debug_AcceptConsent()
    {
        Log.Info("Consent recorded from the debug panel");
        Accept(new Engine.Services.ConsentChoices(PersonalisedAds: true, Analytics: true));
    }

    /// <summary>
    /// The invariant culture keeps logged numbers the same on every machine.
    /// </summary>
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}

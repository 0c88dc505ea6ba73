namespace SideBrawl.Game;

/// <summary>
/// The application-wide store: the class chosen for the run, the run's gold (memory only) and the two
/// flags that outlive the application, kept in the enciphered preferences.
/// </summary>
public sealed class DataManager : Behaviour
{
    public static DataManager? instance;

    public CharClass selectedClass = CharClass.Knight;
    [NotContent] public MaskedInt curGold;

    // Only the keys' presence is tested; the values are never read back.
    const string FirstRunKey = "fuckinggogle", FirstRunValue = "fuck";
    const string WarriorKey = "jotgatn", WarriorValue = "cbalgoookle";

    public override void OnCreate()
    {
        if (!KeptManager.Claim(this, ref instance)) return;
        World.Report.Set("gold", (int)curGold);
        ReportUnlock();
    }

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void init()
    {
        curGold = 0;
        World.Report.Set("gold", (int)curGold);
    }

    public int getCurGold() => curGold;

    public MaskedInt addGold(int add)
    {
        curGold = curGold + add;
        World.Report.Set("gold", (int)curGold);
        return curGold;
    }

    public void selectClass(CharClass charClass) => selectedClass = charClass;

    public CharClass getSelectedClass() => selectedClass;

    public MaskedBool checkFirst()
    {
        var prefs = World.Preferences;
        if (prefs is null || prefs.HasKey(FirstRunKey)) return false;
        prefs.SetString(FirstRunKey, FirstRunValue);
        return true;
    }

    public bool isLockWarrior() => World.Preferences?.HasKey(WarriorKey) != true;

    public void unlockWarrior()
    {
        var prefs = World.Preferences;
        if (prefs is not null && !prefs.HasKey(WarriorKey)) prefs.SetString(WarriorKey, WarriorValue);
        ReportUnlock();
    }

    /// <summary>
    /// The report says the Warrior is unlocked only when the unlock is saved, since only that outlives the run;
    /// one held in memory (the preferences could not be written) shows as <c>warriorUnlockedUnsaved</c>.
    /// </summary>
    void ReportUnlock()
    {
        bool open = !isLockWarrior();
        bool saved = open && World.Preferences!.IsOnDisk(WarriorKey);
        World.Report.Set("warriorUnlocked", saved);
        World.Report.Set("warriorUnlockedUnsaved", open && !saved);
    }
}

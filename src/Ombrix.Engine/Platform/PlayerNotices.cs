namespace Ombrix.Engine;

/// <summary>
/// A short message the player must see, about something the game cannot do for them (keep their progress,
/// mostly). <see cref="Key"/> names the message in the locale table, <see cref="Text"/> is its English
/// default, and <see cref="Detail"/> says why in the system's own words (a path, an error).
/// </summary>
public sealed record PlayerNotice(string Key, string Text, string Detail);

/// <summary>
/// The notices raised this session, each key once, in the order raised. The game shows them in the window;
/// a view polls <see cref="Version"/> each frame, which costs nothing until a notice arrives.
/// </summary>
public static class PlayerNotices
{
    public const string DataFolderUnavailable = "NoticeDataFolderUnavailable";
    public const string DataFolderInUse = "NoticeDataFolderInUse";
    public const string SettingsUnreadable = "NoticeSettingsUnreadable";
    public const string SettingsNotSaved = "NoticeSettingsNotSaved";
    public const string SettingsDamaged = "NoticeSettingsDamaged";
    public const string InventoryRestored = "NoticeInventoryRestored";
    public const string InventoryUnreadable = "NoticeInventoryUnreadable";
    public const string InventoryNotSaved = "NoticeInventoryNotSaved";
    public const string InventoryNotRead = "NoticeInventoryNotRead";

    /// <summary>Each notice's English text, the default when the locale table has none.</summary>
    public static readonly IReadOnlyDictionary<string, string> EnglishTexts = new Dictionary<string, string>
    {
        [DataFolderUnavailable] = "Progress cannot be saved: the data folder cannot be used.",
        [DataFolderInUse] = "The game is already running with this data folder. Progress made in this window will not be saved.",
        [SettingsUnreadable] = "Saved progress could not be read. It is left untouched. Progress made now will not be saved.",
        [SettingsNotSaved] = "Progress could not be saved. The game keeps trying.",
        [SettingsDamaged] = "Your saved progress file was damaged. Everything that could be read was kept; the damaged file is kept aside.",
        [InventoryRestored] = "Your card collection file was damaged. Your cards were restored from the last good copy; the damaged file is kept aside.",
        [InventoryUnreadable] = "Your card collection file was damaged and not every card could be recovered. The damaged file is kept aside.",
        [InventoryNotSaved] = "Your cards could not be saved. They are kept while the game runs and the game keeps trying; packs stay closed until then.",
        [InventoryNotRead] = "Your card collection could not be read. It is left untouched. Cards opened now will not be saved.",
    };

    private static readonly object Gate = new();
    private static PlayerNotice[] _raised = [];

    /// <summary>Changes whenever a notice is raised or the list is cleared.</summary>
    public static int Version { get; private set; }

    /// <summary>The notices raised so far, oldest first.</summary>
    public static IReadOnlyList<PlayerNotice> Current => _raised;

    /// <summary>Adds a notice unless one with the same key was raised already; true when it was added.</summary>
    public static bool Raise(string key, string detail = "")
    {
        var text = EnglishTexts[key];
        lock (Gate)
        {
            foreach (var notice in _raised)
                if (notice.Key == key) return false;
            // Copy on write: readers on the main thread hold an array that never changes under them.
            _raised = [.. _raised, new PlayerNotice(key, text, detail)];
            Version++;
            return true;
        }
    }

    /// <summary>Forgets every notice: a new session starts (a host opens a new world).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _raised = [];
            Version++;
        }
    }
}

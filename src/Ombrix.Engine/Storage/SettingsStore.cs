namespace Ombrix.Engine;

/// <summary>
/// Persistent integers, floats and texts by key, with defaults for absent keys. The static facade
/// delegates to a backend the host sets (each test gets its own folder).
/// </summary>
public static class SettingsStore
{
    public static ISettingsBackend Backend { get; set; } = new MemorySettingsBackend();

    public static int GetInt(string key, int defaultValue = 0) => Backend.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Backend.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Backend.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Backend.SetInt(key, value);
    public static void SetFloat(string key, float value) => Backend.SetFloat(key, value);
    public static void SetString(string key, string value) => Backend.SetString(key, value);
    public static bool HasKey(string key) => Backend.HasKey(key);
    public static void DeleteKey(string key) => Backend.DeleteKey(key);

    /// <summary>Writes pending changes to storage now.</summary>
    public static void Save() => Backend.Save();

    /// <inheritdoc cref="ISettingsBackend.SaveNow"/>
    public static bool SaveNow() => Backend.SaveNow();

    /// <inheritdoc cref="ISettingsBackend.CanWrite"/>
    public static bool CanWrite => Backend.CanWrite;

    /// <summary>
    /// Hands the changes made so far to the background writer now rather than at the frame's end, so that a file
    /// write scheduled after this call lands after them: the worker writes in order.
    /// </summary>
    public static void SaveInBackground() => Backend.SaveAtFrameEnd();
}

public interface ISettingsBackend
{
    int GetInt(string key, int defaultValue);
    float GetFloat(string key, float defaultValue);
    string GetString(string key, string defaultValue);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void Save();

    /// <summary>Writes pending changes now, on the calling thread; true when every value held is then in storage.</summary>
    bool SaveNow();

    /// <summary>False when this store never writes its storage this session: its changes live in memory only.</summary>
    bool CanWrite { get; }

    /// <summary>Counts every change; it only grows.</summary>
    long ChangeCount { get; }

    /// <summary>
    /// The <see cref="ChangeCount"/> the last completed write held: every change up to it is in storage. Read on
    /// any thread, so work on another file can wait until a change it depends on is stored first.
    /// </summary>
    long SavedChangeCount { get; }

    /// <summary>Called at the end of every frame, or sooner: stores the changes made so far. Cheap when nothing changed.</summary>
    void SaveAtFrameEnd();
}

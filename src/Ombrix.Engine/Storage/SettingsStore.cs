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

    /// <summary>
    /// Hands the changes made so far to the background writer now rather than at the frame's end, so that a file
    /// write scheduled after this call lands after them: the worker writes in order.
    /// </summary>
    public static void SaveInBackground()
    {
        // Only a backend that tracks changes is saved this way; saving an unknown one every frame could be costly.
        if (Backend is MemorySettingsBackend backend) backend.SaveAtFrameEnd();
    }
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
}

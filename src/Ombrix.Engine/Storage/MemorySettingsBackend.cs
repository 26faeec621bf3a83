using System.Globalization;

namespace Ombrix.Engine;

/// <summary>A settings backend kept in memory only; the base of the file-backed store.</summary>
public class MemorySettingsBackend : ISettingsBackend
{
    protected readonly Dictionary<string, SettingValue> Values = new();

    /// <summary>True when something changed since the last save.</summary>
    public bool IsDirty { get; protected set; }

    /// <summary>Counts every change, so a store can tell whether anything changed since a given moment.</summary>
    public long ChangeCount { get; private set; }

    private long _savedChangeCount;

    /// <inheritdoc/>
    public long SavedChangeCount => Interlocked.Read(ref _savedChangeCount);

    /// <inheritdoc/>
    public virtual bool CanWrite => true;

    /// <summary>Records that the changes up to <paramref name="changeCount"/> are stored; it never goes back.</summary>
    protected void MarkSaved(long changeCount)
    {
        long seen;
        do
        {
            seen = Interlocked.Read(ref _savedChangeCount);
            if (changeCount <= seen) return;
        }
        while (Interlocked.CompareExchange(ref _savedChangeCount, changeCount, seen) != seen);
    }

    public int GetInt(string key, int defaultValue) =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue) =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.String ? v.Text : defaultValue;

    public void SetInt(string key, int value) => Put(key, SettingValue.Of(value));
    public void SetFloat(string key, float value) => Put(key, SettingValue.Of(value));
    public void SetString(string key, string value) => Put(key, SettingValue.Of(value ?? ""));
    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (!Values.Remove(key)) return;
        IsDirty = true;
        ChangeCount++;
    }

    public virtual void Save()
    {
        IsDirty = false;
        MarkSaved(ChangeCount);
    }

    /// <inheritdoc/>
    public bool SaveNow()
    {
        Save();
        // A store that may not write forgets its changes at a save without storing them: nothing it holds is stored.
        return CanWrite && !IsDirty;
    }

    /// <summary>Called at the end of every frame: stores the changes made in it. Cheap when nothing changed.</summary>
    public virtual void SaveAtFrameEnd()
    {
        if (IsDirty) Save();
    }

    private void Put(string key, SettingValue value)
    {
        Values[key] = value;
        IsDirty = true;
        ChangeCount++;
    }
}

public enum SettingKind { Int, Float, String }

/// <summary>One stored value with its kind.</summary>
public readonly record struct SettingValue(SettingKind Kind, int Int, float Float, string Text)
{
    public static SettingValue Of(int v) => new(SettingKind.Int, v, 0, "");
    public static SettingValue Of(float v) => new(SettingKind.Float, 0, v, "");
    public static SettingValue Of(string v) => new(SettingKind.String, 0, 0, v);

    public override string ToString() => Kind switch
    {
        SettingKind.Int => Int.ToString(CultureInfo.InvariantCulture),
        SettingKind.Float => Float.ToString("R", CultureInfo.InvariantCulture),
        _ => Text,
    };
}

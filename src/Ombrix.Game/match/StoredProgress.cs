using System.Globalization;
using Ombrix.Engine;

namespace GameSimulation.Animations;

/// <summary>
/// Reads the match progress kept in the settings store, refusing what play cannot produce: a hand-edited or
/// damaged file must never show a negative level or a chance that is not a number. Refused values are
/// logged and replaced for this read only; the next match writes the sound value back.
/// </summary>
public static class StoredProgress
{
    public const string ExperienceKey = "current_experience";
    public const string ChanceKey = "current_chance";

    /// <summary>The highest total kept: one below the integer range's top, so the next level's start is always above it.</summary>
    public const int MaxExperience = int.MaxValue - 1;

    /// <summary>The total experience, 0 when absent; negative or non-integer entries read as 0, the range's top as <see cref="MaxExperience"/>.</summary>
    public static int ReadExperience()
    {
        if (!SettingsStore.HasKey(ExperienceKey)) return 0;
        int value = SettingsStore.GetInt(ExperienceKey, -1);
        // A key that holds something other than an integer reads as the default whatever it is.
        if (value == -1 && SettingsStore.GetInt(ExperienceKey, 0) == 0)
        {
            Log.Warning($"Stored experience under '{ExperienceKey}' is not an integer: it is read as 0.");
            return 0;
        }
        if (value > MaxExperience)
        {
            Log.Warning($"Stored experience {value} under '{ExperienceKey}' is beyond the highest total: it is read as {MaxExperience}.");
            return MaxExperience;
        }
        if (value >= 0) return value;
        Log.Warning($"Stored experience {value} under '{ExperienceKey}' is negative: it is read as 0.");
        return 0;
    }

    /// <summary>
    /// The pack chance as a fraction, 0 when absent. Not a number or negative reads as 0; positive infinity
    /// as 1 (certain), since every roll from 0.9 up succeeds anyway. Finite values above 1 are kept: losses
    /// can raise the chance past 1 without a roll.
    /// </summary>
    public static float ReadChance()
    {
        if (!SettingsStore.HasKey(ChanceKey)) return 0f;
        float value = SettingsStore.GetFloat(ChanceKey, float.NaN);
        // A key of another kind reads as the default: only that tells it from a stored NaN.
        if (float.IsNaN(value) && !float.IsNaN(SettingsStore.GetFloat(ChanceKey, 0f)))
        {
            Log.Warning($"Stored chance under '{ChanceKey}' is not a float: it is read as 0.");
            return 0f;
        }
        if (float.IsNaN(value) || value < 0)
        {
            Log.Warning($"Stored chance {value.ToString(CultureInfo.InvariantCulture)} under '{ChanceKey}' is not a number or negative: it is read as 0.");
            return 0f;
        }
        if (float.IsPositiveInfinity(value))
        {
            Log.Warning($"Stored chance under '{ChanceKey}' is infinite: it is read as 1.");
            return 1f;
        }
        return value;
    }
}

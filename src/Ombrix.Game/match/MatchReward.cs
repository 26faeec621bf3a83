using System.Globalization;
using System.Text.Json;
using MoneyManagement;
using Ombrix.Engine;
using OmbrixPacks;

namespace GameSimulation.Animations;

/// <summary>
/// A match's whole outcome: the experience total it reaches, the levels that pays for, the won pack, the chance
/// after it and the result's money. The steps fill it in at the draw and each stores its part at its own moment
/// through it; a recorded reward is kept in the settings store under <see cref="Key"/> from the draw's frame,
/// with each part marked in the frame that stores it (the store writes a frame's changes together), and leaves
/// with the last part. A close or a crash at any moment then keeps either nothing of the match (it came before
/// the draw's frame was written) or all of it, once what the record still holds is stored: by
/// <see cref="Settle"/> at the next start, by <see cref="Finish"/> when a match ends, is left or the game closes.
/// </summary>
public sealed class MatchReward
{
    public const string Key = "pending_match_reward";

    /// <summary>The most experience one match gives: the best win, doubled.</summary>
    public const int MostExperience = 2 * (GameSimulationController.WinExperienceMin + GameSimulationController.WinExperienceSpan - 1);

    /// <summary>The most levels one match reaches: no level is shorter than the first (5000), and two of those exceed <see cref="MostExperience"/>.</summary>
    public const int MostLevels = 2;

    /// <summary>The most money a result pays on the game's reward scale: the best win, doubled.</summary>
    public static readonly int MostMoney = GameSimulationController.Result(true,
        GameSimulationController.WinExperienceMin + GameSimulationController.WinExperienceSpan - 1,
        GameSimulationController.RewardScale, doubled: true).money;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
        AllowDuplicateProperties = false,
    };

    private readonly bool _recorded;
    private bool _closed;

    private MatchReward(bool recorded) => _recorded = recorded;

    /// <summary>A match's reward, kept in the settings store from <see cref="Begin"/> until all of it is stored.</summary>
    internal static MatchReward Recorded() => new(recorded: true);

    /// <summary>For a step run on its own: every part is stored as asked and nothing is recorded.</summary>
    internal static MatchReward Unrecorded() => new(recorded: false);

    /// <summary>The experience total after the match; null when no step stores experience.</summary>
    public int? Experience { get; internal set; }

    /// <summary>The levels the match reaches, each paying <see cref="LevelController.MoneyPerLevel"/>.</summary>
    public int Levels { get; internal set; }

    public bool Pack { get; internal set; }

    /// <summary>The chance stored at the match's end; null when no step keeps the chance.</summary>
    public float? Chance { get; internal set; }

    /// <summary>The result's money; null when no step pays it.</summary>
    public int? Money { get; internal set; }

    public bool ExperienceStored { get; private set; }
    public int LevelsPaid { get; private set; }
    public bool PackCredited { get; private set; }
    public bool ChanceStored { get; private set; }
    public bool MoneyCredited { get; private set; }

    /// <summary>True once every part is stored and the record is gone.</summary>
    public bool IsClosed => _closed;

    /// <summary>Writes the record, whole and with nothing stored yet: in the frame of the draw.</summary>
    internal void Begin() => Write();

    internal void StoreExperience(int total)
    {
        if (Stored(ExperienceStored)) return;
        SettingsStore.SetInt(StoredProgress.ExperienceKey, total);
        ExperienceStored = true;
        Write();
    }

    internal void PayLevel()
    {
        if (Stored(LevelsPaid >= Levels)) return;
        MoneyManager.AddMoney(LevelController.MoneyPerLevel);
        LevelsPaid++;
        Write();
    }

    internal void CreditPack()
    {
        if (Stored(PackCredited)) return;
        OmbrixPacksStore.Add(WonOmbrixPackAnimation.PackId, 1);
        PackCredited = true;
        Write();
    }

    /// <summary>The won roll spends the chance; once the match's chance is stored, nothing may take it back.</summary>
    internal void SpendChance()
    {
        if (Stored(ChanceStored)) return;
        SettingsStore.SetFloat(StoredProgress.ChanceKey, 0f);
    }

    internal void StoreChance(float chance)
    {
        if (Stored(ChanceStored)) return;
        SettingsStore.SetFloat(StoredProgress.ChanceKey, chance);
        ChanceStored = true;
        Write();
    }

    internal void CreditMoney(int money)
    {
        if (Stored(MoneyCredited)) return;
        MoneyManager.AddMoney(money);
        MoneyCredited = true;
        Write();
    }

    /// <summary>Stores every part not stored yet, and so drops the record; what was stored now, or null when nothing was left.</summary>
    internal string? Finish()
    {
        if (!_recorded || _closed) return null;
        var owed = Owed();
        if (Experience is { } experience) StoreExperience(experience);
        while (LevelsPaid < Levels) PayLevel();
        if (Pack) CreditPack();
        if (Chance is { } chance) StoreChance(chance);
        if (Money is { } money) CreditMoney(money);
        Write();
        return owed;
    }

    /// <summary>
    /// Stores what a match the last run left unfinished still owes, once: the parts and the record's removal
    /// land in one write. A record that cannot be read, or holds what no match gives, pays nothing and is dropped.
    /// Run at start, before anything changes the money, the packs or the match progress.
    /// </summary>
    public static void Settle()
    {
        if (!SettingsStore.HasKey(Key)) return;
        var reward = Read(SettingsStore.GetString(Key, ""), out var why);
        if (reward == null)
        {
            SettingsStore.DeleteKey(Key);
            Log.Error($"The unfinished match's reward under '{Key}' is refused: {why}. Nothing of it was paid; it was dropped.");
            return;
        }
        var owed = reward.Finish();
        Log.Info($"A match cut short by the last exit was finished: {owed ?? "nothing was left to store"}.");
    }

    /// <summary>True when the part must not be stored now: this match stored it already, or every part is stored.</summary>
    private bool Stored(bool part) => _recorded && (_closed || part);

    private bool Complete =>
        (Experience == null || ExperienceStored) && LevelsPaid >= Levels && (!Pack || PackCredited)
        && (Chance == null || ChanceStored) && (Money == null || MoneyCredited);

    private void Write()
    {
        if (!_recorded || _closed) return;
        if (!Complete)
        {
            SettingsStore.SetString(Key, JsonSerializer.Serialize(new Snapshot(Experience, Levels, Pack, Chance, Money,
                ExperienceStored, LevelsPaid, PackCredited, ChanceStored, MoneyCredited), Json));
            return;
        }
        _closed = true;
        SettingsStore.DeleteKey(Key);
    }

    private string? Owed()
    {
        var parts = new List<string>();
        if (Money is { } money && !MoneyCredited) parts.Add($"{money} money");
        if (LevelsPaid < Levels) parts.Add($"{(Levels - LevelsPaid) * LevelController.MoneyPerLevel} for {Levels - LevelsPaid} level(s)");
        if (Pack && !PackCredited) parts.Add("a pack");
        if (Experience is { } experience && !ExperienceStored) parts.Add($"experience to {experience}");
        if (Chance is { } chance && !ChanceStored) parts.Add($"the chance at {chance.ToString(CultureInfo.InvariantCulture)}");
        return parts.Count == 0 ? null : string.Join(", ", parts);
    }

    /// <summary>The record in <paramref name="text"/> when it holds what a match can give; null with why when not.</summary>
    internal static MatchReward? Read(string text, out string why)
    {
        Snapshot? stored;
        try
        {
            stored = JsonSerializer.Deserialize<Snapshot>(text, Json);
        }
        catch (JsonException e)
        {
            why = $"it is not a match reward ({e.Message})";
            return null;
        }
        why = stored == null ? "it is empty" : Refusal(stored) ?? "";
        if (why.Length > 0) return null;
        return new MatchReward(recorded: true)
        {
            Experience = stored!.Experience,
            Levels = stored.Levels,
            Pack = stored.Pack,
            Chance = stored.Chance,
            Money = stored.Money,
            ExperienceStored = stored.ExperienceStored,
            LevelsPaid = stored.LevelsPaid,
            PackCredited = stored.PackCredited,
            ChanceStored = stored.ChanceStored,
            MoneyCredited = stored.MoneyCredited,
        };
    }

    /// <summary>Why a record cannot come from a match, checked against the progress stored; null when it can.</summary>
    private static string? Refusal(Snapshot r)
    {
        if (r.Money is < 0 || r.Money > MostMoney) return $"its money {r.Money} is beyond what a match pays (at most {MostMoney})";
        if (r.Levels is < 0 or > MostLevels) return $"its {r.Levels} level(s) are beyond what a match reaches (at most {MostLevels})";
        if (r.LevelsPaid < 0 || r.LevelsPaid > r.Levels) return $"it has {r.LevelsPaid} of {r.Levels} level(s) paid";
        if (r.Levels > 0 && r.Experience == null) return "it pays levels without experience";
        if (r.Chance is { } chance && (!float.IsFinite(chance) || chance < 0)) return $"its chance {chance.ToString(CultureInfo.InvariantCulture)} is not a chance";
        if (r.Experience is not { } total) return null;
        if (total is < 0 or > StoredProgress.MaxExperience) return $"its experience total {total} is out of range";
        if (r.ExperienceStored) return null;
        int now = StoredProgress.ReadExperience();
        return total >= now && total - (long)now <= MostExperience ? null
            : $"its experience total {total} is not one match (at most {MostExperience}) above the stored {now}";
    }

    /// <summary>The record as the settings store keeps it, compact JSON with every member present.</summary>
    private sealed record Snapshot(int? Experience, int Levels, bool Pack, float? Chance, int? Money,
        bool ExperienceStored, int LevelsPaid, bool PackCredited, bool ChanceStored, bool MoneyCredited);
}

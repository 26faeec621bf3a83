using System.Reflection;
using System.Text.RegularExpressions;
using Inventory;
using LocalizationNext;
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Content;

/// <summary>
/// Every fixed text the player reads carries a locale key: each scene of the game as its builder leaves it (with the
/// templates its components copy), then the main menu alive, every tab visited, with cards and packs owned, for the
/// labels that code makes while the game runs.
/// </summary>
public sealed class SceneTextTests : IDisposable
{
    /// <summary>
    /// Labels whose text is data, not a fixed text (a path ending, matched as a regular expression, and why).
    /// Texts without a letter (numbers, signs) and labels still empty count as data without being listed.
    /// </summary>
    private static readonly (string PathEnd, string Why)[] DataLabels =
    [
        ("/InventoryEntry/Name", "a card's name, from the catalogue"),
        ("/InventoryEntry/Category", "a card's category, from the catalogue"),
        ("/Filters/Filter[A-Za-z]+/Dot/Letter", "a rarity's first letter, taken from its name in the locale table"),
        ($"{SceneFailurePanel.RootName}/Canvas/Panel/Detail", "the scene and the error, as the log has them"),
    ];

    private readonly HeadlessHost _host = GameTestHost.Create();
    private readonly List<string> _faults = new();
    private readonly HashSet<Label> _audited = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_fixed_label_of_every_scene_has_a_locale_key()
    {
        var built = new List<string>();
        foreach (var (name, build) in GameBoot.Scenes)
            _host.World.Scenes.Register(name, scene =>
            {
                build(scene);
                built.Add(name);
                // Before anything wakes: what the builder wrote is what a locale key must cover.
                foreach (var root in scene.Roots) Audit(root, name, new HashSet<Prefab>());
            });

        _host.World.Scenes.LoadNow(GameBoot.Scenes[0].Name);
        Assert.True(_host.StepUntil(() => _host.World.Scenes.ActiveScene?.Name == GameScene.Name, 600));
        OwnSomething();
        foreach (var tab in GameScene.Tabs)
        {
            _host.Tap($"Game/Canvas/BottomMenu/{tab.Name}");
            _host.StepSeconds(1);
        }
        foreach (var root in _host.World.Scenes.AllRoots()) AuditMadeWhileRunning(root);
        foreach (var (name, _) in GameBoot.Scenes)
            if (!built.Contains(name)) _host.World.Scenes.LoadNow(name);
        // What a scene shows when its builder throws.
        _host.World.Scenes.BuildFailed = (scene, error) =>
        {
            SceneFailurePanel.Build(scene, error);
            foreach (var root in scene.Roots) Audit(root, SceneFailurePanel.RootName, new HashSet<Prefab>());
        };
        _host.World.Scenes.Register("Failing", _ => throw new InvalidOperationException("a builder's fault"));
        _host.World.Scenes.LoadNow("Failing");
        Assert.NotNull(_host.World.Scenes.Find(SceneFailurePanel.RootName));

        Assert.Equal(GameBoot.Scenes.Select(s => s.Name).Order(), built.Order());
        Assert.True(_faults.Count == 0, string.Join("\n", _faults));
    }

    private static void OwnSomething()
    {
        foreach (var card in CardsRepository.Cards!.Take(3)) InventoryData.AddCard(card);
        OmbrixPacks.OmbrixPacksStore.Add("standard_pack", 2);
    }

    private void Audit(SceneObject root, string where, HashSet<Prefab> templates)
    {
        var keyed = Keyed(root);
        foreach (var label in root.GetComponentsInChildren<Label>(includeInactive: true))
        {
            _audited.Add(label);
            if (!keyed.Contains(label)) CheckUnkeyed(label, where);
        }
        // Templates are built here only to be read: under a parent outside every scene, nothing in them wakes.
        foreach (var template in Templates(root))
            if (templates.Add(template))
                Audit(template.Instantiate(new SceneObject("Template")), $"{where}, a template", templates);
    }

    /// <summary>
    /// Labels that code made after the scenes were built: their texts are what the player reads now, so one that
    /// holds a text of the locale table (in the device's language) was composed from it and passes.
    /// </summary>
    private void AuditMadeWhileRunning(SceneObject root)
    {
        var keyed = Keyed(root);
        var tableWords = TableWords();
        foreach (var label in root.GetComponentsInChildren<Label>(includeInactive: true))
            if (_audited.Add(label) && !keyed.Contains(label) && !tableWords.Any(w => label.Text.Contains(w, StringComparison.Ordinal)))
                CheckUnkeyed(label, "made while running");
    }

    /// <summary>The English table's texts, cut at their format places ("{0}"), that hold a word.</summary>
    private static List<string> TableWords()
    {
        var table = new CSVLocalizationContainer();
        table.Load(File.ReadAllText(Path.Combine(GameTestHost.PackagedResources, "Localization", "locales.csv")));
        return table.Keys
            .SelectMany(k => Regex.Split(table.GetText(k, "EN", ""), @"\{\d+[^}]*\}"))
            .Select(w => w.Trim())
            .Where(w => w.Length >= 3 && w.Any(char.IsLetter))
            .ToList();
    }

    /// <summary>The labels under <paramref name="root"/> that a locale key fills; a blank key is itself a fault.</summary>
    private HashSet<Label> Keyed(SceneObject root)
    {
        var keyed = new HashSet<Label>();
        foreach (var text in root.GetComponentsInChildren<LocalizedText>(includeInactive: true))
            Key(text, text.key, text.SceneObject);
        foreach (var binder in root.GetComponentsInChildren<LocaleBinder>(includeInactive: true))
            if ((binder.text ?? binder.GetComponent<Label>()) is { } label) Key(label, binder.key, binder.SceneObject);
            else _faults.Add($"{binder.SceneObject.Path}: a locale binder without a label");
        return keyed;

        void Key(Label label, string key, SceneObject owner)
        {
            if (string.IsNullOrWhiteSpace(key)) _faults.Add($"{owner.Path}: a blank locale key");
            else keyed.Add(label);
        }
    }

    private void CheckUnkeyed(Label label, string where)
    {
        var words = Regex.Replace(label.Text ?? "", "<[^>]*>", "");
        if (!words.Any(char.IsLetter)) return;
        var path = label.SceneObject.Path;
        if (DataLabels.Any(d => Regex.IsMatch(path, d.PathEnd + "$"))) return;
        _faults.Add($"{path} ({where}): \"{label.Text}\" is a fixed text without a locale key (a LocalizedText or a LocaleBinder)");
    }

    /// <summary>The templates the components under <paramref name="root"/> hold in their fields.</summary>
    private static IEnumerable<Prefab> Templates(SceneObject root)
    {
        foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true))
            foreach (var field in component.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (field.FieldType == typeof(Prefab) && field.GetValue(component) is Prefab prefab)
                    yield return prefab;
    }
}

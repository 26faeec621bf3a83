/*
 * Checks the repository path, then runs the card, UI and sound steps in turn, or just the one
 * named by --only. Cards are rendered in parallel and saved with their JSON catalogue, while the
 * other steps hand their target folders to the art and sound classes. With --preview, contact
 * sheets are made as well. The exit code is 2 for a bad call and 0 at the end.
 */
using Ombrix.ArtGen.Audio;
using Ombrix.ArtGen.Cards;
using Ombrix.ArtGen.Imaging;
using Ombrix.ArtGen.Ui;

// Writes the game's packaged art and sounds into src/Ombrix.Game/Resources of the given repository.
// Usage: dotnet run --project tools/Ombrix.ArtGen -- <repo root> [--preview <folder>] [--only cards|ui|sounds]
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Ombrix.ArtGen <repo root> [--preview <folder>] [--only cards|ui|sounds]");
    return 2;
}

string root = Path.GetFullPath(args[0]);
string resources = Path.Combine(root, "src", "Ombrix.Game", "Resources");
if (!Directory.Exists(Path.Combine(root, "src", "Ombrix.Game")))
{
    Console.Error.WriteLine($"'{root}' is not the Ombrix repository (no src/Ombrix.Game).");
    return 2;
}
string? preview = OptionValue("--preview");
string? only = OptionValue("--only");
// With no --only value, every part is wanted.
bool Wants(string part) => only == null || only == part;

if (Wants("cards"))
{
    var skins = Path.Combine(resources, "Skins");
    // Each parallel iteration fills just its own slot, so the pictures keep the catalogue's order
    // for the contact sheet, whichever finishes first.
    var pictures = new Picture[Catalogue.Cards.Count];
    Parallel.For(0, Catalogue.Cards.Count, i =>
    {
        var card = Catalogue.Cards[i];
        pictures[i] = CardRenderer.Render(card);
        pictures[i].Save(Path.Combine(skins, card.TexturePath));
    });
    File.WriteAllText(Path.Combine(skins, "skins.json"), Catalogue.ToJson());
    Console.WriteLine($"{Catalogue.Cards.Count} cards and skins.json written to {skins}");
    if (preview != null) ContactSheet.Save(Path.Combine(preview, "cards.png"), Catalogue.Cards, pictures);
}

if (Wants("ui"))
{
    UiArt.WriteAll(Path.Combine(resources, "UI"));
    OpeningArt.WriteAll(Path.Combine(resources, "Opening"));
    RevealArt.WriteAll(Path.Combine(resources, "UI"));
    MatchArt.WriteAll(Path.Combine(resources, "Match"));
    MatchEndArt.WriteAll(Path.Combine(resources, "UI"));
    Console.WriteLine("UI art written");
    // Runs after the writers above because it is given the folder they fill, not pictures in
    // memory.
    if (preview != null) ContactSheet.SaveUi(Path.Combine(preview, "ui.png"), Path.Combine(resources, "UI"));
}

if (Wants("sounds"))
{
    SoundArt.WriteAll(Path.Combine(resources, "Sounds"));
    RevealSounds.WriteAll(Path.Combine(resources, "Sounds"));
    MatchSounds.WriteAll(Path.Combine(resources, "Sounds"));
    MatchEndSounds.WriteAll(Path.Combine(resources, "Sounds"));
    Console.WriteLine("Sounds written");
}
return 0;

string? OptionValue(string name)
{
    int i = Array.IndexOf(args, name);
    // Gives null when the option is absent or is the last argument with no value after it.
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

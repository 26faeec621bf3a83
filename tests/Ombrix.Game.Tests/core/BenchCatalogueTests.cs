using System.Text;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Core;

/// <summary>
/// The benchmark's catalogue in the data folder: a start reads it only when the benchmark's variable asks, and a
/// file that is no catalogue leaves the packaged one in place with a log line.
/// </summary>
public sealed class BenchCatalogueTests : IDisposable
{
    private const string Catalogue = """
        [{"Name":"Bench One","Category":"Pistol","TexturePath":"Pistol/bench_one.png","Renown":10,"Credits":1,"Rarity":0},
         {"Name":"Bench Two","Category":"Pistol","TexturePath":"Pistol/bench_two.png","Renown":20,"Credits":2,"Rarity":4}]
        """;

    private readonly string? _previous = Environment.GetEnvironmentVariable(BenchCatalogue.Variable);
    private LogCapture _log = null!;
    private HeadlessHost? _host;

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(BenchCatalogue.Variable, _previous);
        _log?.Dispose();
        _host?.Dispose();
    }

    private static string[] Packaged() => Inventory.Screen.SampleCollection.Catalogue().Select(c => c.Name!).ToArray();

    /// <summary>A start with the variable as given and the file holding <paramref name="file"/> (null: no file); the catalogue's names.</summary>
    private string[] StartWith(string? variable, string? file)
    {
        Environment.SetEnvironmentVariable(BenchCatalogue.Variable, variable);
        var files = new Dictionary<string, byte[]>();
        if (file != null) files[BenchCatalogue.FileName] = Encoding.UTF8.GetBytes(file);
        // The host's creation drops earlier captures: this one starts with the boot.
        _host = GameTestHost.BootOnFiles(files, _ => _log = Log.Capture());
        return CardsRepository.Cards!.Select(c => c.Name!).ToArray();
    }

    private bool Warned() => _log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(BenchCatalogue.FileName)
        && e.Message.Contains("the packaged catalogue is used"));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("true")]
    public void Without_the_variable_the_file_is_ignored(string? variable)
    {
        var names = StartWith(variable, Catalogue);

        Assert.Equal(Packaged(), names);
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(BenchCatalogue.FileName));
    }

    [Fact]
    public void With_the_variable_the_file_is_the_catalogue()
    {
        var names = StartWith("1", Catalogue);

        Assert.Equal(["Bench One", "Bench Two"], names);
        Assert.False(Warned());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("[{\"Name\":\"Bench One\",")]
    [InlineData("{\"Name\":\"Bench One\",\"TexturePath\":\"Pistol/bench_one.png\"}")]
    [InlineData("[]")]
    [InlineData("[{\"Name\":\"No picture\",\"Rarity\":0}]")]
    [InlineData("[null]")]
    public void A_damaged_file_leaves_the_packaged_catalogue_with_a_log_line(string? file)
    {
        var names = StartWith("1", file);

        Assert.Equal(Packaged(), names);
        Assert.True(Warned(), "No log line said the benchmark's catalogue was not used.");
    }
}

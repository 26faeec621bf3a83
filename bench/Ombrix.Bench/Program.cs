using Ombrix.Bench;

// dotnet run -c Release --project bench/Ombrix.Bench [-- [--quick] [filter]]
// Each figure is a median over repeated runs with its spread, its target and whether the median meets it.
if (args.Any(a => a is "-h" or "--help"))
{
    Console.WriteLine("usage: dotnet run -c Release --project bench/Ombrix.Bench [-- [--quick] [filter]]");
    Console.WriteLine("  --quick  fewer repeats and a shorter stay on the menu (about a minute)");
    Console.WriteLine("  filter   only the figures whose name contains it, e.g. scroll or window-");
    return 0;
}
Figures.Quick = args.Contains("--quick");
Figures.Filter = args.FirstOrDefault(a => !a.StartsWith('-'));
#if DEBUG
Console.WriteLine("warning: a Debug build; figures mean little (use -c Release).");
#endif
Console.WriteLine($"Ombrix benchmark: {Environment.ProcessorCount} cores, .NET {Environment.Version}" +
                  (Figures.Quick ? ", quick run: fewer repeats, its figures are not for judging targets" : "") +
                  (Figures.Filter != null ? $", figures containing '{Figures.Filter}'" : ""));
HeadlessFigures.Run();
CollectionFigures.Run();
InventoryFigures.Run();
WindowFigures.Run();
Console.WriteLine($"{Figures.Shown} figures: {Figures.Met} targets met, {Figures.Missed} missed.");
return 0;

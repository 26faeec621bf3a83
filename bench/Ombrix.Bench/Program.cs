using Ombrix.Bench;

// dotnet run -c Release --project bench/Ombrix.Bench [-- filter]
// Each figure is a median over repeated runs with its spread, its target and whether the median meets it.
Figures.Filter = args.FirstOrDefault(a => !a.StartsWith('-'));
#if DEBUG
Console.WriteLine("warning: a Debug build; figures mean little (use -c Release).");
#endif
Console.WriteLine($"Ombrix benchmark: {Environment.ProcessorCount} cores, .NET {Environment.Version}" +
                  (Figures.Filter != null ? $", figures containing '{Figures.Filter}'" : ""));
HeadlessFigures.Run();
WindowFigures.Run();
Console.WriteLine($"{Figures.Shown} figures: {Figures.Met} targets met, {Figures.Missed} missed.");
return 0;

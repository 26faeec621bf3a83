using Ombrix.Game;

namespace Ombrix.Desktop;

public static class Program
{
    public static int Main() => DesktopHost.Run(BenchReport.Attach(new DesktopRunOptions { Prepare = GameBoot.Prepare, Boot = GameBoot.Boot }));
}

using Ombrix.Game;

namespace Ombrix.Desktop;

public static class Program
{
    public static int Main() => DesktopHost.Run(BenchReport.Attach(new DesktopRunOptions { Boot = GameBoot.Boot }));
}

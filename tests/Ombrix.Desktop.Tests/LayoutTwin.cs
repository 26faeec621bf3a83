using System.Numerics;
using Inventory;
using Ombrix.Desktop.Testing;
using Ombrix.Engine;
using Ombrix.Game;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The game booted without a window at a running program's window size, on a copy of its data: where the
/// program draws a control is where the twin's layout puts it, so a test of the separate process finds its
/// targets by name and at any window size. Points are window pixels, y down, as the display has them.
/// </summary>
internal sealed class LayoutTwin : IDisposable
{
    private readonly HeadlessHost _host;

    public LayoutTwin(int width, int height, string? copyDataFrom = null)
    {
        InventoryData.ResetForTests();
        _host = new HeadlessHost(width: width, height: height);
        if (copyDataFrom != null)
            foreach (var name in new[] { "settings.json", InventoryData.FileName })
                if (File.Exists(Path.Combine(copyDataFrom, name)))
                    File.Copy(Path.Combine(copyDataFrom, name), Path.Combine(_host.DataPath, name));
        GameBoot.Boot(_host.World);
        if (!_host.StepUntil(() => _host.World.Scenes.ActiveScene?.Name == "Game", 1800))
            throw new InvalidOperationException("The layout twin did not reach the main menu.");
        _host.Step(5);
    }

    public HeadlessHost Host => _host;

    public int Height => (int)_host.ScreenSize.Y;

    /// <summary>The object at a path as the running program resolves it in its answers (<see cref="ControlPaths"/>).</summary>
    public SceneObject Get(string path) => ControlPaths.Find(_host.World, path) ?? throw new InvalidOperationException($"The twin has nothing at '{path}'.");

    /// <summary>The centre of a control, in window pixels (y down).</summary>
    public (int X, int Y) Centre(string path) => Centre(Get(path));

    public (int X, int Y) Centre(SceneObject obj) => ToWindow(HeadlessHost.ScreenCenterOf(obj));

    /// <summary>A control's rectangle in the engine's screen pixels (y up), as <see cref="ScreenProbe"/> reads them.</summary>
    public Rect Bounds(SceneObject obj) => ScreenProbe.BoundsOf(obj);

    public Rect Bounds(string path) => Bounds(Get(path));

    /// <summary>
    /// Where the opening stage puts the pack, and the revealed card's picture once a drag has opened it: the
    /// twin opens a pack of its own (this leaves the menu: use a twin of its own for it).
    /// </summary>
    public (Rect Pack, Rect CardPicture) OpenOnePack()
    {
        OmbrixPacks.OmbrixPacksStore.Add("standard_pack", 1);
        _host.Tap("Game/Canvas/BottomMenu/Packs");
        _host.Step(20);
        _host.Tap("Game/Canvas/Screens/Packs/OpenButton");
        if (!_host.StepUntil(() => _host.World.Scenes.ActiveScene?.Name == "Opening", 120))
            throw new InvalidOperationException("The layout twin did not open the pack's stage.");
        _host.Step(60);
        var pack = Bounds("Opening/Canvas/Stage/Pack");
        _host.Drag(new Vector2(pack.X + pack.Width * 0.1f, pack.Center.Y), new Vector2(pack.X + pack.Width * 1.2f, pack.Center.Y), 12);
        _host.Step(120);
        var card = Get("Opening/Canvas/Stage/RevealedCard").GetComponent<OmbrixPacks.Opening.CardVisualizer>()!;
        return (pack, Bounds(card.cardImage!.SceneObject));
    }

    public (int X, int Y) ToWindow(Vector2 yUp) => ((int)MathF.Round(yUp.X), (int)MathF.Round(Height - yUp.Y));

    public void Dispose()
    {
        _host.Dispose();
        InventoryData.ResetForTests();
    }
}

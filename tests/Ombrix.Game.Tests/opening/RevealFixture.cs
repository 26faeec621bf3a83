using Ombrix.Engine;
using OmbrixPacks.Cards;
using OmbrixPacks.Opening;

namespace Ombrix.Game.Tests.Opening;

/// <summary>
/// A test scene over a small resource folder: the packaged interface art plus card pictures the test writes
/// (plain BMPs of chosen sizes, or files that are not pictures at all). Deleted on dispose.
/// </summary>
public sealed class RevealFixture : IDisposable
{
    public RevealFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "ombrix-reveal-" + Guid.NewGuid().ToString("N"));
        var ui = Path.Combine(GameTestHost.PackagedResources, "UI");
        Directory.CreateDirectory(Path.Combine(Root, "UI"));
        foreach (var file in Directory.GetFiles(ui)) File.Copy(file, Path.Combine(Root, "UI", Path.GetFileName(file)));
        Scene = new TestScene(Root);
    }

    public string Root { get; }
    public TestScene Scene { get; }

    /// <summary>Writes a picture of the given size below "Skins" and returns its catalogue path.</summary>
    public string Picture(string name, int width, int height)
    {
        Write("Skins/T/" + name + ".bmp", Bmp(width, height));
        return "T/" + name + ".bmp";
    }

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A copy of the card template in the scene, shown nothing yet.</summary>
    public CardVisualizer NewCard() =>
        CardReveal.CardTemplate().Instantiate(AddCanvas(Scene)).GetComponent<CardVisualizer>()!;

    /// <summary>A canvas in the scene for the reveal's UI objects.</summary>
    public static SceneObject AddCanvas(TestScene scene)
    {
        var canvas = SceneObject.Ui("Canvas");
        canvas.AddComponent<Canvas>();
        scene.Add(canvas);
        return canvas;
    }

    public static Card Card(string? texturePath, Rarity rarity = Rarity.Common, string name = "Ash Meridian",
        string category = "SniperRifle", int renown = 25) =>
        new() { Name = name, Category = category, TexturePath = texturePath, Renown = renown, Rarity = rarity };

    // 24-bit bottom-up BMP, rows padded to four bytes.
    private static byte[] Bmp(int width, int height)
    {
        int row = (width * 3 + 3) & ~3;
        int size = 54 + row * height;
        var b = new byte[size];
        void Int(int at, int v) => BitConverter.GetBytes(v).CopyTo(b, at);
        b[0] = (byte)'B'; b[1] = (byte)'M';
        Int(2, size); Int(10, 54); Int(14, 40); Int(18, width); Int(22, height);
        b[26] = 1; b[28] = 24;
        Int(34, row * height);
        for (int i = 54; i < size; i++) b[i] = 0x80;
        return b;
    }

    public void Dispose()
    {
        Scene.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

namespace Ombrix.ArtGen.Ui;

public static class UiArt
{
    public static void WriteAll(string folder) { Directory.CreateDirectory(folder); }
}

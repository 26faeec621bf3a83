/*
 * Reads symbols from the real native window library and from damaged copies of it. The damaged
 * variants are made from its bytes or generated, written to a temporary folder and passed to the
 * same reader, which must return an empty result instead of throwing.
 */
using Ombrix.Desktop.Input;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The symbol reader finds the window library's hidden functions and reads damaged files as having none.
/// </summary>
public sealed class ElfSymbolsTests : IDisposable
{
    private static readonly string Raylib =
        Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
    private readonly string _folder = Directory.CreateTempSubdirectory("ombrix-elf-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_shipped_window_library_lists_the_callback_setters_it_does_not_export()
    {
        var wanted = new[]
        {
            "InitWindow", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback", "NoSuchFunction",
        };

        var found = ElfSymbols.Read(Raylib, wanted);

        // The missing function must be left out of the result, not listed with a zero address.
        // Ordinal sorting makes the comparison independent of the order in which symbols are
        // found, and puts capitals first.
        Assert.Equal(
            new[] { "InitWindow", "glfwSetCharCallback", "glfwSetKeyCallback", "glfwSetMouseButtonCallback" },
            found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
    }

    public static TheoryData<string> DamagedFiles => new() { "empty", "random", "cut", "tables past the end" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_has_no_symbols(string damage)
    {
        var original = File.ReadAllBytes(Raylib);
        byte[] bytes = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "random" => RandomBytes(4096),
            "cut" => original[..(original.Length / 2)],
            _ => WithHugeSectionTableOffset(original),
        };
        var path = Path.Combine(_folder, "lib.so");
        File.WriteAllBytes(path, bytes);

        Assert.Empty(ElfSymbols.Read(path, new[] { "InitWindow" }));
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(5).NextBytes(bytes);
        return bytes;
    }

    private static byte[] WithHugeSectionTableOffset(byte[] original)
    {
        // The first 4096 bytes are enough, as the header with the field changed below lies at the
        // very start.
        var bytes = original[..4096];
        // A 64-bit ELF header keeps the file offset of its section table at 0x28. The value lies
        // past the end of any file and also provokes overflow: adding one 64-byte section header
        // wraps round to 55, which a plain end-of-file comparison would accept.
        BitConverter.GetBytes(ulong.MaxValue - 8).CopyTo(bytes, 0x28);
        return bytes;
    }
}

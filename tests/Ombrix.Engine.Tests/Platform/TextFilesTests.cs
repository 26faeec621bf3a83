/*
 * Checks TextFiles against real files: the encoding it writes and reads, its atomic replacement of
 * a file, the previous copy it can keep, and the null for a missing file. xUnit builds a new
 * instance of the class for each test case and disposes it afterwards, so each case starts with an
 * empty folder of its own. Plain File calls stand beside the TextFiles ones where a fault shared
 * by its writer and reader would otherwise go unseen.
 */
namespace Ombrix.Engine.Tests.Platform;

public sealed class TextFilesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    [Fact]
    public void Writes_utf8_without_a_byte_order_mark_and_reads_files_with_or_without_one()
    {
        var plain = _folder.File("plain.txt");
        TextFiles.WriteAll(plain, "Привет, Ω");
        // Compared as raw bytes, because a reader that strips a byte order mark would hide one
        // written by mistake.
        Assert.Equal("Привет, Ω"u8.ToArray(), File.ReadAllBytes(plain));

        // The three leading bytes are the UTF-8 mark. The read must give five characters, not six
        // that begin with U+FEFF.
        var marked = _folder.Write("marked.txt", [0xEF, 0xBB, 0xBF, .. "héllo"u8.ToArray()]);
        Assert.Equal("héllo", TextFiles.ReadAll(marked));
        Assert.Equal("Привет, Ω", TextFiles.ReadAll(plain));
    }

    [Fact]
    public void Atomic_write_replaces_the_whole_file_creates_folders_and_leaves_no_temporary_file()
    {
        var target = _folder.File("saves/inventory.json");
        // The first write has to create "saves". Its content is far longer than the second, so
        // writing over it without cutting the file would leave x's after "short".
        TextFiles.WriteAllAtomic(target, new string('x', 10_000));
        TextFiles.WriteAllAtomic(target, "short");

        Assert.Equal("short", TextFiles.ReadAll(target));
        // The listing is recursive, so a temporary file left at any depth would show as an extra
        // name.
        Assert.Equal(new[] { "saves/inventory.json" }, _folder.FileNames());
    }

    [Fact]
    public void Atomic_write_can_keep_the_file_it_replaces_beside_the_new_one()
    {
        var target = _folder.File("saves/inventory.json");
        var previous = _folder.File("saves/inventory.previous.json");

        TextFiles.WriteAllAtomic(target, "first"u8.ToArray(), previous);
        Assert.False(File.Exists(previous)); // nothing was replaced
        TextFiles.WriteAllAtomic(target, "second"u8.ToArray(), previous);
        // A third write shows that the copy moves along: it must now hold "second", not stay at
        // "first".
        TextFiles.WriteAllAtomic(target, "third"u8.ToArray(), previous);

        Assert.Equal("third", TextFiles.ReadAll(target));
        Assert.Equal("second", TextFiles.ReadAll(previous));
        Assert.Equal(new[] { "saves/inventory.json", "saves/inventory.previous.json" }, _folder.FileNames().Order());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Atomic_write_flushes_the_whole_content_to_the_disk_before_the_rename_puts_it_in_place(bool keepPrevious)
    {
        var target = _folder.File("saves/settings.json");
        var previous = keepPrevious ? _folder.File("saves/settings.previous.json") : null;
        // The target needs old content first: the flush callback reads it to learn whether the
        // rename has already happened.
        TextFiles.WriteAllAtomic(target, "old"u8.ToArray(), previous);
        var flushes = new List<(bool ToDisk, long Written, string AtTarget)>();

        // The factory receives the temporary path. Its stream opens with CreateNew, so it throws
        // if a file already stands there.
        TextFiles.WriteAllAtomic(target, "the new content"u8.ToArray(), previous,
            temp => new FlushWatchingStream(temp, (toDisk, written) => flushes.Add((toDisk, written, TextFiles.ReadAll(target)))));

        // "the new content" is 15 bytes. One flush must have gone to the disk with all 15 written
        // while the target still read "old"; further flushes are allowed.
        Assert.Contains((true, 15L, "old"), flushes);
        Assert.Equal("the new content", TextFiles.ReadAll(target));
    }

    /// <summary>The temporary file as the atomic write opens it, telling each flush with what has been written by then.</summary>
    private sealed class FlushWatchingStream(string path, Action<bool, long> flushed)
        : FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None)
    {
        public override void Flush(bool flushToDisk)
        {
            // Flushes before reporting, so the callback sees the state after the flush. A plain
            // Flush() arrives here with false, which is why the flag is recorded.
            base.Flush(flushToDisk);
            flushed(flushToDisk, Length);
        }
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a link to a file outside")]
    [InlineData("a dangling link")]
    public void Whatever_stands_at_the_previous_copys_path_is_moved_aside_never_written_through_and_the_saves_go_on(string what)
    {
        var target = _folder.File("saves/inventory.json");
        var previous = _folder.File("saves/inventory.previous.json");
        using var outside = new TempFolder();
        var outsideFile = outside.Write("theirs.json", "not the game's");
        // With no target to replace, this write leaves the previous path free for the obstacle set
        // up below.
        TextFiles.WriteAllAtomic(target, "first"u8.ToArray(), previous);
        switch (what)
        {
            case "a folder":
                Directory.CreateDirectory(previous);
                File.WriteAllText(Path.Combine(previous, "kept.txt"), "the player's");
                break;
            case "a link to a file outside":
                File.CreateSymbolicLink(previous, outsideFile);
                break;
            default:
                // Neither "gone" nor the file in it exists, so a write that followed the link and
                // made its folders would be seen below.
                File.CreateSymbolicLink(previous, outside.File("gone/nothing.json"));
                break;
        }

        // This write meets the obstacle and keeps "first"; the next one finds an ordinary copy and
        // replaces it with "second".
        TextFiles.WriteAllAtomic(target, "second"u8.ToArray(), previous);
        TextFiles.WriteAllAtomic(target, "third"u8.ToArray(), previous);

        Assert.Equal("third", TextFiles.ReadAll(target));
        Assert.Equal("second", TextFiles.ReadAll(previous));
        // LinkTarget is null for an ordinary file, so the copy is no longer the link.
        Assert.Null(new FileInfo(previous).LinkTarget);
        Assert.Equal("not the game's", File.ReadAllText(outsideFile));
        Assert.False(Path.Exists(outside.File("gone")));
        // Exactly one entry: the obstacle was moved, while the ordinary copy met by the third
        // write was not.
        var aside = Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(previous)!, "inventory.previous.json.damaged-*"));
        if (what == "a folder") Assert.Equal("the player's", File.ReadAllText(Path.Combine(aside, "kept.txt")));
        else Assert.NotNull(new FileInfo(aside).LinkTarget);
    }

    [Fact]
    public void Try_read_gives_null_for_a_missing_file()
    {
        Assert.Null(TextFiles.TryReadAll(_folder.File("nothing.txt")));
    }

    public void Dispose() => _folder.Dispose();
}

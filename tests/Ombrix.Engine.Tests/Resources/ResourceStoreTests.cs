/*
 * Runs the static Resources API on a real folder tree: finding files by path, refusing paths and
 * links that lead outside, remembering folder listings, sharing and releasing pictures, and
 * loading in the background. The constructor points a headless host at a "Resources" folder inside
 * a temp folder, starts capturing the log and then writes the sample files. Tests change that
 * tree, make requests, and judge the result together with the log, where a refusal leaves a
 * warning and a plain miss leaves nothing. Counters are read before the work and compared
 * afterwards, since they belong to the static API and not to one test.
 */
using System.Runtime.CompilerServices;
using Ombrix.Engine.Tests.Platform;

namespace Ombrix.Engine.Tests.Resources;

using Resources = Ombrix.Engine.Resources;

public sealed class ResourceStoreTests : IDisposable
{
    /// <summary>
    /// The upper limit for waits on background work. SpinUntil returns false when it runs out, so a
    /// stuck load fails the assertion instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host;
    private readonly LogCapture _log;

    public ResourceStoreTests()
    {
        // The root does not exist yet; the files below are written before the first lookup. The
        // capture starts after the host is built, so the empty-log checks judge what follows from
        // there.
        _host = new HeadlessHost(resourceRoot: _folder.File("Resources"), engineSystems: false);
        _log = Log.Capture();
        _folder.Write("Resources/Skins/skins.json", "{\"skins\":[]}");
        _folder.Write("Resources/Locale/en.csv", "key,text");
        _folder.Write("Resources/Locale/notes.md", "not a text resource kind");
        _folder.Write("Resources/Art/dot.bmp", Bmp2x1());
        // Lies one level above the root, so "../secret" points at a file that exists and a null
        // answer cannot be put down to its absence.
        _folder.Write("secret.txt", "outside the resource folder");
    }

    [Theory]
    [InlineData("Skins/skins", "{\"skins\":[]}")]
    [InlineData("Skins\\skins", "{\"skins\":[]}")]
    [InlineData("Skins/skins.json", "{\"skins\":[]}")]
    [InlineData("skins/skins", "{\"skins\":[]}")]
    [InlineData("SKINS\\Skins.JSON", "{\"skins\":[]}")]
    [InlineData("Locale/./en", "key,text")]
    [InlineData("Locale/../Locale/EN", "key,text")]
    public void Text_is_found_by_path_without_extension_either_separator_and_any_letter_case(string path, string expected)
    {
        // The parts "." and ".." are resolved before the path is judged: "Locale/../Locale/EN"
        // ends inside the root and is served without a warning.
        Assert.Equal(expected, Resources.LoadText(path));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("Skins/missing")]
    [InlineData("Nowhere/skins")]
    [InlineData("Locale/notes")]
    [InlineData("Locale/notes.md")]
    [InlineData("Skins")]
    public void Missing_resources_and_files_of_another_kind_give_null_without_a_warning(string path)
    {
        // All these paths stay inside the root, so the answer is a quiet null. "Skins" is a
        // folder, and "Locale/notes.md" exists but has an extension that text loading does not
        // take, even when it is spelled out.
        Assert.Null(Resources.LoadText(path));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Skins/../../secret")]
    [InlineData("..\\SECRET")]
    [InlineData("/etc/passwd")]
    [InlineData("\\secret")]
    [InlineData("C:/secret")]
    [InlineData("c:secret")]
    [InlineData("Skins/skins\0.json")] // no file system takes a NUL: refused, not thrown
    public void Paths_leaving_the_resource_folder_or_unusable_are_refused_on_every_route_with_a_warning(string path)
    {
        // The same path goes through each kind of lookup, because a check missing on one of them
        // would open that way out. "Skins/../../secret" goes down one level and up two, so it ends
        // beside the root.
        Assert.Null(Resources.LoadText(path));
        Assert.Null(Resources.LoadTextAsync(path).Asset);
        Assert.Null(Resources.LoadPicture(path));
        Assert.Null(Resources.LoadPictureAsync(path).Asset);
        Assert.Null(Resources.FindSoundFile(path));
        Assert.Null(Resources.FindFile(path, ".json"));
        Assert.All(_log.Entries, e => Assert.Equal(LogLevel.Warning, e.Level));
        // The path is looked for in the form Log.Clean gives it, as that is what the message must
        // carry.
        Assert.Contains(_log.Entries, e => e.Message.Contains("refused") && e.Message.Contains(Log.Clean(path)));
    }

    [Theory]
    [InlineData("Outside/secret")]
    [InlineData("OUTSIDE/Secret")]
    [InlineData("Skins/leak")]
    [InlineData("Hop/secret")]
    [InlineData("Alias/Nested/secret")]
    public void Links_that_lead_out_of_the_resource_folder_are_refused_on_every_route(string path)
    {
        _folder.Write("elsewhere/secret.txt", "outside the resource folder");
        Directory.CreateSymbolicLink(_folder.File("Resources/Outside"), _folder.File("elsewhere"));
        // A relative target counts from the link's own folder: from Resources/Skins,
        // "../../secret.txt" is the file beside Resources.
        File.CreateSymbolicLink(_folder.File("Resources/Skins/leak.txt"), "../../secret.txt");
        // The first step, to "Outside", still lies within the root; only following the chain to
        // its end shows that it leaves.
        Directory.CreateSymbolicLink(_folder.File("Resources/Hop"), "Outside"); // a link to a link that leaves
        Directory.CreateSymbolicLink(_folder.File("Resources/Alias"), "Skins");
        // For "Alias/Nested/secret", Alias leads to Skins, which is allowed, and Nested then leads
        // out. Each part of the path has to be checked, not just the first link met.
        Directory.CreateSymbolicLink(_folder.File("Resources/Skins/Nested"), _folder.File("elsewhere"));

        Assert.Null(Resources.LoadText(path));
        Assert.Null(Resources.LoadTextAsync(path).Asset);
        Assert.Null(Resources.FindFile(path, ".txt"));
        // The message must name the path as it was asked for, such as "OUTSIDE/Secret", not the
        // spelling on disk.
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("refused") && e.Message.Contains(path));
    }

    [Fact]
    public void Links_that_stay_inside_the_resource_folder_are_followed()
    {
        Directory.CreateSymbolicLink(_folder.File("Resources/Alias"), "Skins");
        File.CreateSymbolicLink(_folder.File("Resources/Locale/en-GB.csv"), "en.csv");

        Assert.Equal("{\"skins\":[]}", Resources.LoadText("Alias/skins"));
        Assert.Equal("{\"skins\":[]}", Resources.LoadText("alias/SKINS"));
        Assert.Equal("key,text", Resources.LoadText("Locale/en-GB"));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("Alias/skins")] // relative link
    [InlineData("alias/SKINS")]
    [InlineData("ByRealPath/skins")] // absolute link to the folder's real place
    [InlineData("ByLinkedPath/skins")] // absolute link through the link the folder is reached by
    [InlineData("Locale/en-GB")]
    public void A_resource_folder_reached_through_a_link_follows_links_inside_it_that_point_within_it(string path)
    {
        var real = _folder.File("Resources");
        var linked = _folder.File("install/Resources");
        Directory.CreateDirectory(_folder.File("install"));
        Directory.CreateSymbolicLink(linked, real);
        Directory.CreateSymbolicLink(_folder.File("Resources/Alias"), "Skins");
        // As text, this target is not under the linked root set below. It counts as inside only
        // when the root's own link is resolved too.
        Directory.CreateSymbolicLink(_folder.File("Resources/ByRealPath"), _folder.File("Resources/Skins"));
        // The opposite case: this target runs through "install/Resources", itself a link, so it
        // has to be resolved before it can be compared with the real folder.
        Directory.CreateSymbolicLink(_folder.File("Resources/ByLinkedPath"), _folder.File("install/Resources/Skins"));
        File.CreateSymbolicLink(_folder.File("Resources/Locale/en-GB.csv"), _folder.File("install/Resources/Locale/en.csv"));
        _folder.Write("elsewhere/secret.txt", "outside the resource folder");
        Directory.CreateSymbolicLink(_folder.File("Resources/Outside"), _folder.File("elsewhere"));
        // Replaces the root given to the host, so the lookups below start from the link.
        Resources.Root = linked;

        Assert.NotNull(Resources.LoadText(path));
        // Checked before the next lookup, which is meant to log a refusal. A root reached by a
        // link must not loosen the check on links that leave it.
        Assert.Empty(_log.Entries);
        Assert.Null(Resources.LoadText("Outside/secret"));
        Assert.Contains(_log.Entries, e => e.Message.Contains("refused"));
    }

    [Fact]
    public void Lookups_in_another_letter_case_and_misses_list_each_folder_once()
    {
        for (int i = 0; i < 200; i++) _folder.Write($"Resources/Cards/card{i:000}.png", "");
        // The baseline for the count below, so that only listings made from here on matter.
        var before = Resources.FoldersListed;

        // Each pass makes three misses: an unknown name, a name that exists only as .png, and a
        // folder that is not there. Were listings not remembered, 100 passes would list folders
        // hundreds of times.
        for (int i = 0; i < 100; i++)
        {
            Assert.Null(Resources.LoadText($"cards/missing{i}"));
            Assert.Null(Resources.LoadText($"CARDS/card{i:000}"));
            Assert.Null(Resources.LoadText($"Nowhere/missing{i}"));
        }
        // A hit after all the misses, and the lookup that brings in "Skins" as the third folder
        // listed.
        Assert.NotNull(Resources.LoadText("skins/SKINS"));

        // The root, "Cards" and "Skins": a missing folder is known missing after the root's listing.
        Assert.Equal(3, Resources.FoldersListed - before);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_picture_is_decoded_once_and_shared_while_held_and_decoded_again_once_disposed()
    {
        var first = Resources.LoadPicture("Art/dot")!;
        // Another letter case must still lead to the same shared picture, and so must the
        // asynchronous route.
        var async = Resources.LoadPictureAsync("art/DOT");
        Assert.True(SpinWait.SpinUntil(() => async.IsDone, Patience));

        Assert.Same(first, Resources.LoadPicture("Art/dot"));
        Assert.Same(first, async.Asset);

        // This use also keeps the picture reachable through the checks above, so it cannot be
        // collected in between. Once disposed it must not be handed out again, though the variable
        // still refers to it.
        first.Dispose();
        var again = Resources.LoadPicture("Art/dot")!;
        Assert.NotSame(first, again);
        Assert.False(again.IsDisposed);
    }

    [Fact]
    public void A_picture_nothing_holds_any_more_is_let_go()
    {
        // The only strong reference lives inside the helper's call, so just the weak one is left
        // here.
        var weak = LoadAndDrop();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection takes objects that had to wait for their finalizer to run.
        GC.Collect();

        Assert.False(weak.TryGetTarget(out _));
        Assert.NotNull(Resources.LoadPicture("Art/dot"));
    }

    /// <summary>
    /// Must not be inlined: the picture could then stay reachable from the caller's frame, and the
    /// collection the tests wait for would not happen.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Picture> LoadAndDrop(string path = "Art/dot") => new(Resources.LoadPicture(path)!);

    [Fact]
    public void Files_whose_picture_was_collected_are_forgotten_while_held_ones_stay_shared()
    {
        const int files = 300;
        for (int i = 0; i < files; i++) _folder.Write($"Resources/Cards/card{i}.bmp", Bmp2x1());
        var held = Resources.LoadPicture("Art/dot")!;

        for (int i = 0; i < files; i++)
        {
            LoadAndDrop($"Cards/card{i}");
            // Collects after the 50th, 100th and so on up to the 300th picture, six times in all,
            // so that dead entries appear while loading goes on.
            if (i % 50 == 49)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
        }

        // 301 pictures were loaded. At most 150 entries may remain, which leaves room for dead
        // ones not yet cleared out; at least one must, for the picture still held.
        Assert.InRange(Resources.PictureEntries, 1, files / 2);
        Assert.Same(held, Resources.LoadPicture("Art/dot"));
        Assert.NotNull(Resources.LoadPicture("Cards/card0"));
    }

    [Fact]
    public void A_packaged_picture_lets_go_of_its_pixels_and_reads_the_same_again_unless_changed_since()
    {
        var picture = Resources.LoadPicture("Art/dot")!;
        // Copied, so the later comparison has values that do not depend on the picture's own
        // buffer.
        var decoded = picture.Pixels.ToArray();

        Assert.True(picture.ReleasePixels());
        // Has to come before the next line, because reading Pixels loads them from the file again
        // and turns HasPixels back to true.
        Assert.False(picture.HasPixels);
        Assert.Equal(decoded, picture.Pixels);
        Assert.True(picture.HasPixels);

        // Changed pixels exist nowhere else; pixels made in memory have no file to be read from.
        picture.Pixels[0] = 7;
        // Tells the picture that its pixels differ from the file. ReleasePixels must then answer
        // false and keep them, or the 7 would be lost.
        picture.MarkChanged();
        Assert.False(picture.ReleasePixels());
        Assert.Equal(7, picture.Pixels[0]);
        Assert.False(Picture.Solid(2, 2, Color.White).ReleasePixels());
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("removed")]
    [InlineData("damaged")]
    [InlineData("resized")]
    public void A_picture_whose_file_went_wrong_after_its_pixels_were_let_go_is_clear_with_a_warning(string fault)
    {
        var picture = Resources.LoadPicture("Art/dot")!;
        // Without this release, Pixels would answer from memory and the broken file would never be
        // read.
        Assert.True(picture.ReleasePixels());
        var file = _folder.File("Resources/Art/dot.bmp");
        var narrow = Bmp2x1();
        // Offset 18 holds the width in a BMP header. The file now declares 1 x 1, which no longer
        // fits the 2 x 1 picture already handed out.
        BitConverter.GetBytes(1).CopyTo(narrow, 18);
        switch (fault)
        {
            case "removed": File.Delete(file); break;
            case "damaged": File.WriteAllBytes(file, [1, 2, 3]); break;
            default: File.WriteAllBytes(file, narrow); break;
        }

        // Eight zero bytes, four for each of 2 x 1 pixels: the picture keeps its size and turns
        // transparent instead of throwing.
        Assert.Equal(new byte[2 * 1 * 4], picture.Pixels);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Art/dot") && e.Message.Contains("drawn clear"));
    }

    [Fact]
    public void Asynchronous_requests_finish_in_the_background_and_hand_over_the_asset()
    {
        var text = Resources.LoadTextAsync("skins/SKINS");
        var picture = Resources.LoadPictureAsync("art/Dot");
        var missing = Resources.LoadPictureAsync("Art/none");

        Assert.True(SpinWait.SpinUntil(() => text.IsDone && picture.IsDone, Patience));
        Assert.Equal("{\"skins\":[]}", text.Asset);
        Assert.Equal((2, 1), (picture.Asset!.Width, picture.Asset.Height));
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }

    /// <summary>
    /// Of loads of dot0, none, dot1, dot (held), dot2 and three more: nothing to decode is done at once (the missing
    /// file, the picture still held), the others one after another in the order asked, none on this thread.
    /// </summary>
    private static void AssertDoneInOrderOffThisThread(ResourceRequest<Picture>[] requests, Picture? held, int decodedHere)
    {
        // Checked before any waiting, since these two must be done by the time the calls return.
        Assert.True(requests[1].IsDone && requests[3].IsDone);
        Assert.Null(requests[1].Asset);
        Assert.Same(held, requests[3].Asset);
        var order = new List<int>();
        // The condition also does the recording: each poll adds the indexes newly found done, once
        // each, until all are in.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            for (int i = 0; i < requests.Length; i++)
                if (requests[i].IsDone && !order.Contains(i)) order.Add(i);
            return order.Count == requests.Length;
        }, Patience));

        // Indexes 1 and 3 are left out because they were done from the start. The first poll may
        // record 1, 3 and the rest follow as 0, 2, 4, 5, 6, 7.
        Assert.Equal(new[] { 0, 2, 4, 5, 6, 7 }, order.Where(i => i != 1 && i != 3));
        // The caller took this count before making its requests, so an equal value means that none
        // of them was decoded on this thread.
        Assert.Equal(decodedHere, Resources.DecodedOnThisThread);
    }

    [Fact]
    public void Pictures_asked_for_in_turn_are_decoded_off_the_calling_thread_in_order_and_shared_with_later_loads()
    {
        for (int i = 0; i < 6; i++) _folder.Write($"Resources/Art/dot{i}.bmp", Bmp2x1());
        var held = Resources.LoadPicture("Art/dot");
        // The positions matter to the helper: index 1 must be the missing file and index 3 the
        // picture already held.
        var paths = new[] { "Art/dot0", "Art/none", "Art/dot1", "Art/dot", "Art/dot2", "Art/dot3", "Art/dot4", "Art/dot5" };
        // Read after the held picture is loaded, because that synchronous load may itself add to
        // the count.
        int decodedHere = Resources.DecodedOnThisThread;

        var requests = Resources.LoadPicturesInTurn(paths);
        AssertDoneInOrderOffThisThread(requests, held, decodedHere);
        Assert.All(requests.Where((_, i) => i != 1), r => Assert.Equal((2, 1), (r.Asset!.Width, r.Asset.Height)));
        // The requests still hold their pictures, so a later synchronous load shares the one from
        // the queue.
        Assert.Same(requests[4].Asset, Resources.LoadPicture("Art/dot2"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Pictures_asked_for_one_by_one_in_turn_are_decoded_in_the_order_asked_once_each_and_again_after_the_queue_ran_dry()
    {
        for (int i = 0; i < 6; i++) _folder.Write($"Resources/Art/dot{i}.bmp", Bmp2x1());
        var held = Resources.LoadPicture("Art/dot");
        // "Art/dot1" stands at indexes 2 and 5. The repeat must still finish in its turn, after
        // index 4.
        var paths = new[] { "Art/dot0", "Art/none", "Art/dot1", "Art/dot", "Art/dot2", "Art/dot1", "Art/dot3", "Art/dot4" };
        int decodedHere = Resources.DecodedOnThisThread;

        // ToArray makes the calls here, once and in order; a lazy query would ask again each time
        // it was walked.
        var requests = paths.Select(Resources.LoadPictureInTurn).ToArray();
        AssertDoneInOrderOffThisThread(requests, held, decodedHere);
        // The file asked for twice is decoded once: the second load finds the first one's picture.
        Assert.Same(requests[2].Asset, requests[5].Asset);
        Assert.Same(requests[4].Asset, Resources.LoadPicture("Art/dot2"));
        // Once the queue is empty its thread ends; a load asked for then starts it again.
        Assert.True(BackgroundLoads.WaitForAll(Patience));
        var later = Resources.LoadPictureInTurn("Art/dot5");
        Assert.True(SpinWait.SpinUntil(() => later.IsDone, Patience));
        Assert.Equal((2, 1), (later.Asset!.Width, later.Asset.Height));
        Assert.Empty(_log.Entries);
        // Keeps the requests, and the pictures they hold, reachable to this point; otherwise the
        // runtime may treat the array as dead after its last use.
        GC.KeepAlive(requests);
    }

    [Fact]
    public void Sound_and_other_files_resolve_by_their_own_extensions()
    {
        // One byte is enough, as these lookups only resolve a path. It comes back in the spelling
        // on disk, "Click.wav", though asked for as "audio/click".
        var sound = _folder.Write("Resources/Audio/Click.wav", [0]);
        var font = _folder.Write("Resources/Fonts/Main.ttf", [0]);

        Assert.Equal(sound, Resources.FindSoundFile("audio/click"));
        Assert.Equal(font, Resources.FindFile("Fonts/main", ".ttf"));
        // The file exists, but .ttf is not a sound extension, so the answer is null.
        Assert.Null(Resources.FindSoundFile("Fonts/Main"));
    }

    /// <summary>A 2 x 1 pixel, 24-bit BMP: red then green.</summary>
    private static byte[] Bmp2x1()
    {
        // 54 bytes of headers and 8 of pixels. The one row has two pixels of 3 bytes, 6 in all,
        // and BMP pads rows to a multiple of 4; the last two bytes stay zero.
        var bmp = new byte[62];
        "BM"u8.CopyTo(bmp);
        BitConverter.GetBytes(62).CopyTo(bmp, 2);
        BitConverter.GetBytes(54).CopyTo(bmp, 10);
        BitConverter.GetBytes(40).CopyTo(bmp, 14);
        BitConverter.GetBytes(2).CopyTo(bmp, 18);
        BitConverter.GetBytes(1).CopyTo(bmp, 22);
        // The plane count and the bit depth are two-byte fields, hence the casts to short.
        BitConverter.GetBytes((short)1).CopyTo(bmp, 26);
        BitConverter.GetBytes((short)24).CopyTo(bmp, 28);
        BitConverter.GetBytes(8).CopyTo(bmp, 34);
        // BMP stores blue, green, red, so 0, 0, 255 is red and 0, 255, 0 is green.
        new byte[] { 0, 0, 255, 0, 255, 0 }.CopyTo(bmp, 54);
        return bmp;
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        // Goes last, after the host whose resource root lies inside it.
        _folder.Dispose();
    }
}

/*
 * Checks the resource tree against what the code and the level records ask for: listed sprites,
 * literal paths in the sources and first-stage previews must resolve, and pictures must respect
 * limits on dimensions, frame names, total weight and nine-slice borders. Resource paths carry no
 * extension and are looked up through ResourceTree, while PngSize reads dimensions from the file
 * header without decoding the image. The tests only read from disk and share no mutable state, so
 * their order does not matter. The source and level scans gather their misses in a list and assert
 * at the end, so one run reports them all.
 */
using System.Text.RegularExpressions;

namespace Zelvik.Tests.Art;

/// <summary>Every sprite the screens name exists as a PNG in Resources/.</summary>
public class ArtResourceTests
{
    /// <summary>
    /// Each entry becomes a test case of its own. The source scan further down finds literal paths
    /// by itself but only checks that they resolve; an entry here is what adds the PNG and
    /// dimension checks.
    /// </summary>
    public static TheoryData<string> NamedSprites => new()
    {
        // stars, difficulty, settings switches
        "Sprites/empty_star", "Sprites/full_star_Easy", "Sprites/full_star_Normal", "Sprites/full_star_Hard",
        "Sprites/difficulty_easy", "Sprites/difficulty_normal", "Sprites/difficulty_hard",
        "Sprites/sound_on", "Sprites/sound_off", "Sprites/music_on", "Sprites/music_off",
        "Sprites/btnPage", "Sprites/app_icon",
        // level
        "Sprites/level/blade_trail", "Sprites/level/shuriken_left", "Sprites/level/shuriken_right",
        "Sprites/level/skull", "Sprites/level/bubble", "Sprites/level/radial_progress_back",
        "Sprites/level/radial_progress_fill", "Sprites/level/checkpoint_fill", "Sprites/level/checkpoint_back",
        "Sprites/level/checkpoint_intersection", "Sprites/level/btn_pause", "Sprites/level/help",
        "Sprites/level/flash", "Sprites/level/countdown", "Sprites/level/structure_label", "Sprites/level/band",
        // panels, buttons, scenery
        "Sprites/ui/panel", "Sprites/ui/panel_dark", "Sprites/ui/gray_panel", "Sprites/ui/parchemin",
        "Sprites/ui/lose_parchment", "Sprites/ui/sign", "Sprites/ui/menu_board", "Sprites/ui/katana", "Sprites/ui/hand",
        "Sprites/ui/zelvik", "Sprites/ui/zelvik_sad", "Sprites/ui/category_card", "Sprites/ui/category_header",
        "Sprites/ui/level_card", "Sprites/ui/level_tile", "Sprites/ui/level_tile_done", "Sprites/ui/level_tile_locked",
        "Sprites/ui/level_tile_boss", "Sprites/ui/lock", "Sprites/ui/lock_overlay", "Sprites/ui/mask",
        "Sprites/ui/loading", "Sprites/ui/score_plate", "Sprites/ui/logo",
        "Sprites/ui/button_normal", "Sprites/ui/button_highlighted", "Sprites/ui/button_pressed",
        "Sprites/ui/button_disabled", "Sprites/ui/button_primary", "Sprites/ui/button_gold", "Sprites/ui/button_teal",
        "Sprites/ui/btn_back", "Sprites/ui/btn_close", "Sprites/ui/btn_settings", "Sprites/ui/btn_retry",
        "Sprites/ui/btn_next", "Sprites/ui/btn_home", "Sprites/ui/btn_info", "Sprites/ui/btn_checkpoint",
        "Sprites/ui/btn_language", "Sprites/ui/btn_difficulty", "Sprites/ui/btn_play",
        // how-to, training, rotation hint
        "Sprites/howto/swipe", "Sprites/howto/tap", "Sprites/howto/timer", "Sprites/howto/combos",
        "Sprites/training/switch", "Sprites/training/circle", "Sprites/training/shuriken",
        "Sprites/training/fight", "Sprites/training/training",
        "Sprites/orientation/device", "Sprites/orientation/arrowPortrait", "Sprites/orientation/arrowLandscape",
        // backgrounds
        "Sprites/backgrounds/menu", "Sprites/backgrounds/category", "Sprites/backgrounds/level_select",
        "Sprites/backgrounds/level", "Sprites/backgrounds/win", "Sprites/backgrounds/lose",
        "Sprites/backgrounds/credits", "Sprites/backgrounds/loading",
        // every top-level category and sub-category
        "Sprites/categories/head", "Sprites/categories/thorax", "Sprites/categories/heart",
        "Sprites/categories/abdomen", "Sprites/categories/pelvis", "Sprites/categories/body_systems",
        "Sprites/categories/upper_limb", "Sprites/categories/brain", "Sprites/categories/throat",
    };

    /// <summary>
    /// Both limits are inclusive and apply to width and height separately, so a 1080 by 1920
    /// portrait picture fails although it has no more pixels than a landscape one. The extension is
    /// compared with its case, so ".PNG" fails too.
    /// </summary>
    [Theory]
    [MemberData(nameof(NamedSprites))]
    public void Named_sprite_is_a_png_no_larger_than_a_screen(string path)
    {
        string? file = ResourceTree.FileFor(path);
        Assert.True(file != null, $"no file for {path}");
        Assert.Equal(".png", Path.GetExtension(file));
        var (w, h) = PngSize(file!);
        Assert.InRange(w, 1, 1920);
        Assert.InRange(h, 1, 1080);
    }

    [Theory]
    [InlineData("Sprites/blood_spritesheet", 8)]
    [InlineData("Sprites/bloodGif", 8)]
    public void Blood_frames_load_in_name_order(string folder, int atLeast)
    {
        var files = ResourceTree.FilesIn(folder);
        // Checked first because an empty folder would pass the checks on names below.
        Assert.True(files.Length >= atLeast, $"{folder} holds {files.Length} frames");
        // Frames are numbered with leading zeros, so name order is play order.
        var names = files.Select(Path.GetFileNameWithoutExtension).ToArray();
        // Exactly two digits keep text order equal to number order; without the leading zero,
        // blood_10 would sort before blood_2.
        Assert.All(names, n => Assert.Matches(@"^blood_\d\d$", n));
        // Compares the order FilesIn returned with an ordinal sort, so the listing itself must
        // already be in play order.
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
    }

    [Fact]
    public void Sprites_stay_within_their_size_budget()
    {
        long bytes = Directory.EnumerateFiles(Path.Combine(ResourceTree.Root, "Sprites"), "*.png", SearchOption.AllDirectories)
            .Sum(f => new FileInfo(f).Length);
        // The ceiling is 6 MiB (6,291,456 bytes) for the PNG files under Sprites together; the
        // lower bound of 1 makes a tree without pictures fail.
        Assert.InRange(bytes, 1, 6L * 1024 * 1024);
    }

    /// <summary>Literal resource paths in the game's code must point at a file or a non-empty folder.</summary>
    [Fact]
    public void Resource_paths_written_in_the_code_resolve()
    {
        // Matches only when the whole quoted text is made of path characters, so an interpolated
        // path such as "Sprites/{name}" is passed over: braces are not in the set.
        var literal = new Regex("\"((?:Sprites|Musics|Sounds|Fonts)/[A-Za-z0-9_./-]+)\"");
        var missing = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ResourceTree.RepoRoot, "src", "Zelvik"), "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj is not hand-written source.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in literal.Matches(File.ReadAllText(file)))
            {
                // A folder written with a closing slash is looked up without it.
                string path = m.Groups[1].Value.TrimEnd('/');
                // Prefixes completed at run time ("…/ambiance_music_" + n) are checked by the music tests.
                if (path.EndsWith('_')) continue;
                // A path counts as resolved when it names a folder with files in it or a single
                // file; an empty folder alone is reported as missing.
                bool folder = ResourceTree.FilesIn(path).Length > 0;
                if (!folder && ResourceTree.FileFor(path) == null) missing.Add($"{path} ({Path.GetFileName(file)})");
            }
        }
        Assert.Empty(missing);
    }

    /// <summary>Every level's first stage has its preview picture at the path its record names.</summary>
    [Fact]
    public void First_stage_of_every_level_has_its_preview()
    {
        string levels = Path.Combine(ResourceTree.Root, "Levels");
        var missing = new List<string>();
        int seen = 0;
        foreach (var dir in Directory.GetDirectories(levels))
        {
            // The first stage is the record with the lowest numOrder, whatever its file is called.
            // Records without one sort last: orders 2, 1 and none pick 1.
            var first = Directory.GetFiles(dir, "*.json")
                .Select(f => System.Text.Json.JsonDocument.Parse(File.ReadAllText(f)).RootElement)
                .OrderBy(r => r.TryGetProperty("numOrder", out var n) ? n.GetInt32() : int.MaxValue)
                .FirstOrDefault();
            // A folder without JSON files yields a default element, which is skipped and not
            // counted as a level.
            if (first.ValueKind == System.Text.Json.JsonValueKind.Undefined) continue;
            // A record without pathRender throws here, while a null value becomes an empty path
            // and is reported below. A value of "A/B/pic.png" is looked up as "A/B/pic".
            string path = first.GetProperty("pathRender").GetString() ?? "";
            // The sprite sits at the path's folder and file name without its extension.
            string resource = Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path)).Replace('\\', '/');
            seen++;
            if (path.Length == 0 || ResourceTree.FileFor(resource) == null) missing.Add($"{Path.GetFileName(dir)}: '{path}'");
        }
        // With no level folders the list of misses would be empty and the test would pass without
        // checking anything.
        Assert.True(seen > 0, "no levels built");
        Assert.Empty(missing);
    }

    /// <summary>Nine-slice borders leave a middle to stretch.</summary>
    [Fact]
    public void Sprite_borders_fit_inside_their_pictures()
    {
        var settings = Directory.EnumerateFiles(Path.Combine(ResourceTree.Root, "Sprites"), "*.sprite.json", SearchOption.AllDirectories).ToList();
        Assert.NotEmpty(settings);
        foreach (var file in settings)
        {
            var b = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("border")
                .EnumerateArray().Select(v => v.GetSingle()).ToArray();
            // Swaps the suffix to find the picture beside its settings: "panel.sprite.json" leads
            // to "panel.png". A settings file without its picture fails when PngSize opens it.
            var (w, h) = PngSize(file[..^".sprite.json".Length] + ".png");
            Assert.Equal(4, b.Length);
            // Entries 0 and 2 are taken from the width, 1 and 3 from the height. The comparison is
            // strict so that at least some middle remains: borders of 20 and 20 fail in a picture
            // 40 wide and pass in one 41 wide.
            Assert.True(b[0] + b[2] < w && b[1] + b[3] < h, $"{Path.GetFileName(file)}: border {string.Join(",", b)} in {w}x{h}");
        }
    }

    /// <summary>
    /// Reads just the first 24 bytes: the 8-byte signature, the length and type of the header chunk
    /// (8 bytes), then width and height. A shorter file throws in ReadExactly, and a wrong
    /// signature fails the calling test.
    /// </summary>
    internal static (int W, int H) PngSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using var s = File.OpenRead(file);
        s.ReadExactly(head);
        Assert.True(head[..8].SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), $"{file} is not a PNG");
        // PNG stores integers with the highest byte first, so the bytes 0, 0, 4, 0 read as 1024.
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..20]);
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..24]);
        return (w, h);
    }
}
